using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.audio;
using Game.core;
using Game.hud;
using Game.menus;
using static Game.scenes.MenuBuild;
using static Game.scenes.UiBuild;

namespace Game.scenes;

/// <summary>The menu's shared dialogs: message, quit, privacy confirmation, settings with the key-binding page, and the short loading overlay.</summary>
public static class MenuDialogs
{
    public static SceneObject BuildQuit(Transform parent)
    {
        // The variable is captured, not its value: Confirm fills it through addListener while
        // building, and the button handlers read it only when pressed, so the null-forgiving marks
        // hold. NO takes the first focus, so a stray confirm does not quit.
        QuitListner? quit = null;
        return Confirm(parent, "QuitPanel", "QUIT", Stop, "Leave Trail Drive? Your progress is saved.",
            root => quit = root.AddComponent<QuitListner>(), () => quit!.OnPress_Yes(), () => quit!.OnPress_No(), focusYes: false);
    }

    public static SceneObject BuildSure(Transform parent)
    {
        // Same late-filled capture as in BuildQuit, but YES takes the first focus, since this
        // answer only leads to a review.
        SureListner? sure = null;
        return Confirm(parent, "SurePanel", "PRIVACY", Blue, "Review the privacy choice you made?",
            root => sure = root.AddComponent<SureListner>(), () => sure!.OnPress_Yes(), () => sure!.OnPress_No(), focusYes: true);
    }

    /// <summary>A yes/no question; Esc / pad B answers no.</summary>
    private static SceneObject Confirm(Transform parent, string name, string title, UiColor colour, string question,
        Action<SceneObject> addListener, Action yes, Action no, bool focusYes)
    {
        var panel = SolidDialog(name, parent, new Vector2(1000, 520), title, colour);
        var root = panel.Transform.Parent!.SceneObject;
        addListener(root);
        Body(panel.Transform, question, new Vector2(900, 160), TypeScale.Button);
        var row = ButtonRow(panel.Transform, 300f, 60f, 50f, ("YES", colour == Stop ? Stop : Go, yes), ("NO", colour == Stop ? Go : Stop, no));
        Scope(root, row[1], focusYes ? row[0] : row[1], DialogPriority);
        root.SetActive(false);
        return root;
    }

    public static SceneObject BuildDummyLoading(Transform parent)
    {
        var loading = Fill("UIDummy_Loading", parent);
        Image(loading, new UiColor(0.03f, 0.04f, 0.06f, 0.92f));
        Label("Text", loading.Transform, "Loading…", TypeScale.Title);
        loading.SetActive(false);
        return loading;
    }

    // ---- settings -----------------------------------------------------------------------------

    // 1240×620, so that with a banner above it the page still keeps nearly all of the largest UI
    // scale in a 16:9 window (1280×720 reference units less the banner and the dialogs' margin).
    public static SceneObject BuildSettings(Transform parent)
    {
        var panel = SolidDialog("SettingsPanel", parent, new Vector2(1240, 720), "SETTINGS", Blue);
        var root = panel.Transform.Parent!.SceneObject;
        var settings = root.AddComponent<SettingsListner>();
        var p = panel.Transform;

        (settings.soundSlider, settings.soundValueTxt) = Slider(p, "Effects", MenuIcon.Sound, 40, 132, settings.OnSoundSliderValueChange);
        (settings.musicSlider, settings.musicValueTxt) = Slider(p, "Music", MenuIcon.Music, 650, 132, settings.OnMusicSliderValueChange);

        Caption(p, "GRAPHICS", 40, 220);
        var quality = OptionRow(p, 205, ("LOW", settings.OnPress_Low), ("MEDIUM", settings.OnPress_Medium), ("HIGH", settings.OnPress_High));
        settings.QualityHover.AddRange(quality.Select(q => q.Hover));
        Caption(p, "CONTROLS", 40, 320);
        var schemes = OptionRow(p, 305, ("BUTTONS", settings.touchControls), ("WHEEL", settings.SteeringControls), ("TILT", settings.JyroControls));
        settings.ControlsHover.AddRange(schemes.Select(s => s.Hover));
        Caption(p, "ON SCREEN", 40, 420);
        settings.HudHover.AddRange(OptionRow(p, 405, ("AUTO", settings.OnPress_HudAuto), ("TOUCH", settings.OnPress_HudTouch), ("KEYBOARD", settings.OnPress_HudKeys)).Select(h => h.Hover));

        var fullscreen = PageButton("FullscreenButton", p, 0, "", MenuIcon.Expand, settings.OnPress_Fullscreen);
        settings.fullscreenTxt = fullscreen.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<UiText>();
        PageButton("KeyBindingsButton", p, 1, "KEY BINDINGS", MenuIcon.Keys, settings.OnPress_KeyBindings);
        PageButton("AccessibilityButton", p, 2, "ACCESSIBILITY", MenuIcon.Eye, settings.OnPress_Accessibility);
        PageButton("PrivacyPolicyButton", p, 3, "PRIVACY", MenuIcon.Shield, settings.OnPress_PrivacyPolicy);
        settings.versionTxt = Text(At("Version", p, BottomLeft, new Vector2(40, -30), new Vector2(300, 50)), "", TypeScale.Small, Muted, TextAlignment.Left);
        // Right of the Close button; a long pad name wraps to a second line.
        settings.padTxt = Text(At("Gamepad", p, BottomRight, new Vector2(-40, -15), new Vector2(400, 80)), "", TypeScale.Caption, Muted, TextAlignment.Right);
        var close = ButtonRow(p, 300f, 0f, 15f, ("CLOSE", Go, settings.OnPress_Close))[0];
        Scope(root, close, quality[0].Button, DialogPriority);

        settings.keyBindingsPage = BuildKeyBindings(parent);
        settings.accessibilityPage = BuildAccessibility(parent);
        root.SetActive(false);
        return root;
    }

    private static UiText Caption(Transform panel, string text, float x, float y, float width = 220f) =>
        Text(At(text + "Caption", panel, TopLeft, new Vector2(x, y), new Vector2(width, 60)), text, TypeScale.Small, Muted, TextAlignment.Left);

    /// <summary>The <paramref name="index"/>-th of the settings' four buttons to further pages, in a row under the options.</summary>
    private static UiButton PageButton(string name, Transform panel, int index, string label, MenuIcon icon, Action pressed)
    {
        var b = WithIcon(Button(name, panel, Top, new Vector2((index - 1.5f) * 305f, 505), new Vector2(300, 80), label, Secondary, TypeScale.Caption + 4f), icon);
        b.Clicked += pressed;
        return b;
    }

    /// <summary>A slider 230 wide after its caption, both from <paramref name="x"/>, and its value read-out after it.</summary>
    private static (UiSlider Slider, UiText Value) Slider(Transform panel, string name, MenuIcon icon, float x, float y, Action<float> changed)
    {
        Icon(name + "Icon", panel, TopLeft, new Vector2(x, y + 10), 40f, icon, Muted);
        Caption(panel, name.ToUpperInvariant(), x + 52, y, 168f);
        var o = At(name + "Slider", panel, TopLeft, new Vector2(x + 220, y + 5), new Vector2(230, 50));
        var slider = o.AddComponent<UiSlider>();
        slider.ValueChanged += changed;
        var value = Text(At(name + "Value", panel, TopLeft, new Vector2(x + 460, y), new Vector2(110, 60)), "", TypeScale.Small, UiColor.White, TextAlignment.Right);
        return (slider, value);
    }

    /// <summary>Three choices in a row, each with a highlight frame behind it for the current one.</summary>
    private static (UiButton Button, SceneObject Hover)[] OptionRow(Transform panel, float y, params (string Label, Action Pressed)[] options)
    {
        var result = new (UiButton, SceneObject)[options.Length];
        for (var i = 0; i < options.Length; i++)
        {
            var (label, pressed) = options[i];
            var cell = At(label + "Option", panel, TopLeft, new Vector2(260 + i * 320, y), new Vector2(300, 90));
            var hover = Fill("Hover", cell.Transform);
            Image(hover, ChosenFrame, 24f);
            hover.SetActive(false);
            var o = Fill("Button", cell.Transform, 8f);
            Image(o, Blue, 20f);
            var button = o.AddComponent<UiButton>();
            Label("Label", o.Transform, label, TypeScale.Body);
            button.Clicked += pressed;
            result[i] = (button, hover);
        }
        return result;
    }

    // ---- accessibility ------------------------------------------------------------------------

    public const string AccessibilityCanvas = "AccessibilityCanvas";

    // 1200×680 so the page keeps its full size in a 16:9 window at the largest UI scale (1280×720
    // reference units, less the dialogs' 20 margin; a banner above takes a tenth off): the page that
    // sets the scale shows it nearly as it is.
    // On a canvas of its own that keeps the window's fit alone: the page that sets the UI scale
    // stays as it is while the screens behind it take the new scale, so a pressed - or + is still
    // under the pointer for the next press.
    private static SceneObject BuildAccessibility(Transform parent)
    {
        var canvas = Canvas(AccessibilityCanvas, sortOrder: 1);
        canvas.GetComponent<UiCanvas>()!.FollowsUserScale = false;
        var panel = SolidDialog("AccessibilityPage", canvas.Transform, new Vector2(1200, 680), "ACCESSIBILITY", Blue);
        var root = panel.Transform.Parent!.SceneObject;
        var page = root.AddComponent<AccessibilityListner>();
        var p = panel.Transform;

        Caption(p, "UI SCALE", 80, 140, 400f);
        var down = Button("ScaleDownButton", p, TopLeft, new Vector2(560, 130), new Vector2(110, 80), "-", Secondary, TypeScale.Title);
        down.Clicked += page.OnPress_ScaleDown;
        page.scaleTxt = Text(At("ScaleValue", p, TopLeft, new Vector2(680, 130), new Vector2(260, 80)), "", TypeScale.Button);
        Button("ScaleUpButton", p, TopLeft, new Vector2(950, 130), new Vector2(110, 80), "+", Secondary, TypeScale.Title).Clicked += page.OnPress_ScaleUp;
        page.gasTxt = ToggleRow(p, "GAS", 224, page.OnPress_Gas);
        page.brakeTxt = ToggleRow(p, "BRAKE", 304, page.OnPress_Brake);
        page.paletteTxt = ToggleRow(p, "HUD COLOURS", 384, page.OnPress_Palette);
        page.ghostTxt = ToggleRow(p, "GHOST", 464, page.OnPress_Ghost);
        var back = ButtonRow(p, 340f, 0f, 20f, ("BACK", Go, page.OnPress_Back))[0];
        Scope(root, back, down, PagePriority);
        root.SetActive(false);
        return root;
    }

    private static UiText ToggleRow(Transform panel, string name, float y, Action pressed)
    {
        Caption(panel, name, 80, y + 6, 400f);
        var b = Button(name.Replace(" ", "") + "ToggleButton", panel, TopLeft, new Vector2(560, y), new Vector2(500, 70), "", Secondary, TypeScale.Body);
        b.Clicked += pressed;
        return b.SceneObject.GetComponentInChildren<UiText>()!;
    }

    // ---- key bindings -------------------------------------------------------------------------

    // Eleven rows of four slots in 1240×830: as wide as the room the largest UI scale leaves, and
    // shrunk by about a quarter to fit its height there.
    private static SceneObject BuildKeyBindings(Transform parent)
    {
        var panel = SolidDialog("KeyBindingsPage", parent, new Vector2(1240, 830), "KEY BINDINGS", Blue);
        var root = panel.Transform.Parent!.SceneObject;
        var page = root.AddComponent<KeyBindingsListner>();
        var p = panel.Transform;
        string[] heads = ["ACTION", "KEY 1", "KEY 2", "PAD 1", "PAD 2"];
        float[] columns = [40, 350, 567, 784, 1001];
        for (var c = 0; c < heads.Length; c++)
            Text(At(heads[c].Replace(" ", "") + "Head", p, TopLeft, new Vector2(columns[c], 128), new Vector2(205, 40)), heads[c], TypeScale.Small, Muted, TextAlignment.Left);
        UiButton? first = null;
        for (var row = 0; row < KeyBindingPrefs.DrivingActions.Length; row++)
        {
            var action = KeyBindingPrefs.DrivingActions[row];
            var y = 172 + row * 44;
            Text(At(action + "Name", p, TopLeft, new Vector2(columns[0], y), new Vector2(300, 40)), KeyBindingsListner.Describe(action), TypeScale.Small, UiColor.White, TextAlignment.Left);
            var texts = new UiText?[KeyBindingsListner.KeySlots + KeyBindingsListner.PadSlots];
            for (var s = 0; s < texts.Length; s++)
            {
                var slot = s;
                var b = Button(action + "Slot" + s, p, TopLeft, new Vector2(columns[s + 1], y), new Vector2(205, 40), "—", Secondary, TypeScale.Caption);
                b.Clicked += () => page.OnPress_Slot(action, slot);
                texts[s] = b.SceneObject.GetComponentInChildren<UiText>();
                first ??= b;
            }
            page.slotTexts.Add(texts);
        }
        page.statusTxt = Text(At("Status", p, Bottom, new Vector2(0, -130), new Vector2(1160, 40)), "", TypeScale.Small, Accent);
        var row2 = ButtonRow(p, 420f, 90f, 60f, 20f, ("RESET TO DEFAULTS", Stop, page.OnPress_Reset), ("BACK", Go, page.OnPress_Back));

        var capture = Fill("Capture", root.Transform);
        Image(capture, new UiColor(0f, 0f, 0f, 0.7f));
        var card = At("Card", capture.Transform, Centre, Vector2.Zero, new Vector2(1000, 300));
        card.AddComponent<UiFitInParent>();
        Image(card, PanelColor, 28f);
        page.captureTxt = Label("Text", card.Transform, "", TypeScale.Button);
        Scope(capture, null, null, CapturePriority);
        capture.SetActive(false);
        page.capturePanel = capture;

        Scope(root, row2[1], first, PagePriority);
        root.SetActive(false);
        return root;
    }
}

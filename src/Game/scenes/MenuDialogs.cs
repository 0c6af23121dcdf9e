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
        QuitListner? quit = null;
        return Confirm(parent, "QuitPanel", "QUIT", Stop, "Leave Trail Drive? Your progress is saved.",
            root => quit = root.AddComponent<QuitListner>(), () => quit!.OnPress_Yes(), () => quit!.OnPress_No(), focusYes: false);
    }

    public static SceneObject BuildSure(Transform parent)
    {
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
        Body(panel.Transform, question, new Vector2(900, 160), 44f);
        var row = ButtonRow(panel.Transform, 300f, 60f, 50f, ("YES", colour == Stop ? Stop : Go, yes), ("NO", colour == Stop ? Go : Stop, no));
        Scope(root, row[1], focusYes ? row[0] : row[1], DialogPriority);
        root.SetActive(false);
        return root;
    }

    public static SceneObject BuildDummyLoading(Transform parent)
    {
        var loading = Fill("UIDummy_Loading", parent);
        Image(loading, new UiColor(0.03f, 0.04f, 0.06f, 0.92f));
        Label("Text", loading.Transform, "Loading…", 64f);
        loading.SetActive(false);
        return loading;
    }

    // ---- settings -----------------------------------------------------------------------------

    public static SceneObject BuildSettings(Transform parent)
    {
        var panel = SolidDialog("SettingsPanel", parent, new Vector2(1500, 960), "SETTINGS", Blue);
        var root = panel.Transform.Parent!.SceneObject;
        var settings = root.AddComponent<SettingsListner>();
        var p = panel.Transform;

        settings.soundSlider = Slider(p, "Effects", 160, settings.OnSoundSliderValueChange);
        settings.musicSlider = Slider(p, "Music", 260, settings.OnMusicSliderValueChange);

        Caption(p, "GRAPHICS", 380);
        var quality = OptionRow(p, 370, ("LOW", settings.OnPress_Low), ("MEDIUM", settings.OnPress_Medium), ("HIGH", settings.OnPress_High));
        settings.QualityHover.AddRange(quality.Select(q => q.Hover));
        Caption(p, "CONTROLS", 510);
        var schemes = OptionRow(p, 500, ("BUTTONS", settings.touchControls), ("WHEEL", settings.SteeringControls), ("TILT", settings.JyroControls));
        settings.ControlsHover.AddRange(schemes.Select(s => s.Hover));

        var fullscreen = Button("FullscreenButton", p, Top, new Vector2(-525, 650), new Vector2(330, 100), "", Secondary, 30f);
        settings.fullscreenTxt = fullscreen.SceneObject.GetComponentInChildren<UiText>();
        fullscreen.Clicked += settings.OnPress_Fullscreen;
        Button("KeyBindingsButton", p, Top, new Vector2(-175, 650), new Vector2(330, 100), "KEY BINDINGS", Secondary, 32f).Clicked += settings.OnPress_KeyBindings;
        Button("AccessibilityButton", p, Top, new Vector2(175, 650), new Vector2(330, 100), "ACCESSIBILITY", Secondary, 32f).Clicked += settings.OnPress_Accessibility;
        Button("PrivacyPolicyButton", p, Top, new Vector2(525, 650), new Vector2(330, 100), "PRIVACY", Secondary, 32f).Clicked += settings.OnPress_PrivacyPolicy;
        settings.versionTxt = Text(At("Version", p, BottomLeft, new Vector2(40, -60), new Vector2(300, 50)), "", 32f, Muted, TextAlignment.Left);
        var close = ButtonRow(p, 340f, 0f, 40f, ("CLOSE", Go, settings.OnPress_Close))[0];
        Scope(root, close, quality[0].Button, DialogPriority);

        settings.keyBindingsPage = BuildKeyBindings(parent);
        settings.accessibilityPage = BuildAccessibility(parent);
        root.SetActive(false);
        return root;
    }

    private static void Caption(Transform panel, string text, float y) =>
        Text(At(text + "Caption", panel, TopLeft, new Vector2(80, y), new Vector2(300, 60)), text, 40f, Muted, TextAlignment.Left);

    private static UiSlider Slider(Transform panel, string name, float y, Action<float> changed)
    {
        Caption(panel, name.ToUpperInvariant(), y + 10);
        var o = At(name + "Slider", panel, TopLeft, new Vector2(420, y + 20), new Vector2(960, 50));
        var slider = o.AddComponent<UiSlider>();
        slider.ValueChanged += changed;
        return slider;
    }

    /// <summary>Three choices in a row, each with a highlight frame behind it for the current one.</summary>
    private static (UiButton Button, SceneObject Hover)[] OptionRow(Transform panel, float y, params (string Label, Action Pressed)[] options)
    {
        var result = new (UiButton, SceneObject)[options.Length];
        for (var i = 0; i < options.Length; i++)
        {
            var (label, pressed) = options[i];
            var cell = At(label + "Option", panel, TopLeft, new Vector2(420 + i * 330, y), new Vector2(300, 100));
            var hover = Fill("Hover", cell.Transform);
            Image(hover, ChosenFrame, 24f);
            hover.SetActive(false);
            var o = Fill("Button", cell.Transform, 8f);
            Image(o, Blue, 20f);
            var button = o.AddComponent<UiButton>();
            Label("Label", o.Transform, label, 38f);
            button.Clicked += pressed;
            result[i] = (button, hover);
        }
        return result;
    }

    // ---- accessibility ------------------------------------------------------------------------

    // 1200×680 so the page keeps its full size in a 16:9 window at the largest UI scale (1280×720
    // reference units, less the dialogs' 20 margin): the page that sets the scale shows it as it is.
    private static SceneObject BuildAccessibility(Transform parent)
    {
        var panel = SolidDialog("AccessibilityPage", parent, new Vector2(1200, 680), "ACCESSIBILITY", Blue);
        var root = panel.Transform.Parent!.SceneObject;
        var page = root.AddComponent<AccessibilityListner>();
        var p = panel.Transform;

        Caption(p, "UI SCALE", 140);
        var down = Button("ScaleDownButton", p, TopLeft, new Vector2(560, 130), new Vector2(110, 80), "-", Secondary, 48f);
        down.Clicked += page.OnPress_ScaleDown;
        page.scaleTxt = Text(At("ScaleValue", p, TopLeft, new Vector2(680, 130), new Vector2(260, 80)), "", 44f);
        Button("ScaleUpButton", p, TopLeft, new Vector2(950, 130), new Vector2(110, 80), "+", Secondary, 48f).Clicked += page.OnPress_ScaleUp;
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
        Caption(panel, name, y + 6);
        var b = Button(name.Replace(" ", "") + "ToggleButton", panel, TopLeft, new Vector2(560, y), new Vector2(500, 70), "", Secondary, 38f);
        b.Clicked += pressed;
        return b.SceneObject.GetComponentInChildren<UiText>()!;
    }

    // ---- key bindings -------------------------------------------------------------------------

    private static SceneObject BuildKeyBindings(Transform parent)
    {
        var panel = SolidDialog("KeyBindingsPage", parent, new Vector2(1560, 1040), "KEY BINDINGS", Blue);
        var root = panel.Transform.Parent!.SceneObject;
        var page = root.AddComponent<KeyBindingsListner>();
        var p = panel.Transform;
        string[] heads = ["ACTION", "KEY 1", "KEY 2", "PAD 1", "PAD 2"];
        float[] columns = [60, 430, 710, 990, 1270];
        for (var c = 0; c < heads.Length; c++)
            Text(At(heads[c].Replace(" ", "") + "Head", p, TopLeft, new Vector2(columns[c], 130), new Vector2(260, 44)), heads[c], 32f, Muted, TextAlignment.Left);
        UiButton? first = null;
        for (var row = 0; row < KeyBindingPrefs.DrivingActions.Length; row++)
        {
            var action = KeyBindingPrefs.DrivingActions[row];
            var y = 176 + row * 58;
            Text(At(action + "Name", p, TopLeft, new Vector2(columns[0], y), new Vector2(360, 50)), KeyBindingsListner.Describe(action), 34f, UiColor.White, TextAlignment.Left);
            var texts = new UiText?[KeyBindingsListner.KeySlots + KeyBindingsListner.PadSlots];
            for (var s = 0; s < texts.Length; s++)
            {
                var slot = s;
                var b = Button(action + "Slot" + s, p, TopLeft, new Vector2(columns[s + 1], y), new Vector2(260, 50), "—", Secondary, 30f);
                b.Clicked += () => page.OnPress_Slot(action, slot);
                texts[s] = b.SceneObject.GetComponentInChildren<UiText>();
                first ??= b;
            }
            page.slotTexts.Add(texts);
        }
        page.statusTxt = Text(At("Status", p, Bottom, new Vector2(0, -150), new Vector2(1400, 50)), "", 34f, Accent);
        var row2 = ButtonRow(p, 420f, 60f, 30f, ("RESET TO DEFAULTS", Stop, page.OnPress_Reset), ("BACK", Go, page.OnPress_Back));

        var capture = Fill("Capture", root.Transform);
        Image(capture, new UiColor(0f, 0f, 0f, 0.7f));
        var card = At("Card", capture.Transform, Centre, Vector2.Zero, new Vector2(1000, 300));
        Image(card, PanelColor, 28f);
        page.captureTxt = Label("Text", card.Transform, "", 48f);
        Scope(capture, null, null, CapturePriority);
        capture.SetActive(false);
        page.capturePanel = capture;

        Scope(root, row2[1], first, PagePriority);
        root.SetActive(false);
        return root;
    }
}

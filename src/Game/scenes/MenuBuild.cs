using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.menus;
using static Game.scenes.UiBuild;

namespace Game.scenes;

/// <summary>Builders shared by the first scene's and the menu scene's screens and dialogs.</summary>
public static class MenuBuild
{
    public static readonly UiColor ScreenShade = new(0.03f, 0.05f, 0.08f, 0.35f);
    public static readonly UiColor LockShade = new(0.02f, 0.03f, 0.05f, 0.86f);
    public static readonly UiColor Dark = new(0.15f, 0.1f, 0f);
    /// <summary>The frame of the chosen card or option: white, so it never reads as the keyboard focus ring.</summary>
    public static readonly UiColor ChosenFrame = new(0.95f, 0.97f, 1f, 0.95f);
    /// <summary>The diamonds' colour wherever they show.</summary>
    public static readonly UiColor GemColour = new(0.35f, 0.85f, 1f);
    /// <summary>Secondary buttons on a dialog, visible against its panel.</summary>
    public static readonly UiColor Secondary = new(0.2f, 0.26f, 0.36f, 1f);

    /// <summary>A dialog from <see cref="UiBuild.Dialog"/> with a solid panel, so the screen under it does not show through its text.</summary>
    public static SceneObject SolidDialog(string name, Transform parent, Vector2 size, string title, UiColor titleColor)
    {
        var panel = Dialog(name, parent, size, title, titleColor);
        panel.GetComponent<UiImage>()!.Color = new UiColor(0.07f, 0.09f, 0.12f, 0.98f);
        return panel;
    }

    /// <summary>Priorities of the navigation scopes: a dialog over its screen, a message over both.</summary>
    public const int ScreenPriority = 0;
    public const int DialogPriority = 10;
    public const int PagePriority = 15;
    public const int CapturePriority = 30;

    /// <summary>Marks a screen or dialog for keyboard and pad focus: Esc / pad B press <paramref name="back"/>.</summary>
    public static NavigationScope Scope(SceneObject o, UiButton? back, UiButton? first, int priority = ScreenPriority)
    {
        var scope = o.AddComponent<NavigationScope>();
        scope.Back = back;
        scope.FirstFocus = first;
        scope.Priority = priority;
        return scope;
    }

    /// <summary>
    /// A full-screen menu screen with a heading; inactive until the navigator shows it. Its shade
    /// covers the window, its content keeps clear of the ads along the edges.
    /// </summary>
    public static SceneObject Screen(string name, Transform parent, string heading)
    {
        var screen = Fill(name, parent);
        Image(screen, ScreenShade).BlocksPointer = false;
        screen.AddComponent<UiSafeArea>();
        screen.AddComponent<PanelEntry>();
        if (heading.Length > 0) Heading(screen.Transform, heading);
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// A screen's heading at the top centre, narrow enough to keep clear of the back button at the
    /// left and the balances at the right on a screen <see cref="TopBarWidth"/> wide.
    /// </summary>
    public static UiText Heading(Transform screen, string heading) =>
        Text(At("Heading", screen, Top, new Vector2(0, 40), new Vector2(1000, 110)), heading, TypeScale.Heading, Accent);

    /// <summary>The least width (reference pixels) a screen's top bar of back button, heading and balances needs.</summary>
    public const float TopBarWidth = 1600f;


    /// <summary>
    /// A full-screen root for a screen placed by fixed positions on the 1920×1080 reference: where the
    /// window (less the ads along its edges) leaves less room, at a large UI scale or in a small
    /// window, its content shrinks whole to fit, so nothing is pushed off or under an ad.
    /// </summary>
    public static SceneObject FixedLayoutScreen(string name, Transform parent)
    {
        var root = Fill(name, parent);
        root.AddComponent<UiSafeArea>();
        root.AddComponent<PanelEntry>();
        NeedsRoom(root, UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight);
        return root;
    }

    /// <summary>"< BACK" at the top left of a screen.</summary>
    public static UiButton BackButton(Transform screen, Action pressed)
    {
        var back = WithIcon(Button("BackButton", screen, TopLeft, new Vector2(40, 40), new Vector2(240, 100), "BACK", CardColor, TypeScale.Body), MenuIcon.Back);
        back.Clicked += pressed;
        return back;
    }

    /// <summary>The coin and diamond read-outs at the top right; returns their texts.</summary>
    public static (UiText Coins, UiText Diamonds) Balances(Transform screen)
    {
        var card = At("Balances", screen, TopRight, new Vector2(-40, 40), new Vector2(460, 100));
        Image(card, CardColor, 24f);
        Icon("CoinIcon", card.Transform, TopLeft, new Vector2(20, 22), 56f, MenuIcon.Coin, Accent);
        var coins = Text(At("Coins", card.Transform, TopLeft, new Vector2(86, 20), new Vector2(170, 60)), "0", TypeScale.Button, UiColor.White, TextAlignment.Left);
        Icon("DiamondIcon", card.Transform, TopLeft, new Vector2(262, 22), 56f, MenuIcon.Gem, GemColour);
        var diamonds = Text(At("Diamonds", card.Transform, TopLeft, new Vector2(326, 20), new Vector2(120, 60)), "0", TypeScale.Button, UiColor.White, TextAlignment.Left);
        return (coins, diamonds);
    }

    /// <summary>A dialog's body text under its title band.</summary>
    public static UiText Body(Transform panel, string text, Vector2 size, float fontSize = TypeScale.Body) =>
        Text(At("Body", panel, Top, new Vector2(0, 150), size), text, fontSize);

    /// <summary>The button with the icon its label calls for (see <see cref="MenuIcons.ForLabel"/>), if any.</summary>
    public static UiButton Labelled(UiButton button)
    {
        var label = button.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<UiText>()!.Text;
        return MenuIcons.ForLabel(label) is { } icon ? WithIcon(button, icon) : button;
    }

    /// <summary>A row of equal buttons along the bottom of a panel, left to right.</summary>
    public static UiButton[] ButtonRow(Transform panel, float width, float gap, float bottom, params (string Label, UiColor Colour, Action Pressed)[] buttons) =>
        ButtonRow(panel, width, 110f, gap, bottom, buttons);

    /// <summary>As <see cref="ButtonRow(Transform, float, float, float, ValueTuple{string, UiColor, Action}[])"/>, <paramref name="height"/> high.</summary>
    public static UiButton[] ButtonRow(Transform panel, float width, float height, float gap, float bottom, params (string Label, UiColor Colour, Action Pressed)[] buttons)
    {
        var total = buttons.Length * width + (buttons.Length - 1) * gap;
        var made = new UiButton[buttons.Length];
        for (var b = 0; b < buttons.Length; b++)
        {
            var (label, colour, pressed) = buttons[b];
            var name = new string(label.Where(char.IsLetterOrDigit).ToArray());
            made[b] = Labelled(Button(name + "Button", panel, Bottom, new Vector2(-total / 2f + width / 2f + b * (width + gap), -bottom), new Vector2(width, height), label, colour, TypeScale.Button));
            made[b].Clicked += pressed;
        }
        return made;
    }
}

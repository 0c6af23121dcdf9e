/*
 * Builds the consent question as a dialog and connects its policy link, YES, NO and close buttons
 * to a single PrivacyPolicyListner on the dialog's root. Build only creates and wires objects: it
 * records no answer, and the caller must activate the returned root to show the question.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.menus;
using static Game.scenes.MenuBuild;
using static Game.scenes.UiBuild;

namespace Game.scenes;

/// <summary>The privacy dialog, in the first scene on a first launch and in the menu when asked for again.</summary>
public static class PrivacyDialog
{
    public const string Name = "PrivacyPolicy";
    public const string Message =
        "Trail Drive keeps your progress on this computer. It shows ads from its ad network and counts " +
        "how the game is played, to make it better. Do you agree?";

    /// <summary>Builds the dialog (inactive) under <paramref name="parent"/>; returns its root.</summary>
    public static SceneObject Build(Transform parent)
    {
        var panel = SolidDialog(Name, parent, new Vector2(1200, 680), "PRIVACY", Blue);
        // SolidDialog returns the inner panel, whose parent is the dialog's root. The listener and
        // the scope go on that root, so switching it off takes the whole dialog with it.
        var root = panel.Transform.Parent!.SceneObject;
        var listener = root.AddComponent<PrivacyPolicyListner>();
        Body(panel.Transform, Message, new Vector2(1060, 220));
        var link = WithIcon(Button("PrivacyLinkButton", panel.Transform, Top, new Vector2(0, 390), new Vector2(560, 80), "Read the privacy policy", Secondary, TypeScale.Small), MenuIcon.Page);
        link.Clicked += listener.OnPress_PrivacyLink;
        var row = ButtonRow(panel.Transform, 300f, 60f, 50f,
            ("YES", Go, listener.OnPress_Yes),
            ("NO", Stop, listener.OnPress_No));
        var close = Button("CloseButton", panel.Transform, TopRight, new Vector2(-16, 16), new Vector2(88, 88), "", Stop, TypeScale.Button);
        Icon("Icon", close.SceneObject.Transform, Centre, Vector2.Zero, 52f, MenuIcon.Cross, UiColor.White);
        close.Clicked += listener.Close;
        // The close button doubles as the back action, and focus starts on the row's first entry,
        // YES.
        Scope(root, close, row[0], DialogPriority);
        root.SetActive(false);
        return root;
    }
}

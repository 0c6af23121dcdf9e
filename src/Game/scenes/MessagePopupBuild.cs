using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.hud;
using static Game.scenes.UiBuild;

namespace Game.scenes;

/// <summary>The message popup: a header band, the message and OK; a screen of its own for the keyboard and pad, over any other.</summary>
public static class MessagePopupBuild
{
    public const int ScopePriority = 10;

    /// <summary>Builds the popup (hidden) under <paramref name="parent"/>; the object is named "MessagePopup".</summary>
    public static MessageListner Build(Transform parent)
    {
        var panel = Dialog("MessagePopup", parent, new Vector2(1000, 560), "", Accent);
        var shade = panel.Transform.Parent!.SceneObject;
        var popup = shade.AddComponent<MessageListner>();
        popup.HeaderTxt = panel.Transform.Find("Title")!.Find("Text")!.SceneObject.GetComponent<UiText>();
        popup.messageTxt = Text(At("Message", panel.Transform, Top, new Vector2(0, 150), new Vector2(880, 220)), "", TypeScale.Button);
        var ok = MenuBuild.Labelled(Button("OkButton", panel.Transform, Bottom, new Vector2(0, -50), new Vector2(320, 110), "OK", Go, TypeScale.Title));
        ok.Clicked += popup.OnPress_Okay;
        popup.OkButton = ok;
        var scope = shade.AddComponent<NavigationScope>();
        scope.Back = ok;
        scope.FirstFocus = ok;
        scope.Priority = ScopePriority;
        shade.SetActive(false);
        return popup;
    }
}

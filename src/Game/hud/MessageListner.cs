using Engine.Core;
using Engine.UI;
using Game.audio;

namespace Game.hud;

/// <summary>
/// A popup with a header, a message and an OK button. Callers show it with <see cref="UpdateTxt"/>
/// and may let it close by itself <see cref="AutoCloseSeconds"/> seconds of game time later with
/// <see cref="set_statuspanel"/>. OK and <see cref="off"/> cancel a pending auto-close, so it never
/// closes a later popup; a second message while one is open keeps the first one's auto-close.
/// </summary>
public sealed class MessageListner : Component
{
    public const float AutoCloseSeconds = 7f;

    public UiText? messageTxt;
    public UiText? HeaderTxt;
    public UiButton? OkButton;

    public void UpdateTxt(string message, string header)
    {
        SceneObject.SetActive(true);
        if (messageTxt is not null) messageTxt.Text = message;
        if (HeaderTxt is not null) HeaderTxt.Text = header;
        if (OkButton is not null) FocusNavigator.Of(Runtime).Focus(OkButton.SceneObject);
    }

    public void set_statuspanel() => Schedule(nameof(off), AutoCloseSeconds);

    public void OnPress_Okay()
    {
        var sounds = SoundsManager.Instance;
        sounds.PlaySound(sounds.buttonPress);
        off();
    }

    public void off()
    {
        SceneObject.SetActive(false);
        CancelScheduled(nameof(off));
    }
}

using Engine.Core;
using Engine.UI;
using Game.audio;

namespace Game.hud;

/// <summary>A popup with a header, a message and an OK button; a caller may let it close itself after 7 s.</summary>
public sealed class MessageListner : Component
{
    public const float AutoCloseSeconds = 7f;

    public UiText? messageTxt;
    public UiText? HeaderTxt;

    public void UpdateTxt(string message, string header)
    {
        SceneObject.SetActive(true);
        if (messageTxt is not null) messageTxt.Text = message;
        if (HeaderTxt is not null) HeaderTxt.Text = header;
    }

    public void set_statuspanel() => Schedule(nameof(off), AutoCloseSeconds);

    public void OnPress_Okay()
    {
        UiSounds.ButtonPress();
        SceneObject.SetActive(false);
        CancelScheduled(nameof(off));
    }

    public void off()
    {
        SceneObject.SetActive(false);
        CancelScheduled(nameof(off));
    }
}

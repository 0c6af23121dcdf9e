namespace Game.audio;

/// <summary>The two click sounds of the interface: <see cref="ButtonPress"/> in menus and dialogs, <see cref="GameClick"/> on in-level screens.</summary>
public static class UiSounds
{
    public static void ButtonPress()
    {
        var sounds = SoundsManager.Instance;
        sounds.PlaySound(sounds.buttonPress);
    }

    public static void GameClick()
    {
        var sounds = SoundsManager.Instance;
        sounds.PlaySound(sounds.GameUIclicks);
    }
}

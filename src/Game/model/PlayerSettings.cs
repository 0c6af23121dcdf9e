namespace Game.model;

/// <summary>
/// The player's answers and choices outside the run: the sound volumes and whether they are applied
/// at start, the privacy answer, the rating, the flag picture and the typing panel's mode.
/// </summary>
public sealed class PlayerSettings
{
    private readonly StoredValues _values;

    public PlayerSettings(StoredValues values) => _values = values;

    /// <summary>Music volume, 0 … 1; 0 before anything was stored.</summary>
    public float MusicVolume
    {
        get => _values.GetFloat(ProfileKeys.MusicVolume);
        set => _values.SetFloat(ProfileKeys.MusicVolume, value);
    }

    /// <summary>Sound-effect volume, 0 … 1; 0 before anything was stored.</summary>
    public float SoundVolume
    {
        get => _values.GetFloat(ProfileKeys.SoundVolume);
        set => _values.SetFloat(ProfileKeys.SoundVolume, value);
    }

    /// <summary>The stored volumes are applied at start ("ConsentAd" nonzero); else the sound manager's defaults are.</summary>
    public bool KeepVolumes
    {
        get => _values.GetInt(ProfileKeys.ConsentAd) != 0;
        set => _values.SetInt(ProfileKeys.ConsentAd, value ? 1 : 0);
    }

    /// <summary>The privacy dialog has been answered.</summary>
    public bool ConsentAnswered
    {
        get => _values.GetBool(ProfileKeys.UserConsent);
        set => _values.SetBool(ProfileKeys.UserConsent, value);
    }

    /// <summary>The player pressed Rate.</summary>
    public bool AppRated
    {
        get => _values.GetBool(ProfileKeys.AppRated);
        set => _values.SetBool(ProfileKeys.AppRated, value);
    }

    /// <summary>Which driving HUD shows: the touch controls, the desktop HUD, or whichever the last input asks for.</summary>
    public HudControls HudControls
    {
        get => _values.GetInt(ProfileKeys.HudControls) switch { 1 => HudControls.Touch, 2 => HudControls.Keys, _ => HudControls.Auto };
        set => _values.SetInt(ProfileKeys.HudControls, (int)value);
    }

    /// <summary>Index of the flag picture on flag objects; nothing in the game writes it.</summary>
    public int SelectedFlag => _values.GetInt(ProfileKeys.SelectedFlag);

    /// <summary>The "mode" read when the typing-effect panel closes; nothing in the game writes it.</summary>
    public int TypingPanelMode => _values.GetInt(ProfileKeys.Mode);
}

/// <summary>The driving HUD's controls setting: on-screen touch controls, a desktop HUD without them, or each as the last input asks.</summary>
public enum HudControls
{
    Auto = 0,
    Touch = 1,
    Keys = 2,
}

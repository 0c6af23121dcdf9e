namespace Game.model;

/// <summary>
/// How far the player has come: per mode the frontier (the highest open level, 0-based, kept under
/// "lastUnlockedLevel" + mode) and whether the mode is open ("ModesUnlocked"), the announced mode
/// unlocks and the videos watched towards the first locked mode.
/// </summary>
public sealed class Progress
{
    private readonly StoredValues _values;
    private readonly Func<ModeTable> _modes;

    public Progress(StoredValues values, Func<ModeTable> modes)
    {
        _values = values;
        _modes = modes;
    }

    /// <summary>The highest open level of <paramref name="mode"/>; 0 (only the first open) before anything was written.</summary>
    public int Frontier(int mode) => _values.GetInt(ProfileKeys.FrontierOf(mode));

    /// <summary>Stores the frontier as given; the rules that move it keep it inside the mode.</summary>
    public void SetFrontier(int mode, int level) => _values.SetInt(ProfileKeys.FrontierOf(mode), level);

    /// <summary>
    /// Opens <paramref name="level"/> of <paramref name="mode"/>: the frontier moves up to it, never
    /// down and never past the mode's last level. True when the frontier moved.
    /// </summary>
    public bool Unlock(int mode, int level)
    {
        var last = _modes().LevelCountOf(mode) - 1;
        var target = Math.Min(level, last);
        if (target <= Frontier(mode)) return false;
        SetFrontier(mode, target);
        return true;
    }

    public bool IsLevelOpen(int mode, int level) => level >= 0 && level <= Frontier(mode);

    /// <summary>How many levels of the mode are open, the frontier held inside the mode.</summary>
    public int OpenLevels(int mode)
    {
        var total = _modes().LevelCountOf(mode);
        return total == 0 ? 0 : Math.Clamp(Frontier(mode), 0, total - 1) + 1;
    }

    /// <summary>True once the mode unlocks have been stored (the mode screen stores its first-run state when they are not).</summary>
    public bool HasModeUnlocks => _values.Has(ProfileKeys.ModesUnlocked);

    /// <summary>Per mode: open. The stored entries, never shorter than the table (missing ones take the first-run state) and always with mode 0 open.</summary>
    public bool[] ModesOpen() => ModesOpen(_modes().FirstRunOpen());

    /// <summary>
    /// The stored unlocks, never shorter than <paramref name="authored"/> or the table: a missing
    /// entry takes the authored state (the first-run state past it), and mode 0 is always open.
    /// </summary>
    public bool[] ModesOpen(bool[] authored)
    {
        var fitted = _modes().FirstRunOpen();
        if (authored.Length > fitted.Length) Array.Resize(ref fitted, authored.Length);
        authored.CopyTo(fitted, 0);
        if (HasModeUnlocks)
        {
            var stored = _values.GetBoolArray(ProfileKeys.ModesUnlocked);
            if (stored.Length >= fitted.Length) fitted = stored;
            else stored.CopyTo(fitted, 0);
        }
        if (fitted.Length > 0) fitted[0] = true;
        return fitted;
    }

    public void SetModesOpen(bool[] open) => _values.SetBoolArray(ProfileKeys.ModesUnlocked, open);

    public bool IsOpen(int mode)
    {
        var open = ModesOpen();
        return mode >= 0 && mode < open.Length && open[mode];
    }

    /// <summary>Opens the modes given and stores the unlocks.</summary>
    public void Open(params int[] modes)
    {
        var open = ModesOpen();
        foreach (var m in modes)
            if (m >= 0 && m < open.Length) open[m] = true;
        SetModesOpen(open);
    }

    /// <summary>The unlock of mode index 1 … 4 ("Mode2Unlock" … "Mode5Unlock") has been announced: its lock stays off.</summary>
    public bool Announced(int mode) => AnnouncedKey(mode) is { } key && _values.GetInt(key) != 0;

    public void MarkAnnounced(int mode)
    {
        if (AnnouncedKey(mode) is { } key) _values.SetInt(key, 1);
    }

    /// <summary>"Mode2Unlock" … "Mode5Unlock" for mode index 1 … 4; null for the others.</summary>
    public static string? AnnouncedKey(int mode) => mode switch
    {
        1 => ProfileKeys.Mode2Unlock,
        2 => ProfileKeys.Mode3Unlock,
        3 => ProfileKeys.Mode4Unlock,
        4 => ProfileKeys.Mode5Unlock,
        _ => null,
    };

    /// <summary>Rewarded videos watched towards the first locked mode.</summary>
    public int VideosWatched
    {
        get => _values.GetInt(ProfileKeys.Totalvideoswatched);
        set => _values.SetInt(ProfileKeys.Totalvideoswatched, value);
    }
}

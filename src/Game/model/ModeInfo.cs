using Engine.Core;
using Engine.UI;

namespace Game.model;

/// <summary>Picture and tint of a mode's card on the mode screen, and the line under its name.</summary>
public sealed record ModeCard(string Picture, UiColor Tint, string Line);

/// <summary>The house ad that advertises a mode: its title, tagline and paint.</summary>
public sealed record ModeHouseAd(string Title, string Tagline, UiColor Paint);

/// <summary>
/// One game mode: the title the screens show, the play scene it loads, its level count, the name
/// its play events carry, its card, its house ad (none for a mode not advertised) and how many
/// watched videos open it when it is the first locked one.
/// </summary>
public sealed record ModeInfo(string Title, string Scene, int LevelCount, string AnalyticsName, ModeCard Card, ModeHouseAd? HouseAd, int VideosToOpen);

/// <summary>
/// The game's modes in index order: the one list that the level counts, mode names, cards, play
/// scenes, scene registration and house ads are read from. A runtime has one; adding a row adds a
/// mode everywhere.
/// </summary>
public sealed class ModeTable
{
    public const string RunScene = "GamePlay";
    public const string ChallengeScene = "ChallengeMode";
    public const string OpenWorldScene = "OpenWorld";

    // The names the shipped modes' play events carry (the open world's is a name of old).
    public const string CareerName = "Career_Mode", ChallengeName = "Challenge_Mode", OpenWorldName = "Free_Hunt",
        AdventureName = "Adventure", SurvivalName = "Survival", ProName = "Pro_Hunter";

    /// <summary>The modes the game ships with.</summary>
    public static readonly IReadOnlyList<ModeInfo> Standard =
    [
        new("CAREER", RunScene, 10, CareerName, new("dirt", new UiColor(0.85f, 0.62f, 0.38f), "Offroad routes"),
            new("Career Mode", "Ten offroad routes. How far can you drive?", new UiColor(0.86f, 0.36f, 0.12f)), 0),
        new("CHALLENGE", ChallengeScene, 10, ChallengeName, new("rock", new UiColor(0.75f, 0.45f, 0.42f), "Hazard runs"),
            new("Challenge Mode", "Rock falls, mud and water: beat every hazard run.", new UiColor(0.2f, 0.55f, 0.85f)), 2),
        new("OPEN WORLD", OpenWorldScene, 10, OpenWorldName, new("grass", new UiColor(0.45f, 0.8f, 0.45f), "On foot and by bus"),
            new("Open World", "Walk, board a bus and drive the town's routes.", new UiColor(0.95f, 0.75f, 0.15f)), 2),
        new("ADVENTURE", RunScene, 10, AdventureName, new("sand", new UiColor(0.95f, 0.8f, 0.5f), "Long routes"), null, 3),
        new("SURVIVAL", RunScene, 10, SurvivalName, new("snow", new UiColor(0.7f, 0.85f, 1f), "A small fuel tank"),
            new("Survival Mode", "A small tank, a long road. Make every drop count.", new UiColor(0.3f, 0.7f, 0.35f)), 3),
        new("PRO", RunScene, 10, ProName, new("asphalt", new UiColor(0.6f, 0.6f, 0.75f), "The hardest mix"),
            new("Pro Mode", "The hardest mix of all. Only for pro drivers.", new UiColor(0.75f, 0.2f, 0.3f)), 4),
    ];

    private readonly ModeInfo[] _rows;

    public ModeTable(IEnumerable<ModeInfo> rows)
    {
        _rows = rows.ToArray();
        if (_rows.Length == 0) throw new ArgumentException("A game has at least one mode.", nameof(rows));
        foreach (var row in _rows)
            if (row.LevelCount < 1) throw new ArgumentException($"Mode '{row.Title}' has {row.LevelCount} levels; a mode has at least one.", nameof(rows));
    }

    /// <summary>The runtime's modes: the standard ones unless <see cref="Install"/> gave it others.</summary>
    public static ModeTable Of(GameRuntime runtime)
    {
        if (runtime.GetService<ModeTable>() is { } table) return table;
        table = new ModeTable(Standard);
        runtime.SetService(table);
        return table;
    }

    /// <summary>Gives a runtime its modes; install before the scenes are registered (the game's set-up reads the scenes from here).</summary>
    public static ModeTable Install(GameRuntime runtime, IEnumerable<ModeInfo> rows)
    {
        var table = new ModeTable(rows);
        runtime.SetService(table);
        return table;
    }

    public IReadOnlyList<ModeInfo> Rows => _rows;
    public int Count => _rows.Length;

    /// <summary>The mode of index <paramref name="mode"/>, or null for an index outside the table.</summary>
    public ModeInfo? At(int mode) => mode >= 0 && mode < _rows.Length ? _rows[mode] : null;

    /// <summary>Levels of a mode; a stored mode outside the table has none.</summary>
    public int LevelCountOf(int mode) => At(mode)?.LevelCount ?? 0;

    /// <summary>The play scene a mode loads; the level run for an index outside the table.</summary>
    public string SceneOf(int mode) => At(mode)?.Scene ?? RunScene;

    public bool IsOpenWorld(int mode) => At(mode)?.Scene == OpenWorldScene;

    /// <summary>The index of the open world's mode; -1 when the table has none.</summary>
    public int OpenWorldMode => Array.FindIndex(_rows, r => r.Scene == OpenWorldScene);

    /// <summary>Each play scene once, in the order the modes first name them.</summary>
    public IReadOnlyList<string> Scenes => _rows.Select(r => r.Scene).Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>The level count of every mode in index order.</summary>
    public int[] LevelCounts() => _rows.Select(r => r.LevelCount).ToArray();

    /// <summary>The first-run mode unlocks: the first mode open, the rest locked.</summary>
    public bool[] FirstRunOpen()
    {
        var open = new bool[_rows.Length];
        open[0] = true;
        return open;
    }
}

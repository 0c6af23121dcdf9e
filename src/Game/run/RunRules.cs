namespace Game.run;

/// <summary>
/// What completing a level does to the mode's frontier (the highest unlocked level) and which
/// button row the complete panel shows: null <see cref="NewFrontier"/> leaves the frontier as
/// it is; null <see cref="WithNext"/> leaves both rows as the scene built them (a replay below
/// the frontier).
/// </summary>
public readonly record struct Completion(int? NewFrontier, bool? WithNext);

/// <summary>The complete panel's reward: a stunt bonus and a level bonus, paid together at once.</summary>
public readonly record struct RewardDraw(int Stunt, int Level)
{
    public int Total => Stunt + Level;
}

/// <summary>Where a skip from the fail panel leads: the mode's frontier, then the mode and level to load.</summary>
public readonly record struct Skip(int Frontier, int Mode, int Level);

/// <summary>
/// The rules of a run's results, as plain values: completing, failing, skipping and refuelling.
/// Levels are 0-based; a mode with <c>levels</c> levels has its last at levels − 1.
/// </summary>
public static class RunRules
{
    public const int StuntBonusMin = 300, StuntBonusEnd = 500;
    public const int LevelBonusMin = 100, LevelBonusEnd = 300;
    /// <summary>Coins a failed run pays once its count-up has finished.</summary>
    public const int Consolation = 100;
    /// <summary>What a refuel leaves in the tank, in fuel units (the full tank).</summary>
    public const float RefuelUnits = 500f;

    /// <summary>
    /// Finishing <paramref name="level"/> with the frontier at <paramref name="frontier"/>: the
    /// frontier moves on by one when the level was the frontier or beyond it and a level is left
    /// to open; the row with Next shows when a next level exists.
    /// </summary>
    public static Completion Complete(int level, int frontier, int levels)
    {
        if (level < frontier) return new Completion(null, null);
        return new Completion(frontier < levels - 1 ? frontier + 1 : null, level + 1 < levels);
    }

    /// <summary>The level Next loads: the following one, or the same one after the mode's last.</summary>
    public static int NextLevel(int level, int frontier, int levels) =>
        frontier <= levels - 1 && level + 1 < levels ? level + 1 : level;

    /// <summary>The two bonuses, drawn with <paramref name="range"/> (a uniform integer in [min, end)).</summary>
    public static RewardDraw DrawReward(Func<int, int, int> range) =>
        new(range(StuntBonusMin, StuntBonusEnd), range(LevelBonusMin, LevelBonusEnd));

    /// <summary>Where a count-up of <paramref name="amount"/> in steps of <paramref name="step"/> stops: the largest multiple of the step not above it.</summary>
    public static int CountedTo(int amount, int step) => step > 0 ? amount / step * step : amount;

    /// <summary>
    /// Skipping a failed <paramref name="level"/> of <paramref name="mode"/>: a failed frontier
    /// level counts as passed; then on to the next level, or, when the mode's last level is
    /// already open, to <paramref name="nextMode"/> (if any) at the same level index, kept a
    /// level of that mode. Without a next mode the same level is played again.
    /// </summary>
    public static Skip SkipLevel(int mode, int level, int frontier, Func<int, int> levelsOf, int? nextMode)
    {
        var levels = levelsOf(mode);
        if (frontier < levels - 1 && level >= frontier) frontier++;
        if (frontier < levels - 1 && level + 1 < levels) return new Skip(frontier, mode, level + 1);
        if (nextMode is { } next) return new Skip(frontier, next, Math.Min(level, levelsOf(next) - 1));
        return new Skip(frontier, mode, level);
    }

    /// <summary>The tank after a watched refuel video, in fuel units: full, whatever was left.</summary>
    public static float Refuel(float left) => MathF.Max(left, RefuelUnits);

    /// <summary>The tank a revive goes on with: an empty one refilled as a refuel would, anything left kept.</summary>
    public static float TankAfterRevive(float left) => left <= 0f ? Refuel(left) : left;
}

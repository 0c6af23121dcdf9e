namespace Game.run;

/// <summary>The level data asset at Data/Levels_Mode{m}/{l}: what the run needs of the level beyond its geometry.</summary>
public sealed class LevelsData
{
    public int Lives = 3;
    public bool Hascutscene = true;
    public string? Missionstatement;
}

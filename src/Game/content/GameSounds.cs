using Engine.Audio;
using static Engine.Audio.SoundSynth;

// In the game's root namespace, so every part of the game sees the clip names without a using.
namespace Game;

/// <summary>Names of the clips the game asks the library for.</summary>
public static class ClipNames
{
    public const string Click = "click";
    public const string ClickSoft = "click_soft";
    public const string Coin = "coin";
    public const string Checkpoint = "checkpoint";
    public const string EngineLoop = "engine_loop";
    public const string LevelComplete = "level_complete";
    public const string LevelFail = "level_fail";
    public const string MusicMenu = "music_menu";
    public const string MusicDrive = "music_drive";
    public const string MusicOffroad = "music_offroad";
    public const string MusicHills = "music_hills";
    /// <summary>Three rising beeps and a high one: the start line is crossed.</summary>
    public const string GetReady = "get_ready";

    public static readonly string[] All = { Click, ClickSoft, Coin, Checkpoint, EngineLoop, LevelComplete, LevelFail, MusicMenu, MusicDrive, MusicOffroad, MusicHills, GetReady };
}

/// <summary>The game's sound list: each clip's recipe, synthesised the first time it is played.</summary>
public static class GameSounds
{
    public static void Register(ClipLibrary clips)
    {
        clips.Register(ClipNames.Click, () => Click(ClipNames.Click, 1800f, 0.035f));
        clips.Register(ClipNames.ClickSoft, () => Click(ClipNames.ClickSoft, 900f, 0.05f));
        clips.Register(ClipNames.Coin, () => Notes(ClipNames.Coin, Wave.Square, 0.35f, (Note(83), 0.07f), (Note(88), 0.28f)));
        clips.Register(ClipNames.Checkpoint, () => Notes(ClipNames.Checkpoint, Wave.Triangle, 0.5f, (Note(84), 0.09f), (Note(88), 0.09f), (Note(91), 0.3f)));
        clips.Register(ClipNames.LevelComplete, () => Notes(ClipNames.LevelComplete, Wave.Square, 0.3f, (Note(72), 0.14f), (Note(76), 0.14f), (Note(79), 0.14f), (Note(84), 0.5f)));
        clips.Register(ClipNames.LevelFail, () => Notes(ClipNames.LevelFail, Wave.Triangle, 0.5f, (Note(67), 0.25f), (Note(66), 0.25f), (Note(65), 0.25f), (Note(64), 0.7f)));
        clips.Register(ClipNames.EngineLoop, () => EngineLoop(ClipNames.EngineLoop));
        clips.Register(ClipNames.MusicMenu, () => Music(ClipNames.MusicMenu, 96, [57, 53, 48, 55], minor: true));
        clips.Register(ClipNames.MusicDrive, () => Music(ClipNames.MusicDrive, 124, [48, 55, 57, 53], minor: false));
        clips.Register(ClipNames.MusicOffroad, () => Music(ClipNames.MusicOffroad, 112, [50, 50, 53, 55], minor: true));
        clips.Register(ClipNames.MusicHills, () => Music(ClipNames.MusicHills, 104, [45, 52, 50, 52], minor: false));
        clips.Register(ClipNames.GetReady, () => Notes(ClipNames.GetReady, Wave.Sine, 0.5f, (Note(72), 0.18f), (0f, 0.12f), (Note(72), 0.18f), (0f, 0.12f), (Note(72), 0.18f), (0f, 0.12f), (Note(84), 0.45f)));
    }
}

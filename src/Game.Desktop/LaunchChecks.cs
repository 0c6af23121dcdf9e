using Engine.Core;
using Game.platform;
using Game.run;

namespace Game.Desktop;

/// <summary>Checks of what the command line names, made before the game starts on it.</summary>
public static class LaunchChecks
{
    /// <summary>
    /// Why <paramref name="directory"/> cannot be the data folder (a file, a device, a path through a
    /// file), or null. It is created when missing. A folder that exists but cannot be written is no
    /// problem here: the game then runs in memory and tells the player.
    /// </summary>
    public static string? DataDirectoryProblem(string directory)
    {
        if (File.Exists(directory)) return "it is a file, not a folder";
        if (Directory.Exists(directory)) return null;
        try
        {
            Directory.CreateDirectory(directory);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        catch (IOException ex)
        {
            return $"it cannot be made a folder ({ex.Message.TrimEnd('.')})";
        }
    }

    /// <summary>Why the replay's mode, level or vehicle is none this game's content has, or null.</summary>
    public static string? ReplayContentProblem(GameRuntime runtime, Replay replay) =>
        GameLaunch.ContentProblem(runtime, replay.Mode, replay.Level, replay.Vehicle) is { } problem
            ? $"the replay cannot be played: {problem}."
            : null;
}

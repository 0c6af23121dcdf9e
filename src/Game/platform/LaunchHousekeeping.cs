using Engine.App;
using Engine.Core;
using Engine.Logging;
using Game.run;

namespace Game.platform;

/// <summary>A crash report the previous launch left, to be announced in this one (it is marked as told once on screen).</summary>
public sealed record PreviousCrash(string ReportPath);

/// <summary>
/// What a launch tidies after an unclean end of the last one: temporary files of saves that never
/// finished (a full disk, a kill mid-write) are removed, and a crash report not yet announced is
/// kept for the on-screen notice.
/// </summary>
public static class LaunchHousekeeping
{
    public static void Run(GameRuntime runtime)
    {
        if (runtime.DataDirectory is not { } data) return;
        RemoveStaleTemporaryFiles(runtime.Log, ReplayLibrary.Folder(runtime));
        if (CrashReports.FindUnannounced(data) is { } report) runtime.SetService(new PreviousCrash(report));
    }

    /// <summary>Every "*.tmp" in <paramref name="folder"/>: no save of this launch has begun yet, so each is a leftover.</summary>
    public static void RemoveStaleTemporaryFiles(EngineLog log, string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, "*" + ReplayFile.TempSuffix))
        {
            try
            {
                File.Delete(file);
                log.Write(LogLevel.Info, $"Removed {file}, left by a save that did not finish.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Write(LogLevel.Warning, $"A leftover temporary file {file} cannot be removed ({ex.Message}).");
            }
        }
    }
}

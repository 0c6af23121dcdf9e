using Engine.App;
using Engine.Storage;

namespace Engine.Core;

/// <summary>Everything a runtime is made from; the desktop program and the tests fill it differently.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The player's data folder: store, logs, screenshots, service records. Null keeps nothing on disk.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>The content folder; null looks for it beside the program.</summary>
    public string? ContentDirectory { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    /// <summary>The store to use; null gives an in-memory store.</summary>
    public IKeyValueStore? Store { get; init; }
    /// <summary>Where log lines are echoed; null keeps them to the file and memory.</summary>
    public TextWriter? LogConsole { get; init; }
    public bool LogToFile { get; init; } = true;
    /// <summary>The log file's header waits for the window's graphics and size (<see cref="Logging.EngineLog.CompleteHeader"/>).</summary>
    public bool LogHeaderAwaitsWindow { get; init; }
    public IUrlOpener? UrlOpener { get; init; }
    public ReachabilitySetting Reachability { get; init; } = ReachabilitySetting.Auto;
    public bool ForceOffline { get; init; }
    public string Version { get; init; } = typeof(RuntimeOptions).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    public string Identifier { get; init; } = "game";
}

/// <summary>The player's data folder for an application name, per platform conventions.</summary>
public static class DataFolders
{
    public static string Default(string applicationName)
    {
        string root;
        if (OperatingSystem.IsWindows())
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        else if (OperatingSystem.IsMacOS())
            root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
                ? xdg
                : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return System.IO.Path.Combine(root, applicationName);
    }
}

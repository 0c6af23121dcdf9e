using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Storage;
using Game.Desktop;
using Game.platform;
using Game.run;

LaunchOptions options;
try
{
    options = CommandLine.Parse(args);
}
catch (CommandLineException ex)
{
    Console.Error.WriteLine($"trail-drive: {ex.Message}");
    Console.Error.WriteLine("Run 'trail-drive --help' for the options.");
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

var dataDirectory = options.DataDirectory ?? DataFolders.Default(GameSetup.DataFolderName);
if (options.Command.Count > 0) return ProfileCommands.Run(options, dataDirectory, Console.Out, Console.Error);

// The profile opens before the runtime's log exists; the relay hands its lines over.
var storeLog = new LogRelay();
var profile = SqliteKeyValueStore.Open(dataDirectory, storeLog.Write);
if (profile.Outcome == StoreOpenOutcome.InUse)
    Console.Error.WriteLine($"trail-drive: the profile in {dataDirectory} is in use by another running copy of the game; this copy will not save progress.");
using var runtime = new GameRuntime(new RuntimeOptions
{
    DataDirectory = dataDirectory,
    Store = profile.Store,
    Seed = options.Seed ?? Environment.TickCount,
    LogConsole = options.LogToStdout ? Console.Out : Console.Error,
    ForceOffline = options.Offline,
    Identifier = GameSetup.Identifier,
});
// The program's one runtime is the ambient one of its main thread.
runtime.MakeCurrent();
storeLog.AttachTo(runtime.Log);
GameStore.AttachOpening(runtime, profile);
GameSetup.Install(runtime, new GameLaunch { Start = options.Start, Autopilot = options.Autopilot });

if (!options.Headless)
{
    if (options.Showcase)
    {
        runtime.Scenes.Register(Engine.RaylibBackend.ShowcaseScene.Name, Engine.RaylibBackend.ShowcaseScene.Build);
        runtime.Scenes.Load(Engine.RaylibBackend.ShowcaseScene.Name);
    }
    if (options.ViewLevel is not null)
    {
        if (!Game.scenes.LevelViewerScene.TryRegister(runtime, options.ViewLevel, out var problem))
        {
            Console.Error.WriteLine($"trail-drive: --view-level {options.ViewLevel}: {problem}");
            return 2;
        }
        runtime.Scenes.Load(Game.scenes.LevelViewerScene.Name);
    }
    return new Engine.RaylibBackend.DesktopHost(runtime, new Engine.RaylibBackend.DesktopHostOptions
    {
        Title = "Trail Drive",
        Width = options.Width,
        Height = options.Height,
        Frames = options.Frames,
        ScreenshotPath = options.ScreenshotPath,
    }).Run();
}

var host = new HeadlessHost(runtime, realTime: !options.Fast);
var limit = options.QuitAfterSeconds ?? float.PositiveInfinity;
host.RunUntil(() => runtime.App.QuitRequested || runtime.Clock.UnscaledTime + 1e-6 >= limit || (options.Autopilot && RunReport.HasEnded(runtime)), limit);
runtime.RaiseApplicationQuit();
Console.Out.WriteLine(RunReport.ResultLine(runtime));
return 0;

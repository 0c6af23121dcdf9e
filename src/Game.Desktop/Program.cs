using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Storage;
using Game.Desktop;
using Game.platform;
using Game.run;

ParentConsole.Attach();
if (args is ["--version"])
{
    Console.WriteLine($"trail-drive {new RuntimeOptions().Version}");
    return 0;
}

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
if (LaunchChecks.DataDirectoryProblem(dataDirectory) is { } badFolder)
{
    Console.Error.WriteLine($"trail-drive: {(options.DataDirectory is null ? "the data folder" : "--data-dir")} {dataDirectory}: {badFolder}.");
    return 2;
}
GameRuntime? crashLogOf = null;
Engine.App.CrashReports.Install(dataDirectory, new RuntimeOptions().Version, () => crashLogOf?.Log);
if (options.Command.Count > 0) return ProfileCommands.Run(options, dataDirectory, Console.Out, Console.Error);

Replay? replay = null;
if (options.ReplayPath is { } replayPath)
{
    try
    {
        replay = ReplayFile.Load(replayPath);
    }
    catch (Exception ex) when (ex is ReplayFormatException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"trail-drive: --replay {replayPath}: {ex.Message}");
        return 1;
    }
    if (ReplayFile.WhyNotPlayable(replay, new RuntimeOptions().Version) is { } refusal)
    {
        Console.Error.WriteLine($"trail-drive: --replay {replayPath}: {refusal}");
        return 1;
    }
}

if (Game.content.VehicleCatalogue.LoadProblem() is { } badVehicle)
{
    Console.Error.WriteLine($"trail-drive: {badVehicle}");
    return 1;
}

var seed = options.Seed ?? Environment.TickCount;
if (options.MonkeyActions is { } actions)
{
    var report = new Monkey(seed, Launch).Run(actions);
    Console.Error.WriteLine($"MONKEY launches={report.Launches} screens: {string.Join(", ", report.Screens)}");
    if (report.Violation is not null) Console.Error.WriteLine(report.Violation);
    Console.Out.WriteLine(report.SummaryLine);
    return report.Violation is null ? 0 : 1;
}
using var runtime = Launch();
if (options.Start is var (startMode, startLevel, startVehicle) && GameLaunch.Problem(runtime, startMode, startLevel, startVehicle) is { } refused)
{
    Console.Error.WriteLine($"trail-drive: --start {startMode}:{startLevel}:{startVehicle}: {refused}.");
    return 2;
}
if (replay is not null && LaunchChecks.ReplayContentProblem(runtime, replay) is { } unplayable)
{
    Console.Error.WriteLine($"trail-drive: --replay {options.ReplayPath}: {unplayable}");
    return 1;
}
if (options.StartCustom is var (customName, customVehicle) && Game.editor.CustomRun.BeginSaved(runtime, customName, customVehicle) is { } customRefused)
{
    Console.Error.WriteLine($"trail-drive: --start custom:{customName}: {customRefused}.");
    return 2;
}
if (options.ViewLevel is not null && !Game.scenes.LevelViewerScene.TryRegister(runtime, options.ViewLevel, out var viewProblem))
{
    Console.Error.WriteLine($"trail-drive: --view-level {options.ViewLevel}: {viewProblem}.");
    return 2;
}
var limit = options.QuitAfterSeconds ?? float.PositiveInfinity;
// With --start the autopilot plays that one run and quits; without it, it plays on through the
// menus and every run that ends prints its own line.
var playOn = options.Autopilot && options.Start is null && options.StartCustom is null;
var runs = new RunLines();
// The same end in a window as headless: the time limit, or the autopilot's one run reaching its end.
bool RunIsOver()
{
    if (playOn) runs.PrintEnded(runtime, Console.Out);
    return runtime.Clock.UnscaledTime + 1e-6 >= limit || ((options.Autopilot && !playOn || replay is not null) && RunReport.HasEnded(runtime))
        || replay is not null && ReplayPlayer.RefusalOf(runtime) is not null;
}
var reportsResult = options.Headless || options.QuitAfterSeconds is not null || options.Autopilot || replay is not null;
// Unattended play through the menus reports its memory and live objects at each menu visit.
if (playOn) SoakProbe.Attach(runtime);

// A replay that ran past its recorded end says why and fails the program.
bool ReplayRefused()
{
    if (replay is null || ReplayPlayer.RefusalOf(runtime) is not { } refusal) return false;
    Console.Error.WriteLine($"trail-drive: --replay {options.ReplayPath}: {refusal}.");
    return true;
}

// One launch of the game on the profile: the program's one runtime, or each of the monkey's.
GameRuntime Launch()
{
    // The profile opens before the runtime's log exists; the relay hands its lines over.
    var storeLog = new LogRelay();
    // A replay plays on a copy of the profile it was recorded from, so watching one changes nothing.
    var profile = replay is null ? SqliteKeyValueStore.Open(dataDirectory, storeLog.Write, Game.model.StoredValueRules.Check) : null;
    if (profile?.Outcome == StoreOpenOutcome.InUse)
        Console.Error.WriteLine($"trail-drive: the profile in {dataDirectory} is in use by another running copy of the game; this copy will not save progress.");
    var launched = new GameRuntime(new RuntimeOptions
    {
        DataDirectory = dataDirectory,
        Store = profile?.Store ?? replay!.NewProfileCopy(),
        Seed = replay?.Seed ?? seed,
        // The monkey's thousands of actions go to the log file only, unless asked for.
        LogConsole = options.LogToStdout ? Console.Out : options.MonkeyActions is null ? Console.Error : null,
        LogHeaderAwaitsWindow = !options.Headless,
        ForceOffline = options.Offline,
        Identifier = GameSetup.Identifier,
        UrlOpener = options.MonkeyActions is null ? null : new MonkeyUrlOpener(),
    });
    // The program's runtime is the ambient one of its main thread.
    launched.MakeCurrent();
    storeLog.AttachTo(launched.Log);
    crashLogOf = launched;
    LaunchHousekeeping.Run(launched);
    if (profile is not null) GameStore.AttachOpening(launched, profile);
    GameSetup.Install(launched, replay is null
        ? new GameLaunch { Start = options.Start ?? CustomStart(), Autopilot = options.Autopilot, AutopilotIdle = options.AutopilotIdle }
        : new GameLaunch { Start = (replay.Mode, replay.Level, replay.Vehicle), Replay = replay });
    return launched;
}

// A custom level plays in the first custom slot of mode 0 (begun once the runtime is there).
(int, int, int)? CustomStart() => options.StartCustom is var (_, v) ? (Game.editor.CustomRun.Mode, Game.editor.CustomRun.FirstSlot, v) : null;

if (!options.Headless)
{
    if (options.Showcase)
    {
        runtime.Scenes.Register(Engine.RaylibBackend.ShowcaseScene.Name, Engine.RaylibBackend.ShowcaseScene.Build);
        runtime.Scenes.Load(Engine.RaylibBackend.ShowcaseScene.Name);
    }
    if (options.ViewLevel is not null) runtime.Scenes.Load(Game.scenes.LevelViewerScene.Name);
    var (width, height) = options.SizeGiven ? (options.Width, options.Height)
        : Game.core.DisplayPrefs.StoredWindowSize(runtime.Store) ?? (options.Width, options.Height);
    var exit = new Engine.RaylibBackend.DesktopHost(runtime, new Engine.RaylibBackend.DesktopHostOptions
    {
        Title = "Trail Drive",
        Width = width,
        Height = height,
        Frames = options.Frames,
        FixedFrameDelta = options.Frames is null ? null : 1f / 60f,
        ScreenshotPath = options.ScreenshotPath,
        StopWhen = RunIsOver,
        DynamicResolution = GameSettings.Of(runtime).DynamicResolution(runtime.Log),
    }).Run();
    if (ReplayRefused()) return 1;
    if (options.Frames is null)
        Game.core.DisplayPrefs.KeepWindowSize(runtime.Store, runtime.App.ScreenWidth, runtime.App.ScreenHeight, runtime.App.Fullscreen);
    if (exit == 0 && reportsResult && (!playOn || runs.CurrentRunOpen(runtime))) Console.Out.WriteLine(RunReport.ResultLine(runtime));
    return exit;
}

var host = new HeadlessHost(runtime, realTime: !options.Fast);
host.RunUntil(() => runtime.App.QuitRequested || RunIsOver(), limit);
runtime.RaiseApplicationQuit();
if (ReplayRefused()) return 1;
if (!playOn || runs.CurrentRunOpen(runtime)) Console.Out.WriteLine(RunReport.ResultLine(runtime));
return 0;


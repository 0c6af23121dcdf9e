using Engine.Core;
using Engine.Hosting;
using Game.Desktop;
using Game.platform;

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
using var runtime = new GameRuntime(new RuntimeOptions
{
    DataDirectory = dataDirectory,
    Seed = options.Seed ?? Environment.TickCount,
    LogConsole = options.LogToStdout ? Console.Out : Console.Error,
    ForceOffline = options.Offline,
    Identifier = GameSetup.Identifier,
});
GameSetup.Install(runtime);

if (!options.Headless)
{
    if (options.Showcase)
    {
        runtime.Scenes.Register(Game.scenes.ShowcaseScene.Name, Game.scenes.ShowcaseScene.Build);
        runtime.Scenes.Load(Game.scenes.ShowcaseScene.Name);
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
host.RunUntil(() => runtime.App.QuitRequested || runtime.Clock.UnscaledTime + 1e-6 >= limit, limit);
runtime.RaiseApplicationQuit();
return 0;

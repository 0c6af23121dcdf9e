using System.Diagnostics;
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;

namespace Engine.RaylibBackend;

public sealed class DesktopHostOptions
{
    public string Title { get; init; } = "Game";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Frame rate when the game sets none (AppServices.TargetFrameRate ≤ 0); 0 runs uncapped.</summary>
    public int DefaultFrameRate { get; init; } = 60;
    /// <summary>With <see cref="Frames"/>: render that many frames, write the last to this PNG and stop.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames to run before stopping; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }
    /// <summary>When set, each frame advances the game by this many seconds rather than by the time that passed, so a picture taken after a number of frames is the same on every run.</summary>
    public float? FixedFrameDelta { get; init; }
    /// <summary>Where F12 writes its PNGs; null uses the runtime's data folder's screenshots/.</summary>
    public string? ScreenshotFolder { get; init; }
    /// <summary>Checked after each frame: true ends the run there (the screenshot, if asked for, is of that frame).</summary>
    public Func<bool>? StopWhen { get; init; }
    /// <summary>Skips opening the sound device.</summary>
    public bool Silent { get; init; }
    /// <summary>
    /// Counts the fragment-shader invocations of every Nth frame (for the benchmark; a counted frame
    /// waits for the rasteriser before its swap); 0 counts none.
    /// </summary>
    public int CountFragmentsEvery { get; init; }
    /// <summary>
    /// Every Nth frame (for the benchmark) is followed by two bare ones: only the window cleared and
    /// presented, with no game frame, so a scene's frames can be set against bare frames taken at
    /// the same moment in the same window; 0 draws none. <see cref="FrameReport.Bare"/> marks them.
    /// </summary>
    public int BareFramesEvery { get; init; }
    /// <summary>A fixed 3D render scale (0.1..1) in place of the quality level's (for the benchmark); null keeps the level's.</summary>
    public float? RenderScale { get; init; }
    /// <summary>
    /// Lowers the 3D render scale below the quality level's while frames run over the 60 fps budget
    /// (see <see cref="DynamicResolution"/>). Off with a fixed <see cref="RenderScale"/> or a
    /// <see cref="FixedFrameDelta"/>, whose pictures are to be the same on every run.
    /// </summary>
    public bool DynamicResolution { get; init; } = true;
}

/// <summary>
/// What one drawn frame cost, for the benchmark: main-thread milliseconds of the game frame and of
/// the draw submission (up to the swap) and of its 3D pass alone, what the 3D pass drew, the
/// fragments shaded in all and by the UI (-1 when not counted) and how many UI layouts were built.
/// </summary>
public readonly record struct FrameReport(double UpdateMs, double DrawMs, RenderStats Stats, long Fragments, int UiLayouts, double SceneMs = 0, long UiFragments = -1, bool Bare = false, float RenderScale = 1f);

/// <summary>
/// Runs a runtime in a native window: each frame reads input, runs the game frame with the measured
/// delta, draws the 3D scene (at the render scale), the UI and the fade layer, and paces to the
/// target frame rate. F11 toggles fullscreen, F12 writes a screenshot into the data folder.
/// </summary>
/// <remarks>
/// Frames are paced by raylib's frame cap, which waits inside the swap call before it reads input,
/// so a frame starts on input read just before it. For the dynamic resolution the frame is finished
/// (every draw rasterised) before the swap: the time up to there is the work a frame cost, apart
/// from the cap's wait, and the dynamic resolution steers by it.
/// </remarks>
public sealed class DesktopHost
{
    public const int NoDisplayExitCode = 3;

    private readonly GameRuntime _runtime;
    private readonly DesktopHostOptions _options;
    private int _appliedFrameRate = int.MinValue;

    public DesktopHost(GameRuntime runtime, DesktopHostOptions options)
    {
        _runtime = runtime;
        _options = options;
    }

    /// <summary>Called after each drawn frame, before the swap (the benchmark listens).</summary>
    public event Action<FrameReport>? FrameDrawn;

    /// <summary>Runs until the window closes, the game quits or the frame count is reached. Returns the process exit code.</summary>
    public int Run()
    {
        if (!DisplayProbe.CanOpenDisplay())
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            return NoDisplayExitCode;
        }

        NativeLog.RouteRaylibTo(_runtime.Log);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        OpenWindowWithPrivateBasePath();
        _runtime.Log.CompleteHeader(NativeLog.GraphicsDescription(), $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the game's pause key
        if (MouseButtonEvents.Install() is { } noQueue)
            _runtime.Log.Write(LogLevel.Warning, $"Mouse clicks are read by polling only ({noQueue}): a click shorter than a frame may be lost");
        SetIcon();
        GamepadMappings.Install(_runtime.Resources.ContentRoot, _runtime.DataDirectory, _runtime.Log);

        var textures = new TextureLibrary(TextureCatalog.Of(_runtime), _runtime.Resources.ContentRoot, _runtime.Log);
        var scene = new SceneRenderer(textures) { RenderScaleOverride = _options.RenderScale };
        var preload = RenderPreload.Of(_runtime);
        preload.HasRenderer = true;
        var ui = new UiRenderer(textures, _runtime.Resources.ContentRoot);
        var input = InputState.Of(_runtime);
        var uiSystem = _runtime.Ui;
        var fragments = _options.CountFragmentsEvery > 0 ? FragmentCounter.TryCreate() : null;
        var reader = new RaylibInput();
        var audio = AudioSystem.Of(_runtime);
        if (!_options.Silent) NativeLog.QuietSoundLibrary();
        RaylibAudioBackend? device = _options.Silent ? null : RaylibAudioBackend.TryCreate();
        if (device is not null) audio.UseBackend(device);

        var dynamic = _options.DynamicResolution && _options.RenderScale is null && _options.FixedFrameDelta is null ? new DynamicResolution() : null;
        var exitCode = 0;
        try
        {
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed;
            var frame = 0;
            var borderless = false;
            while (!Raylib.WindowShouldClose() && !_runtime.App.QuitRequested)
            {
                ApplyFrameRate();
                if (_options.BareFramesEvery > 0 && frame > 0 && frame % _options.BareFramesEvery == 0) DrawBareFrames();
                var now = clock.Elapsed;
                var frameStart = Stopwatch.GetTimestamp();
                var dt = _options.FixedFrameDelta ?? (frame == 0 ? 1f / 60f : (float)(now - last).TotalSeconds);
                last = now;

                var width = Raylib.GetScreenWidth();
                var height = Raylib.GetScreenHeight();
                _runtime.App.ScreenWidth = width;
                _runtime.App.ScreenHeight = height;
                reader.Read(input);
                if (input.WasActionPressed(GameActions.Fullscreen)) _runtime.App.Fullscreen = !_runtime.App.Fullscreen;
                if (_runtime.App.Fullscreen != borderless)
                {
                    Raylib.ToggleBorderlessWindowed();
                    borderless = !borderless;
                }
                var screenshot = input.WasActionPressed(GameActions.Screenshot);

                var layoutsBefore = uiSystem.LayoutsBuilt;
                var updateStart = Stopwatch.GetTimestamp();
                _runtime.RunFrame(dt);

                var drawStart = Stopwatch.GetTimestamp();
                if (dynamic is not null) scene.RenderScaleOverride = Math.Min(dynamic.Scale, RenderQuality.RenderScale(_runtime.App.QualityLevel));
                Raylib.BeginDrawing();
                var counting = fragments is not null && frame % _options.CountFragmentsEvery == 0;
                if (counting) fragments!.Begin();
                // The scene covers the whole window (sky and all), so no clear of its own here.
                scene.Draw(_runtime, width, height);
                var sceneEnd = Stopwatch.GetTimestamp();
                var sceneShaded = 0L;
                if (counting)
                {
                    Rlgl.DrawRenderBatchActive();
                    sceneShaded = fragments!.End();
                    fragments.Begin();
                }
                ui.Draw(_runtime, width, height);
                Rlgl.DrawRenderBatchActive();
                frame++;
                var last1 = (_options.Frames is { } n && frame >= n) || _options.StopWhen?.Invoke() == true;
                if (screenshot) SaveScreenshot(Path.Combine(ScreenshotFolder(), $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
                if (last1 && _options.ScreenshotPath is not null)
                    if (!SaveScreenshot(_options.ScreenshotPath)) exitCode = 1;
                var drawEnd = Stopwatch.GetTimestamp();
                var uiShaded = counting ? fragments!.End() : -1;
                if (FrameDrawn is not null)
                {
                    FrameDrawn(new FrameReport(Milliseconds(updateStart, drawStart), Milliseconds(drawStart, drawEnd), scene.LastStats,
                        counting ? sceneShaded + uiShaded : -1, (int)(uiSystem.LayoutsBuilt - layoutsBefore), Milliseconds(drawStart, sceneEnd), uiShaded, RenderScale: scene.LastScale));
                }
                var busy = TimeSpan.Zero;
                if (dynamic is not null)
                {
                    FrameClear.Finish();
                    busy = Stopwatch.GetElapsedTime(frameStart);
                }
                Raylib.EndDrawing();
                if (last1) break;
                if (dynamic is not null && dynamic.Scale != dynamic.Update(busy.TotalMilliseconds, RenderQuality.RenderScale(_runtime.App.QualityLevel)))
                    _runtime.Log.Write(LogLevel.Info, $"Dynamic resolution: the 3D scene now at {dynamic.Scale.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} of the window's resolution");
            }
            _runtime.RaiseApplicationQuit();
        }
        finally
        {
            preload.HasRenderer = false;
            fragments?.Dispose();
            ui.Dispose();
            scene.Dispose();
            textures.Dispose();
            if (device is not null)
            {
                audio.UseBackend(new NullAudioBackend());
                device.Dispose();
            }
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    private static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    private string ScreenshotFolder() =>
        _options.ScreenshotFolder ?? Path.Combine(_runtime.DataDirectory ?? Environment.CurrentDirectory, "screenshots");

    /// <summary>Reads back what this frame drew and writes it as a PNG.</summary>
    private bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) _runtime.Log.Write(LogLevel.Info, $"Screenshot saved to {full}");
            else _runtime.Log.Write(LogLevel.Error, $"Could not write the screenshot {full}");
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Write(LogLevel.Error, $"Could not write the screenshot {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// raylib binds F12 to its own screenshot, written into the folder that was current when the
    /// window opened; that binding cannot be switched off at run time. Opening the window from a
    /// private scratch folder sends those stray files there (deleted at exit), so only our own F12
    /// handler leaves a file for the player.
    /// </summary>
    private void OpenWindowWithPrivateBasePath()
    {
        var scratch = Path.Combine(Path.GetTempPath(), $"raylib-base-{Environment.ProcessId}");
        Directory.CreateDirectory(scratch);
        var previous = Environment.CurrentDirectory;
        try
        {
            Environment.CurrentDirectory = scratch;
            Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        }
        finally
        {
            Environment.CurrentDirectory = previous;
        }
        Engine.App.CrashReports.Renderer = GlRenderer.Name();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        };
    }

    /// <summary>Two frames that only clear and present the window (see <see cref="DesktopHostOptions.BareFramesEvery"/>).</summary>
    private void DrawBareFrames()
    {
        for (var i = 0; i < 2; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            FrameDrawn?.Invoke(new FrameReport(0, 0, default, -1, 0, Bare: true));
            Raylib.EndDrawing();
        }
    }

    private void ApplyFrameRate()
    {
        var target = _runtime.App.TargetFrameRate > 0 ? _runtime.App.TargetFrameRate : _options.DefaultFrameRate;
        if (target == _appliedFrameRate) return;
        _appliedFrameRate = target;
        Raylib.SetTargetFPS(Math.Max(target, 0));
    }

    /// <summary>The game's icon from its content folder (drawn by release/make_icons.py); none when it is missing.</summary>
    private void SetIcon()
    {
        if (_runtime.Resources.ContentRoot is not { } content) return;
        var path = Path.Combine(content, "icons", "trail-drive.png");
        if (!File.Exists(path)) return;
        var image = Raylib.LoadImage(path);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}

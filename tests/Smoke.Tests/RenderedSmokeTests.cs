using System.Diagnostics;
using Raylib_cs;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Smoke.Tests;

/// <summary>A fact that runs when a window can be shown: on a display, or through xvfb-run.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (!RenderedSmokeTests.HasDisplay && RenderedSmokeTests.XvfbRun is null) Skip = "No display and no xvfb-run.";
    }
}

public class RenderedSmokeTests
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Engine.RaylibBackend.DisplayProbe.CanOpenDisplay();

    public static string? XvfbRun => new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    /// <summary>Runs the game's window with the given arguments (under xvfb-run when there is no display) and returns its exit code.</summary>
    private static (int Code, string Output) RunGame(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "trail-drive.dll");
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (HasDisplay)
        {
            psi.FileName = "dotnet";
        }
        else
        {
            psi.FileName = XvfbRun!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not exit within two minutes.");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [NeedsDisplayFact]
    public void The_showcase_renders_sky_ground_ui_and_keeps_plus_x_on_the_right()
    {
        var dir = Directory.CreateTempSubdirectory("smoke-");
        try
        {
            var png = Path.Combine(dir.FullName, "showcase.png");
            // Three frames: the camera still stands at its start, looking along +Z.
            var (code, output) = RunGame("--showcase", "--data-dir", Path.Combine(dir.FullName, "data"), "--width", "1280", "--height", "720", "--frames", "3", "--screenshot", png);
            Assert.True(code == 0, $"exit code {code}:\n{output}");
            Assert.True(File.Exists(png), output);

            var image = Raylib.LoadImage(png);
            try
            {
                Assert.Equal(1280, image.Width);
                Assert.Equal(720, image.Height);
                var colours = new HashSet<int>();
                long redX = 0, redN = 0, blueX = 0, blueN = 0;
                int sky = 0, ground = 0, samples = 0;
                for (var y = 0; y < image.Height; y += 4)
                    for (var x = 0; x < image.Width; x += 4)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        colours.Add(c.R << 16 | c.G << 8 | c.B);
                        samples++;
                        if (c.B > 150 && c.B > c.R + 40 && c.B > c.G && y < image.Height / 3) sky++;
                        if (c.G > c.R && c.G > c.B + 20 && y > image.Height / 2) ground++;
                        if (c.R > 180 && c.G < 60 && c.B < 60) { redX += x; redN++; }
                        if (c.B > 180 && c.R < 60 && c.G < 90) { blueX += x; blueN++; }
                    }
                Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours");
                Assert.True(sky > samples / 20, $"sky pixels {sky} of {samples}");
                Assert.True(ground > samples / 10, $"ground pixels {ground} of {samples}");
                Assert.True(redN > 50 && blueN > 50, $"markers: red {redN}, blue {blueN}");
                Assert.True(redX / redN > blueX / blueN, "the +X marker must appear to the right of the -X marker");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Without_a_display_the_window_mode_explains_itself_and_exits_3()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "trail-drive.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(Path.GetTempPath(), "smoke-nodisplay-" + Environment.ProcessId));
        psi.Environment["DISPLAY"] = "";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit(60_000);
        Assert.Equal(3, p.ExitCode);
        Assert.Contains("xvfb-run", err);
        Assert.Contains("--headless", err);
    }
}

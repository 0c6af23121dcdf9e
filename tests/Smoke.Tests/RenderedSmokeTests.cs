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
        // A virtual display that could not be reached says nothing of the game, so it is tried again.
        for (var attempt = 1; ; attempt++)
        {
            var result = RunGameOnce(args);
            if (attempt == 3 || HasDisplay || !result.Output.Contains("Failed to open display", StringComparison.Ordinal)) return result;
        }
    }

    private static (int Code, string Output) RunGameOnce(string[] args) =>
        RunUnderDisplay(["dotnet", Path.Combine(AppContext.BaseDirectory, "trail-drive.dll"), .. args]);

    /// <summary>Runs a command on the display, or under xvfb-run when there is none, and returns its exit code and output.</summary>
    private static (int Code, string Output) RunUnderDisplay(params string[] command)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (HasDisplay)
        {
            psi.FileName = command[0];
        }
        else
        {
            psi.FileName = XvfbRun!;
            // -a searches upwards from -n for a free display; a random start keeps parallel runs apart.
            // -noreset: the game's display probe connects and leaves before the window opens, and a
            // server that resets when its last client leaves can refuse the window meanwhile.
            foreach (var a in new[] { "-a", "-n", Random.Shared.Next(200, 5000).ToString(), "-s", "-screen 0 1280x720x24 -noreset", command[0] }) psi.ArgumentList.Add(a);
        }
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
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

    /// <summary>
    /// <paramref name="frames"/> frames of the showcase at 1280×720 (after three the camera still
    /// stands at its start, looking along +Z), handed to <paramref name="check"/> as a picture.
    /// </summary>
    private static void WithShowcasePicture(Action<Image> check, int frames = 3)
    {
        var dir = Directory.CreateTempSubdirectory("smoke-");
        try
        {
            var png = Path.Combine(dir.FullName, "showcase.png");
            var (code, output) = RunGame("--showcase", "--data-dir", Path.Combine(dir.FullName, "data"), "--width", "1280", "--height", "720", "--frames", frames.ToString(), "--screenshot", png);
            Assert.True(code == 0, $"exit code {code}:\n{output}");
            Assert.True(File.Exists(png), output);

            var image = Raylib.LoadImage(png);
            try
            {
                Assert.Equal(1280, image.Width);
                Assert.Equal(720, image.Height);
                check(image);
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

    [NeedsDisplayFact]
    public void The_showcase_renders_sky_ground_ui_and_keeps_plus_x_on_the_right() => WithShowcasePicture(image =>
    {
        var colours = new HashSet<int>();
        long redX = 0, redN = 0, blueX = 0, blueN = 0;
        int sky = 0, skyTop = 0, ground = 0, samples = 0;
        for (var y = 0; y < image.Height; y += 4)
            for (var x = 0; x < image.Width; x += 4)
            {
                var c = Raylib.GetImageColor(image, x, y);
                colours.Add(c.R << 16 | c.G << 8 | c.B);
                samples++;
                if (c.B > 150 && c.B > c.R + 40 && c.B > c.G && y < image.Height / 3) sky++;
                // The gradient's deep blue at the top, which the cleared fog colour (R 179) is not.
                if (c.R < 120 && c.B > 190 && y < image.Height / 10) skyTop++;
                if (c.G > c.R && c.G > c.B + 20 && y > image.Height / 2) ground++;
                if (c.R > 180 && c.G < 60 && c.B < 60) { redX += x; redN++; }
                if (c.B > 180 && c.R < 60 && c.G < 90) { blueX += x; blueN++; }
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours");
        Assert.True(sky > samples / 20, $"sky pixels {sky} of {samples}");
        Assert.True(skyTop > samples / 40, $"only {skyTop} of {samples} pixels in the top tenth have the sky's top colour");
        Assert.True(ground > samples / 10, $"ground pixels {ground} of {samples}");
        Assert.True(redN > 50 && blueN > 50, $"markers: red {redN}, blue {blueN}");
        Assert.True(redX / redN > blueX / blueN, "the +X marker must appear to the right of the -X marker");
    });

    /// <summary>
    /// The showcase's half-opaque yellow body (a box with a second box inside it, one material)
    /// floats against the sky in the upper middle of the picture. Over the blue sky one layer of it
    /// leaves blue at about half the sky's (red and green well up); a second layer (its inner box seen through the outer
    /// one) would leave a quarter, and a sky drawn over it would leave none of it.
    /// </summary>
    [NeedsDisplayFact]
    public void A_see_through_body_shows_over_the_sky_as_one_layer() => WithShowcasePicture(image =>
    {
        int tinted = 0, doubled = 0;
        for (var y = 40; y < image.Height / 2; y++)
            for (var x = image.Width / 2 - 160; x < image.Width / 2 + 160; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.R < 170 || c.G < 200 || c.B > 160) continue; // sky, trees, hills
                tinted++;
                if (c.B < 85) doubled++;
            }
        Assert.True(tinted > 1500, $"only {tinted} pixels of the see-through body over the sky");
        Assert.True(doubled == 0, $"{doubled} of {tinted} body pixels show two layers of tint");
    });

    /// <summary>The showcase camera travels with game time: pictures repeat only if each frame is the same step of it.</summary>
    [NeedsDisplayFact]
    public void A_picture_after_a_number_of_frames_is_the_same_on_every_run()
    {
        byte[] Pixels()
        {
            byte[]? pixels = null;
            WithShowcasePicture(image =>
            {
                pixels = new byte[image.Width * image.Height * 3];
                var i = 0;
                for (var y = 0; y < image.Height; y++)
                    for (var x = 0; x < image.Width; x++)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        (pixels[i], pixels[i + 1], pixels[i + 2]) = (c.R, c.G, c.B);
                        i += 3;
                    }
            }, frames: 90);
            return pixels!;
        }
        var first = Pixels();
        var second = Pixels();
        var differing = 0;
        for (var i = 0; i < first.Length; i += 3)
            if (first[i] != second[i] || first[i + 1] != second[i + 1] || first[i + 2] != second[i + 2]) differing++;
        Assert.True(differing == 0, $"{differing} pixels differ between two runs of 90 frames");
    }

    public static string? Xdotool => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// xdotool's click sends the press and the release back to back, so both reach the window in
    /// one poll: a backend that only polls how the button stands sees no click at all. The first
    /// launch (offline, so no ad covers it) shows the privacy dialog, whose YES stands at
    /// (520, 548) in a 1280×720 window.
    /// </summary>
    [NeedsDisplayFact]
    public void A_click_whose_press_and_release_arrive_in_one_frame_presses_the_button()
    {
        if (Xdotool is null) return; // nothing can click without it
        var dir = Directory.CreateTempSubdirectory("smoke-click-");
        try
        {
            var log = Path.Combine(dir.FullName, "game.log");
            var dll = Path.Combine(AppContext.BaseDirectory, "trail-drive.dll");
            // The window is up once the first scene has drawn a second or so.
            var script = $"""
                dotnet '{dll}' --data-dir '{Path.Combine(dir.FullName, "data")}' --offline --width 1280 --height 720 --quit-after 8 --log-stdout > '{log}' 2>&1 &
                game=$!
                for i in $(seq 1 300); do grep -q 'Scene loaded: Startup' '{log}' 2>/dev/null && break; sleep 0.1; done
                sleep 1.5
                {Xdotool} mousemove 520 548 click 1
                wait $game
                """;
            var (code, output) = RunUnderDisplay("sh", "-c", script);
            var lines = File.Exists(log) ? File.ReadAllText(log) : "";
            Assert.True(code == 0, $"exit code {code}:\n{output}\n{lines}");
            Assert.Contains("PrivacyPolicy_Press_Yes", lines);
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

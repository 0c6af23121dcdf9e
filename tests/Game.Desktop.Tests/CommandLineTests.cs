/*
 * Checks how launch options are read and how bad ones end the program. The first tests call
 * CommandLine.Parse directly and look at the parsed options or at the message of the
 * CommandLineException it throws. The last two go through the program itself, one as a child
 * process and one by invoking the entry point in this process, and expect exit code 2.
 */
using Game.Desktop;

namespace Game.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// With only two numbers the vehicle comes out as 0, so "0:1" parses to (0, 1, 0). The trailing
    /// --autopilot shows that --start consumes exactly one value.
    /// </summary>
    [Theory]
    [InlineData("0:1", 0, 1, 0)]
    [InlineData("1:9:4", 1, 9, 4)]
    public void Start_takes_mode_level_and_an_optional_vehicle(string value, int mode, int level, int vehicle)
    {
        var o = CommandLine.Parse(["--start", value, "--autopilot"]);
        Assert.Equal((mode, level, vehicle), o.Start);
        Assert.True(o.Autopilot);
    }

    /// <summary>
    /// The word after --autopilot is optional, so a following "--fast" has to be left as an option
    /// of its own: that case gives (true, false), not an error.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autopilot" }, true, false)]
    [InlineData(new[] { "--autopilot", "idle", "--fast" }, true, true)]
    [InlineData(new[] { "--autopilot", "--fast" }, true, false)]
    [InlineData(new[] { "--fast" }, false, false)]
    public void Autopilot_takes_an_optional_idle(string[] args, bool autopilot, bool idle)
    {
        var o = CommandLine.Parse(args);
        Assert.Equal((autopilot, idle), (o.Autopilot, o.AutopilotIdle));
    }

    [Fact]
    public void Autopilot_refuses_any_other_word() =>
        Assert.Contains("'idle' or nothing", Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--autopilot", "idel"])).Message);

    [Theory]
    [InlineData("0")]
    [InlineData("0:1:2:3")]
    [InlineData("a:1")]
    [InlineData("-1:2")]
    public void A_bad_start_is_refused_with_what_it_needs(string value) =>
        Assert.Contains("MODE:LEVEL", Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--start", value])).Message);

    /// <summary>
    /// Several values sit just past a limit: 16385 is one above the accepted width, 99999999999
    /// overflows 32 bits, and 1e39 exceeds the largest float (about 3.4e38). Others are number
    /// styles that are refused, such as hexadecimal, a decimal comma or a unit suffix.
    /// </summary>
    [Theory]
    [InlineData("--seed", "abc")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--seed", "0x10")]
    [InlineData("--seed", "")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--quit-after", "NaN")]
    [InlineData("--quit-after", "Infinity")]
    [InlineData("--quit-after", "1e39")]
    [InlineData("--quit-after", "1,5")]
    [InlineData("--quit-after", "ten")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "2.0")]
    [InlineData("--width", "0")]
    [InlineData("--width", "16385")]
    [InlineData("--height", "720px")]
    [InlineData("--height", "99999999999")]
    [InlineData("--monkey", "0")]
    [InlineData("--monkey", "many")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "  ")]
    [InlineData("--replay", "a\0b")]
    [InlineData("--screenshot", "")]
    public void A_malformed_or_out_of_range_value_is_refused_naming_the_option_and_the_value(string flag, string value)
    {
        var message = Assert.Throws<CommandLineException>(() => CommandLine.Parse([flag, value])).Message;
        Assert.StartsWith(flag + " needs ", message);
        Assert.Contains($"'{value}'", message);
    }

    /// <summary>
    /// There is no assertion because the test passes as long as Parse does not throw.
    /// </summary>
    [Theory]
    [InlineData("--seed", "-7")]
    [InlineData("--quit-after", "0")]
    [InlineData("--quit-after", "2.5e3")]
    [InlineData("--width", "16384")]
    public void Numbers_at_the_edges_of_their_range_are_taken(string flag, string value) => CommandLine.Parse([flag, value]);

    [Fact]
    public void The_program_exits_with_2_and_says_why_for_a_bad_number()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "trail-drive.dll");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { program, "--headless", "--seed", "twelve" }) start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Standard error is read to its end before waiting, because a child blocked on a full pipe
        // would not exit.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("--seed needs a whole number, not 'twelve'", error);
    }

    [Theory]
    [InlineData("--start", "2:10")]
    [InlineData("--start", "0:0:99")]
    [InlineData("--start", "9:9")]
    [InlineData("--view-level", "9:9")]
    [InlineData("--view-level", "0:0:12")]
    [InlineData("--view-level", "0:0:0:3")]
    public void The_program_refuses_a_run_the_game_does_not_have_with_exit_code_2(string option, string value)
    {
        var dir = Path.Combine(Path.GetTempPath(), "launch-check-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var main = typeof(CommandLine).Assembly.EntryPoint!;
            // The string array is wrapped in an object array so that reflection passes it as
            // Main's single parameter instead of spreading it over several.
            var code = main.Invoke(null, new object[] { new[] { "--data-dir", dir, "--headless", "--fast", "--quit-after", "0", option, value } });
            Assert.Equal(2, code);
        }
        finally
        {
            // DirectoryNotFoundException is an IOException, so a run refused before it created the
            // folder does not fail here.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

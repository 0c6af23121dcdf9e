/*
 * Checks how the engine log rotates its files between launches and when it writes its header line.
 * Each test writes real files to a temporary folder and reads them back. A log given a LogHeader
 * begins a new file, while one without it appends; with headerToFollow the lines are held until
 * CompleteHeader or an error.
 */
using Engine.Logging;

namespace Engine.Tests.Logging;

public class EngineLogFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "logs-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Log() is the current file "game.log"; Log(2) is the older "game.2.log".
    /// </summary>
    private string Log(int n = 0) => Path.Combine(_dir, n == 0 ? "game.log" : $"game.{n}.log");

    [Fact]
    public void A_launch_starts_a_new_file_and_keeps_the_five_before_it()
    {
        Directory.CreateDirectory(_dir);
        // Fills the current file and every kept slot, so one file too many exists once the new
        // launch begins.
        for (var n = 0; n <= EngineLog.KeptLogs; n++) File.WriteAllText(Log(n), $"launch {n}\n");

        using (var log = new EngineLog(null, Log(), new LogHeader("game", "1.2.3", _dir), headerToFollow: false))
            log.Write(LogLevel.Info, "this launch");
        // A second runtime of the same process (the monkey's relaunch) adds to this launch's file.
        using (var again = new EngineLog(null, Log()))
            again.Write(LogLevel.Info, "relaunched");

        var lines = File.ReadAllLines(Log());
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO  game 1\.2\.3 \| .+ \| GL none \| window none \| data folder ", lines[0]);
        Assert.EndsWith("this launch", lines[1]);
        Assert.EndsWith("relaunched", lines[2]);
        // Everything moved up one slot: "launch 0" is now in game.1.log, and the text of the last
        // slot is gone.
        for (var n = 1; n <= EngineLog.KeptLogs; n++) Assert.Equal($"launch {n - 1}", File.ReadAllText(Log(n)).Trim());
        Assert.False(File.Exists(Log(EngineLog.KeptLogs + 1)));
    }

    [Fact]
    public void Lines_before_the_window_opens_wait_for_the_header_and_an_error_does_not()
    {
        var console = new StringWriter();
        using (var log = new EngineLog(console, Log(), new LogHeader("game", "1.0.0", _dir), headerToFollow: true))
        {
            log.Write(LogLevel.Info, "early");
            // The file already exists but is empty, while the console has received the line at
            // once.
            Assert.Equal("", File.ReadAllText(Log()));
            Assert.Contains("early", console.ToString());
            log.CompleteHeader("TestGL, 4.5", "800x600");
            log.Write(LogLevel.Info, "late");
        }
        var lines = File.ReadAllLines(Log());
        Assert.Contains("| GL TestGL, 4.5 | window 800x600 |", lines[0]);
        // "INFO  " is six characters long, so skipping them leaves the bare message without time
        // and level.
        Assert.Equal(new[] { "early", "late" }, lines[1..].Select(l => l[(l.IndexOf("INFO  ", StringComparison.Ordinal) + 6)..]));

        var crashDir = Path.Combine(_dir, "crash");
        var crash = new EngineLog(null, Path.Combine(crashDir, "game.log"), new LogHeader("game", "1.0.0", _dir), headerToFollow: true);
        crash.Write(LogLevel.Error, "about to fail");
        // Read before Dispose, which proves that the error reached the disk without the log being
        // closed.
        var written = File.ReadAllLines(Path.Combine(crashDir, "game.log"));
        Assert.Contains("| GL none |", written[0]);
        Assert.EndsWith("about to fail", written[1]);
        crash.Dispose();
    }
}

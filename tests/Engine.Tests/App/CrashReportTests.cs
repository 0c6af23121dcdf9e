/*
 * Starts a child process that dies of an unhandled exception, then checks the report it leaves in
 * a temporary data folder: its name, its contents and the log lines it carries. Marking the report
 * announced comes last, since that hides it from the lookup.
 */
using Engine.App;
using Engine.Tests.Storage;

namespace Engine.Tests.App;

public class CrashReportTests
{
    [Fact]
    public void An_exception_no_code_catches_on_another_thread_leaves_a_report_until_it_is_announced()
    {
        using var folder = new StoreFolder();
        using (var child = Probe.Start("crash", folder.Path))
        {
            Assert.True(child.Process.WaitForExit(30_000));
            Assert.NotEqual(0, child.Process.ExitCode);
        }

        var report = Assert.Single(Directory.GetFiles(CrashReports.Folder(folder.Path), CrashReports.Prefix + "*.txt"));
        Assert.Matches(@"crash-\d{8}-\d{6}\.txt$", report);
        var text = File.ReadAllText(report);
        Assert.Contains("Version: 9.8.7", text);
        Assert.Contains("System: ", text);
        Assert.Contains("Renderer: none (no window)", text);
        // The last 200 lines of the log, no more.
        Assert.Contains("line 249", text);
        Assert.Contains("line 50\n", text.Replace("\r", ""));
        Assert.DoesNotContain("line 49\n", text.Replace("\r", ""));
        Assert.Contains("System.InvalidOperationException: the probe's own failure", text);

        // Asked twice because looking must not itself mark the report.
        Assert.Equal(report, CrashReports.FindUnannounced(folder.Path));
        Assert.Equal(report, CrashReports.FindUnannounced(folder.Path));
        CrashReports.MarkAnnounced(report);
        Assert.Null(CrashReports.FindUnannounced(folder.Path));
    }
}

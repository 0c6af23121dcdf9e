using System.Net;
using Game.analytics;
using Game.Tests.ads;
using Services.Connectivity;

namespace Game.Tests.analytics;

public class AnalyticsHandlerTests
{
    /// <summary>A local web server that answers every GET with one status code.</summary>
    private sealed class Answering : IDisposable
    {
        private readonly HttpListener _listener = new();

        public Answering(int status)
        {
            Port = FreePort();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            _listener.Start();
            // Its own thread, not the pool's: with the other test classes blocking pool threads, an
            // answer queued on the pool came after the probe's timeout.
            new Thread(() =>
            {
                while (_listener.IsListening)
                {
                    try
                    {
                        var ctx = _listener.GetContext();
                        ctx.Response.StatusCode = status;
                        if (status == 301) ctx.Response.RedirectLocation = $"http://127.0.0.1:{Port}/elsewhere";
                        ctx.Response.Close();
                    }
                    catch (Exception)
                    {
                        // A thread's unhandled exception would end the test run; a failed answer is
                        // the probe's to report.
                        if (!_listener.IsListening) return;
                    }
                }
            })
            { IsBackground = true }.Start();
        }

        public int Port { get; }
        public string Address => $"http://127.0.0.1:{Port}/";

        private static int FreePort()
        {
            var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            l.Start();
            var port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }

        public void Dispose() => _listener.Close();
    }

    /// <summary>These cases are about what an answer means, not how fast it comes: an upper bound for loaded machines.</summary>
    private static readonly TimeSpan AnswerBound = TimeSpan.FromSeconds(30);

    /// <summary>Steps frames, in real time, until the handler's probe has answered (an upper bound, for loaded machines).</summary>
    private static void WaitForProbe(AdsFixture f, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < AnswerBound + TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
            f.Session.StepFrames(1);
        }
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(204, false)]
    [InlineData(301, false)]
    [InlineData(503, false)]
    public async Task Only_a_200_answer_counts_as_reaching_the_internet(int status, bool reached)
    {
        using var server = new Answering(status);
        using var probe = new HttpConnectivityProbe(server.Address, AnswerBound);
        Assert.Equal(reached, await probe.ProbeAsync());
    }

    [Fact]
    public async Task A_probe_of_an_address_nobody_answers_reports_false_and_a_bad_address_is_never_requested()
    {
        using var silent = new HttpConnectivityProbe("http://127.0.0.1:9/", TimeSpan.FromSeconds(2));
        Assert.False(await silent.ProbeAsync());
        using var bad = new HttpConnectivityProbe("ftp://example.org/");
        Assert.False(bad.HasAddress);
        Assert.False(await bad.ProbeAsync());
    }

    [Fact]
    public void The_first_level_event_is_dropped_until_a_probe_has_answered_and_one_after_a_successful_probe_is_sent()
    {
        using var server = new Answering(200);
        using var f = new AdsFixture();
        f.Services.Probe = new HttpConnectivityProbe(server.Address, AnswerBound);
        f.WaitForTracking();
        var handler = AnalyticsHandler.instance!;
        handler.NetworkService = false; // as a fresh handler holds it: no probe of ours has answered yet

        handler.logLevelCompleted("3");
        f.Session.AssertNotLogged("Analytics: level_completed_3");
        WaitForProbe(f, () => handler.NetworkService);
        Assert.True(handler.NetworkService);

        handler.logLevelFailed("Career_Mode", "4");
        f.Session.AssertLogged("Analytics: level_Failed_Career_Mode_4");
        var names = f.Events().Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Contains("Mode_Failed_Career_ModeLevel_Failed_4", names);
        Assert.DoesNotContain("Level_completed_3", names);
    }

    private sealed class CountingProbe : IConnectivityProbe
    {
        public int Calls;
        public Task<bool> ProbeAsync(CancellationToken cancel = default)
        {
            Calls++;
            return Task.FromResult(false);
        }
    }

    [Fact]
    public void An_offline_game_sends_no_probe_and_sends_one_again_once_online()
    {
        using var f = new AdsFixture(online: false);
        var probe = new CountingProbe();
        f.Services.Probe = probe;
        var handler = AnalyticsHandler.instance!;

        handler.logLevelCompleted("3");
        f.Session.StepFrames(2);
        Assert.Equal(0, probe.Calls);
        f.Session.AssertNotLogged("Analytics: level_completed_3");

        f.SetOnline(true);
        handler.logLevelCompleted("4");
        Assert.Equal(1, probe.Calls);
    }
}

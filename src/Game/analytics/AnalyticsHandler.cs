using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.Timing;
using Game.platform;

namespace Game.analytics;

/// <summary>
/// Brings the analytics service up when its scene starts, keeps whether the last connectivity probe
/// reached the internet (<see cref="NetworkService"/>), and sends the six level events while it did.
/// The probe is a GET of the probe address on a worker thread that gives up within a few seconds;
/// a step routine waits for it, so no frame is ever held.
/// </summary>
public sealed class AnalyticsHandler : Component
{
    /// <summary>The handler that woke last, one per runtime (two runtimes side by side keep their own).</summary>
    public static AnalyticsHandler? instance
    {
        get => GameRuntime.Current.GetOrAddService<Latest>().Handler;
        set => GameRuntime.Current.GetOrAddService<Latest>().Handler = value;
    }

    private sealed class Latest
    {
        public AnalyticsHandler? Handler;
    }

    /// <summary>Result of the most recent completed probe; false until one has completed.</summary>
    public bool NetworkService;

    private int _checkStatus = -1;
    private volatile bool _checkAnswered;

    public override void OnCreated() => Runtime.GetOrAddService<Latest>().Handler = this;

    public override void OnDestroyed()
    {
        var latest = Runtime.GetOrAddService<Latest>();
        if (latest.Handler == this) latest.Handler = null;
    }

    public override void OnStart()
    {
        var analytics = GameServices.Of(Runtime)?.Analytics;
        if (analytics is not null && GameServices.IsOnline(Runtime))
        {
            analytics.CheckDependenciesAsync().ContinueWith(t =>
            {
                Volatile.Write(ref _checkStatus, t.IsCompletedSuccessfully ? t.Result : int.MinValue);
                _checkAnswered = true;
            }, TaskScheduler.Default);
        }
        CheckInternet();
    }

    public override void OnUpdate()
    {
        // The check answers on a worker thread; what it leads to happens here, on the main thread.
        if (!_checkAnswered) return;
        _checkAnswered = false;
        var analytics = GameServices.Of(Runtime)?.Analytics;
        var status = Volatile.Read(ref _checkStatus);
        if (status == 0 && analytics is not null)
        {
            analytics.ObtainDefaultInstance();
            analytics.SetCollectionEnabled(true);
        }
        else
        {
            Runtime.Log.Write(LogLevel.Error, $"Analytics: could not resolve all dependencies: status {status.ToString(CultureInfo.InvariantCulture)}");
        }
    }

    /// <summary>Starts a fresh probe and returns the result of the last one that completed.</summary>
    public bool CheckInternet()
    {
        var probe = GameServices.Of(Runtime)?.Probe;
        // Set offline (or started with --offline), the game sends nothing out, not even the probe.
        if (probe is not null && GameServices.IsOnline(Runtime)) StartRoutine(Probe(probe.ProbeAsync(), ok => NetworkService = ok));
        return NetworkService;
    }

    private static IEnumerator Probe(Task<bool> request, Action<bool> done)
    {
        yield return Wait.Until(() => request.IsCompleted);
        done(request.IsCompletedSuccessfully && request.Result);
    }

    public void logLevelStarted(string Mode) =>
        Send("Mode_started_" + Mode, "Analytics: level_started" + Mode);

    public void logLevelStarted(string Mode, string levelNo) =>
        Send("Mode_started_" + Mode + "level_started_" + levelNo, "Analytics: level_started" + Mode + "_" + levelNo);

    public void logLevelCompleted(string levelNo) =>
        Send("Level_completed_" + levelNo, "Analytics: level_completed_" + levelNo);

    public void logLevelCompleted(string Mode, string levelNo) =>
        Send("Mode_completed_" + Mode + "Level_completed_" + levelNo, "Analytics: level_completed_" + Mode + "_" + levelNo);

    public void logLevelFailed(int levelNo) =>
        Send("level_failed_" + levelNo.ToString(CultureInfo.InvariantCulture), "Analytics: level_failed_" + levelNo.ToString(CultureInfo.InvariantCulture));

    public void logLevelFailed(string Mode, string levelNo) =>
        Send("Mode_Failed_" + Mode + "Level_Failed_" + levelNo, "Analytics: level_Failed_" + Mode + "_" + levelNo);

    private void Send(string eventName, string logLine)
    {
        if (!CheckInternet()) return;
        try
        {
            GameServices.Of(Runtime)?.Analytics.LogEvent(eventName);
            Runtime.Log.Write(LogLevel.Info, logLine);
        }
        catch (Exception ex)
        {
            Runtime.Log.Write(LogLevel.Error, "Analytics: Error in Analytics: " + ex.Message);
        }
    }
}

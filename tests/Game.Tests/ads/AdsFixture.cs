using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.App;
using Engine.Core;
using Game.ads;
using Game.platform;
using Game.scenes;
using Services.Ads;
using TestKit;

namespace Game.Tests.ads;

/// <summary>
/// The real game headless, held in its first scene (the run is not loaded), with the local ad
/// network tuned fast: every format fills, loads in half a second, and the app-open ad never fills
/// unless a test asks. Online unless told otherwise; <c>consented</c> stores the privacy answer of
/// an earlier launch.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public const string InterstitialClose = "AdOverlay/Interstitial/CloseButton";
    public const string RewardedClose = "AdOverlay/RewardedVideo/CloseButton";

    public AdsFixture(bool online = true, Action<JsonObject>? settings = null, bool holdInFirstScene = true, GameLaunch? launch = null, bool consented = false)
    {
        Session = TestSession.Create(rt =>
        {
            var s = new JsonObject
            {
                ["localAdNetwork.initializeSeconds"] = 0.1,
                ["localAdNetwork.interstitialCloseAfterSeconds"] = 2,
                ["localAdNetwork.rewardedVideoSeconds"] = 5,
                ["localAdNetwork.appOpenCloseAfterSeconds"] = 0.5,
                ["localAdNetwork.appOpen.fillRate"] = 0,
            };
            foreach (var kind in new[] { "banner", "mrec", "interstitial", "rewarded", "appOpen" })
            {
                s[$"localAdNetwork.{kind}.loadDelaySeconds"] = 0.5;
                if (kind != "appOpen") s[$"localAdNetwork.{kind}.fillRate"] = 1;
            }
            settings?.Invoke(s);
            File.WriteAllText(Path.Combine(rt.DataDirectory!, GameSettings.FileName), s.ToJsonString());
            if (consented) rt.Store.SetInt(Game.core.Constants.UserConsent, 1);
            Game.Tests.menus.MenuFixture.DailyRewardTaken(rt);
            rt.App.ReachabilitySetting = online ? ReachabilitySetting.Online : ReachabilitySetting.Offline;
            GameSetup.Install(rt, launch ?? GameLaunch.Default);
        });
        Session.StepFrames(1);
        if (holdInFirstScene)
        {
            // Whichever carries the launch on (a run, or the splash and the menu) never starts.
            var startup = Session.Find("Startup");
            foreach (var next in new Engine.Core.Component?[] { startup.GetComponent<LaunchDirector>(), startup.GetComponent<Game.menus.SplashManager>() })
                if (next is not null) next.Enabled = false;
        }
    }

    public TestSession Session { get; }
    public GameRuntime Runtime => Session.Runtime;
    public AdsManager Manager => AdsManager.instance ?? throw new Xunit.Sdk.XunitException("No ad manager.");
    public GameServices Services => GameServices.Of(Runtime)!;
    public LocalAdNetwork Network => Services.Network;
    public string RecordsFolder => Path.Combine(Session.DataDirectory, GameServices.RecordsFolder);

    public void SetOnline(bool online) => Runtime.App.ReachabilitySetting = online ? ReachabilitySetting.Online : ReachabilitySetting.Offline;

    /// <summary>Runs until the condition holds; fails the test with the log's tail when it does not within the time.</summary>
    public void Until(Func<bool> condition, float seconds, string what)
    {
        if (!Session.RunUntil(condition, seconds)) throw new Xunit.Sdk.XunitException($"Not reached within {seconds} s: {what}.\n{Session.Tail()}");
    }

    /// <summary>The set-up after start: mediation initialised, and the interstitial and rewarded video ready.</summary>
    public void WaitForStartUp()
    {
        Until(() => Manager.IsInterstitialAdReady() && Manager.IsRewardedAdReady(), 5f, "interstitial and rewarded video ready");
    }

    /// <summary>Waits for the analytics check and the attribution start (2 s after the first frame).</summary>
    /// The check answers on a worker thread after a few real milliseconds, so frames wait for it in real time.
    public void WaitForTracking()
    {
        Session.AdvanceSeconds(2.1f);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!(Manager.dependencyStatus == 0 && Services.Analytics.CollectionEnabled) && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(2);
            Session.StepFrames(1);
        }
        Assert.True(Services.Analytics.CollectionEnabled, "analytics collection was not enabled.\n" + Session.Tail());
    }

    public static List<JsonElement> ReadLines(string path) =>
        !File.Exists(path) ? [] : File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    public List<JsonElement> Events() => ReadLines(Path.Combine(RecordsFolder, "events.jsonl"));
    public List<JsonElement> Attribution() => ReadLines(Path.Combine(RecordsFolder, "attribution.jsonl"));

    public void Dispose() => Session.Dispose();
}

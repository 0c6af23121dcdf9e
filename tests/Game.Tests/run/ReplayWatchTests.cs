using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Resources;
using Engine.Storage;
using Engine.UI;
using Game.ads;
using Game.hud;
using Game.platform;
using Game.run;
using TestKit;

namespace Game.Tests.run;

/// <summary>
/// The run just finished, watched from its complete panel: an autopilot run (career level 1 unless told) on a
/// real profile in the test's data folder, then the player's presses on the panels.
/// </summary>
public class ReplayWatchTests
{
    private const string Complete = "HUDCanvas/CompletePanel";
    private const string Watch = "ReplayWatchCanvas";
    private const string EndPanel = Watch + "/WatchEndPanel";

    private sealed class FinishedRun : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "game-test-watch-" + Guid.NewGuid().ToString("N")[..12]);

        public FinishedRun(int mode = 0, int level = 0, int vehicle = 0, Action<GameRuntime>? before = null)
        {
            Directory.CreateDirectory(_dir);
            Session = TestSession.Create(rt =>
                {
                    before?.Invoke(rt);
                    GameSetup.Install(rt, new GameLaunch { Start = (mode, level, vehicle), Autopilot = true });
                },
                contentDirectory: ResourceStore.LocateContentRoot(), profileIn: _dir);
            Assert.True(Session.RunUntil(() => RunReport.HasEnded(Session.Runtime), 300f), Session.Tail());
            var recorder = ReplayRecorder.Current!;
            (StartStep, FinishStep) = (recorder.StartStep, recorder.FinishStep);
            Assert.True(StartStep >= 0 && FinishStep > StartStep);
            PlayerStore = Session.Store;
            Profile = Session.Store.ReadAll();
            Files = DataFiles();
            Shown = Readouts();
            PlayEvents = PlayEventCount();
        }

        public TestSession Session { get; }
        public int StartStep { get; }
        public int FinishStep { get; }
        public IKeyValueStore PlayerStore { get; }
        public IReadOnlyList<StoredEntry> Profile { get; }
        public Dictionary<string, byte[]> Files { get; }
        public string[] Shown { get; }
        public int PlayEvents { get; }

        public ReplayWatchHud? Hud => Session.Runtime.Scenes.FindFirstOfType<ReplayWatchHud>();

        public LevelCompleteListner Panel() => Session.Find(Complete).GetComponent<LevelCompleteListner>()!;

        /// <summary>Every read-out of the complete panel: coins, time, best, medal.</summary>
        public string[] Readouts()
        {
            var times = Session.Find(Complete).GetComponent<RunTimeReadout>()!;
            var p = Panel();
            return [p.StuntrewardTxt!.Text, p.LevelrewardTxt!.Text, p.totalTxt!.Text, times.TimeTxt!.Text, times.BestTxt!.Text, times.MedalTxt!.Text];
        }

        // The log is the one file a session always adds to.
        public Dictionary<string, byte[]> DataFiles() =>
            Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories)
                .Where(f => !f.Contains(Path.DirectorySeparatorChar + "logs" + Path.DirectorySeparatorChar))
                .ToDictionary(f => Path.GetRelativePath(_dir, f), File.ReadAllBytes);

        public int PlayEventCount() => Session.LogEntries.Count(e => e.Message.StartsWith("Level_started_", StringComparison.Ordinal)
            || e.Message.StartsWith("Lvl_complete_", StringComparison.Ordinal) || e.Message.StartsWith("Lvl_Fail_", StringComparison.Ordinal));

        public void StartWatching()
        {
            Session.ClickButton(Complete + "/Panel/WatchReplayButton");
            Assert.True(Session.RunUntil(() => Hud is { } hud && hud.Recorder!.Frame > 2, 10f), Session.Tail());
        }

        /// <summary>The player's own profile is in use and holds exactly what it held when the run had paid; the data folder is as it was.</summary>
        public void AssertProfileUntouched()
        {
            Assert.Same(PlayerStore, Session.Runtime.Store);
            Assert.Equal(Profile, Session.Store.ReadAll());
            var now = DataFiles();
            Assert.Equal(Files.Keys.Order(), now.Keys.Order());
            foreach (var (file, bytes) in Files) Assert.True(bytes.AsSpan().SequenceEqual(now[file]), $"{file} changed");
        }

        public void Dispose()
        {
            Session.Dispose();
            try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 1)] // the challenge scene
    public void Watching_the_run_to_its_end_repeats_it_step_for_step_and_Back_shows_the_results_as_they_were_on_an_untouched_profile(int mode, int level, int vehicle)
    {
        using var run = new FinishedRun(mode, level, vehicle);
        run.StartWatching();
        var hud = run.Hud!;
        Assert.NotSame(run.PlayerStore, run.Session.Runtime.Store);
        Assert.StartsWith(ReplayWatchHud.Title, hud.ReplayTxt!.Text);

        Assert.True(run.Session.RunUntil(() => hud.Ended, 300f), run.Session.Tail());
        Assert.Equal((run.StartStep, run.FinishStep), (hud.Recorder!.StartStep, hud.Recorder.FinishStep));
        Assert.True(run.Session.Find(EndPanel).ActiveInHierarchy);
        Assert.False(run.Session.Find(Complete).ActiveInHierarchy, "the watched run opens no complete panel of its own");
        Assert.Equal("WatchAgainButton", FocusNavigator.Of(run.Session.Runtime).Focused?.Name);
        Assert.Equal(run.PlayEvents, run.PlayEventCount());

        // The end panel's way back, by pad.
        run.Session.TapPad(PadButton.East);
        run.Session.StepFrames(3);
        Assert.True(run.Session.Find(Complete).ActiveInHierarchy);
        Assert.Equal(run.Shown, run.Readouts());
        Assert.True(run.Panel().CountUpDone);
        Assert.False(run.Session.Find(Watch).ActiveInHierarchy);
        run.Session.AdvanceSeconds(5f);
        run.AssertProfileUntouched();
        Assert.Equal(run.PlayEvents, run.PlayEventCount());
    }

    [Fact]
    public void While_watching_C_and_the_pad_switch_cameras_the_free_camera_orbits_pause_holds_the_run_and_F11_is_kept()
    {
        using var run = new FinishedRun();
        run.StartWatching();
        var s = run.Session;
        var hud = run.Hud!;
        var names = hud.CameraNames;
        Assert.Equal(["CHASE", "BONNET", "WHEEL", "TOP", "FREE"], names);
        Assert.Equal("VehicleCamera", CameraRoot(Camera.ActiveIn(s.Runtime)!));

        s.TapKey(Key.C);
        Assert.Equal(("BONNET", "BonnetCamera"), (hud.CameraName, Camera.ActiveIn(s.Runtime)!.SceneObject.Name));
        s.TapPad(PadButton.Select);
        Assert.Equal(("WHEEL", "WheelCamera"), (hud.CameraName, Camera.ActiveIn(s.Runtime)!.SceneObject.Name));
        s.ClickButton(Watch + "/WatchHud/Toolbar/CameraButton");
        s.TapKey(Key.C);
        Assert.Equal("FREE CAMERA", hud.CameraTxt!.Text);
        Assert.Equal("WatchFreeCamera", CameraRoot(Camera.ActiveIn(s.Runtime)!));

        // Paused, the run stands still while the free camera still turns by drag and by key.
        s.TapKey(Key.Space);
        Assert.True(hud.Paused);
        var step = hud.Recorder!.Step;
        var free = hud.FreeCamera!;
        var look = free.m_LookAngle;
        s.Drag(new Vector2(900, 500), new Vector2(200, 0));
        Assert.NotEqual(look, free.m_LookAngle);
        look = free.m_LookAngle;
        s.HoldKey(Key.D);
        s.StepFrames(10);
        s.ReleaseKey(Key.D);
        Assert.True(free.m_LookAngle > look, "D turns the free camera on while paused");
        Assert.Equal(step, hud.Recorder.Step);
        s.TapPad(PadButton.Start);
        Assert.False(hud.Paused);
        s.StepFrames(5);
        Assert.True(hud.Recorder.Step > step);

        // F11 is the player's own doing, kept in their profile while the replay plays on its copy.
        s.Runtime.App.Fullscreen = true;
        s.StepFrames(2);
        Assert.Equal(1, run.PlayerStore.GetInt(Game.core.DisplayPrefs.FullscreenKey));

        // The camera chosen stays chosen for the next playback.
        s.TapKey(Key.R);
        Assert.True(s.RunUntil(() => run.Hud is { } again && !ReferenceEquals(again, hud) && again.Recorder!.Frame > 2, 10f), s.Tail());
        Assert.Equal("FREE", run.Hud!.CameraName);
    }

    [Fact]
    public void Esc_mid_playback_goes_back_to_the_results_and_the_panel_goes_on_from_there_with_the_player_s_profile()
    {
        using var run = new FinishedRun();
        run.StartWatching();
        var s = run.Session;
        s.AdvanceSeconds(4f);
        s.TapKey(Key.Escape);
        s.StepFrames(2);
        Assert.True(s.Find(Complete).ActiveInHierarchy);
        Assert.Equal(run.Shown, run.Readouts());
        // The rest of the replay is not played behind the panel.
        var vehicle = GameplayController.Instance.selectedVehicleController!;
        var at = vehicle.Transform.Position;
        s.AdvanceSeconds(3f);
        Assert.Equal(at, vehicle.Transform.Position);
        run.AssertProfileUntouched();

        // Next on the panel shown again moves on to the next level, kept in the player's profile.
        s.ClickButton(Complete + "/Panel/Buttons3/NextButton");
        Assert.True(s.RunUntil(() => ReplayRecorder.Current is { } r && r.Frame > 2 && s.Runtime.Scenes.FindFirstOfType<ReplayWatchHud>() is null, 10f), s.Tail());
        Assert.Same(run.PlayerStore, s.Runtime.Store);
        Assert.Equal(1, run.PlayerStore.GetInt(Game.core.Constants.lastselectedLevel));
    }

    [Fact]
    public void Home_from_the_watch_a_quit_and_closing_the_game_mid_watch_leave_the_player_s_profile_as_it_was_in_use_and_closed()
    {
        using (var run = new FinishedRun())
        {
            run.StartWatching();
            // The menu writes keys of its own as it opens: the profile is read as the watch scene goes.
            var checkedAtUnload = false;
            run.Session.Runtime.Scenes.SceneUnloaded += _ =>
            {
                run.AssertProfileUntouched();
                checkedAtUnload = true;
            };
            run.Session.ClickButton(Watch + "/WatchHud/Toolbar/HomeButton");
            Assert.True(run.Session.RunUntil(() => run.Session.Runtime.Scenes.ActiveScene.Name == Game.core.Constants.scene_Menu, 10f), run.Session.Tail());
            Assert.True(checkedAtUnload);
        }

        // A quit while Home's loading screen is up (the watch's own screen already gone): what the
        // program saves at its end goes to the player's profile.
        using (var leaving = new FinishedRun())
        {
            leaving.StartWatching();
            leaving.Session.ClickButton(Watch + "/WatchHud/Toolbar/HomeButton");
            leaving.Session.Runtime.RaiseApplicationQuit();
            Assert.Same(leaving.PlayerStore, leaving.Session.Runtime.Store);
        }

        // Closed without a quit (a crash of the window, the monkey's relaunch): the profile file is let go all the same.
        using var quitting = new FinishedRun();
        quitting.StartWatching();
        var dir = quitting.Session.DataDirectory;
        quitting.Session.Runtime.Dispose();
        var reopened = SqliteKeyValueStore.Open(dir, (_, _) => { });
        using var store = reopened.Store;
        Assert.Equal(StoreOpenOutcome.Opened, reopened.Outcome);
        Assert.Equal(quitting.Profile, store.ReadAll());
    }

    [Fact]
    public void Online_watching_a_run_taken_from_the_open_world_and_going_Home_from_it_shows_no_ad()
    {
        // Every interstitial fills within half a second; the autopilot's launch closes each one when it may.
        using var run = new FinishedRun(before: rt =>
        {
            File.WriteAllText(Path.Combine(rt.DataDirectory!, GameSettings.FileName),
                """{"localAdNetwork.initializeSeconds": 0.1, "localAdNetwork.interstitial.fillRate": 1, "localAdNetwork.interstitial.loadDelaySeconds": 0.5, "localAdNetwork.interstitialCloseAfterSeconds": 1}""");
            rt.App.ReachabilitySetting = Engine.App.ReachabilitySetting.Online;
            rt.Store.SetInt(Game.core.Constants.IsFreeMode, 1);
        });
        var s = run.Session;
        var network = GameServices.Of(s.Runtime)!.Network;
        var adShown = false;
        bool Watching(Func<bool> until) => s.RunUntil(() => { adShown |= network.OnScreen is not null; return until(); }, 300f);

        Assert.True(s.RunUntil(() => network.OnScreen is null && AdsManager.instance!.IsInterstitialAdReady(), 20f), s.Tail());
        run.StartWatching();
        Assert.True(Watching(() => run.Hud!.Ended), s.Tail());
        s.ClickButton(EndPanel + "/Panel/Buttons/HomeButton");
        Assert.True(Watching(() => s.Runtime.Scenes.ActiveScene.Name == Game.core.Constants.scenename_Mode3), s.Tail());
        Assert.False(adShown, "an ad showed while watching");
        // Ready all along: any request would have shown one.
        Assert.True(AdsManager.instance!.IsInterstitialAdReady());
    }

    private static string CameraRoot(Camera camera) => camera.Transform.Root.SceneObject.Name;
}

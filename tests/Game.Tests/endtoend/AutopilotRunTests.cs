/*
 * Plays whole runs of the game in simulated time and checks how each one ends, and checks which
 * start requests are accepted. Launch installs the game with mode, level and vehicle already
 * chosen. A run test then steps the session until RunReport.HasEnded, within a time limit, and
 * only afterwards reads the state, the result line, the HUD panels and the stored coins. Where the
 * autopilot is off, the test itself must confirm the objective and start the engine. The
 * validation test plays nothing and asks GameLaunch.Problem directly.
 */
using Engine.Resources;
using Game.core;
using Game.hud;
using Game.platform;
using Game.run;
using TestKit;

namespace Game.Tests.endtoend;

public class AutopilotRunTests
{
    private static TestSession Launch(int mode, int level, int vehicle, bool autopilot, bool idle = false) =>
        TestSession.Create(rt => GameSetup.Install(rt, new GameLaunch { Start = (mode, level, vehicle), Autopilot = autopilot, AutopilotIdle = idle }), contentDirectory: ResourceStore.LocateContentRoot());

    [Fact]
    public void The_autopilot_completes_the_low_fuel_level_of_career_mode()
    {
        using var s = Launch(0, 1, 0, autopilot: true);
        // A run that does not end in time fails here, with the tail of the log as the message,
        // before the later checks read a half-finished run.
        Assert.True(s.RunUntil(() => RunReport.HasEnded(s.Runtime), 200f), s.Tail());
        Assert.Equal(RunState.Completed, RunReport.State(s.Runtime));
        s.AssertLogged("Level_started_Mode_Career_Mode_Lvl_1");
        Assert.True(HUDListner.Instance.CompletePanel!.ActiveSelf);
        // The run ends once the count-up has shown the reward, which was paid when the panel opened.
        var panel = HUDListner.Instance.CompletePanel.GetComponent<LevelCompleteListner>()!;
        Assert.True(panel.CountUpDone);
        var line = RunReport.ResultLine(s.Runtime);
        // The pattern is anchored at both ends, so an extra or missing field fails it. Group 1
        // captures the coins for the range check, where 400 and 798 both still pass.
        var result = System.Text.RegularExpressions.Regex.Match(line, @"^RESULT state=Completed mode=0 level=1 time=\d+\.\d\d coins=(\d+) unlocked=1$");
        Assert.True(result.Success, line);
        Assert.InRange(int.Parse(result.Groups[1].Value), 400, 798);
        // This compares the whole stored balance with one reward, so it also fails if the reward
        // is paid twice.
        Assert.Equal(panel.coinsReward, s.Store.GetInt(Constants.Totalreward));
    }

    [Fact]
    public void The_idle_autopilot_starts_the_engine_declines_the_revive_and_ends_failed_with_the_consolation_paid()
    {
        using var s = Launch(4, 0, 0, autopilot: true, idle: true);
        var tank = Game.content.ContentSetup.LoadDescriptor(s.Runtime, 4, 0)!.Layout.Fuel;
        // The limit grows with the tank because the run lasts as long as its fuel: a tank of 100
        // would allow 100 * 1.1 + 20 = 130 s.
        Assert.True(s.RunUntil(() => RunReport.HasEnded(s.Runtime), tank * 1.1f + 20f), s.Tail());
        Assert.Matches(@"^RESULT state=Failed mode=4 level=0 time=\d+\.\d\d coins=100 unlocked=0$", RunReport.ResultLine(s.Runtime));
        Assert.True(HUDListner.Instance.FailPanel!.ActiveSelf);
        Assert.False(GameplayController.Instance.isRevived);
    }

    [Fact]
    public void A_challenge_level_is_played_in_its_own_scene_to_the_finish()
    {
        using var s = Launch(1, 0, 1, autopilot: true);
        Assert.True(s.RunUntil(() => RunReport.HasEnded(s.Runtime), 200f), s.Tail());
        Assert.Equal("ChallengeMode", s.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(RunState.Completed, RunReport.State(s.Runtime));
    }

    [Fact]
    public void A_driver_who_starts_the_engine_and_waits_runs_the_tank_dry_and_fails()
    {
        using var s = Launch(4, 0, 0, autopilot: false);
        // The clicks below need both conditions: the panel is showing and the loading screen is
        // gone. The pattern also counts a panel that is still null as not ready.
        Assert.True(s.RunUntil(() => HUDListner.Instance.objectivepanel is { ActiveInHierarchy: true } && Engine.Core.SceneObject.FindByPath("LoadingScreen") is null, 15f));
        s.ClickButton("HUDCanvas/Objective/OkButton");
        s.ClickButton("HUDCanvas/StartEngine");
        // One fuel unit burns a little over a second; give the whole tank plus a margin.
        var tank = Game.content.ContentSetup.LoadDescriptor(s.Runtime, 4, 0)!.Layout.Fuel;
        Assert.True(s.RunUntil(() => RunReport.HasEnded(s.Runtime), tank * 1.1f + 10f), s.Tail());
        Assert.Equal(RunState.Failed, RunReport.State(s.Runtime));
        Assert.True(HUDListner.Instance.FailPanel!.ActiveSelf);
        Assert.True(s.Find("HUDCanvas/PlayerHud/FuelEmpty").ActiveSelf);
        Assert.Equal("OUT OF FUEL", s.Find("HUDCanvas/FailPanel/Panel/Reason").GetComponent<Engine.UI.UiText>()!.Text);
    }

    [Fact]
    public void The_loading_screen_generates_the_level_and_vehicle_before_the_play_scene_is_built()
    {
        using var s = Launch(3, 9, 1, autopilot: true);
        var levelPath = LevelPaths.LevelTemplate(3, 9);
        var vehiclePath = LevelPaths.VehicleTemplate(1);
        // Null means the handler below never ran for the play scene; Assert.True fails on null
        // just as it does on false.
        bool? builtBeforeActivation = null;
        float? barAtActivation = null;
        s.Runtime.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name != "GamePlay") return;
            builtBeforeActivation = s.Runtime.Resources.IsTemplateBuilt(levelPath) && s.Runtime.Resources.IsTemplateBuilt(vehiclePath);
            // If no loader or bar exists at this moment the chain yields null, and null >= 1f is
            // false, so the bar check fails instead of passing unnoticed.
            barAtActivation = Engine.Core.SceneObject.FindFirstOfType<ScreenLoader>()?.Fillbar?.FillAmount;
        };
        Assert.True(s.RunUntil(() => GameplayController.Instance?.selectedVehicleController is not null, 30f), s.Tail());
        Assert.True(builtBeforeActivation);
        Assert.True(barAtActivation >= 1f, $"bar at {barAtActivation}");
        // The run's own hooks still placed a copy of the level under the manager and spawned the car.
        Assert.NotNull(s.Find("LevelsManager/Level"));
        // The template must stay untouched for further copies, so the car in play has to be a live
        // object that is not itself the template.
        Assert.True(GameplayController.Instance!.selectedVehicleObject is { IsTemplate: false, IsAlive: true });
    }
}

public class LaunchValidationTests
{
    /// <summary>
    /// A null problem marks a start that must be accepted. The rows sit on the limits: level 9 and
    /// vehicle 11 pass, while level 10 and vehicle 12 are refused.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, null)]
    [InlineData(5, 9, 11, null)]
    [InlineData(2, 0, 0, null)] // the open world: no level files, but its own scene
    [InlineData(2, 10, 0, "mode 2 has levels 0 to 9, not 10")]
    [InlineData(9, 9, 0, "there is no mode 9")]
    [InlineData(0, 10, 0, "levels 0 to 9, not 10")]
    [InlineData(0, 0, 99, "vehicles are 0 to 11, not 99")]
    [InlineData(0, 0, 12, "vehicles are 0 to 11, not 12")]
    public void A_start_is_checked_against_the_modes_levels_and_vehicles_of_the_build(int mode, int level, int vehicle, string? problem)
    {
        using var s = TestSession.Create(GameSetup.Install, contentDirectory: ResourceStore.LocateContentRoot());
        var found = GameLaunch.Problem(s.Runtime, mode, level, vehicle);
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }
}

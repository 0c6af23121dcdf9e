using Engine.Resources;
using Game.core;
using Game.Desktop;
using Game.hud;
using Game.platform;
using Game.run;
using TestKit;

namespace Game.Tests.endtoend;

public class AutopilotRunTests
{
    private static TestSession Launch(int mode, int level, int vehicle, bool autopilot) =>
        TestSession.Create(rt => GameSetup.Install(rt, new GameLaunch { Start = (mode, level, vehicle), Autopilot = autopilot }), contentDirectory: ResourceStore.LocateContentRoot());

    [Fact]
    public void The_autopilot_completes_the_low_fuel_level_of_career_mode()
    {
        using var s = Launch(0, 1, 0, autopilot: true);
        Assert.True(s.RunUntil(() => RunReport.HasEnded(s.Runtime), 200f), s.Tail());
        Assert.Equal(RunState.Completed, RunReport.State(s.Runtime));
        s.AssertLogged("Level_started_Mode_Career_Mode_Lvl_1");
        Assert.True(HUDListner.Instance.CompletePanel!.ActiveSelf);
        Assert.Matches(@"^RESULT state=Completed mode=0 level=1 time=\d+\.\d\d$", RunReport.ResultLine(s.Runtime));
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

    [Theory]
    [InlineData("0:1", 0, 1, 0)]
    [InlineData("1:9:4", 1, 9, 4)]
    public void Start_takes_mode_level_and_an_optional_vehicle(string value, int mode, int level, int vehicle)
    {
        var o = CommandLine.Parse(["--start", value, "--autopilot"]);
        Assert.Equal((mode, level, vehicle), o.Start);
        Assert.True(o.Autopilot);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("0:1:2:3")]
    [InlineData("a:1")]
    [InlineData("-1:2")]
    public void A_bad_start_is_refused_with_what_it_needs(string value) =>
        Assert.Contains("MODE:LEVEL", Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--start", value])).Message);

    [Fact]
    public void A_launch_without_start_plays_mode_0_level_0_vehicle_0_behind_the_loading_screen()
    {
        using var s = TestSession.Create(GameSetup.Install, contentDirectory: ResourceStore.LocateContentRoot());
        s.Store.SetInt(Constants.lastselectedLevel, 6);
        Assert.True(s.RunUntil(() => s.Runtime.Scenes.ActiveScene.Name == "Loading", 2f));
        Assert.Equal((0, 0, 0), (s.Store.GetInt(Constants.lastselectedMode), s.Store.GetInt(Constants.lastselectedLevel), s.Store.GetInt(Constants.LastSelectedVehicle)));
        Assert.True(s.RunUntil(() => s.Runtime.Scenes.ActiveScene.Name == "GamePlay", 10f));
        Assert.Equal(new[] { "Startup", "MainMenu", "Loading", "GamePlay", "ChallengeMode" }, s.Runtime.Scenes.Definitions.Select(d => d.Name));
    }
}

public class LaunchValidationTests
{
    [Theory]
    [InlineData(0, 0, 0, null)]
    [InlineData(5, 9, 11, null)]
    [InlineData(2, 0, 0, "there is no mode 2")]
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

    [Theory]
    [InlineData("--start", "2:0")]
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
            var code = main.Invoke(null, new object[] { new[] { "--data-dir", dir, "--headless", "--fast", "--quit-after", "0", option, value } });
            Assert.Equal(2, code);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

/*
 * Plays the run controller through a real game session and checks the state, HUD, vehicle and
 * stored values it leaves behind. Most tests build a RunFixture, start driving, call a run method
 * directly and then advance the session's time to just before and just after a deadline. A call
 * the present state doesn't allow is tested by its lack of effect: a panel that stays hidden or a
 * state that stays put. The path and level-data tests need no session, and the last test launches
 * the whole game to follow its fallbacks from scene to scene.
 */
using Game.core;
using Game.gameplay;
using Game.platform;
using Game.run;
using TestKit;

namespace Game.Tests.run;

public class RunControllerTests
{
    /// <summary>
    /// Timeline counted from LevelFinished: the banner comes on at 3 s, and at 8 s it goes off as
    /// the complete panel comes on. The checks fall at 2.9, 3.1, 7.9 and 8.2 s, close around both
    /// moments.
    /// </summary>
    [Fact]
    public void The_finish_sequence_brakes_shows_the_banner_after_3_s_for_5_s_then_the_complete_panel()
    {
        using var f = new RunFixture();
        f.StartDriving();
        f.Run.LevelFinished();
        // No frame is stepped between the finish call and the checks up to the fireworks, so all
        // these effects must happen inside the call itself, not in a later update.
        Assert.Equal(RunState.Finishing, f.Run.State);
        Assert.Equal(GameplayController.FinishDrag, f.Vehicle!.GetComponent<Engine.Physics.PhysicsBody>()!.Drag);
        Assert.False(f.Controller.CanControl);
        Assert.False(f.Session.Find("Car/" + GameplayController.AllAudioSourcesName).ActiveSelf);
        Assert.False(f.Hud.PlayerHudCanvas!.ActiveSelf);
        Assert.True(f.Run.levelhandler!.Fireworks!.ActiveSelf);

        f.Run.LevelFinished(); // a second finish contact does nothing
        f.Session.AdvanceSeconds(2.9f);
        Assert.False(f.Hud.ObjectiveClear!.ActiveSelf);
        f.Session.AdvanceSeconds(0.2f);
        Assert.True(f.Hud.ObjectiveClear.ActiveSelf);
        f.Session.AdvanceSeconds(4.8f);
        Assert.True(f.Hud.ObjectiveClear.ActiveSelf);
        Assert.False(f.Hud.CompletePanel!.ActiveSelf);
        f.Session.AdvanceSeconds(0.3f);
        Assert.False(f.Hud.ObjectiveClear.ActiveSelf);
        Assert.True(f.Hud.CompletePanel.ActiveSelf);
        Assert.Equal(RunState.Completed, f.Run.State);

        f.Run.LevelFailHandling(); // a fail trigger after completion does nothing
        Assert.False(f.Hud.FailPanel!.ActiveSelf);
        Assert.Equal(RunState.Completed, f.Run.State);
    }

    [Fact]
    public void Spawning_again_once_the_car_is_live_makes_no_second_car()
    {
        using var f = new RunFixture();
        var car = f.Vehicle;
        f.Run.SpawnVehicle();
        f.Session.StepFrames(1);
        Assert.Same(car, f.Vehicle);
        // Counts vehicle roots over all loaded scenes, because a stray second car would not show
        // through f.Vehicle, which could still return the first.
        Assert.Single(f.Session.Runtime.Scenes.LoadedScenes.SelectMany(s => s.Roots), r => r.GetComponent<Kits.Vehicles.VehicleController>() is not null);
    }

    [Fact]
    public void A_failure_during_the_finish_sequence_wins_and_the_later_completion_does_nothing()
    {
        using var f = new RunFixture();
        f.StartDriving();
        f.Run.LevelFinished();
        // One second in, the sequence is still waiting for its banner, so the failure arrives
        // while the completion is pending.
        f.Session.AdvanceSeconds(1f);
        f.Run.LevelFailHandling();
        Assert.True(f.Hud.FailPanel!.ActiveSelf);
        // This brings the time since the finish to 9 s, past the 8 s at which the complete panel
        // would have come up. Checking earlier would prove nothing about the pending completion.
        f.Session.AdvanceSeconds(8f);
        Assert.False(f.Hud.CompletePanel!.ActiveSelf);
        Assert.Equal(RunState.Failed, f.Run.State);
    }

    [Fact]
    public void Coins_completing_during_the_finish_show_the_panel_at_once_and_the_banner_still_runs()
    {
        using var f = new RunFixture();
        f.StartDriving();
        f.Run.LevelFinished();
        // Completion is called directly here, without the 8 s wait, and must show the panel in the
        // same call. The finish sequence keeps its own clock: the banner is seen at 3.1 s and is
        // gone at 8.1 s, and the sequence's end leaves the state Completed.
        f.Run.LevelCompleteHandling();
        Assert.True(f.Hud.CompletePanel!.ActiveSelf);
        f.Session.AdvanceSeconds(3.1f);
        Assert.True(f.Hud.ObjectiveClear!.ActiveSelf);
        f.Session.AdvanceSeconds(5f);
        Assert.False(f.Hud.ObjectiveClear.ActiveSelf);
        Assert.Equal(RunState.Completed, f.Run.State);
    }

    [Fact]
    public void A_delayed_failure_arrives_even_after_a_revive_and_a_revive_after_failure_does_nothing()
    {
        using var f = new RunFixture();
        f.Session.Store.SetInt(Constants.lastselectedLevel, 0);
        f.StartDriving();
        // The failure is due 2 s from here. The revive comes at 1 s and brings the HUD back but
        // leaves the countdown running, so at 2.1 s the run has failed all the same.
        f.Run.LevelFail_Delay(2f);
        Assert.Equal(RunState.Failing, f.Run.State);
        Assert.True(f.Hud.MissionFailtext!.ActiveSelf);
        Assert.False(f.Controller.CanControl);
        f.Run.LevelFinished(); // exclusive with the delayed failure
        // The fireworks are lit by an accepted finish, so their staying dark shows that this one
        // was turned down.
        Assert.False(f.Run.levelhandler!.Fireworks!.ActiveSelf);

        f.Session.AdvanceSeconds(1f);
        f.Run.RevivePlayer();
        Assert.True(f.Run.isRevived);
        Assert.True(f.Hud.PlayerHudCanvas!.ActiveSelf);
        f.Session.AssertLogged("Career_Mode_0");
        f.Session.AdvanceSeconds(1.1f);
        Assert.Equal(RunState.Failed, f.Run.State);
        Assert.True(f.Hud.FailPanel!.ActiveSelf);
        Assert.False(f.Hud.MissionFailtext.ActiveSelf);

        f.Run.RevivePlayer(); // after the failure: nothing, the HUD stays hidden behind the fail panel
        Assert.Equal(RunState.Failed, f.Run.State);
        Assert.False(f.Hud.PlayerHudCanvas.ActiveSelf);
    }

    [Fact]
    public void A_run_starts_with_the_level_event_quiet_music_and_the_level_lives()
    {
        // Lives and the mission statement are given values of their own, so the checks below can
        // only pass if the level data reached the run, the HUD counter and the objective text.
        using var f = new RunFixture(level: 3, data: new LevelsData { Lives = 5, Missionstatement = "Go." });
        f.Session.AssertLogged("Level_started_Mode_Career_Mode_Lvl_3");
        Assert.Equal(0.25f, f.Session.Store.GetFloat(Game.model.ProfileKeys.MusicVolume));
        Assert.Equal(5, f.Run.lives);
        Assert.Equal("5", f.Hud.totalLivesTxt!.Text);
        Assert.Equal("Go.", f.Session.Find("HUDCanvas/Objective/Description").GetComponent<Engine.UI.UiText>()!.Text);
        Assert.Equal(RunState.Spawned, f.Run.State);
        var spawn = f.Run.VehicleSpawnPoint!.Position;
        Assert.Equal((spawn.X, spawn.Z), (f.Position.X, f.Position.Z)); // placed there, settled on its springs
    }

    [Fact]
    public void The_reset_button_goes_back_to_the_last_checkpoint_and_shows_the_lives_unchanged()
    {
        using var f = new RunFixture();
        f.StartDriving();
        // The text is emptied first, so the "3" read below must have been written by the reset and
        // is not left over from the start of the run.
        f.Hud.totalLivesTxt!.Text = "";
        // Moves the car off the spawn point; without this the position check would pass even if
        // the reset moved nothing.
        f.PlaceAt(20f);
        f.Hud.OnPress_resetButton();
        Assert.Equal(f.Run.VehicleSpawnPoint!.Position, f.Position); // no checkpoint yet: the spawn point
        Assert.Equal("3", f.Hud.totalLivesTxt.Text);
        Assert.Equal(3, f.Run.lives);
    }

    [Fact]
    public void A_rainy_level_turns_the_rain_on_before_the_vehicle_spawns()
    {
        using var f = new RunFixture(rain: true);
        Assert.True(f.Run.Rain!.ActiveSelf);
        // Messages are listed in the order they were logged, so comparing two indexes compares
        // which came first.
        var rain = f.Session.LogEntries.Select(e => e.Message).ToList();
        Assert.True(rain.IndexOf("Path :Templates/Vehicles/0") < rain.IndexOf("SpawnVehicle"));
    }

    /// <summary>
    /// The mode goes into the folder name and the level is the last part, both without padding. The
    /// vehicle path depends on the vehicle index alone.
    /// </summary>
    [Theory]
    [InlineData(1, 9, 4, "Data/Levels_Mode1/9", "Templates/Levels_Mode1/9", "Templates/Vehicles/4")]
    [InlineData(0, 0, 0, "Data/Levels_Mode0/0", "Templates/Levels_Mode0/0", "Templates/Vehicles/0")]
    [InlineData(5, 10, 11, "Data/Levels_Mode5/10", "Templates/Levels_Mode5/10", "Templates/Vehicles/11")]
    public void Resource_paths_are_built_from_the_folder_constants(int mode, int level, int vehicle, string data, string template, string vehicleTemplate)
    {
        Assert.Equal(data, LevelPaths.LevelData(mode, level));
        Assert.Equal(template, LevelPaths.LevelTemplate(mode, level));
        Assert.Equal(vehicleTemplate, LevelPaths.VehicleTemplate(vehicle));
    }

    [Fact]
    public void Level_data_without_lives_gives_three()
    {
        // The JSON names neither Lives nor Hascutscene, so the 3 and the true must come from the
        // defaults of LevelsData, which deserializing leaves in place for absent properties.
        var data = System.Text.Json.JsonSerializer.Deserialize<LevelsData>("""{"Missionstatement":"x","layout":{}}""", Engine.Resources.ResourceStore.JsonOptions)!;
        Assert.Equal(3, data.Lives);
        Assert.True(data.Hascutscene);
    }

    [Fact]
    public void A_missing_level_plays_level_0_of_the_mode_and_a_mode_without_levels_returns_to_the_menu()
    {
        // Start gives the mode first and the level second, so this asks for level 42 of mode 0.
        // The session is disposed at the end of its block, before the second launch creates
        // another.
        using (var s = TestSession.Create(rt => GameSetup.Install(rt, new GameLaunch { Start = (0, 42, 0) }), contentDirectory: Engine.Resources.ResourceStore.LocateContentRoot()))
        {
            Assert.True(s.RunUntil(() => s.Runtime.Scenes.ActiveScene.Name == "GamePlay", 10f));
            s.StepFrames(3);
            s.AssertLoggedContaining("Level 42 of mode 0 has no level data or template; playing level 0 of mode 0 instead.");
            // The fallback is written to the store too, so the saved selection names the level
            // being played and not the missing 42.
            Assert.Equal(0, s.Store.GetInt(Constants.lastselectedLevel));
            Assert.True(s.RunUntil(() => GameplayController.Instance.selectedVehicleController is not null, 5f));
        }
        using (var s = TestSession.Create(rt => GameSetup.Install(rt, new GameLaunch { Start = (7, 0, 0) }), contentDirectory: Engine.Resources.ResourceStore.LocateContentRoot()))
        {
            Assert.True(s.RunUntil(() => s.Runtime.Scenes.ActiveScene.Name == "GamePlay", 10f));
            // The gameplay scene does load first and only then gives way to the menu, hence two
            // waits in this order.
            Assert.True(s.RunUntil(() => s.Runtime.Scenes.ActiveScene.Name == Constants.scene_Menu, 5f), s.Tail());
            s.AssertLoggedContaining("Mode 7 has no playable level");
        }
    }
}

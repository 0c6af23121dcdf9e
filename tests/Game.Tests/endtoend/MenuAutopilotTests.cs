/*
 * Lets the autopilot find its own way through the menus, with no start given, and checks where it
 * goes. Its route is read back from the "Menu autopilot: pressed" log entries, and its choices
 * from the last selected mode and level in the store. One test starts from a fresh profile; the
 * other seeds progress so that the first run is a mode's last level.
 */
using Engine.Core;
using Game.core;
using Game.run;
using Game.Tests.menus;
using TestKit;

namespace Game.Tests.endtoend;

public class MenuAutopilotTests
{
    [Fact]
    public void From_a_fresh_profile_it_answers_the_dialog_walks_the_menus_and_plays_the_chosen_run()
    {
        using var s = MenuFixture.Launch(autopilot: true);
        Assert.True(s.RunUntil(() => RunReport.HasEnded(s.Runtime), 240f), s.Tail());
        string[] presses =
        [
            "SplashCanvas/PrivacyPolicy/Panel/YESButton",
            "MenuCanvas/Screens/MainMenu/PlayButton",
            "MenuCanvas/Screens/ModeSelection/Modes/Mode0/Button",
            "MenuCanvas/Screens/LevelSelection/Levels/Level0/Button",
        ];
        var pressed = s.LogEntries.Select(e => e.Message).Where(m => m.StartsWith("Menu autopilot: pressed ", StringComparison.Ordinal)).Select(m => m["Menu autopilot: pressed ".Length..]).ToList();
        // Only the first four presses are compared, since the autopilot may press more buttons
        // once the run is over.
        Assert.Equal(presses, pressed.Take(presses.Length));
        Assert.Equal(1, s.Store.GetInt(Constants.UserConsent));
        Assert.Equal((0, 0), (s.Store.GetInt(Constants.lastselectedMode), s.Store.GetInt(Constants.lastselectedLevel)));
        Assert.DoesNotContain(s.LogEntries, e => e.Level >= Engine.Logging.LogLevel.Error);

        var lines = new StringWriter();
        var runs = new RunLines();
        runs.PrintEnded(s.Runtime, lines);
        runs.PrintEnded(s.Runtime, lines); // one line per run, however often it is asked
        Assert.StartsWith("RESULT state=Completed mode=0 level=0 ", Assert.Single(lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // The finished run has been printed, so none is open until the next level starts driving
        // below.
        Assert.False(runs.CurrentRunOpen(s.Runtime));

        // The complete panel offers Next: the next level of the mode follows.
        Assert.True(s.RunUntil(() => s.Store.GetInt(Constants.lastselectedLevel) == 1 && SceneObject.FindFirstOfType<GameplayController>() is { State: RunState.Driving }, 60f), s.Tail());
        Assert.True(runs.CurrentRunOpen(s.Runtime));
    }

    [Fact]
    public void After_a_mode_s_last_level_it_goes_home_and_on_to_the_next_open_mode()
    {
        using var s = TestKit.TestSession.Create(rt =>
        {
            rt.Store.SetInt(Constants.UserConsent, 1);
            // The mode's number is appended to the key, so this opens mode 0 up to level 9, its
            // last, and completing it leaves no next level to offer.
            rt.Store.SetInt(Constants.lastUnlockedLevel + "0", 9);
            Game.platform.GameSetup.Install(rt, new Game.platform.GameLaunch { Autopilot = true });
        }, contentDirectory: Engine.Resources.ResourceStore.LocateContentRoot());
        Assert.True(s.RunUntil(() => s.Runtime.Scenes.ActiveScene.Name == Constants.scenename_Mode2, 600f), s.Tail());
        // Stored modes count from 0 while the scene and unlock names count from 1, so mode 1 here
        // belongs to scenename_Mode2 and Mode2Unlock.
        Assert.Equal((1, 0), (s.Store.GetInt(Constants.lastselectedMode), s.Store.GetInt(Constants.lastselectedLevel)));
        s.AssertLogged("Lvl_complete_Mode_Career_Mode_Level_9");
        s.AssertLoggedContaining("Menu autopilot: pressed HUDCanvas/CompletePanel/Panel/Buttons2/HomeButton");
        Assert.Equal(1, s.Store.GetInt(Constants.Mode2Unlock)); // the progress rule opened the second mode on the way
    }
}

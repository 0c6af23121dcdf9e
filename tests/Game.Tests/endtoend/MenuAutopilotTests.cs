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
        Assert.True(s.RunUntil(() => SceneObject.FindFirstOfType<GameplayController>() is { State: RunState.Completed }, 240f), s.Tail());
        string[] presses =
        [
            "SplashCanvas/PrivacyPolicy/Panel/YESButton",
            "MenuCanvas/Screens/MainMenu/PlayButton",
            "MenuCanvas/Screens/ModeSelection/Modes/Mode0/Button",
            "MenuCanvas/Screens/LevelSelection/Levels/Level0/Button",
        ];
        var pressed = s.LogEntries.Select(e => e.Message).Where(m => m.StartsWith("Menu autopilot: pressed ", StringComparison.Ordinal)).Select(m => m["Menu autopilot: pressed ".Length..]).ToList();
        Assert.Equal(presses, pressed.Take(presses.Length));
        Assert.Equal(1, s.Store.GetInt(Constants.UserConsent));
        Assert.Equal((0, 0), (s.Store.GetInt(Constants.lastselectedMode), s.Store.GetInt(Constants.lastselectedLevel)));
        Assert.DoesNotContain(s.LogEntries, e => e.Level >= Engine.Logging.LogLevel.Error);

        var lines = new StringWriter();
        var runs = new RunLines();
        runs.PrintEnded(s.Runtime, lines);
        runs.PrintEnded(s.Runtime, lines); // one line per run, however often it is asked
        Assert.StartsWith("RESULT state=Completed mode=0 level=0 ", Assert.Single(lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.False(runs.CurrentRunOpen(s.Runtime));
    }
}

using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Resources;
using Game.core;
using Game.menus;
using Game.platform;
using Game.run;
using TestKit;

namespace Game.Tests.endtoend;

/// <summary>
/// The autopilot's unattended play through the menus, as the hour-long soak plays it, shortened: the
/// open world, then the last level of two modes, each left for the menu. Whatever a replaced scene
/// leaves behind in the runtime, a kit or the frame's systems keeps that whole scene reachable, and
/// the probe's count of such objects says so at every visit.
/// </summary>
public class SoakTests
{
    private static readonly Regex Line = new(@"^SOAK at=(?<at>\w+) .* leaked=(?<leaked>\d+) ", RegexOptions.Compiled);

    [Fact]
    public void Menus_runs_and_the_open_world_in_turn_leave_nothing_of_a_replaced_scene_reachable()
    {
        using var s = TestSession.Create(rt =>
        {
            rt.Store.SetInt(Constants.UserConsent, 1);
            rt.Store.SetInt(Constants.lastselectedMode, Mode_Selection.OpenWorldMode);
            rt.Store.SetInt(Constants.lastUnlockedLevel + "0", 9);
            rt.Store.SetInt(Constants.lastUnlockedLevel + "1", 9);
            GameSetup.Install(rt, new GameLaunch { Autopilot = true });
        }, contentDirectory: ResourceStore.LocateContentRoot());
        PrefsStore.SetBoolArray("ModesUnlocked", [true, true, true, false, false, false]);
        var probe = SoakProbe.Attach(s.Runtime);
        var runs = new RunLines();
        var results = new StringWriter();
        s.StepFrames(1);
        SceneObject.FindFirstOfType<MenuAutopilot>()!.OpenWorldSeconds = 10f;

        string[] Visits() => s.LogEntries.Select(e => Line.Match(e.Message)).Where(m => m.Success)
            .Select(m => $"{m.Groups["at"].Value}:{m.Groups["leaked"].Value}").ToArray();
        // Open world, home, career's last level, home, the second mode's last level, home.
        Assert.True(s.RunUntil(() =>
        {
            runs.PrintEnded(s.Runtime, results);
            return Visits().Count(v => v.StartsWith("menu:", StringComparison.Ordinal)) >= 4;
        }, 900f), s.Tail());

        var visits = Visits();
        Assert.True(visits.Count(v => v.StartsWith("run:", StringComparison.Ordinal)) >= 3, string.Join(" ", visits));
        Assert.All(visits, v => Assert.EndsWith(":0", v));
        s.AssertLogged("Scene loaded: " + Constants.scenename_Mode3);
        Assert.Equal(2, results.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.DoesNotContain(s.LogEntries, e => e.Level >= Engine.Logging.LogLevel.Error);
        Assert.Equal(0, probe.Last!.Leaked);
    }
}

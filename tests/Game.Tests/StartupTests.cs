/*
 * Installs the game into a headless session, steps two frames, then checks the active scene and
 * the startup log line.
 */
using Game.platform;
using TestKit;

namespace Game.Tests;

public class StartupTests
{
    [Fact]
    public void The_game_installs_and_runs_its_first_scene_headless()
    {
        using var s = TestSession.Create(GameSetup.Install);
        s.StepFrames(2);
        Assert.Equal(0, s.Runtime.Scenes.ActiveScene.BuildIndex);
        s.AssertLoggedContaining("started; data folder");
    }
}

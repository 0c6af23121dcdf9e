using System.Globalization;
using Engine.Resources;
using Game.platform;
using Game.run;
using TestKit;

namespace Game.Tests.endtoend;

/// <summary>
/// Two runtimes in one process keep apart: two autopilot runs of different levels and seeds end
/// exactly as each does alone, whether their frames interleave on one thread or run on two.
/// </summary>
public sealed class SideBySideRuntimeTests
{
    private static readonly (int Mode, int Level, int Vehicle, int Seed)[] Runs = [(0, 1, 0, 11), (1, 0, 4, 97)];
    private const float MaxSeconds = 420f;

    private static TestSession Start((int Mode, int Level, int Vehicle, int Seed) run) => TestSession.Create(
        rt => GameSetup.Install(rt, new GameLaunch { Start = (run.Mode, run.Level, run.Vehicle), Autopilot = true }),
        seed: run.Seed, contentDirectory: ResourceStore.LocateContentRoot());

    private static bool Done(TestSession s) => RunReport.HasEnded(s.Runtime) || s.Runtime.Clock.UnscaledTime >= MaxSeconds;

    /// <summary>The result line, the frame count and where the car stopped, to the millimetre.</summary>
    private static string Fingerprint(TestSession s)
    {
        var car = s.Runtime.Scenes.FindFirstOfType<GameplayController>()?.selectedVehicleController;
        var p = car?.Transform.Position ?? default;
        return string.Create(CultureInfo.InvariantCulture, $"{RunReport.ResultLine(s.Runtime)} frames={s.Runtime.Clock.FrameCount} car=({p.X:0.000},{p.Y:0.000},{p.Z:0.000})");
    }

    private static string RunAlone((int Mode, int Level, int Vehicle, int Seed) run)
    {
        using var s = Start(run);
        while (!Done(s)) s.StepFrames(1);
        return Fingerprint(s);
    }

    [Fact]
    public void Two_runs_side_by_side_end_as_each_does_alone()
    {
        var alone = Runs.Select(RunAlone).ToArray();
        Assert.All(alone, line => Assert.Contains("state=Completed", line));
        Assert.NotEqual(alone[0], alone[1]);

        // Interleaved on this thread: only the per-runtime state keeps them apart.
        var sessions = Runs.Select(Start).ToArray();
        try
        {
            while (!sessions.All(Done))
                foreach (var s in sessions)
                    if (!Done(s)) s.StepFrames(1);
            Assert.Equal(alone, sessions.Select(Fingerprint).ToArray());
        }
        finally
        {
            foreach (var s in sessions) s.Dispose();
        }

        // On two threads at once.
        var threaded = new string[Runs.Length];
        var threads = Runs.Select((run, i) => new Thread(() => threaded[i] = RunAlone(run))).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal(alone, threaded);
    }
}

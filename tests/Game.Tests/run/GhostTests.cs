using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Resources;
using Game.platform;
using Game.run;
using TestKit;

namespace Game.Tests.run;

public class GhostTests
{
    /// <summary>
    /// The split is run minus best over 60: 672 - 600 = 72 steps, or 1.2 s behind. The sign follows
    /// the rounded value, so 2 steps (0.03 s) read as level while 3 steps (0.05 s) become +0.1. The
    /// escapes are the minus and plus-minus signs.
    /// </summary>
    [Theory]
    [InlineData(672, 600, "+1.2 s")]
    [InlineData(552, 600, "\u22120.8 s")]
    [InlineData(600, 600, "\u00b10.0 s")]
    [InlineData(603, 600, "+0.1 s")]   // 0.05 s rounds away from level
    [InlineData(602, 600, "\u00b10.0 s")]
    public void The_checkpoint_split_says_how_far_behind_or_ahead_of_the_best_run(int run, int best, string shown) =>
        Assert.Equal(shown, GhostRun.Split(run, best));

    [Fact]
    public void The_ghost_is_where_the_best_run_was_at_the_same_time_since_its_engine_start()
    {
        var best = new Replay
        {
            GameVersion = "1", Mode = 0, Level = 0, Vehicle = 0, Seed = 1, StartStep = 100, FinishStep = 112,
            Track = [new TrackPoint(100, Vector3.Zero, Quaternion.Identity), new TrackPoint(106, new Vector3(6, 0, 0), Quaternion.Identity), new TrackPoint(112, new Vector3(6, 0, 12), Quaternion.Identity)],
        };
        // Times count in steps from StartStep; one before the start holds the ghost at the first
        // track point.
        Assert.Equal(Vector3.Zero, GhostRun.PlaceAt(best, -5f)!.Value.Position);
        // 3 steps in is step 103, halfway between the points at 100 and 106, hence x 3. Likewise 9
        // steps in is step 109, halfway along the second leg, hence z 6.
        Assert.Equal(new Vector3(3, 0, 0), GhostRun.PlaceAt(best, 3f)!.Value.Position);
        Assert.Equal(new Vector3(6, 0, 6), GhostRun.PlaceAt(best, 9f)!.Value.Position);
        // The run lasts 112 - 100 = 12 steps, so at 13 the ghost has no place any more.
        Assert.Null(GhostRun.PlaceAt(best, 13f));
    }

    private static TestSession Launch() =>
        TestSession.Create(rt => GameSetup.Install(rt, new GameLaunch { Start = (0, 0, 0), Autopilot = true }), contentDirectory: ResourceStore.LocateContentRoot());

    /// <summary>A ghost of radius 2 m straight ahead of the camera, the player's vehicle (where there is one) 9 m ahead.</summary>
    [Theory]
    [InlineData(0f, false, 0f)]     // the camera inside the ghost
    [InlineData(3f, false, 0f)]     // 1 m from its side
    [InlineData(4.5f, false, 0.5f)]
    [InlineData(6f, false, 1f)]     // 4 m from its side
    [InlineData(30f, false, 1f)]
    [InlineData(9f, true, 1f)]      // level with the player
    [InlineData(8f, true, 1f)]      // half its radius nearer than the player
    [InlineData(7f, true, 0.5f)]
    [InlineData(6f, true, 0f)]      // one and a half radii nearer: close behind the player, in front of the camera
    [InlineData(20f, true, 1f)]     // ahead of the player
    public void The_ghost_fades_out_near_the_camera_and_between_it_and_the_player(float ghostDistance, bool withPlayer, float opacity)
    {
        using var s = TestSession.Create();
        var camera = SceneObject.Create("Camera").AddComponent<Engine.Rendering.Camera>();
        var player = withPlayer ? new Vector3(0f, 0f, 9f) : (Vector3?)null;
        Assert.Equal(opacity, GhostRun.Opacity(camera, new Vector3(0f, 0f, ghostDistance), radius: 2f, player), 3);
        Assert.Equal(1f, GhostRun.Opacity(null, Vector3.Zero, 2f, player));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_best_runs_ghost_drives_beside_a_later_run_without_a_body_and_splits_at_checkpoints(bool settingOn)
    {
        byte[] bestBytes;
        using (var first = Launch())
        {
            Assert.True(first.RunUntil(() => ReplayRecorder.Current?.CheckpointSteps.Count > 0, 200f), first.Tail());
            Assert.Null(SceneObject.FindFirstOfType<GhostRun>());
            Assert.True(first.RunUntil(() => RunReport.HasEnded(first.Runtime), 200f), first.Tail());
            bestBytes = File.ReadAllBytes(ReplayLibrary.BestPath(first.Runtime, 0, 0));
        }
        var best = ReplayFile.Read(new MemoryStream(bestBytes));

        using var second = Launch();
        if (!settingOn) second.Store.SetInt(GhostRun.SettingKey, 0);
        Directory.CreateDirectory(ReplayLibrary.Folder(second.Runtime));
        File.WriteAllBytes(ReplayLibrary.BestPath(second.Runtime, 0, 0), bestBytes);
        Assert.True(second.RunUntil(() => ReplayRecorder.Current?.CheckpointSteps.Count > 0, 200f), second.Tail());
        second.StepFrames(1);
        if (!settingOn)
        {
            Assert.Null(SceneObject.FindFirstOfType<GhostRun>());
            return;
        }
        var ghost = second.Find("Ghost");
        Assert.True(ghost.ActiveSelf);
        Assert.Empty(ghost.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(ghost.GetComponentsInChildren<PhysicsBody>(includeInactive: true));
        // One even tint: no part keeps the vehicle's paint in its vertex colours.
        var parts = ghost.GetComponentsInChildren<Engine.Rendering.MeshRenderer>();
        Assert.NotEmpty(parts);
        Assert.All(parts, r => Assert.Null(r.Mesh!.Colors));
        Assert.Contains(GameplayController.Instance.selectedVehicleObject!.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(), r => r.Mesh!.Colors is not null);
        // The same seed and inputs drive the same run: the ghost keeps pace within a step's travel.
        var player = GameplayController.Instance.selectedVehicleController!.Transform.Position;
        Assert.InRange(Vector3.Distance(player, ghost.Transform.Position), 0f, 0.5f);
        // Where the player is, the chase camera is far enough back to see it in its full tint.
        Assert.All(parts, r => Assert.Equal(GhostRun.Tint, r.Material!.Color));
        var split = second.Find("HUDCanvas/PlayerHud/GhostSplit");
        Assert.True(split.ActiveSelf);
        Assert.Equal(GhostRun.Split(ReplayRecorder.Current!.CheckpointSteps[0], best.CheckpointSteps[0]), split.GetComponent<Engine.UI.UiText>()!.Text);
        Assert.Equal("\u00b10.0 s", split.GetComponent<Engine.UI.UiText>()!.Text);
    }
}

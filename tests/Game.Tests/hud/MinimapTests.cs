/*
 * Checks the minimap in two ways: the direction arrow by plain calculation, and the whole map in a
 * level driven by the autopilot. The second test follows the map picture through its life: drawn
 * during loading, reused by the map, dropped after the level is left. In between it compares the
 * markers with the route's goals, which are hidden as the car passes them. The waits must come in
 * that order, because each step reads what the one before has loaded.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Resources;
using Game.hud;
using Game.platform;
using Game.run;
using TestKit;

namespace Game.Tests.hud;

public class MinimapTests
{
    /// <summary>
    /// Sixteen directions make steps of 22.5 degrees clockwise from straight ahead: 90 degrees
    /// gives 4, 135 gives 6 and 270 gives 12. The second row is only about 17 degrees off, so no
    /// arrow is needed.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, null)]      // straight ahead
    [InlineData(30f, 100f, null)]     // inside the view
    [InlineData(100f, 0f, 4)]         // right: a quarter turn clockwise
    [InlineData(-100f, 0f, 12)]       // left
    [InlineData(0f, -100f, 8)]        // behind
    [InlineData(100f, -100f, 6)]      // behind on the right
    public void The_arrow_points_to_a_checkpoint_out_of_sight_in_one_of_sixteen_directions(float x, float z, int? index)
    {
        using var s = TestSession.Create();
        var heading = SceneObject.Create("Heading").Transform;
        heading.Position = new Vector3(5f, 0f, 5f);
        // Turned to face +x: "ahead" is +x, "right" is −z.
        heading.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The row's x and z are relative to the heading and are turned into world axes here: x =
        // 100 becomes (0, 0, −100), the heading's right.
        var target = heading.Position + new Vector3(z, 0f, -x);
        Assert.Equal(index, Minimap.ArrowIndex(heading, target));
    }

    [Fact]
    public void The_map_shows_the_whole_route_and_its_checkpoints_go_from_it_as_they_are_passed()
    {
        using var s = TestSession.Create(rt => GameSetup.Install(rt, new GameLaunch { Start = (0, 0, 0), Autopilot = true }), contentDirectory: ResourceStore.LocateContentRoot());
        // The loading screen draws the picture ahead; the map, shown later, takes it as it is.
        Assert.True(s.RunUntil(() => SceneObject.FindFirstOfType<LevelsManager>() is not null, 60f), s.Tail());
        // The picture is fetched before the map shows, so that the later comparison can prove the
        // same object is reused and not drawn again.
        Assert.True(TextureCatalog.Of(s.Runtime).TryGet("minimap-0-0", out var drawnAhead));
        Assert.True(s.RunUntil(() => GameplayController.Instance.selectedVehicleController is { CanControl: true }, 60f), s.Tail());
        s.StepFrames(2);
        var map = SceneObject.FindFirstOfType<Minimap>()!;
        var route = SceneObject.FindFirstOfType<LevelRoute>()!;
        foreach (var p in route.DrivingLine)
        {
            var pixel = map.PixelOf(p);
            Assert.InRange(pixel.X, 0f, Minimap.PictureSize);
            Assert.InRange(pixel.Y, 0f, Minimap.PictureSize);
        }
        Assert.True(TextureCatalog.Of(s.Runtime).TryGet(map.Map!.Picture!, out var picture));
        Assert.Equal(Minimap.PictureSize, ((PixelTexture)picture).Width);
        Assert.Same(drawnAhead, picture);
        // The last goal's marker is called Finish and the others are numbered: three goals would
        // give Checkpoint0, Checkpoint1 and Finish.
        var markers = route.Goals.Select((g, i) => s.Find($"HUDCanvas/PlayerHud/Minimap/{(i == route.Goals.Count - 1 ? "Finish" : "Checkpoint" + i)}")).ToList();
        Assert.All(markers, m => Assert.True(m.ActiveSelf));
        Assert.True(s.Find("HUDCanvas/PlayerHud/Minimap/Player").ActiveSelf);

        Assert.True(s.RunUntil(() => !route.Goals[0].SceneObject.ActiveSelf, 200f), s.Tail());
        // The marker follows its goal in the map's own update, so it gets one more frame. After
        // that only the first marker may be off.
        s.StepFrames(1);
        Assert.Equal(markers.Select((_, i) => i > 0), markers.Select(m => m.ActiveSelf));

        // Leaving the level drops its picture, so a long session does not keep one per level.
        var pictureName = map.Map!.Picture!;
        s.Runtime.Scenes.Load(Game.core.Constants.scene_Menu);
        s.StepFrames(3);
        Assert.False(TextureCatalog.Of(s.Runtime).TryGet(pictureName, out _));
    }
}

using Engine.Core;
using Engine.Rendering;
using TestKit;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    // The active camera is found among cameras remembered between changes of the scene; depth is a
    // plain field and an object's activity a change elsewhere, so each must still count at once.
    [Fact]
    public void The_active_camera_follows_depth_activity_new_cameras_and_destruction()
    {
        using var s = TestSession.Create();
        Camera Make(string name, float depth)
        {
            var camera = SceneObject.Create(name).AddComponent<Camera>();
            camera.Depth = depth;
            return camera;
        }
        string? Active() => Camera.ActiveIn(s.Runtime)?.Name;

        var a = Make("A", 0f);
        var b = Make("B", 0f);
        s.StepFrames(1);
        Assert.Equal("A", Active()); // the first made, among equal depths

        b.Depth = 1f;
        Assert.Equal("B", Active());
        b.SceneObject.SetActive(false);
        Assert.Equal("A", Active());

        var c = Make("C", 2f);
        Assert.Equal("C", Active());
        c.Enabled = false;
        Assert.Equal("A", Active());

        SceneObject.Destroy(a.SceneObject);
        s.StepFrames(1);
        Assert.Null(Active());
        b.SceneObject.SetActive(true);
        Assert.Equal("B", Active());
    }
}

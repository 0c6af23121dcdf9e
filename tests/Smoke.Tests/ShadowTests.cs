using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.RaylibBackend;
using Engine.Rendering;
using Game.content;
using Raylib_cs;
using Camera = Engine.Rendering.Camera;

namespace Smoke.Tests;

/// <summary>
/// Shadows in a real level frame, drawn in this process from straight above so that world points
/// can be found in the picture: a parked vehicle darkens the road beside it, away from the sun,
/// and a roadside tree whose crown's shadow the sun lays across the road darkens the road there.
/// </summary>
public class ShadowTests
{
    private const int Width = 1280, Height = 720;

    [NeedsDisplayFact]
    public void Shadow_of_a_vehicle_and_of_a_tree_darken_the_road()
    {
        using var display = VirtualDisplay.Ensure();
        var dir = Directory.CreateTempSubdirectory("shadow-");
        try
        {
            using var runtime = new GameRuntime(new RuntimeOptions { Seed = 1, LogToFile = false, LogConsole = null, DataDirectory = dir.FullName });
            runtime.MakeCurrent();
            runtime.App.QualityLevel = 2;
            ContentSetup.Install(runtime);
            var toSun = Vector3.Normalize(-EnvironmentLook.SunDirection);
            var away = Vector3.Normalize(new Vector3(-toSun.X, 0, -toSun.Z));
            Probe? probe = null;
            runtime.Scenes.Register("ShadowProbe", _ => probe = Probe.Build(runtime, toSun));
            runtime.Scenes.Load(0);
            var png = Path.Combine(dir.FullName, "shadow.png");
            // The vehicle drops onto its springs and comes to rest before the picture.
            var host = new DesktopHost(runtime, new DesktopHostOptions { Width = Width, Height = Height, Frames = 150, FixedFrameDelta = 1f / 60f, ScreenshotPath = png, Silent = true });
            Assert.Equal(0, host.Run());
            Assert.NotNull(probe);

            var image = Raylib.LoadImage(png);
            try
            {
                float Shade(Vector3 world)
                {
                    var (p, inFront) = probe!.Camera.WorldToScreenPoint(world, new Vector2(Width, Height));
                    Assert.True(inFront && p.X is > 8 and < Width - 8 && p.Y is > 8 and < Height - 8, $"{world} falls outside the picture at {p}");
                    float sum = 0;
                    for (var dy = -3; dy <= 3; dy++)
                        for (var dx = -3; dx <= 3; dx++)
                        {
                            var c = Raylib.GetImageColor(image, (int)p.X + dx, (int)p.Y + dy);
                            sum += 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
                        }
                    return sum / 49f;
                }

                // Beside the vehicle: the shadow's side against the sun's side, the same road.
                var car = probe!.Car.Transform.Position;
                var besideShadow = Shade(probe.RoadAt(car + away * 1.9f));
                var besideSun = Shade(probe.RoadAt(car - away * 1.9f));
                Assert.True(besideShadow < besideSun * 0.8f, $"road beside the vehicle away from the sun {besideShadow:0} is not darker than on its sunny side {besideSun:0}");

                // The tree's shadow against the same stretch of road lying in the sun a few metres on.
                var shaded = Shade(probe.TreeShadow);
                var lit = probe.Along(probe.TreeShadow, new[] { -9f, -7f, -5f, 5f, 7f }).Select(Shade).OrderBy(v => v).ToArray();
                var median = lit[lit.Length / 2];
                Assert.True(shaded < median * 0.85f, $"road in the tree's shadow {shaded:0} is not darker than the road beside it {median:0} ({string.Join(", ", lit.Select(v => v.ToString("0")))})");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The probe's scene: a forest level, a roadside tree whose shadow falls on the road, a vehicle parked on the road 15 m on, a camera straight above.</summary>
    private sealed class Probe
    {
        public Camera Camera = null!;
        public SceneObject Car = null!;
        public Vector3 TreeShadow;
        private RouteGeometry _route = null!;

        public static Probe Build(GameRuntime runtime, Vector3 toSun)
        {
            var probe = new Probe();
            for (var level = 0; level < 10; level++)
            {
                var descriptor = ContentSetup.LoadDescriptor(runtime, 0, level)!;
                if (descriptor.Layout.Environment != "forest" || descriptor.Layout.Rain) continue;
                GeneratedLevel generated = null!;
                runtime.BuildTemplate(() => (generated = LevelGenerator.Generate(descriptor)).Root);
                var route = RouteGeometry.FromPairs(descriptor.Layout.Route);
                var half = descriptor.Layout.RoadWidth / 2f;
                // A crown whose shadow's middle lies well inside the road, away from both ends.
                foreach (var crown in generated.Root.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.Name == "Crown"))
                {
                    var m = crown.Transform.LocalToWorldMatrix;
                    var centre = Vector3.Transform(crown.Mesh!.BoundsCenter, m);
                    var ground = centre - toSun * ((centre.Y - (crown.Transform.Parent!.Position.Y)) / toSun.Y);
                    var flat = new Vector2(ground.X, ground.Z);
                    if (route.DistanceTo(flat, out var f) > half - 2.5f || f < 0.1f || f > 0.85f) continue;
                    var instance = SceneObject.Instantiate(generated.Root);
                    probe._route = route;
                    probe._shape = new TerrainShape(route, descriptor.Layout);
                    probe.TreeShadow = probe.RoadAt(ground);
                    var parkAt = route.PointAt(f + 15f / route.Length);
                    GeneratedVehicle vehicle = null!;
                    runtime.BuildTemplate(() => (vehicle = VehicleFactory.Build(0)!).Root);
                    var heading = route.DirectionAt(f + 15f / route.Length);
                    probe.Car = SceneObject.Instantiate(vehicle.Root, probe.RoadAt(new Vector3(parkAt.X, 0, parkAt.Y)) + Vector3.UnitY * 0.8f,
                        Engine.Core.Rotations.LookRotation(new Vector3(heading.X, 0, heading.Y)));
                    var mid = (probe.TreeShadow + probe.Car.Transform.Position) / 2f;
                    var cam = SceneObject.Create("ProbeCamera");
                    cam.Transform.Position = mid + Vector3.UnitY * 30f;
                    // Looking straight down: +Z forward turned a quarter about +X.
                    cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                    probe.Camera = cam.AddComponent<Camera>();
                    _ = instance;
                    return probe;
                }
            }
            throw new InvalidOperationException("No forest level of the first mode has a tree whose shadow falls on its road.");
        }

        private TerrainShape _shape = null!;

        /// <summary>The road's surface straight below or above a point on it (the road is level across).</summary>
        public Vector3 RoadAt(Vector3 p)
        {
            _route.DistanceTo(new Vector2(p.X, p.Z), out var f);
            return new Vector3(p.X, _shape.RoadHeightAt(f) + LevelGenerator.RoadLift, p.Z);
        }

        /// <summary>Points on the road at the same offset from its centre line as <paramref name="p"/>, the given metres along it.</summary>
        public IEnumerable<Vector3> Along(Vector3 p, float[] metres)
        {
            var flat = new Vector2(p.X, p.Z);
            _route.DistanceTo(flat, out var f);
            var offset = Vector2.Dot(flat - _route.PointAt(f), _route.RightAt(f));
            foreach (var d in metres)
            {
                var g = f + d / _route.Length;
                var q = _route.PointAt(g) + _route.RightAt(g) * offset;
                yield return RoadAt(new Vector3(q.X, 0, q.Y));
            }
        }
    }

    /// <summary>
    /// A display for this process: the one it has, or a virtual one it starts and stops. GLFW and
    /// Xlib read DISPLAY from the process's native environment, so it is set there.
    /// </summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process? _server;

        private VirtualDisplay(Process? server) => _server = server;

        [DllImport("libc", SetLastError = true)]
        private static extern int setenv(string name, string value, int overwrite);

        public static VirtualDisplay Ensure()
        {
            if (RenderedSmokeTests.HasDisplay) return new VirtualDisplay(null);
            var number = Random.Shared.Next(5000, 9000);
            var server = Process.Start(new ProcessStartInfo("Xvfb", $":{number} -screen 0 {Width}x{Height}x24 -nolisten tcp -noreset") { RedirectStandardError = true, UseShellExecute = false })!;
            setenv("DISPLAY", ":" + number, 1);
            Environment.SetEnvironmentVariable("DISPLAY", ":" + number);
            var until = Stopwatch.StartNew();
            while (!DisplayProbe.CanOpenDisplay())
            {
                if (until.Elapsed > TimeSpan.FromSeconds(20) || server.HasExited) throw new InvalidOperationException("The virtual display did not start.");
                Thread.Sleep(100);
            }
            return new VirtualDisplay(server);
        }

        public void Dispose()
        {
            if (_server is null) return;
            if (!_server.HasExited) _server.Kill();
            _server.Dispose();
        }
    }
}

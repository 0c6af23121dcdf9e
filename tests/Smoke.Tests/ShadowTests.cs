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
/// and a roadside tree whose crown's shadow the sun lays across the road darkens the road there;
/// a tree standing in another's or a hill's shadow is drawn darker than one in the sun.
/// </summary>
public class ShadowTests
{
    private const int Width = 1280, Height = 720;

    [NeedsDisplayFact]
    public void Shadow_of_a_vehicle_and_of_a_tree_darken_the_road()
    {
        // The vehicle drops onto its springs and comes to rest before the picture.
        Render(150, Probe.Build, (probe, image, toSun) =>
        {
            var away = Vector3.Normalize(new Vector3(-toSun.X, 0, -toSun.Z));
            float Shade(Vector3 world)
            {
                var (p, inFront) = probe.Camera.WorldToScreenPoint(world, new Vector2(Width, Height));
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
            var car = probe.Car.Transform.Position;
            var besideShadow = Shade(probe.RoadAt(car + away * 1.9f));
            var besideSun = Shade(probe.RoadAt(car - away * 1.9f));
            Assert.True(besideShadow < besideSun * 0.8f, $"road beside the vehicle away from the sun {besideShadow:0} is not darker than on its sunny side {besideSun:0}");

            // The tree's shadow against the same stretch of road lying in the sun a few metres on.
            var shaded = Shade(probe.TreeShadow);
            var lit = probe.Along(probe.TreeShadow, new[] { -9f, -7f, -5f, 5f, 7f }).Select(Shade).OrderBy(v => v).ToArray();
            var median = lit[lit.Length / 2];
            Assert.True(shaded < median * 0.85f, $"road in the tree's shadow {shaded:0} is not darker than the road beside it {median:0} ({string.Join(", ", lit.Select(v => v.ToString("0")))})");
        });
    }

    [NeedsDisplayFact]
    public void Shadow_of_a_tree_or_a_hill_darkens_a_tree_standing_in_it()
    {
        Render(3, TreePair.Build, (pair, image, _) =>
        {
            // The crown's sun side seen from above: the brighter pixels inside its outline (its
            // facets' shading depends on how the tree was turned; its sunny facets do not).
            float Shade((Vector3 Top, float Radius) crown)
            {
                var (p, inFront) = pair.Camera.WorldToScreenPoint(crown.Top, new Vector2(Width, Height));
                var (rim, _) = pair.Camera.WorldToScreenPoint(crown.Top + Vector3.UnitX * crown.Radius * 0.7f, new Vector2(Width, Height));
                var r = (int)MathF.Max(Vector2.Distance(p, rim), 2f);
                Assert.True(inFront && p.X - r > 0 && p.X + r < Width && p.Y - r > 0 && p.Y + r < Height, $"{crown.Top} falls outside the picture at {p}");
                var values = new List<float>();
                for (var dy = -r; dy <= r; dy++)
                    for (var dx = -r; dx <= r; dx++)
                    {
                        if (dx * dx + dy * dy > r * r) continue;
                        var c = Raylib.GetImageColor(image, (int)p.X + dx, (int)p.Y + dy);
                        values.Add(0.3f * c.R + 0.59f * c.G + 0.11f * c.B);
                    }
                values.Sort();
                return values[(int)(values.Count * 0.9f)];
            }

            var shaded = Shade(pair.Shaded);
            var lit = Shade(pair.Lit);
            Assert.True(shaded < lit * 0.85f, $"a crown in shadow ({pair.Why}) {shaded:0} is not darker than one in the sun {lit:0}");
        });
    }

    /// <summary>
    /// Builds a scene with <paramref name="build"/> (given the direction to the sun) in a window at
    /// High, draws <paramref name="frames"/> frames and hands the last picture to <paramref name="look"/>.
    /// </summary>
    private static void Render<T>(int frames, Func<GameRuntime, Vector3, T> build, Action<T, Image, Vector3> look) where T : class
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
            T? probe = null;
            runtime.Scenes.Register("ShadowProbe", _ => probe = build(runtime, toSun));
            runtime.Scenes.Load(0);
            var png = Path.Combine(dir.FullName, "shadow.png");
            var host = new DesktopHost(runtime, new DesktopHostOptions { Width = Width, Height = Height, Frames = frames, FixedFrameDelta = 1f / 60f, ScreenshotPath = png, Silent = true });
            Assert.Equal(0, host.Run());
            Assert.NotNull(probe);
            var image = Raylib.LoadImage(png);
            try
            {
                look(probe, image, toSun);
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

    /// <summary>
    /// Two pines of a forest or snow level a few tens of metres apart, seen from straight above: one whose
    /// crown's centre sees the sun through another crown or a hill, one with nothing near its
    /// crown's way to the sun. Found from the level's geometry alone.
    /// </summary>
    private sealed class TreePair
    {
        public Camera Camera = null!;
        public (Vector3 Top, float Radius) Shaded, Lit;
        public string Why = "";

        private readonly record struct Crown(Vector3 Centre, Vector3 Half, Engine.Rendering.Mesh Mesh);

        public static TreePair Build(GameRuntime runtime, Vector3 toSun)
        {
            (float Score, GeneratedLevel Level, Crown Shaded, Crown Lit, string Why)? best = null;
            foreach (var (mode, level) in new[] { 0, 5 }.SelectMany(m => Enumerable.Range(0, 10).Select(l => (m, l))))
            {
                // A hill's shadow is the clearest case: look no further.
                if (best is { Score: < 0f }) break;
                var descriptor = ContentSetup.LoadDescriptor(runtime, mode, level)!;
                if (descriptor.Layout.Environment == "desert" || descriptor.Layout.Rain) continue;
                GeneratedLevel generated = null!;
                runtime.BuildTemplate(() => (generated = LevelGenerator.Generate(descriptor)).Root);
                var shape = new TerrainShape(RouteGeometry.FromPairs(descriptor.Layout.Route), descriptor.Layout);
                var crowns = generated.Root.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.Name == "Crown" && r.SceneObject.Transform.Parent?.SceneObject.Name == "Tree")
                    .Select(r =>
                    {
                        var m = r.Transform.LocalToWorldMatrix;
                        var half = (r.Mesh!.BoundsMax - r.Mesh.BoundsMin) / 2f * r.Transform.LossyScale;
                        return new Crown(Vector3.Transform(r.Mesh.BoundsCenter, m), half, r.Mesh);
                    }).ToList();
                // How close the way to the sun from a crown's centre passes the centre of another
                // crown that stands clear of it seen from above, in that crown's radii; whether a hill is in the way.
                (float Nearest, bool Hill) Way(Crown c)
                {
                    var nearest = float.MaxValue;
                    foreach (var o in crowns)
                    {
                        var t = Vector3.Dot(o.Centre - c.Centre, toSun);
                        var apart = Vector2.Distance(new(o.Centre.X, o.Centre.Z), new(c.Centre.X, c.Centre.Z));
                        if (t <= 0f || apart < 1.2f * (MathF.Max(o.Half.X, o.Half.Z) + MathF.Max(c.Half.X, c.Half.Z))) continue;
                        nearest = MathF.Min(nearest, Vector3.Distance(c.Centre + toSun * t, o.Centre) / MathF.Max(o.Half.X, o.Half.Z));
                    }
                    var hill = false;
                    for (var t = 3f; t < 300f && !hill; t += 1.5f)
                    {
                        var q = c.Centre + toSun * t;
                        hill = shape.HeightAt(q.X, q.Z) > q.Y + 1f;
                    }
                    return (nearest, hill);
                }
                var ways = crowns.Select(c => (Crown: c, Way: Way(c))).ToList();
                foreach (var (a, wa) in ways.Where(w => w.Way.Hill || w.Way.Nearest < 0.5f))
                {
                    var score = wa.Hill ? -1f : wa.Nearest;
                    if (best is { } known && known.Score <= score) continue;
                    // The same kind of crown, in the open, near enough to share the picture and the fog.
                    var partner = ways.FirstOrDefault(w => w.Crown.Mesh == a.Mesh && !w.Way.Hill && w.Way.Nearest > 2.5f
                        && Vector2.Distance(new(a.Centre.X, a.Centre.Z), new(w.Crown.Centre.X, w.Crown.Centre.Z)) is > 8f and < 40f);
                    if (partner.Crown.Mesh is null) continue;
                    best = (score, generated, a, partner.Crown, wa.Hill ? "a hill's" : $"another crown's, {wa.Nearest:0.00} radii from its centre");
                }
            }
            if (best is not { } pick) throw new InvalidOperationException("No dry forest or snow level has a tree in shadow and one in the sun near it.");
            SceneObject.Instantiate(pick.Level.Root);
            var mid = (pick.Shaded.Centre + pick.Lit.Centre) / 2f;
            var cam = SceneObject.Create("ProbeCamera");
            // High up with a narrow view, so both are seen from almost the same direction.
            cam.Transform.Position = new Vector3(mid.X, MathF.Max(pick.Shaded.Centre.Y, pick.Lit.Centre.Y) + 100f, mid.Z);
            cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            var camera = cam.AddComponent<Camera>();
            camera.FieldOfView = 24f;
            return new TreePair
            {
                Camera = camera,
                Shaded = (pick.Shaded.Centre + Vector3.UnitY * pick.Shaded.Half.Y * 0.5f, MathF.Min(pick.Shaded.Half.X, pick.Shaded.Half.Z)),
                Lit = (pick.Lit.Centre + Vector3.UnitY * pick.Lit.Half.Y * 0.5f, MathF.Min(pick.Lit.Half.X, pick.Lit.Half.Z)),
                Why = pick.Why,
            };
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

using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Game.content;
using Kits.Vehicles;
using TestKit;

namespace Game.Bench;

/// <summary>
/// Cost of one physics step (vehicle controllers' fixed updates plus the world step): on the test
/// track, and on a generated level with all its scenery and trigger volumes while a vehicle drives
/// its line.
/// </summary>
public static class PhysicsSuite
{
    public static void Run()
    {
        Figures.Report("physics.step_1_vehicle", Measure(vehicles: 1, rocks: 0), "us");
        Figures.Report("physics.step_8_vehicles_100_rocks", Measure(vehicles: 8, rocks: 100), "us");
        Figures.Report("physics.step_level_1_vehicle", MeasureLevel(mode: 0, level: 0), "us");
    }

    private static double MeasureLevel(int mode, int level)
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = 1, LogToFile = false });
        runtime.MakeCurrent();
        var descriptor = ContentSetup.LoadDescriptor(runtime, mode, level) ?? throw new InvalidOperationException($"no level {mode}/{level}");
        DrivenLevel.Start(runtime, descriptor, vehicleIndex: 0);
        var host = new HeadlessHost(runtime);
        host.RunFrames(120);
        // The level's own frame hooks (spinning props, flags) run too; they are a few microseconds.
        return Figures.MedianMicroseconds(600, () => runtime.RunFrame(HeadlessHost.DefaultFrameDelta));
    }

    private static double Measure(int vehicles, int rocks)
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = 1, LogToFile = false });
        runtime.MakeCurrent();
        TestTrack.Build();
        var input = new VehicleInput { Throttle = 0.6f, Steering = 0.3f };
        var build = VehicleBuild.Car();
        for (var i = 0; i < vehicles; i++)
        {
            var car = VehicleBuilder.Build(build, new Vector3(-15 + i % 4 * 10, VehicleBuilder.RestHeight(build) + 0.05f, i / 4 * 12), Quaternion.Identity, "Car" + i);
            car.InputSource = input;
            car.CanControl = true;
            car.StartEngineInstantly();
        }
        for (var i = 0; i < rocks; i++)
        {
            var rock = SceneObject.Create("Rock" + i);
            rock.Transform.Position = new Vector3(20 + i % 10 * 1.5f, 0.5f + i / 10 * 0.01f, 60 + i / 10 * 1.5f);
            rock.AddComponent<SphereCollider>().Radius = 0.5f;
            rock.AddComponent<PhysicsBody>().Mass = 50f;
        }
        var host = new HeadlessHost(runtime);
        host.RunFrames(120); // settle, warm up
        // A frame of 1/60 s runs exactly one fixed step; nothing else in this scene has frame hooks.
        return Figures.MedianMicroseconds(600, () => runtime.RunFrame(HeadlessHost.DefaultFrameDelta));
    }
}

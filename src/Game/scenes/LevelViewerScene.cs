/*
 * Turns a text selection into a registered scene that plays one level. TryRegister handles
 * numbered levels and hands "custom:" selections to TryRegisterCustom; both finish their checks
 * before registering, so a refused selection registers nothing and leaves the reason in problem.
 * The registered callback runs Build, which starts the drive, aims the camera at it and passes the
 * environment number to ViewerLook. That component applies the number on its second update.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Game.content;
using Game.openworld;
using Game.platform;
using Kits.Vehicles;

namespace Game.scenes;

/// <summary>
/// A development scene that shows one generated level with a vehicle driving its line and the
/// kit's chase camera: `--view-level MODE:LEVEL[:VEHICLE[:ENVIRONMENT]]`.
/// </summary>
public static class LevelViewerScene
{
    public const string Name = "LevelViewer";

    public static bool TryRegister(GameRuntime runtime, string selection, out string problem)
    {
        // The match is case-sensitive, so "Custom:x" goes on to the number parsing below and is
        // refused there.
        if (selection.StartsWith(CustomPrefix, StringComparison.Ordinal)) return TryRegisterCustom(runtime, selection[CustomPrefix.Length..], out problem);
        var parts = selection.Split(':');
        // Text that is not a number becomes -1, so the single test for n < 0 refuses words, empty
        // parts and negative numbers alike: "1:x" gives 1 and -1.
        var numbers = parts.Select(p => int.TryParse(p, out var n) ? n : -1).ToArray();
        if (parts.Length is < 2 or > 4 || numbers.Any(n => n < 0)) { problem = "expected MODE:LEVEL[:VEHICLE[:ENVIRONMENT]] as whole numbers"; return false; }
        var vehicle = parts.Length > 2 ? numbers[2] : 0;
        // This check has to come before LoadDescriptor, whose result is then used as non-null.
        var refused = GameLaunch.ContentProblem(runtime, numbers[0], numbers[1], vehicle);
        if (refused is not null) { problem = refused; return false; }
        var descriptor = ContentSetup.LoadDescriptor(runtime, numbers[0], numbers[1])!;
        // Without a fourth part the level's own environment is used: "1:4:2" means mode 1, level
        // 4, vehicle 2.
        var environment = parts.Length > 3 ? numbers[3] : EnvironmentLook.IndexOf(descriptor.Layout.Environment);
        // The upper limit matches the cases 0 to 2 in ViewerLook and has to change along with
        // them.
        if (environment > 2) { problem = $"no environment {environment}"; return false; }
        runtime.Scenes.Register(Name, _ => Build(runtime, descriptor, vehicle, environment));
        problem = "";
        return true;
    }

    public const string CustomPrefix = "custom:";

    /// <summary>"NAME[:VEHICLE[:ENVIRONMENT]]" of a level in the player's levels folder.</summary>
    private static bool TryRegisterCustom(GameRuntime runtime, string selection, out string problem)
    {
        // Only the parts after the name are numbers, so numbers is one shorter than parts:
        // "hill:2:1" gives the name "hill", vehicle 2 and environment 1. A name cannot contain a
        // colon.
        var parts = selection.Split(':');
        var numbers = parts.Skip(1).Select(p => int.TryParse(p, out var n) ? n : -1).ToArray();
        if (parts.Length > 3 || numbers.Any(n => n < 0)) { problem = "expected custom:NAME[:VEHICLE[:ENVIRONMENT]] with whole numbers"; return false; }
        var vehicle = numbers.Length > 0 ? numbers[0] : 0;
        if (VehicleCatalogue.At(vehicle) is null) { problem = $"the vehicles are 0 to {VehicleCatalogue.Count - 1}, not {vehicle}"; return false; }
        var entry = Game.editor.CustomLevelStore.Of(runtime)?.Load(parts[0]);
        // Refuses both a missing store and an entry without a level; the entry's own problem is
        // reported if it has one.
        if (entry?.Level is not { } level) { problem = $"the level '{parts[0]}' is refused: {entry?.Problem ?? "there is no data folder"}"; return false; }
        var environment = numbers.Length > 1 ? numbers[1] : EnvironmentLook.IndexOf(level.Descriptor.Layout.Environment);
        if (environment > 2) { problem = $"no environment {environment}"; return false; }
        runtime.Scenes.Register(Name, _ => Build(runtime, level.Descriptor, vehicle, environment));
        problem = "";
        return true;
    }

    private static void Build(GameRuntime runtime, LevelDescriptor descriptor, int vehicleIndex, int environment)
    {
        // The drive starts first because the camera needs its controller and ViewerLook needs its
        // level instance.
        var drive = DrivenLevel.Start(runtime, descriptor, vehicleIndex);
        var instance = drive.Instance;

        var camera = SceneObject.Create("ViewerCamera");
        camera.AddComponent<Camera>();
        camera.AddComponent<ChaseCamera>().SetTarget(drive.Controller);
        var look = camera.AddComponent<ViewerLook>();
        look.Environment = environment;
        look.Level = instance;
        // Rain is only ever switched on here, and a level without a "Rain" child is left as it is.
        if (descriptor.Layout.Rain) instance.Transform.Find("Rain")?.SceneObject.SetActive(true);
    }
}

/// <summary>Applies the viewer's chosen environment once the level's own changer has run.</summary>
public sealed class ViewerLook : Component
{
    /// <summary>
    /// Build sets both fields right after adding the component, before the update that reads them.
    /// </summary>
    public int Environment;
    public SceneObject? Level;
    [RuntimeState] private int _frames;

    public override void OnUpdate()
    {
        // The first update counts to 1 and returns, the second does the work, and later ones
        // return again. Applying the look sooner could let the level's own changer overwrite it.
        if (++_frames != 2) return;
        var changer = Level?.GetComponentInChildren<EnvTextureChanger>();
        // With no changer in the level, or a number outside 0 to 2, the look stays unchanged.
        switch (Environment)
        {
            case 0: changer?.ForestTextureApply(); break;
            case 1: changer?.SnowTextureApply(); break;
            case 2: changer?.DesertTextureApply(); break;
        }
    }
}

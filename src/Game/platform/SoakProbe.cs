using System.Diagnostics;
using Engine.Core;
using Engine.Logging;
using Game.core;

namespace Game.platform;

/// <summary>
/// For long unattended play (the autopilot through the menus): at each visit to the main menu and
/// each start of a play scene, and
/// at every tenth minute of game time, writes a "SOAK" line with the game minute, the managed heap
/// after a full collection, the process's resident memory, the count of objects in the loaded scenes
/// and of live components, and at the menu what each object kept across scene loads holds, so
/// growth between visits shows as a leak and where. Kept across scene loads.
/// </summary>
public sealed class SoakProbe : Component
{
    public const float MinutesBetweenLines = 10f;

    private string? _scene;
    private int _nextMinute = (int)MinutesBetweenLines;

    public static void Attach(GameRuntime runtime)
    {
        var probe = SceneObject.Create(runtime, nameof(SoakProbe));
        probe.AddComponent<SoakProbe>();
        SceneObject.KeepAcrossLoads(probe);
    }

    public override void OnUpdate()
    {
        var scene = Runtime.Scenes.ActiveScene.Name;
        var minutes = Runtime.Clock.UnscaledTime / 60.0;
        if (scene != _scene)
        {
            _scene = scene;
            if (scene == Constants.scene_Menu) Write("menu", minutes);
            else if (scene is Constants.scenename_Mode1 or Constants.scenename_Mode2 or Constants.scenename_Mode3) Write("run", minutes);
        }
        if (minutes >= _nextMinute)
        {
            Write("minute", minutes);
            _nextMinute += (int)MinutesBetweenLines;
        }
    }

    private void Write(string at, double minutes)
    {
        var managed = GC.GetTotalMemory(forceFullCollection: true);
        using var process = Process.GetCurrentProcess();
        var objects = 0;
        foreach (var s in Runtime.Scenes.LoadedScenes)
            foreach (var root in s.Roots) objects += Count(root.Transform);
        // At the menu, what each root holds: the objects that outlive scenes are where a leak shows.
        var roots = at == "menu"
            ? " roots=" + string.Join(",", Runtime.Scenes.KeptScene.Roots.Select(r => $"{r.Name}:{Count(r.Transform)}"))
            : "";
        Log.Info($"SOAK at={at} minute={minutes:0.0} managedMB={managed / 1048576.0:0.0} residentMB={process.WorkingSet64 / 1048576.0:0.0} " +
                 $"objects={objects} components={Runtime.LiveComponents.Count}{roots}");
    }

    private static int Count(Engine.Core.Transform t)
    {
        var n = 1;
        foreach (var c in t.Children) n += Count(c);
        return n;
    }
}

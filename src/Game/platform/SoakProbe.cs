using System.Diagnostics;
using System.Runtime;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Game.core;

namespace Game.platform;

/// <summary>
/// For long unattended play (the autopilot through the menus): at each visit to the main menu and
/// each start of a play scene, and at every tenth minute of game time, writes a "SOAK" line with
/// the game minute, the managed heap after a full compacting collection, the process's resident
/// memory, the count of objects in the loaded scenes and of live components, how many objects of
/// scenes already left are still reachable (leaked; 0 when nothing holds on to an old scene), the
/// GPU meshes a window's renderer keeps, and at the menu what each object kept across scene loads
/// holds. Kept across scene loads.
/// </summary>
public sealed class SoakProbe : Component
{
    public const float MinutesBetweenLines = 10f;

    private Engine.Scenes.Scene? _scene;
    private int _framesUntilVisitLine;
    private int _nextMinute = (int)MinutesBetweenLines;
    /// <summary>Frames between looks for objects a scene made after it started (the spawned vehicle, pickups).</summary>
    public const int FramesBetweenLooks = 600;

    // Objects of the active scene, and of the scenes already left: weak, so watching them keeps
    // nothing alive.
    private readonly List<WeakReference<SceneObject>> _inScene = new();
    private readonly List<WeakReference<SceneObject>> _left = new();
    private readonly ConditionalWeakTable<SceneObject, object> _seen = new();

    /// <summary>The figures of the last line written, for tests.</summary>
    public SoakSample? Last { get; private set; }

    public static SoakProbe Attach(GameRuntime runtime)
    {
        var probe = SceneObject.Create(runtime, nameof(SoakProbe));
        var component = probe.AddComponent<SoakProbe>();
        SceneObject.KeepAcrossLoads(probe);
        return component;
    }

    public override void OnUpdate()
    {
        var active = Runtime.Scenes.ActiveScene;
        var minutes = Runtime.Clock.UnscaledTime / 60.0;
        if (active != _scene)
        {
            _left.AddRange(_inScene);
            _inScene.Clear();
            _scene = active;
            Track(active);
            // On the first frame of a scene, what handled the load (input, UI, the load itself)
            // still reaches the old scene for that frame; a frame later only a leak does.
            _framesUntilVisitLine = 2;
        }
        if (_framesUntilVisitLine > 0 && --_framesUntilVisitLine == 0)
        {
            if (active.Name == Constants.scene_Menu) Write("menu", minutes);
            else if (active.Name is Constants.scenename_Mode1 or Constants.scenename_Mode2 or Constants.scenename_Mode3) Write("run", minutes);
        }
        if (Runtime.Clock.FrameCount % FramesBetweenLooks == 0) Track(active);
        if (minutes >= _nextMinute)
        {
            Track(active);
            Write("minute", minutes);
            _nextMinute += (int)MinutesBetweenLines;
        }
    }

    private void Track(Engine.Scenes.Scene scene)
    {
        foreach (var root in scene.Roots) Track(root.Transform);
    }

    private void Track(Engine.Core.Transform t)
    {
        if (!_seen.TryGetValue(t.SceneObject, out _))
        {
            _seen.Add(t.SceneObject, this);
            _inScene.Add(new WeakReference<SceneObject>(t.SceneObject));
        }
        foreach (var c in t.Children) Track(c);
    }

    private void Write(string at, double minutes)
    {
        var managed = ManagedBytesAfterFullCollection();
        using var process = Process.GetCurrentProcess();
        var objects = 0;
        foreach (var s in Runtime.Scenes.LoadedScenes)
            foreach (var root in s.Roots) objects += Count(root.Transform);
        var leaked = CountLeaked();
        var gpu = RendererResources.Of(Runtime).Meshes;
        // At the menu, what each root holds: the objects that outlive scenes are where a leak shows.
        var roots = at == "menu"
            ? " roots=" + string.Join(",", Runtime.Scenes.KeptScene.Roots.Select(r => $"{r.Name}:{Count(r.Transform)}"))
            : "";
        Last = new SoakSample(at, minutes, managed, process.WorkingSet64, objects, Runtime.LiveComponents.Count, leaked);
        var cached = Runtime.Resources.LargeBytesKept();
        Log.Info($"SOAK at={at} minute={minutes:0.0} managedMB={managed / 1048576.0:0.0} residentMB={process.WorkingSet64 / 1048576.0:0.0} " +
                 $"objects={objects} components={Runtime.LiveComponents.Count} leaked={leaked} gpuMeshes={gpu} levelCacheMB={cached / 1048576.0:0.0}{roots}");
    }

    /// <summary>
    /// The managed heap right after a full, blocking, compacting collection (the large-object heap
    /// included), so that neither garbage waiting for the next collection nor the holes it leaves
    /// reads as growth from one line to the next.
    /// </summary>
    public static long ManagedBytesAfterFullCollection()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    // Objects of scenes already replaced that something still reaches. Call after a full collection.
    private int CountLeaked()
    {
        _left.RemoveAll(w => !w.TryGetTarget(out _));
        var leaked = 0;
        foreach (var w in _left)
            // One moved across scene loads after it was seen is alive by right.
            if (w.TryGetTarget(out var o) && o.IsDestroyed) leaked++;
        return leaked;
    }

    private static int Count(Engine.Core.Transform t)
    {
        var n = 1;
        foreach (var c in t.Children) n += Count(c);
        return n;
    }
}

/// <summary>One SOAK line's figures: bytes for the memory, counts for the rest.</summary>
public sealed record SoakSample(string At, double Minute, long ManagedBytes, long ResidentBytes, int Objects, int Components, int Leaked);

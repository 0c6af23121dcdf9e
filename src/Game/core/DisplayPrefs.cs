using Engine.Core;
using Engine.Storage;
using Game.model;

namespace Game.core;

/// <summary>
/// What a desktop player expects kept across launches besides the volumes: graphics quality,
/// fullscreen and the window size. Stored under keys of their own, beside the game's keys.
/// </summary>
public static class DisplayPrefs
{
    public const string QualityKey = ProfileKeys.GraphicsQuality;
    public const string FullscreenKey = ProfileKeys.Fullscreen;
    public const string WindowWidthKey = ProfileKeys.WindowWidth;
    public const string WindowHeightKey = ProfileKeys.WindowHeight;
    /// <summary>Smallest window kept; anything smaller (a minimised window reports 0) is not stored.</summary>
    public const int MinWindowWidth = 640;
    public const int MinWindowHeight = 360;

    /// <summary>Puts the stored quality, fullscreen flag, bindings and UI scale into the runtime (first scene, every launch).</summary>
    public static void ApplyAtLaunch(GameRuntime runtime)
    {
        var store = runtime.Store;
        if (store.HasKey(QualityKey)) runtime.App.QualityLevel = store.GetInt(QualityKey);
        runtime.App.Fullscreen = store.GetInt(FullscreenKey) == 1;
        KeyBindingPrefs.Apply(runtime);
        AccessibilityPrefs.ApplyAtLaunch(runtime);
    }

    public static void SetQuality(GameRuntime runtime, int level)
    {
        runtime.App.QualityLevel = level;
        runtime.Store.SetInt(QualityKey, runtime.App.QualityLevel);
    }

    public static void SetFullscreen(GameRuntime runtime, bool fullscreen)
    {
        runtime.App.Fullscreen = fullscreen;
        runtime.Store.SetInt(FullscreenKey, fullscreen ? 1 : 0);
    }

    /// <summary>The stored window size, or null when none (or a size too small to use) was kept.</summary>
    public static (int Width, int Height)? StoredWindowSize(IKeyValueStore store)
    {
        var w = store.GetInt(WindowWidthKey);
        var h = store.GetInt(WindowHeightKey);
        return w >= MinWindowWidth && h >= MinWindowHeight ? (w, h) : null;
    }

    /// <summary>Keeps the windowed size the player left the game with; a fullscreen window keeps the size from before.</summary>
    public static void KeepWindowSize(IKeyValueStore store, int width, int height, bool fullscreen)
    {
        if (fullscreen || width < MinWindowWidth || height < MinWindowHeight) return;
        store.SetInt(WindowWidthKey, width);
        store.SetInt(WindowHeightKey, height);
    }
}

/// <summary>Lives with the game manager: records a fullscreen change made by the window's own key (F11) as soon as it happens.</summary>
public sealed class DisplayPrefsKeeper : Component
{
    [RuntimeState] private bool? _lastFullscreen;

    public override void OnUpdate()
    {
        var now = Runtime.App.Fullscreen;
        if (_lastFullscreen is { } last && last != now) Runtime.Store.SetInt(DisplayPrefs.FullscreenKey, now ? 1 : 0);
        _lastFullscreen = now;
    }
}

using Engine.Core;
using Engine.Scenes;
using Engine.Storage;
using Game.core;

namespace Game.run;

/// <summary>What the level complete panel showed, so it can be shown again after watching the run.</summary>
public sealed record CompleteResults(int StuntBonus, int LevelBonus, bool WithNext, RunTime? Time);

/// <summary>
/// Watching the run just finished, inside the game: the play scene is loaded again with the run's
/// replay, on a fresh copy of the profile the run started from (the same copy a replay from the
/// command line plays on), so whatever the replayed run pays, unlocks or records lands in the copy
/// and is dropped. The player's own profile comes back as soon as the watch scene's objects are gone
/// (a load of any other scene), or at once when the player goes back to the complete panel.
/// One per runtime, made by the first watch.
/// </summary>
public sealed class ReplayWatch : IPlayEventMute
{
    private readonly GameRuntime _runtime;
    private IKeyValueStore? _profile;
    private bool _pending;

    private ReplayWatch(GameRuntime runtime, Replay replay, CompleteResults results)
    {
        _runtime = runtime;
        Replay = replay;
        Results = results;
        runtime.Scenes.SceneUnloaded += OnSceneUnloaded;
    }

    public Replay Replay { get; private set; }
    /// <summary>The complete panel of the run that was watched, as it was.</summary>
    public CompleteResults Results { get; private set; }
    /// <summary>The scene playing the replay, until the next load; null when none is.</summary>
    public Scene? Scene { get; private set; }
    /// <summary>The player has gone back to the complete panel: the profile is theirs again, the scene still the watch's.</summary>
    public bool BackAtResults { get; private set; }
    /// <summary>Index into the watch cameras, kept from one playback to the next.</summary>
    public int Camera { get; set; }

    public static ReplayWatch? Of(GameRuntime runtime) => runtime.GetService<ReplayWatch>();

    /// <summary>The player's own profile: the runtime's store, or the one set aside while a replay plays on its copy.</summary>
    public static IKeyValueStore PlayerProfile(GameRuntime runtime) => Of(runtime)?._profile ?? runtime.Store;

    /// <summary>True while the active scene plays a watched replay (also once the player went back to its results).</summary>
    public static bool InWatchScene(GameRuntime runtime) => Of(runtime) is { Scene: { } scene } && ReferenceEquals(scene, runtime.Scenes.ActiveScene);

    /// <summary>True while a watched replay plays on the profile copy: the run's play events are not the player's.</summary>
    public static bool Watching(GameRuntime runtime) => Of(runtime) is { BackAtResults: false } && InWatchScene(runtime);

    bool IPlayEventMute.Muted => Watching(_runtime);

    /// <summary>
    /// Asks for the next build of a play scene to play <paramref name="replay"/>; the caller loads
    /// that scene. <paramref name="results"/> is what the complete panel shows on the way back.
    /// </summary>
    public static ReplayWatch Request(GameRuntime runtime, Replay replay, CompleteResults results)
    {
        var watch = Of(runtime);
        if (watch is null)
        {
            watch = new ReplayWatch(runtime, replay, results);
            runtime.SetService(watch);
            runtime.SetService<IPlayEventMute>(watch);
        }
        watch.Replay = replay;
        watch.Results = results;
        watch._pending = true;
        return watch;
    }

    /// <summary>The next load leaves the watch: the scene after it plays on the player's profile.</summary>
    public void Cancel() => _pending = false;

    /// <summary>
    /// Called by the play scene's build: the replay to play when a watch was asked for (the profile
    /// copy is then in place), else null.
    /// </summary>
    public static Replay? TakePending(GameRuntime runtime, Scene scene)
    {
        if (Of(runtime) is not { _pending: true } watch) return null;
        watch._pending = false;
        watch._profile ??= runtime.Store;
        runtime.Store = new ProfileCopy(watch.Replay.NewProfileCopy(), watch._profile);
        watch.Scene = scene;
        watch.BackAtResults = false;
        return watch.Replay;
    }

    /// <summary>The player goes back to the complete panel: their own profile returns now, the scene stays.</summary>
    public void ReturnToResults()
    {
        RestoreProfile();
        BackAtResults = true;
    }

    /// <summary>The player's own profile again, when a copy is in place (the game quitting mid-watch, too).</summary>
    public void RestoreProfile()
    {
        if (_profile is null) return;
        _runtime.Store = _profile;
        _profile = null;
    }

    private void OnSceneUnloaded(Scene old)
    {
        if (!ReferenceEquals(old, Scene)) return;
        Scene = null;
        BackAtResults = false;
        RestoreProfile();
    }

    /// <summary>
    /// The profile a watched replay plays on: values in memory only. The window's own state (F11,
    /// the window's size) is the player's doing, not the run's, and goes to their profile as well.
    /// It stands in for the player's store, so it answers for it if the runtime is disposed
    /// mid-watch (the real file is closed).
    /// </summary>
    private sealed class ProfileCopy(MemoryKeyValueStore copy, IKeyValueStore player) : IKeyValueStore
    {
        private static readonly HashSet<string> WindowKeys =
            [Game.core.DisplayPrefs.FullscreenKey, Game.core.DisplayPrefs.WindowWidthKey, Game.core.DisplayPrefs.WindowHeightKey];

        public void SetInt(string key, int value)
        {
            copy.SetInt(key, value);
            if (WindowKeys.Contains(key)) player.SetInt(key, value);
        }

        public int GetInt(string key, int defaultValue = 0) => copy.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => copy.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => copy.GetString(key, defaultValue);
        public void SetFloat(string key, float value) => copy.SetFloat(key, value);
        public void SetString(string key, string value) => copy.SetString(key, value);
        public bool HasKey(string key) => copy.HasKey(key);
        public void DeleteKey(string key) => copy.DeleteKey(key);
        public void DeleteAll() => copy.DeleteAll();
        public IReadOnlyList<StoredEntry> ReadAll() => copy.ReadAll();
        public void SetMany(IReadOnlyList<StoredEntry> entries) => copy.SetMany(entries);
        public void ReplaceAll(IEnumerable<StoredEntry> entries) => copy.ReplaceAll(entries);
        public bool IsPersistent => false;
        public void Dispose() => player.Dispose();
    }
}

/// <summary>
/// On a watch scene's object that stays active to its end: a game that quits mid-watch saves what
/// it keeps at the quit (the window's size) in the player's profile, not in the copy.
/// </summary>
public sealed class ReplayWatchQuit : Component
{
    public override void OnApplicationQuit() => ReplayWatch.Of(Runtime)?.RestoreProfile();
}

using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Game.core;
using Game.hud;
using Game.run;

namespace Game.editor;

/// <summary>
/// A run of a player's level, by the same rules as any level: it is played in the career's play
/// scene as a level of mode 0 past the career's own ten (a slot of its own for each run started,
/// so a changed level is generated afresh), on an in-memory copy of the player's profile. Whatever
/// the run pays, unlocks or records lands in the copy and is dropped, so the career's progress and
/// coins never change; only the level's best time is taken over into the player's profile when the
/// run's scenes are left. One per runtime, made by the first run.
/// </summary>
public sealed class CustomRun
{
    public const int Mode = 0;
    /// <summary>The first slot; the career's levels of mode 0 are 0 to 9.</summary>
    public const int FirstSlot = 10;

    private readonly GameRuntime _runtime;
    private IKeyValueStore? _profile;
    private int _nextSlot = FirstSlot;

    private CustomRun(GameRuntime runtime)
    {
        _runtime = runtime;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public string Name { get; private set; } = "";
    public CustomLevel Level { get; private set; } = new();
    public int Slot { get; private set; }
    /// <summary>Started from the editor: Esc in the run goes back to it, and so does leaving the run's results.</summary>
    public bool FromEditor { get; private set; }
    public bool Active => _profile is not null;

    /// <summary>The run of a custom level under way, or null.</summary>
    public static CustomRun? Of(GameRuntime runtime) => runtime.GetService<CustomRun>() is { Active: true } run ? run : null;

    /// <summary>The player's own profile: the one set aside while a custom level plays on its copy, else the replay watch's answer.</summary>
    public static IKeyValueStore PlayerProfile(GameRuntime runtime) => Of(runtime)?._profile ?? ReplayWatch.PlayerProfile(runtime);

    /// <summary>
    /// Sets up a run of <paramref name="level"/> with <paramref name="vehicle"/> (null: the player's
    /// chosen one); the caller then loads the play scene behind a loading bar.
    /// </summary>
    public static CustomRun Begin(GameRuntime runtime, string name, CustomLevel level, int? vehicle, bool fromEditor)
    {
        var run = runtime.GetService<CustomRun>();
        if (run is null)
        {
            run = new CustomRun(runtime);
            runtime.SetService(run);
        }
        run.End();
        run.Name = name;
        run.Level = level;
        run.FromEditor = fromEditor;
        run.Slot = run._nextSlot++;
        runtime.Resources.RegisterData(LevelPaths.LevelData(Mode, run.Slot), level.RunData());
        runtime.Resources.RegisterData(LevelPaths.LevelData(Mode, run.Slot), level.Descriptor);

        run._profile = runtime.Store;
        var copy = new MemoryKeyValueStore(run._profile.ReadAll());
        copy.SetInt(Constants.lastselectedMode, Mode);
        copy.SetInt(Constants.lastselectedLevel, run.Slot);
        if (vehicle is { } v) copy.SetInt(Constants.LastSelectedVehicle, v);
        copy.SetInt(Constants.IsFreeMode, 0);
        // A ghost or a kept replay is of a slot, not of the level: none is shown.
        copy.SetInt(GhostRun.SettingKey, 0);
        runtime.Store = copy;
        runtime.Log.Write(LogLevel.Info, $"Custom level '{name}' plays as mode {Mode} level {run.Slot}{(fromEditor ? " (test drive)" : "")}.");
        return run;
    }

    /// <summary>
    /// A launch that starts a saved level at once (--start custom:NAME[:V]): begins its run with
    /// vehicle <paramref name="vehicle"/> in slot <see cref="FirstSlot"/>, or says why it cannot.
    /// </summary>
    public static string? BeginSaved(GameRuntime runtime, string name, int vehicle)
    {
        if (Game.content.VehicleCatalogue.At(vehicle) is null) return $"the vehicles are 0 to {Game.content.VehicleCatalogue.Count - 1}, not {vehicle}";
        if (CustomLevelStore.Of(runtime) is not { } store) return "there is no data folder to hold levels";
        var entry = store.Load(name);
        if (entry.Level is null) return $"the level is refused: {entry.Problem!.TrimEnd('.')}";
        Begin(runtime, name, entry.Level, vehicle, fromEditor: false);
        return null;
    }

    /// <summary>
    /// The run is over: its best time goes into the player's profile, which is the runtime's store
    /// again. Nothing when no run is under way.
    /// </summary>
    public void End()
    {
        if (_profile is not { } profile) return;
        var copy = _runtime.Store;
        _runtime.Store = profile;
        _profile = null;
        if (BestTimes.BestOfAnyVehicle(copy, Mode, Slot) is { } steps)
        {
            var result = CustomLevelStore.SubmitBest(profile, Name, steps);
            _runtime.Log.Write(LogLevel.Info, $"Custom level '{Name}' finished in {BestTimes.Format(steps)}{(result.IsNewBest ? ", its best" : "")}.");
        }
    }

    // The run goes on through its loading screen and restarts (and a launch's first scene, when the
    // command line begins it); any other scene ends it. Leaving its
    // results for the menu goes on to the custom levels instead.
    private void OnSceneLoaded(Scene scene)
    {
        if (!Active || scene.Name is Constants.scenename_Mode1 or LoadingScene or StartupScene) return;
        End();
        if (scene.Name == Constants.scene_Menu)
        {
            Constants.isGameplayBack = false;
            _runtime.Scenes.Load(Game.scenes.CustomLevelsScene.Name);
        }
    }

    private const string LoadingScene = Game.scenes.LoadingScene.Name, StartupScene = Game.scenes.StartupScene.Name;

    /// <summary>Called by the play scene's build: the run's own rules (time limit, Esc back to the editor) when a custom level plays.</summary>
    public static void Furnish()
    {
        if (Of(GameRuntime.Current) is not { } run) return;
        var rules = SceneObject.Create("CustomRunRules").AddComponent<CustomRunRules>();
        rules.TimeLimit = run.Level.TimeLimit;
        rules.BackToEditor = run.FromEditor;
    }
}

/// <summary>
/// What a custom level adds to a run: a time limit on driving (the run fails when it runs out, as
/// on an empty tank), and in a test drive Esc or the pad's Select going back to the editor at once.
/// Built before the HUD's key handling, so that Esc never also opens the pause panel. A custom
/// level has no next level, so its fail panel offers no skip (which would go on into the career).
/// </summary>
public sealed class CustomRunRules : Component
{
    public const float FailDelay = 2f;
    /// <summary>Seconds the loading overlay shows before the editor loads.</summary>
    public const float BackDelay = 0.3f;

    public int TimeLimit;
    public bool BackToEditor;
    public UiText? Readout;
    [RuntimeState] public float Driven;
    [RuntimeState] private bool _timeUp, _leaving;

    public const string SkipButtonPath = "Panel/Buttons/SkipLevelButton";

    public override void OnStart()
    {
        var skip = HUDListner.Instance.FailPanel?.Transform.Find(SkipButtonPath)?.SceneObject;
        if (skip is null) return;
        skip.SetActive(false);
        // The row's buttons stand from its left edge and the row is centred on the panel: ending it
        // at the last button still shown keeps the ones left centred.
        var row = skip.Transform.Parent!.SceneObject.GetComponent<UiRect>()!;
        var end = 0f;
        foreach (var child in row.Transform.Children)
            if (child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<UiRect>() is { } r)
                end = MathF.Max(end, r.AnchoredPosition.X + r.SizeDelta.X);
        row.SizeDelta = new System.Numerics.Vector2(end, row.SizeDelta.Y);
    }

    public override void OnUpdate()
    {
        var controller = GameplayController.Instance;
        if (BackToEditor && !_leaving && EscapePressed())
        {
            _leaving = true;
            Log.Info("Test drive left for the editor");
            HUDListner.Instance.Loadingpanel?.SetActive(true);
            Runtime.Clock.TimeScale = 1f;
            GameManager.Instance.Load_Scene(Game.scenes.CustomLevelsScene.Name, BackDelay);
            return;
        }
        if (TimeLimit <= 0) return;
        if (controller.State == RunState.Driving) Driven += Engine.Timing.Time.Delta;
        var left = MathF.Max(0f, TimeLimit - Driven);
        Readout ??= MakeReadout();
        if (Readout is not null) Readout.Text = "TIME " + BestTimes.Format((int)MathF.Ceiling(left / BestTimes.SecondsPerStep));
        if (left > 0f || _timeUp || controller.State != RunState.Driving) return;
        _timeUp = true;
        Log.Info("Time limit reached");
        controller.LevelFail_Delay(FailDelay);
    }

    /// <summary>A game that quits mid-run keeps the level's best time, and what it saves at the quit goes to the player's profile.</summary>
    public override void OnApplicationQuit() => CustomRun.Of(Runtime)?.End();

    private bool EscapePressed()
    {
        var input = InputState.Of(Runtime);
        var navigator = FocusNavigator.Of(Runtime);
        return (input.WasPressed(Key.Escape) && !navigator.WasConsumed(Key.Escape))
            || (input.WasPressed(PadButton.Select) && !navigator.WasConsumed(PadButton.Select));
    }

    private UiText? MakeReadout()
    {
        if (HUDListner.Instance.PlayerHudCanvas is not { } hud) return null;
        return Game.scenes.UiBuild.Text(Game.scenes.UiBuild.At("TimeLimit", hud.Transform, Game.scenes.UiBuild.Top, new System.Numerics.Vector2(0, 200), new System.Numerics.Vector2(420, 70)), "", 52f, Game.scenes.UiBuild.Accent);
    }
}

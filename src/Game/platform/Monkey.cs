using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.UI;
using Game.ads;
using Game.audio;
using Game.content;
using Game.core;
using Game.run;

namespace Game.platform;

/// <summary>What a monkey run found: the actions it made, the screens it reached, the first broken rule.</summary>
public sealed record MonkeyReport(int Actions, IReadOnlyCollection<string> Screens, int Launches, string? Violation)
{
    public string SummaryLine => $"MONKEY actions={Actions} violations={(Violation is null ? 0 : 1)} screens={Screens.Count}";
}

/// <summary>
/// Where the monkey's presses of a link go: nowhere. Thousands of random presses would otherwise open
/// a browser page for every one; the log still says "Opened ..." for each.
/// </summary>
public sealed class MonkeyUrlOpener : Engine.App.IUrlOpener
{
    public void Open(Uri address) { }
}

/// <summary>
/// Random play across the whole game, as property-based testing of it: clicks on whatever
/// interactable element is on screen, keys and pad buttons of the bindings, held driving input,
/// focus lost and regained, and waits. After every frame it checks what must always hold of the
/// game: the coin balance and each mode's frontier, the stored selection, the time scale, one of each
/// long-lived manager, no error in the log, and some way forward on screen. A quit the monkey
/// clicks ends that launch; the next one starts on the same profile, as a player's relaunch would.
/// </summary>
public sealed class Monkey
{
    public const float FrameDelta = 1f / 60f;
    /// <summary>
    /// Seconds of game time the screen may offer nothing to press (the splash, a finish, a load), and
    /// seconds it may stay as it is while presses are made on it: an element that can be pressed
    /// but leads nowhere is no way forward.
    /// </summary>
    public const float MaxSecondsWithoutWayForward = 30f;
    /// <summary>Seconds the time scale may sit between its values (a fade or a slow-down easing in).</summary>
    public const float MaxSecondsOffScale = 3f;
    // The rules that walk every live component or lay the UI out run on every this-many frames.
    private const int SlowCheckEvery = 15;
    private const int RecentActions = 12;
    // A long run says how far it has got in the log, with the time of each line.
    private const int ProgressEvery = 1000;

    private static readonly float[] TimeScales = [0f, 0.03f, 1f];
    private static readonly Type[] LongLivedManagers = [typeof(GameManager), typeof(SoundsManager), typeof(AdsManager), typeof(FaultNotice)];

    private readonly Random _random;
    private readonly int _seed;
    private readonly Func<GameRuntime> _launch;
    private readonly Queue<string> _recent = new();
    private readonly SortedSet<string> _screens = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> _frontier = new();
    private GameRuntime _runtime = null!;
    private string? _error;
    // The balance the wallet's log lines add up to: the stored balance at launch plus every logged
    // pay, less every logged spend. The store must hold exactly this after every frame.
    private long _coinsExpected;
    private string? _coinsFault;
    private string? _unlockedText;
    private bool[] _unlocked = [];
    private int _launches;
    private long _frames;
    private float _secondsStuck;
    private float _secondsOffScale;
    // What was on screen at the last slow check, how long it has stayed so, and the elements pressed
    // meanwhile that changed nothing.
    private long _shown;
    private float _secondsUnchanged;
    private readonly HashSet<SceneObject> _pressedInVain = new();
    private SceneObject? _clicked;

    /// <param name="launch">
    /// Makes a new runtime of the game on the profile under test, made current on this thread: the
    /// first launch and every relaunch after a quit.
    /// </param>
    public Monkey(int seed, Func<GameRuntime> launch)
    {
        _seed = seed;
        _random = new Random(seed);
        _launch = launch;
    }

    public MonkeyReport Run(int actions)
    {
        Launch();
        try
        {
            for (var step = 1; step <= actions; step++)
            {
                if (step % ProgressEvery == 0) _runtime.Log.Write(LogLevel.Info, $"MONKEY step={step} frames={_frames} scene={_runtime.Scenes.ActiveScene.Name}");
                var (name, frames) = Choose();
                Remember(step, name);
                // A press is answered when the screen differs once it is done, however briefly (a popup
                // opened, or closed again by its OK).
                var pressed = name.StartsWith("click ", StringComparison.Ordinal) ? _clicked : null;
                var before = pressed is null ? 0 : Shown();
                var launches = _launches;
                foreach (var _ in frames)
                {
                    _runtime.RunFrame(FrameDelta);
                    _frames++;
                    if (Check() is { } broken) return new MonkeyReport(step, _screens, _launches, Describe(step, broken));
                    if (_runtime.App.QuitRequested)
                    {
                        if (Relaunch() is { } atQuit) return new MonkeyReport(step, _screens, _launches, Describe(step, atQuit));
                        break;
                    }
                }
                if (pressed is not null && launches == _launches) PressDone(pressed, Shown() != before);
            }
            return new MonkeyReport(actions, _screens, _launches, null);
        }
        finally
        {
            _runtime.Dispose();
        }
    }

    private void Launch()
    {
        _runtime = _launch();
        // A relaunch starts from what the profile holds: anything done to it between launches (an
        // import, a reset) is the player's, not a write that went around the wallet.
        _coinsExpected = Coins.BalanceOf(_runtime.Store);
        _runtime.Log.Written += e =>
        {
            if (e.Level == LogLevel.Error) _error ??= e.Message;
            if (Coins.Parse(e.Message) is not { } change) return;
            // A watched replay or a custom level pays into its copy of the profile, not into the player's.
            if (!ReferenceEquals(_runtime.Store, Game.editor.CustomRun.PlayerProfile(_runtime))) return;
            _coinsExpected += change.Amount;
            if (change.Balance != _coinsExpected)
                _coinsFault ??= $"the wallet logged '{e.Message}', but the pays and spends logged since launch make the balance {_coinsExpected}";
        };
        _launches++;
        _secondsStuck = 0f;
        _secondsOffScale = 0f;
        _secondsUnchanged = 0f;
        _pressedInVain.Clear();
    }

    /// <summary>Ends this launch and starts the next; the coins rule broken by the quit's own hooks, or null.</summary>
    private string? Relaunch()
    {
        _runtime.RaiseApplicationQuit();
        if (CoinsRule() is { } broken) return broken;
        _runtime.Dispose();
        Launch();
        return null;
    }

    private void Remember(int step, string action)
    {
        if (_recent.Count == RecentActions) _recent.Dequeue();
        _recent.Enqueue($"{step}: {action} (frame {_frames}, scene {_runtime.Scenes.ActiveScene.Name})");
    }

    private string Describe(int step, string broken) =>
        $"MONKEY violation at step {step} with --seed {_seed}: {broken}\nLast actions:\n  " + string.Join("\n  ", _recent) +
        "\nLast log lines:\n  " + string.Join("\n  ", _runtime.Log.Entries.TakeLast(RecentActions).Select(e => e.ToString()));

    // ---- actions: each is the frames it spans, writing the input before each ----------------------

    private (string Name, IEnumerable<int> Frames) Choose()
    {
        // Weighted as a player plays: mostly driving and pressing what is on screen.
        var roll = _random.NextDouble();
        if (roll < 0.30 && PickTarget() is { } target)
        {
            _clicked = target.Object;
            return ($"click {target.Object.Path}", Click(target));
        }
        if (roll < 0.42) return Key();
        if (roll < 0.50) return Pad();
        if (roll < 0.82) return Drive();
        if (roll < 0.85 && SceneObject.FindFirstOfType<GameplayController>() is not null)
        {
            var frames = _random.Next(600, 1800);
            return ($"the autopilot drives for {frames} frames", AutopilotDrives(frames));
        }
        if (roll < 0.87) return ("focus lost and regained", FocusLost(_random.Next(1, 90)));
        var wait = _random.Next(1, 240);
        return ($"wait {wait} frames", Frames(wait));
    }

    private IEnumerable<int> Frames(int count)
    {
        for (var i = 0; i < count; i++) yield return i;
    }

    private IEnumerable<int> Click(UiNode target)
    {
        var input = _runtime.Input;
        var r = target.Rect;
        // Anywhere on the element, so sliders land on different values.
        input.SetPointerPosition(new Vector2(r.X + r.Width * (0.1f + 0.8f * _random.NextSingle()), r.Y + r.Height * (0.3f + 0.4f * _random.NextSingle())));
        input.SetPointerHeld(true);
        yield return 0;
        input.SetPointerHeld(false);
        yield return 1;
    }

    private (string, IEnumerable<int>) Key()
    {
        var actions = _runtime.Input.Bindings.Actions.ToList();
        var keys = _runtime.Input.Bindings.KeysOf(actions[_random.Next(actions.Count)]);
        if (keys.Count == 0) return ("no key", Frames(1));
        var key = keys[_random.Next(keys.Count)];
        var frames = _random.Next(1, 30);
        return ($"key {key} for {frames} frames", Hold(i => _runtime.Input.SetKey(key, i), frames));
    }

    private (string, IEnumerable<int>) Pad()
    {
        var actions = _runtime.Input.Bindings.Actions.ToList();
        var buttons = _runtime.Input.Bindings.ButtonsOf(actions[_random.Next(actions.Count)]);
        if (buttons.Count == 0) return ("no pad button", Frames(1));
        var button = buttons[_random.Next(buttons.Count)];
        var frames = _random.Next(1, 30);
        return ($"pad {button} for {frames} frames", Hold(down => _runtime.Input.SetPadButton(button, down), frames));
    }

    private (string, IEnumerable<int>) Drive()
    {
        Key[] pedals = [Engine.Input.Key.W, Engine.Input.Key.W, Engine.Input.Key.S, Engine.Input.Key.None];
        Key[] steering = [Engine.Input.Key.A, Engine.Input.Key.D, Engine.Input.Key.None, Engine.Input.Key.None];
        var pedal = pedals[_random.Next(pedals.Length)];
        var steer = steering[_random.Next(steering.Length)];
        var boost = _random.Next(4) == 0 ? Engine.Input.Key.LeftShift : Engine.Input.Key.None;
        var frames = _random.Next(20, 600);
        return ($"drive {pedal}+{steer}+{boost} for {frames} frames", Hold(down =>
        {
            _runtime.Input.SetKey(pedal, down);
            _runtime.Input.SetKey(steer, down);
            _runtime.Input.SetKey(boost, down);
        }, frames));
    }

    private IEnumerable<int> Hold(Action<bool> set, int frames)
    {
        set(true);
        for (var i = 0; i < frames; i++) yield return i;
        set(false);
        yield return frames;
    }

    /// <summary>A stretch of real driving along the route, so runs also end in a finish or a failure.</summary>
    private IEnumerable<int> AutopilotDrives(int frames)
    {
        var pilot = SceneObject.Create("MonkeyAutopilot");
        pilot.AddComponent<Autopilot>();
        for (var i = 0; i < frames && pilot.IsAlive; i++) yield return i;
        if (pilot.IsAlive) SceneObject.Destroy(pilot);
        yield return frames;
    }

    private IEnumerable<int> FocusLost(int frames)
    {
        _runtime.RaiseApplicationFocus(false);
        _runtime.RaiseApplicationPause(true);
        for (var i = 0; i < frames; i++) yield return i;
        _runtime.RaiseApplicationPause(false);
        _runtime.RaiseApplicationFocus(true);
        yield return frames;
    }

    /// <summary>A random element a press would reach and that would take it, or null when there is none.</summary>
    private UiNode? PickTarget()
    {
        var targets = Targets();
        return targets.Count == 0 ? null : targets[_random.Next(targets.Count)];
    }

    private List<UiNode> Targets()
    {
        var ui = _runtime.Ui;
        var targets = new List<UiNode>();
        foreach (var node in ui.Layout())
        {
            if (node.Object.GetComponent<UiButton>() is not { Interactable: true } && node.Object.GetComponent<UiSlider>() is not { Interactable: true }) continue;
            var (receiver, live) = ui.ReceiverAt(node.Rect.Center);
            if (live && receiver == node.Object) targets.Add(node);
        }
        return targets;
    }

    // ---- what must always hold ------------------------------------------------------------------

    /// <summary>The first rule broken after this frame, or null.</summary>
    private string? Check()
    {
        if (_error is not null) return $"an error line in the log: {_error}";
        if (CoinsRule() is { } coinsBroken) return coinsBroken;
        // A replay being watched or a custom level plays on a copy of the profile; the rules hold for the player's.
        var store = Game.editor.CustomRun.PlayerProfile(_runtime);
        if (StoredValuesRule(store) is { } stored) return stored;
        for (var mode = 0; mode < Constants.TotallevelofMode.Length; mode++)
        {
            var frontier = store.GetInt(Constants.lastUnlockedLevel + mode);
            if (_frontier.TryGetValue(mode, out var before) && frontier < before) return $"mode {mode}'s frontier went down from {before} to {frontier}";
            _frontier[mode] = frontier;
        }
        var selected = store.GetInt(Constants.lastselectedMode);
        var level = store.GetInt(Constants.lastselectedLevel);
        if (level >= Constants.TotallevelofMode[selected]) return $"the selected level is {level} in mode {selected}";
        var vehicle = store.GetInt(Constants.LastSelectedVehicle);
        var unlocked = Unlocked(store.GetString(Constants.GunsUnlockedKey));
        if (unlocked.Length > 0 && (vehicle >= unlocked.Length || !unlocked[vehicle]) && store.GetInt(Constants.TyrweaponNo) != vehicle)
            return $"the selected vehicle {vehicle} is locked and not on trial";

        var scale = _runtime.Clock.TimeScale;
        _secondsOffScale = Array.IndexOf(TimeScales, scale) >= 0 ? 0f : _secondsOffScale + FrameDelta;
        if (_secondsOffScale > MaxSecondsOffScale) return $"the time scale has been {scale} for {_secondsOffScale:0.0} s";

        if (_frames % SlowCheckEvery != 0) return null;
        var counts = new int[LongLivedManagers.Length];
        foreach (var c in _runtime.LiveComponents)
        {
            var i = Array.IndexOf(LongLivedManagers, c.GetType());
            if (i >= 0 && c.IsAlive) counts[i]++;
        }
        for (var i = 0; i < counts.Length; i++)
            if (counts[i] != 1) return $"{counts[i]} of {LongLivedManagers[i].Name}";
        var targets = Targets();
        foreach (var t in targets) _screens.Add(ScreenOf(t.Object));
        var loading = _runtime.Scenes.IsLoadPending;
        _secondsStuck = targets.Count > 0 || loading ? 0f : _secondsStuck + SlowCheckEvery * FrameDelta;
        if (_secondsStuck > MaxSecondsWithoutWayForward) return $"nothing on screen to press for {_secondsStuck:0} s";
        var shown = Shown();
        if (shown != _shown || loading)
        {
            _shown = shown;
            _secondsUnchanged = 0f;
            _pressedInVain.Clear();
        }
        else _secondsUnchanged += SlowCheckEvery * FrameDelta;
        // Stuck: the screen has stood still for the limit and every element on it has been pressed in vain.
        if (_secondsUnchanged > MaxSecondsWithoutWayForward && targets.Count > 0 && targets.All(t => _pressedInVain.Contains(t.Object)))
            return $"no press changed what is shown for {_secondsUnchanged:0} s (each of its {targets.Count} elements was pressed): the screen is stuck";
        return null;
    }

    private void PressDone(SceneObject pressed, bool answered)
    {
        if (!answered)
        {
            _pressedInVain.Add(pressed);
            return;
        }
        _pressedInVain.Clear();
        _secondsUnchanged = 0f;
    }

    /// <summary>Every stored key with a rule holds a value of its kind within its range.</summary>
    private static string? StoredValuesRule(Engine.Storage.IKeyValueStore store)
    {
        foreach (var key in Game.model.StoredValueRules.Keys)
        {
            if (!store.HasKey(key)) continue;
            var rule = Game.model.StoredValueRules.Of(key)!;
            // A key of another kind reads as the caller's default: two defaults that differ tell it apart.
            Engine.Storage.StoredEntry? entry = rule.Kind switch
            {
                Engine.Storage.StoredKind.Int => store.GetInt(key, 0) == store.GetInt(key, 1) ? Engine.Storage.StoredEntry.OfInt(key, store.GetInt(key)) : null,
                Engine.Storage.StoredKind.Float => store.GetFloat(key, 0f) == store.GetFloat(key, 1f) ? Engine.Storage.StoredEntry.OfFloat(key, store.GetFloat(key)) : null,
                _ => store.GetString(key, "") == store.GetString(key, "-") ? Engine.Storage.StoredEntry.OfText(key, store.GetString(key)) : null,
            };
            if (entry is not { } e) return $"'{key}' holds a value of another kind than its rule's";
            if (Game.model.StoredValueRules.WhyRefused(e) is { } broken) return $"'{key}' breaks its rule: {broken}";
        }
        return null;
    }

    /// <summary>
    /// A fingerprint of what is on screen: the elements laid out, their texts and fills, and where
    /// the camera stands. Equal fingerprints mean the player sees the same picture.
    /// </summary>
    private long Shown()
    {
        var hash = new HashCode();
        foreach (var node in _runtime.Ui.Layout())
        {
            hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(node.Object));
            hash.Add(node.Rect.X);
            hash.Add(node.Rect.Y);
            if (node.Object.GetComponent<UiText>() is { } text) hash.Add(text.Text);
            if (node.Object.GetComponent<UiImage>() is { } image) hash.Add(image.FillAmount);
        }
        if (Engine.Rendering.Camera.ActiveIn(_runtime) is { } camera)
        {
            var p = camera.Transform.Position;
            hash.Add(MathF.Round(p.X * 10f));
            hash.Add(MathF.Round(p.Y * 10f));
            hash.Add(MathF.Round(p.Z * 10f));
        }
        hash.Add(_runtime.Scenes.ActiveScene.Name);
        return hash.ToHashCode();
    }

    // The stored flags change a few times a run: they are decoded again only when their text changes.
    private bool[] Unlocked(string stored)
    {
        if (!ReferenceEquals(stored, _unlockedText) && stored != _unlockedText)
        {
            _unlockedText = stored;
            _unlocked = PrefsCodec.FromBase64(stored) is { } block ? PrefsCodec.DecodeBoolArray(block, out _) ?? [] : [];
        }
        return _unlocked;
    }

    private string? CoinsRule()
    {
        if (_coinsFault is not null) return _coinsFault;
        var coins = Coins.BalanceOf(Game.editor.CustomRun.PlayerProfile(_runtime));
        if (coins < 0) return $"the coin balance is {coins}";
        if (coins != _coinsExpected)
            return $"the stored coin balance is {coins}, but the wallet's log lines since launch add up to {_coinsExpected}: a write went around the wallet";
        return null;
    }

    /// <summary>The scene and the screen an element belongs to, its canvas and the two levels under it: "MainMenu:MenuCanvas/Screens/ModeSelection".</summary>
    private string ScreenOf(SceneObject element)
    {
        var parts = element.Path.Split('/');
        return $"{_runtime.Scenes.ActiveScene.Name}:{string.Join('/', parts.Take(Math.Clamp(parts.Length - 1, 1, 3)))}";
    }
}

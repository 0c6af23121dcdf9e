using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// Keyboard and pad focus over the UI, stepped by <see cref="UiSystem"/> in the input phase after
/// the pointer. The focus moves among the interactable, visible buttons and sliders of the topmost
/// open <see cref="NavigationScope"/> (highest priority, then drawn last); with no scope open,
/// among every one on screen. Arrows / D-pad / left stick move it by on-screen geometry, Tab and
/// Shift+Tab in reading order, Enter / pad South press it (pressed, released and clicked, as a
/// pointer tap), Esc / pad East press the scope's back button, and left/right change a focused
/// slider. Mouse movement over a button moves the focus there. The focus is shown only after a
/// key or pad has been used, and hidden again by a pointer press.
/// <para>Keys it acts on are reported through <see cref="WasConsumed(Key)"/> for the rest of the
/// frame, so game bindings on the same keys (Esc, Enter, arrows) can stand aside.</para>
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>Share of a slider's range one left/right press moves.</summary>
    public const float SliderStep = 0.05f;
    private const float StickPressThreshold = 0.6f;
    private const float StickReleaseThreshold = 0.3f;
    /// <summary>An arrow or D-pad direction held this long (real seconds) starts repeating, once per period.</summary>
    public const float RepeatDelay = 0.45f;
    public const float RepeatPeriod = 0.09f;

    private readonly HashSet<Key> _consumedKeys = new();
    private readonly HashSet<PadButton> _consumedButtons = new();
    private NavigationScope? _scope;
    private bool _scopeKnown;
    private Vector2 _stickDirection;
    private bool _wasVisible;
    private Vector2 _heldDirection;
    private float _heldFor;
    private float _nextRepeat;
    private readonly Dictionary<NavigationScope, SceneObject> _lastFocus = new();
    private readonly List<NavigationScope> _forgotten = new();

    // What the layout's structure decides, kept until it is built anew (the navigator is stepped
    // every frame, and looking up the components and scopes of every element each time led the
    // input phase): the scopes laid out and the elements with a button or slider, by their index in
    // the layout, with their nearest scope. Places and opacities (re-placed in most frames: the
    // speedometer moves), interactable flags and scope priorities are read again each frame.
    private long _layoutStamp = -1;
    private readonly List<NavigationScope> _scopesOnScreen = new();
    private readonly List<Focusable> _focusables = new();
    // The last reading-order list and the elements it was made of, in layout order.
    private readonly List<UiNode> _candidates = new();
    private readonly List<UiNode> _candidatesFrom = new();
    private readonly List<UiNode> _picked = new();

    private readonly record struct Focusable(int Index, UiButton? Button, UiSlider? Slider, NavigationScope? Scope);

    internal FocusNavigator() { }

    /// <summary>The runtime's navigator (the UI system's).</summary>
    public static FocusNavigator Of(GameRuntime runtime) => UiSystem.Of(runtime).Navigator;

    /// <summary>The focused button or slider's object, or null when nothing can take the focus.</summary>
    public SceneObject? Focused { get; private set; }

    /// <summary>Whether the focus ring is to be drawn: a key or pad has moved or used the focus since the last pointer press.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The scope the focus moves in now, or null when none is open.</summary>
    public NavigationScope? ActiveScope => _scope;

    /// <summary>Whether the navigator acted on any key or pad button this frame.</summary>
    public bool ConsumedInput => _consumedKeys.Count > 0 || _consumedButtons.Count > 0;

    public bool WasConsumed(Key key) => _consumedKeys.Contains(key);
    public bool WasConsumed(PadButton button) => _consumedButtons.Contains(button);

    /// <summary>Puts the focus on a button or slider (shown only once keys are in use).</summary>
    public void Focus(SceneObject? target) => Focused = target;

    // Every frame, not only when the scope changes: a scene whose scopes stay remembered here is
    // kept alive whole (its objects link to each other) for as long as the next scene keeps one scope.
    private void ForgetDestroyedScopes()
    {
        foreach (var (scope, focused) in _lastFocus)
            if (scope.IsDestroyed || focused.IsDestroyed) _forgotten.Add(scope);
        if (_forgotten.Count == 0) return;
        foreach (var scope in _forgotten) _lastFocus.Remove(scope);
        _forgotten.Clear();
    }

    /// <param name="layoutStamp">Changes whenever <paramref name="nodes"/> were built anew (not when only re-placed).</param>
    internal void Step(InputState input, List<UiNode> nodes, long layoutStamp, SceneObject? hovered, Vector2 windowSize, float realDelta, Action<SceneObject, string, Action> guard)
    {
        _consumedKeys.Clear();
        _consumedButtons.Clear();

        ForgetDestroyedScopes();
        if (layoutStamp != _layoutStamp) ReadLayout(nodes, layoutStamp);
        var scope = TopScope();
        var candidates = Candidates(nodes, scope, windowSize);
        if (!_scopeKnown || scope != _scope)
        {
            if (_scope is { IsDestroyed: false } && Focused is { IsDestroyed: false }) _lastFocus[_scope] = Focused;
            _scope = scope;
            _scopeKnown = true;
            // A focus the game set as the scope opened stands; a scope shown again gets back where it was left.
            if (!IsCandidate(Focused, candidates))
                Focused = scope is not null && _lastFocus.TryGetValue(scope, out var last) && IsCandidate(last, candidates) ? last : FirstFocus(scope, candidates);
        }
        else if (!IsCandidate(Focused, candidates))
        {
            Focused = FirstFocus(scope, candidates);
        }

        if (input.PointerPressed) FocusVisible = false;
        _wasVisible = FocusVisible;
        if (hovered is not null && input.PointerDelta != Vector2.Zero && IsCandidate(hovered, candidates)) Focused = hovered;

        var shift = input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift);
        var stick = StickEdge(input.LeftStick);
        var repeat = Repeat(input, realDelta);

        if (candidates.Count > 0)
        {
            if (Pressed(input, Key.Tab)) Cycle(candidates, shift ? -1 : 1);
            foreach (var (direction, key, pad) in Directions)
                Arrow(input, candidates, direction, key, pad, stick == direction || repeat == direction);

            var confirm = Pressed(input, Key.Enter) | Pressed(input, PadButton.South);
            if (confirm && Focused?.GetComponent<UiButton>() is { } button)
            {
                var target = Focused;
                guard(target, "Pressed", button.RaisePressed);
                guard(target, "Released", button.RaiseReleased);
                guard(target, "Clicked", button.RaiseClicked);
            }
        }

        var back = scope is { Navigable: true } ? scope.Back : null;
        if (back is not null && IsLive(back, nodes) && (Pressed(input, Key.Escape) | Pressed(input, PadButton.East)))
        {
            var target = back.SceneObject;
            guard(target, "Pressed", back.RaisePressed);
            guard(target, "Released", back.RaiseReleased);
            guard(target, "Clicked", back.RaiseClicked);
        }
        if (ConsumedInput) FocusVisible = true;
    }

    // ---- which elements take the focus --------------------------------------------------------

    private void ReadLayout(List<UiNode> nodes, long layoutStamp)
    {
        _layoutStamp = layoutStamp;
        _scopesOnScreen.Clear();
        _focusables.Clear();
        _candidatesFrom.Clear();
        _candidates.Clear();
        for (var i = 0; i < nodes.Count; i++)
        {
            var o = nodes[i].Object;
            if (o.GetComponent<NavigationScope>() is { } scope) _scopesOnScreen.Add(scope);
            var button = o.GetComponent<UiButton>();
            var slider = o.GetComponent<UiSlider>();
            if (button is null && slider is null) continue;
            _focusables.Add(new Focusable(i, button, slider, NearestScope(o)));
        }
    }

    /// <summary>The open scope of highest priority, the last laid out among equals.</summary>
    private NavigationScope? TopScope()
    {
        NavigationScope? top = null;
        foreach (var s in _scopesOnScreen)
        {
            if (!s.Enabled || s.IsDestroyed) continue;
            if (top is null || s.Priority >= top.Priority) top = s;
        }
        return top;
    }

    /// <summary>
    /// The buttons and sliders the focus can go to, in reading order (rows top to bottom, left to
    /// right within a row); the same list as last frame while it would hold the same elements.
    /// </summary>
    private List<UiNode> Candidates(List<UiNode> nodes, NavigationScope? scope, Vector2 windowSize)
    {
        _picked.Clear();
        if (scope is not { Navigable: false })
            foreach (var f in _focusables)
            {
                var n = nodes[f.Index];
                if ((scope is null || f.Scope == scope) && OnScreen(n, windowSize) && TakesFocus(f)) _picked.Add(n);
            }
        if (_picked.SequenceEqual(_candidatesFrom)) return _candidates;
        _candidatesFrom.Clear();
        _candidatesFrom.AddRange(_picked);

        var list = new List<UiNode>(_picked);
        list.Sort((a, b) => a.Rect.Center.Y.CompareTo(b.Rect.Center.Y));
        _candidates.Clear();
        var i = 0;
        while (i < list.Count)
        {
            var rowTop = list[i].Rect.Center.Y;
            var rowReach = list[i].Rect.Height / 2f;
            var j = i;
            while (j < list.Count && list[j].Rect.Center.Y - rowTop <= rowReach) j++;
            _candidates.AddRange(list.GetRange(i, j - i).OrderBy(n => n.Rect.Center.X));
            i = j;
        }
        return _candidates;
    }

    private static bool OnScreen(UiNode n, Vector2 windowSize)
    {
        if (!n.Interactable || n.Alpha <= 0.01f || n.Rect.Width <= 0f || n.Rect.Height <= 0f) return false;
        return !(n.Rect.Right <= 0f || n.Rect.Bottom <= 0f || n.Rect.X >= windowSize.X || n.Rect.Y >= windowSize.Y);
    }

    private static bool TakesFocus(in Focusable f)
    {
        if (f.Button is { } button && button.Enabled && !button.IsDestroyed) return button.Interactable;
        return f.Slider is { } slider && slider.Enabled && !slider.IsDestroyed && slider.Interactable;
    }

    private static NavigationScope? NearestScope(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var s = t.SceneObject.GetComponent<NavigationScope>();
            if (s is not null && s.Enabled && !s.IsDestroyed) return s;
        }
        return null;
    }

    private static bool IsLive(UiButton button, List<UiNode> nodes)
    {
        if (!button.Interactable || !button.IsActiveAndEnabled) return false;
        var node = nodes.Find(n => n.Object == button.SceneObject);
        return node is not null && node.Interactable;
    }

    private static bool IsCandidate(SceneObject? obj, List<UiNode> candidates)
    {
        if (obj is null) return false;
        foreach (var c in candidates)
            if (c.Object == obj) return true;
        return false;
    }

    private static SceneObject? FirstFocus(NavigationScope? scope, List<UiNode> candidates)
    {
        var first = scope?.FirstFocus?.SceneObject;
        if (IsCandidate(first, candidates)) return first;
        return candidates.Count > 0 ? candidates[0].Object : null;
    }

    // ---- moving the focus ---------------------------------------------------------------------

    private static readonly (Vector2 Direction, Key Key, PadButton Pad)[] Directions =
    {
        (new Vector2(0, -1), Key.Up, PadButton.DpadUp),
        (new Vector2(0, 1), Key.Down, PadButton.DpadDown),
        (new Vector2(-1, 0), Key.Left, PadButton.DpadLeft),
        (new Vector2(1, 0), Key.Right, PadButton.DpadRight),
    };

    /// <summary>The direction whose held arrow or D-pad button repeats this frame, or zero.</summary>
    private Vector2 Repeat(InputState input, float realDelta)
    {
        var held = Vector2.Zero;
        foreach (var (direction, key, pad) in Directions)
            if (input.IsHeld(key) || input.IsHeld(pad)) { held = direction; break; }
        if (held != _heldDirection || held == Vector2.Zero)
        {
            _heldDirection = held;
            _heldFor = 0f;
            _nextRepeat = RepeatDelay;
            return Vector2.Zero;
        }
        _heldFor += realDelta;
        if (_heldFor < _nextRepeat) return Vector2.Zero;
        _nextRepeat += RepeatPeriod;
        return held;
    }

    private void Arrow(InputState input, List<UiNode> candidates, Vector2 direction, Key key, PadButton pad, bool repeated)
    {
        var pressed = Pressed(input, key) | Pressed(input, pad) | repeated;
        if (!pressed) return;
        FocusVisible = true;
        var current = candidates.Find(c => c.Object == Focused);
        if (!_wasVisible || current is null)
        {
            // The first key only shows where the focus is.
            _wasVisible = true;
            if (current is null) Focused = candidates[0].Object;
            return;
        }
        var slider = current.Object.GetComponent<UiSlider>();
        if (slider is not null && direction.Y == 0f)
        {
            slider.Value += direction.X * SliderStep * (slider.MaxValue - slider.MinValue);
            return;
        }
        var next = Nearest(current, candidates, direction);
        if (next is not null) Focused = next.Object;
    }

    private void Cycle(List<UiNode> candidates, int step)
    {
        var index = candidates.FindIndex(c => c.Object == Focused);
        if (!_wasVisible && index >= 0)
        {
            _wasVisible = true;
            return;
        }
        index = index < 0 ? 0 : (index + step + candidates.Count) % candidates.Count;
        Focused = candidates[index].Object;
    }

    /// <summary>
    /// The candidate beyond the current one in the direction whose gap along it, plus twice its
    /// sideways miss (0 when the two overlap across the direction), is least; centre offsets break ties.
    /// </summary>
    private static UiNode? Nearest(UiNode from, List<UiNode> candidates, Vector2 direction)
    {
        UiNode? best = null;
        var bestScore = float.MaxValue;
        var a = from.Rect;
        foreach (var c in candidates)
        {
            if (c.Object == from.Object) continue;
            var b = c.Rect;
            var offset = b.Center - a.Center;
            if (Vector2.Dot(offset, direction) <= 0.5f) continue;
            float gap, miss, side;
            if (direction.X != 0f)
            {
                gap = direction.X > 0 ? b.X - a.Right : a.X - b.Right;
                miss = MathF.Max(0f, MathF.Max(b.Y - a.Bottom, a.Y - b.Bottom));
                side = MathF.Abs(offset.Y);
            }
            else
            {
                gap = direction.Y > 0 ? b.Y - a.Bottom : a.Y - b.Bottom;
                miss = MathF.Max(0f, MathF.Max(b.X - a.Right, a.X - b.Right));
                side = MathF.Abs(offset.X);
            }
            var score = MathF.Max(gap, 0f) + 2f * miss + 0.01f * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    // ---- inputs -------------------------------------------------------------------------------

    private bool Pressed(InputState input, Key key)
    {
        if (!input.WasPressed(key)) return false;
        _consumedKeys.Add(key);
        return true;
    }

    private bool Pressed(InputState input, PadButton button)
    {
        if (!input.WasPressed(button)) return false;
        _consumedButtons.Add(button);
        return true;
    }

    /// <summary>A stick push past the threshold counts once, as a D-pad press, until the stick comes back near the centre.</summary>
    private Vector2 StickEdge(Vector2 stick)
    {
        if (stick.Length() < StickReleaseThreshold)
        {
            _stickDirection = Vector2.Zero;
            return Vector2.Zero;
        }
        if (_stickDirection != Vector2.Zero || stick.Length() < StickPressThreshold) return Vector2.Zero;
        // Stick y is up; screen y is down.
        _stickDirection = MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, -MathF.Sign(stick.Y));
        return _stickDirection;
    }
}

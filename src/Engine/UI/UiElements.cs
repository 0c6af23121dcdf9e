using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI element, anchored in its parent's rectangle. Units are reference pixels
/// of the 1920×1080 canvas; y grows downwards; anchors and pivot are fractions of the parent
/// (0,0 top-left; 1,1 bottom-right).
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set => SetLayoutValue(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => SetLayoutValue(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => SetLayoutValue(ref _pivot, value); }
    /// <summary>Offset of the pivot from the anchor point (or the anchored area's pivot point).</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => SetLayoutValue(ref _anchoredPosition, value); }
    /// <summary>Size added to the anchored area; the whole size when both anchors coincide.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => SetLayoutValue(ref _sizeDelta, value); }
}

/// <summary>Root of a UI tree, laid out at a reference resolution and scaled to the window.</summary>
public sealed class UiCanvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;
    private int _sortOrder;
    private bool _followsUserScale = true;

    /// <summary>Canvases draw in ascending order; the highest gets the pointer first.</summary>
    public int SortOrder { get => _sortOrder; set => SetLayoutStructureValue(ref _sortOrder, value); }

    /// <summary>False for a canvas laid out at the window fit alone, whatever the player's UI scale (ads keep their own size).</summary>
    public bool FollowsUserScale { get => _followsUserScale; set => SetLayoutValue(ref _followsUserScale, value); }
}

public enum FillMethod { None, Horizontal, Radial }

/// <summary>A coloured rectangle, optionally with a picture, optionally filled partly.</summary>
public sealed class UiImage : Component
{
    public UiColor Color = UiColor.White;
    /// <summary>Name of a picture the backend knows (procedural or from content), or null for a flat colour.</summary>
    public string? Picture;
    public FillMethod FillMethod = FillMethod.None;
    /// <summary>0..1 share of the image shown when a fill method is set.</summary>
    public float FillAmount = 1f;
    /// <summary>Radial fills run clockwise from the top when true.</summary>
    public bool FillClockwise = true;
    /// <summary>Whether the pointer stops here (blocks elements beneath).</summary>
    public bool BlocksPointer = true;
    /// <summary>Corner rounding in reference pixels.</summary>
    public float CornerRadius;
    /// <summary>Turn of the picture or flat colour about the rectangle's centre, degrees clockwise on screen; drawing only (layout and hits keep the upright rectangle), and not with rounded corners or fills.</summary>
    public float Rotation;
}

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public sealed class UiText : Component
{
    public string Text = "";
    public float FontSize = 36f;
    public UiColor Color = UiColor.White;
    public TextAlignment Alignment = TextAlignment.Center;
    public bool Wrap = true;
}

/// <summary>Opacity and interactivity of a whole subtree.</summary>
public sealed class UiGroup : Component
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksPointer = true;

    public float Alpha { get => _alpha; set => SetLayoutValue(ref _alpha, value); }
    public bool Interactable { get => _interactable; set => SetLayoutValue(ref _interactable, value); }
    public bool BlocksPointer { get => _blocksPointer; set => SetLayoutValue(ref _blocksPointer, value); }
}

/// <summary>A pressable element. Handlers bound in scene data are plain delegates.</summary>
public sealed class UiButton : Component
{
    public bool Interactable = true;
    public UiColor NormalColor = UiColor.White;
    public UiColor HoverColor = new(0.9f, 0.9f, 0.9f);
    public UiColor PressedColor = new(0.75f, 0.75f, 0.75f);
    public UiColor DisabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Pointer went down on the button.</summary>
    public event Action? Pressed;
    /// <summary>Pointer went up after a press on the button, wherever it is now.</summary>
    public event Action? Released;
    /// <summary>Pointer went up on the button after a press on it.</summary>
    public event Action? Clicked;

    [RuntimeState] public bool IsHeld;
    [RuntimeState] public bool IsHovered;

    /// <summary>The tint the button's image shows now; <paramref name="groupsInteractable"/> is what its groups allow.</summary>
    public UiColor CurrentColor(bool groupsInteractable) =>
        !(Interactable && groupsInteractable) ? DisabledColor : IsHeld ? PressedColor : IsHovered ? HoverColor : NormalColor;

    public void RaisePressed() { IsHeld = true; Pressed?.Invoke(); }
    public void RaiseReleased() { IsHeld = false; Released?.Invoke(); }
    public void RaiseClicked() => Clicked?.Invoke();
}

public sealed class UiSlider : Component
{
    public float MinValue;
    public float MaxValue = 1f;
    private float _value;

    public event Action<float>? ValueChanged;

    public bool Interactable = true;
    public UiColor TrackColor = new(0.2f, 0.2f, 0.25f, 0.9f);
    public UiColor FillColor = new(0.3f, 0.7f, 1f);
    public UiColor HandleColor = UiColor.White;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? MinValue : value, MinValue, MaxValue);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/> (for loading saved settings).</summary>
    public void SetValueWithoutNotify(float value) => _value = Math.Clamp(value, MinValue, MaxValue);
}

using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.audio;
using Game.core;

namespace Game.menus;

/// <summary>
/// The key-binding page: every driving action with two keys and two pad buttons. Pressing a slot
/// waits for the next key (or pad button) and binds it, unless another action already uses it:
/// then the change is refused and the page says which action has it. Backspace empties the slot
/// (an action keeps at least one key or button). Esc cancels the wait, as does
/// <see cref="CaptureSeconds"/> without a press. Every change is saved at once; Reset puts back the
/// defaults.
/// </summary>
public sealed class KeyBindingsListner : Component
{
    public const int KeySlots = 2;
    public const int PadSlots = 2;
    public const float CaptureSeconds = 6f;

    /// <summary>Slot labels per action row: [row][0..1] keys, [row][2..3] pad buttons.</summary>
    public List<UiText?[]> slotTexts = new();
    public UiText? statusTxt;
    /// <summary>Shown while waiting for a key; it holds no buttons, so the focus keys reach the wait.</summary>
    public SceneObject? capturePanel;
    public UiText? captureTxt;

    [RuntimeState] private string? _captureAction;
    [RuntimeState] private int _captureSlot;
    [RuntimeState] private long _captureFrame;
    [RuntimeState] private double _captureStarted;

    public override void OnEnabled()
    {
        EndCapture();
        Say("Choose a slot, then press the key or pad button to use.");
        Refresh();
    }

    public override void OnDisabled() => EndCapture();

    /// <summary>Starts waiting for a key (slot 0 or 1) or a pad button (slot 2 or 3) for the action.</summary>
    public void OnPress_Slot(string action, int slot)
    {
        UiSounds.ButtonPress();
        _captureAction = action;
        _captureSlot = slot;
        _captureFrame = Runtime.Clock.FrameCount;
        _captureStarted = Runtime.Clock.UnscaledTime;
        capturePanel?.SetActive(true);
        if (captureTxt is not null)
            captureTxt.Text = $"{Describe(action)}: press {(slot < KeySlots ? "a key" : "a pad button")}\n(Backspace empties the slot, Esc cancels)";
    }

    public void OnPress_Reset()
    {
        UiSounds.ButtonPress();
        var bindings = InputState.Of(Runtime).Bindings;
        KeyBindingPrefs.ResetAll(bindings);
        KeyBindingPrefs.Save(bindings);
        Say("Default keys restored.");
        Refresh();
    }

    public void OnPress_Back()
    {
        UiSounds.ButtonPress();
        SceneObject.SetActive(false);
    }

    public override void OnUpdate()
    {
        if (_captureAction is not { } action) return;
        // The press that opened the wait (Enter on the focused slot) is not the answer.
        if (Runtime.Clock.FrameCount == _captureFrame) return;
        var input = InputState.Of(Runtime);
        if (input.WasPressed(Key.Escape) || Runtime.Clock.UnscaledTime - _captureStarted > CaptureSeconds)
        {
            EndCapture();
            Say("Nothing changed.");
            return;
        }
        if (input.WasPressed(Key.Backspace))
        {
            Empty(action, _captureSlot);
            return;
        }
        if (_captureSlot < KeySlots)
        {
            foreach (var key in Enum.GetValues<Key>())
                if (key != Key.None && input.WasPressed(key)) { TryBind(action, _captureSlot, key); return; }
        }
        else
        {
            foreach (var button in Enum.GetValues<PadButton>())
                if (button != PadButton.None && input.WasPressed(button)) { TryBind(action, _captureSlot - KeySlots, button); return; }
        }
    }

    /// <summary>Binds the key to the action's key slot unless another action has it; true when bound.</summary>
    public bool TryBind(string action, int slot, Key key)
    {
        var bindings = InputState.Of(Runtime).Bindings;
        var user = KeyBindingPrefs.UserOf(bindings, key, action);
        EndCapture();
        if (user is not null)
        {
            Say($"{key} is already used by {Describe(user)}; nothing changed.");
            return false;
        }
        KeyBindingPrefs.SetKey(bindings, action, slot, key);
        return Bound(bindings, $"{Describe(action)} is now {key}.");
    }

    /// <summary>Binds the pad button to the action's pad slot unless another action has it; true when bound.</summary>
    public bool TryBind(string action, int padSlot, PadButton button)
    {
        var bindings = InputState.Of(Runtime).Bindings;
        var user = KeyBindingPrefs.UserOf(bindings, button, action);
        EndCapture();
        if (user is not null)
        {
            Say($"Pad {button} is already used by {Describe(user)}; nothing changed.");
            return false;
        }
        KeyBindingPrefs.SetButton(bindings, action, padSlot, button);
        return Bound(bindings, $"{Describe(action)} is now pad {button}.");
    }

    /// <summary>Takes the key or button out of a slot, unless it is the action's last one.</summary>
    public bool Empty(string action, int slot)
    {
        var bindings = InputState.Of(Runtime).Bindings;
        EndCapture();
        if (bindings.KeysOf(action).Count + bindings.ButtonsOf(action).Count <= 1)
        {
            Say($"{Describe(action)} needs at least one key or button; nothing changed.");
            return false;
        }
        KeyBindingPrefs.ClearSlot(bindings, action, slot < KeySlots ? slot : -1, slot < KeySlots ? -1 : slot - KeySlots);
        return Bound(bindings, $"{Describe(action)}: slot emptied.");
    }

    private bool Bound(KeyBindings bindings, string message)
    {
        KeyBindingPrefs.Save(bindings);
        Say(message);
        Refresh();
        return true;
    }

    public void Refresh()
    {
        var bindings = InputState.Of(Runtime).Bindings;
        for (var row = 0; row < slotTexts.Count && row < KeyBindingPrefs.DrivingActions.Length; row++)
        {
            var action = KeyBindingPrefs.DrivingActions[row];
            var keys = bindings.KeysOf(action);
            var buttons = bindings.ButtonsOf(action);
            var texts = slotTexts[row];
            for (var s = 0; s < texts.Length; s++)
            {
                if (texts[s] is not { } t) continue;
                var pad = s - KeySlots;
                t.Text = s < KeySlots ? (s < keys.Count ? keys[s].ToString() : "—") : pad < buttons.Count ? buttons[pad].ToString() : "—";
            }
        }
    }

    /// <summary>An action's name as the page shows it ("SteerLeft" → "Steer left").</summary>
    public static string Describe(string action)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in action)
        {
            if (char.IsUpper(c) && sb.Length > 0) sb.Append(' ').Append(char.ToLowerInvariant(c));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private void EndCapture()
    {
        _captureAction = null;
        capturePanel?.SetActive(false);
    }

    private void Say(string text)
    {
        if (statusTxt is not null) statusTxt.Text = text;
    }
}

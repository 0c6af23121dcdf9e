using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Marks a panel as one screen for keyboard and pad navigation: while it is the topmost active
/// scope, focus moves only among its interactable buttons and sliders. <see cref="Back"/> is the
/// button that Esc / pad B presses (none: the scope has no way back by key); <see cref="FirstFocus"/>
/// is focused when the scope opens (none: the first button in reading order).
/// </summary>
public sealed class NavigationScope : Component
{
    public UiButton? Back;
    public UiButton? FirstFocus;
    /// <summary>Higher wins when several scopes are open at once (a dialog over its screen).</summary>
    public int Priority;
    /// <summary>
    /// False for a screen played with the game's own key bindings (the driving view): while it is
    /// the topmost scope nothing takes the focus and the navigator leaves every key alone.
    /// </summary>
    public bool Navigable = true;
}

using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Game.hud;
using Game.model;
using Game.run;

namespace Game.menus;

/// <summary>
/// Plays the whole game as a player would, through the UI's own buttons: answers the privacy
/// dialog, walks the menus (mode, level, the selection screens, play), leaves each run's result
/// panel by Next when it offers one, else by Home and on to the next unlocked mode. The run itself
/// is driven by the run autopilot of the play scene. It lives across scene loads; it presses a
/// button only when the button is on screen and a pointer at its centre would reach it, at most
/// once every <see cref="StepSeconds"/>.
/// </summary>
public sealed class MenuAutopilot : Component
{
    public const string ObjectName = "MenuAutopilot";
    public const string PrivacyYesPath = "SplashCanvas/PrivacyPolicy/Panel/YESButton";
    public const string MessageOkPath = "MenuCanvas/Dialogs/MessagePopup/Panel/OkButton";

    /// <summary>Seconds between two presses (unscaled), so each screen settles as it would for a person.</summary>
    public float StepSeconds = 0.5f;
    /// <summary>Seconds a result panel stays at least, once it has paid, before the autopilot leaves it.</summary>
    public float ResultSeconds = 2f;
    /// <summary>Seconds of play in the open world (which has no result panel) before the autopilot goes home by its pause panel.</summary>
    public float OpenWorldSeconds = 120f;

    [RuntimeState] private double _nextStep;
    [RuntimeState] private double _resultShownAt = -1;
    [RuntimeState] private int _mode;
    [RuntimeState] private bool _advanceMode;
    [RuntimeState] private double _openWorldSince = -1;

    public static MenuAutopilot Create() => SceneObject.Create(ObjectName).AddComponent<MenuAutopilot>();

    public override void OnCreated()
    {
        SceneObject.KeepAcrossLoads(SceneObject);
        _mode = Profile.Of(Runtime).Selection.Mode;
        Log.Info("Menu autopilot: on.");
    }

    public override void OnUpdate()
    {
        var now = Runtime.Clock.UnscaledTime;
        if (now < _nextStep) return;
        _nextStep = now + StepSeconds;
        if (Press(SceneObject.FindByPath(PrivacyYesPath))) return;
        if (SceneObject.FindFirstOfType<UIManager>() is { } menu) { WalkMenu(menu); return; }
        if (SceneObject.FindFirstOfType<Game.openworld.OpenWorldGameManager>() is not null) { LeaveOpenWorld(now); return; }
        _openWorldSince = -1;
        if (SceneObject.FindFirstOfType<GameplayController>() is not null) LeaveResult(now);
    }

    /// <summary>After a while in the open world, pause and go Home, then on to the next mode.</summary>
    private void LeaveOpenWorld(double now)
    {
        if (_openWorldSince < 0) _openWorldSince = now;
        if (now - _openWorldSince < OpenWorldSeconds || SceneObject.FindFirstOfType<HUDListner>() is not { } hud) return;
        if (hud.PausePanel is { ActiveInHierarchy: true } pause)
        {
            if (Press(Button(pause, "HomeButton"))) { _advanceMode = true; _openWorldSince = -1; Ran(); }
            return;
        }
        Press(hud.pauseBtn?.SceneObject);
    }

    // ---- menus --------------------------------------------------------------------------------

    private void WalkMenu(UIManager menu)
    {
        _resultShownAt = -1;
        if (Press(SceneObject.FindByPath(MessageOkPath))) return;
        if (menu.Gameplay_Loading is { ActiveInHierarchy: true }) return;
        var screen = menu.curUIObj;
        if (DialogOver(screen) is { } dialog) { Answer(dialog); return; }
        switch (menu.CurrentScreen)
        {
            case UIManager.MainScreen:
                Press(Child(screen, "PlayButton"));
                break;
            case UIManager.ModeScreen:
                ChooseMode(screen);
                break;
            case UIManager.LevelScreen:
                var profile = Profile.Of(Runtime);
                var frontier = profile.Progress.Frontier(profile.Selection.Mode);
                Press(Child(screen, "Levels/Level" + frontier + "/Button"));
                break;
            default:
                StepPastSelection(menu, screen);
                break;
        }
    }

    private void ChooseMode(SceneObject? screen)
    {
        var modes = screen?.GetComponent<Mode_Selection>();
        if (modes is null) return;
        if (_advanceMode)
        {
            _mode = NextPlayableMode(modes.ModesUnlocked, _mode);
            _advanceMode = false;
        }
        if (!IsPlayable(modes.ModesUnlocked, _mode)) _mode = NextPlayableMode(modes.ModesUnlocked, _mode);
        Press(Child(screen, "Modes/Mode" + _mode + "/Button"));
    }

    /// <summary>The next unlocked mode after <paramref name="mode"/>, round the list; the open world only when it is in the build.</summary>
    private int NextPlayableMode(bool[] unlocked, int mode)
    {
        for (var step = 1; step <= unlocked.Length; step++)
        {
            var candidate = (mode + step) % unlocked.Length;
            if (IsPlayable(unlocked, candidate)) return candidate;
        }
        return 0;
    }

    private bool IsPlayable(bool[] unlocked, int mode) =>
        mode >= 0 && mode < unlocked.Length && unlocked[mode]
        && Runtime.Scenes.Find(ModeTable.Of(Runtime).SceneOf(mode)) is not null;

    /// <summary>The vehicle and later selection screens: their own Play or Next when they show one, else the navigator's step.</summary>
    private void StepPastSelection(UIManager menu, SceneObject? screen)
    {
        // Play when the screen offers it (the vehicle screen shows it for a vehicle one may drive), else its way on;
        // on the vehicle screen Next browses, which in the end reaches a vehicle with Play.
        if (screen is not null)
            foreach (var name in new[] { "PlayButton", "NextButton" })
                if (Press(Button(screen, name))) return;
        Log.Info($"Menu autopilot: no way on found on '{screen?.Name}'; stepping with the navigator.");
        menu.ShowNextUI();
    }

    /// <summary>A dialog that opened over the screen by itself (a daily reward, a congratulation): the focus keys' scope when it is not the screen's.</summary>
    private NavigationScope? DialogOver(SceneObject? screen)
    {
        var scope = FocusNavigator.Of(Runtime).ActiveScope;
        if (scope is null || screen is null || !scope.IsActiveAndEnabled) return null;
        for (var t = scope.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == screen) return null;
        return scope;
    }

    /// <summary>Takes what a dialog offers (claim, OK) and otherwise leaves it by its way back.</summary>
    private void Answer(NavigationScope dialog)
    {
        foreach (var name in new[] { "ClaimButton", "OkButton" })
            if (Press(Button(dialog.SceneObject, name))) return;
        if (dialog.Back is { } back && Press(back.SceneObject)) return;
        if (dialog.FirstFocus is { } first) Press(first.SceneObject);
    }

    // ---- the run's result panel ---------------------------------------------------------------

    private void LeaveResult(double now)
    {
        var hud = SceneObject.FindFirstOfType<HUDListner>();
        var panel = hud?.CompletePanel is { ActiveInHierarchy: true } ? hud.CompletePanel
            : hud?.FailPanel is { ActiveInHierarchy: true } ? hud.FailPanel : null;
        if (panel is null) { _resultShownAt = -1; return; }
        if (_resultShownAt < 0) _resultShownAt = now;
        // The panel is left only once it has paid (its count-up done), as a player who waits for the coins would.
        if (now - _resultShownAt < ResultSeconds || !RunReport.HasEnded(Runtime)) return;
        if (panel == hud!.CompletePanel && Press(Button(panel, "NextButton"))) { Ran(); return; }
        if (Press(Button(panel, "HomeButton")))
        {
            _advanceMode = true;
            Ran();
        }
    }

    private void Ran()
    {
        _resultShownAt = -1;
        // The next scene loads after a delay; nothing is pressed while it comes.
        _nextStep = Runtime.Clock.UnscaledTime + 3.0;
    }

    // ---- pressing -----------------------------------------------------------------------------

    private static SceneObject? Child(SceneObject? root, string path) => root?.Transform.Find(path)?.SceneObject;

    private static SceneObject? Button(SceneObject panel, string name) =>
        panel.GetComponentsInChildren<UiButton>().FirstOrDefault(b => b.SceneObject.Name == name)?.SceneObject;

    /// <summary>Presses the button as a tap would, when it is on screen and a tap at its centre would reach it.</summary>
    private bool Press(SceneObject? target)
    {
        if (target is not { ActiveInHierarchy: true } || target.GetComponent<UiButton>() is not { Interactable: true } button) return false;
        var ui = UiSystem.Of(Runtime);
        var node = ui.Layout().Find(n => n.Object == target);
        if (node is null) return false;
        var (receiver, interactable) = ui.ReceiverAt(node.Rect.Center);
        if (receiver != target || !interactable) return false;
        Log.Info("Menu autopilot: pressed " + target.Path);
        button.RaisePressed();
        button.RaiseReleased();
        button.RaiseClicked();
        return true;
    }
}

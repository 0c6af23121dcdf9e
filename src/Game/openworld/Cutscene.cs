using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Timing;
using Kits.Input;
using Kits.Paths;

namespace Game.openworld;

/// <summary>Ends the open world's intro: on-foot play starts, the cutscene hides itself and the intro counts as seen.</summary>
public sealed class CutsceneComplete : Component
{
    public void CompleteCutscene()
    {
        OpenWorldGameManager.instance?.ThirdPersonActive();
        SceneObject.SetActive(false);
        OpenWorldGameManager.isFirstTime = true;
    }
}

/// <summary>
/// The intro: a camera flight along <see cref="Path"/> over the town, looking at <see cref="LookAt"/>,
/// played on the first visit of a launch. Enter or Esc (pad A or Start) skips it; at its end, or
/// when skipped, its <see cref="CutsceneComplete"/> hands over to on-foot play. While it runs, the
/// character stands still and the on-foot controls are hidden.
/// </summary>
public sealed class IntroFlight : Component
{
    public WaypointPath? Path;
    public Vector3 LookAt;
    public float Seconds = 9f;
    public OnFootControl? Control;
    /// <summary>Hidden while the flight plays (the on-foot panel).</summary>
    public List<SceneObject> HiddenDuring = new();
    /// <summary>The on-screen skip button, shown while the flight plays.</summary>
    public SceneObject? SkipButton;

    [RuntimeState] private float _time;
    [RuntimeState] private bool _done;

    public bool IsPlaying => SceneObject.ActiveInHierarchy && !_done;

    public override void OnEnabled()
    {
        if (OpenWorldGameManager.isFirstTime)
        {
            // Seen already in this launch: straight to play.
            _done = true;
            SceneObject.SetActive(false);
            return;
        }
        _time = 0f;
        Place(0f);
    }

    public override void OnUpdate()
    {
        if (_done) return;
        // On-foot play may have switched its panel on this frame; the flight keeps it hidden.
        if (Control is not null) Control.Suspended = true;
        foreach (var o in HiddenDuring) o.SetActive(false);
        SkipButton?.SetActive(true);
        var input = InputState.Of(Runtime);
        // The flight waits at its start while the loading screen still fades out over the town.
        if (SceneObject.FindFirstOfType<Game.core.ScreenLoader>() is not null) return;
        _time += Time.Delta;
        if (_time >= Seconds || input.WasPressed(Key.Enter) || input.WasPressed(Key.Escape) || input.WasPressed(PadButton.South) || input.WasPressed(PadButton.Start))
        {
            Skip();
            return;
        }
        Place(_time / Seconds);
    }

    /// <summary>Ends the flight now (the skip button, the keys, its end).</summary>
    public void Skip()
    {
        if (_done) return;
        _done = true;
        if (Control is not null) Control.Suspended = false;
        SkipButton?.SetActive(false);
        var complete = GetComponent<CutsceneComplete>();
        if (complete is not null) complete.CompleteCutscene();
        else SceneObject.SetActive(false);
    }

    private void Place(float t)
    {
        var world = Path?.World();
        if (world is null) return;
        var eased = t * t * (3f - 2f * t);
        Transform.Position = world.PointAt(eased * world.Length);
        var look = LookAt - Transform.Position;
        if (look.LengthSquared() > 1e-4f) Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(look));
    }
}

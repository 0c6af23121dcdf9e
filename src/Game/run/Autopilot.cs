using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Timing;
using Engine.UI;
using Game.hud;
using Kits.Vehicles;

namespace Game.run;

/// <summary>
/// Plays a run as a person would: taps the objective's OK and the engine button through the UI
/// (pointer down and up on them), then drives the level's route, steering towards a point ahead
/// on the driving line. It decides in the input phase and drives with analog steering and pedals
/// as the driver of the runtime's <see cref="DrivingInput"/>, which the vehicle reads in the same
/// frame's physics steps. It never brakes to a standstill (a fresh brake at rest would engage
/// reverse) and resets to the last checkpoint when stuck or far off the road. It declines a
/// revive offer (the No Thanks button) and waits on the result panel while it counts up.
/// <see cref="Idle"/> starts the engine and never drives.
/// </summary>
public sealed class Autopilot : Component, IFrameInputSource
{
    /// <summary>Km/h below the wanted speed at which the throttle is fully down; nearer, it eases off.</summary>
    public const float ThrottleBandKmh = 4f;

    public const string ObjectiveOkPath = "HUDCanvas/Objective/OkButton";
    public const string StartEnginePath = "HUDCanvas/StartEngine";
    public const string DeclineRevivePath = "HUDCanvas/RevivePanel/Panel/Buttons/NoThanksButton";

    /// <summary>Start the engine, then leave the controls alone.</summary>
    public bool Idle;

    public float CruiseKmh = 50f;
    public float CornerKmh = 24f;
    public float StuckSeconds = 5f;
    public float OffRoadMetres = 14f;

    [RuntimeState] private int _lineIndex;
    [RuntimeState] private float _stuckTime;
    [RuntimeState] private LevelRoute? _route;
    [RuntimeState] private Vector2? _tapAt;
    [RuntimeState] private bool _pointerDown;
    [RuntimeState] private int _taps;
    private const int MaxPointerTaps = 3;

    // Its taps and its driving go in through the input phase, so the same frame's UI pass sees the
    // taps and the same frame's physics steps the driving.
    public override void OnEnabled() => Runtime.AddInputSource(this);

    // Taken off mid-run (the monkey's turn at the wheel is over), it lifts its thumbs as a player would.
    public override void OnDisabled()
    {
        Runtime.RemoveInputSource(this);
        if (_pointerDown) Runtime.Input.SetPointerHeld(false);
        _pointerDown = false;
        _tapAt = null;
        LetGo();
    }

    void IFrameInputSource.WriteInput(InputState input)
    {
        if (_pointerDown)
        {
            input.SetPointerHeld(false);
            _pointerDown = false;
        }
        else if (_tapAt is { } at)
        {
            input.SetPointerPosition(at);
            input.SetPointerHeld(true);
            _pointerDown = true;
            _tapAt = null;
        }
        Decide();
    }

    private void Decide()
    {
        var hud = HUDListner.Instance;
        var run = GameplayController.Instance;
        if (TapIfShown(hud.RevivePanel, DeclineRevivePath)) { LetGo(); return; }
        if (run.Status.IsOver || run.Status.IsEnding) { LetGo(); return; }
        if (TapIfShown(hud.objectivepanel, ObjectiveOkPath) || TapIfShown(hud.Startengine, StartEnginePath)) return;
        if (Idle) return;
        var vehicle = run.selectedVehicleController;
        var route = _route is { IsAlive: true } ? _route : _route = SceneObject.FindFirstOfType<LevelRoute>();
        if (vehicle is null || !vehicle.CanControl || route is null || route.DrivingLine.Count < 2) { LetGo(); return; }
        Drive(hud, vehicle, route);
    }

    /// <summary>Asks for a tap on the button when its panel shows; true while a tap is under way.</summary>
    private bool TapIfShown(SceneObject? panel, string buttonPath)
    {
        if (_pointerDown || _tapAt is not null) return true;
        if (panel is not { ActiveInHierarchy: true }) return false;
        var button = SceneObject.FindByPath(buttonPath);
        if (button is null || !button.ActiveInHierarchy) return false;
        var node = UiSystem.Of(Runtime).Layout().Find(n => n.Object == button);
        if (node is null) return false;
        // In a window the mouse owns the pointer and overwrites a written tap; then the button is pressed directly.
        if (++_taps > MaxPointerTaps && button.GetComponent<UiButton>() is { } direct)
        {
            direct.RaisePressed();
            direct.RaiseReleased();
            direct.RaiseClicked();
            _taps = 0;
            return true;
        }
        _tapAt = node.Rect.Center;
        return true;
    }

    // ---- driving ------------------------------------------------------------------------------

    private void Drive(HUDListner hud, VehicleController vehicle, LevelRoute route)
    {
        var line = route.DrivingLine;
        var position = vehicle.Transform.Position;
        AdvanceAlongLine(line, position);
        var speed = vehicle.SpeedKmh;

        var lookahead = Math.Clamp(speed / 3.6f * 0.9f, 6f, 18f);
        var target = CoinAhead(vehicle.Transform, route.Coins) ?? PointAhead(line, _lineIndex, lookahead);
        var local = vehicle.Transform.InverseTransformDirection(target - position);
        var angle = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
        var steer = Math.Clamp(angle / MathF.Max(5f, vehicle.CurrentSteerLimit) * 1.2f, -1f, 1f);

        var bend = BendAhead(line, _lineIndex, 30f);
        var wanted = CruiseKmh - (CruiseKmh - CornerKmh) * Math.Clamp(bend / 50f, 0f, 1f);
        // Brake only from real speed, so the brake never starts at a standstill.
        var brake = speed > wanted + 12f && speed > 15f;
        var throttle = brake ? 0f : Math.Clamp((wanted - speed) / ThrottleBandKmh, 0f, 1f);
        DrivingInput.Of(Runtime).Driver = new DrivingValues(throttle, brake ? 1f : 0f, steer, 0f, 0f);

        var offRoad = Vector3.Distance(Flat(position), Flat(line[_lineIndex])) > OffRoadMetres;
        _stuckTime = speed < 3f ? _stuckTime + Time.Delta : 0f;
        if (_stuckTime > StuckSeconds || offRoad || vehicle.Transform.Up.Y < 0.3f)
        {
            Log.Info($"Autopilot: {(offRoad ? "off the road" : "stuck")} at {position} (line point {_lineIndex} of {line.Count}, {speed:0} km/h); resetting to the last checkpoint.");
            LetGo();
            hud.OnPress_resetButton();
            _stuckTime = 0f;
            _lineIndex = NearestIndex(line, vehicle.Transform.Position);
        }
    }

    /// <summary>The nearest coin still on the road ahead (a few metres either side), which a player would steer through.</summary>
    private static Vector3? CoinAhead(Transform vehicle, List<SceneObject> coins)
    {
        Vector3? best = null;
        var bestAhead = float.MaxValue;
        foreach (var coin in coins)
        {
            if (!coin.ActiveInHierarchy) continue;
            var local = vehicle.InverseTransformPoint(coin.Transform.Position);
            if (local.Z < 3f || local.Z > 22f || MathF.Abs(local.X) > 4f || local.Z >= bestAhead) continue;
            bestAhead = local.Z;
            best = coin.Transform.Position;
        }
        return best;
    }

    /// <summary>Hands the controls back: the player's sources drive again.</summary>
    private void LetGo() => DrivingInput.Of(Runtime).Driver = null;

    private void AdvanceAlongLine(List<Vector3> line, Vector3 position)
    {
        // Look a little way ahead only, so a bend that comes back near itself does not skip the road between.
        var best = _lineIndex;
        var bestDistance = float.MaxValue;
        for (var i = _lineIndex; i < Math.Min(line.Count, _lineIndex + 12); i++)
        {
            var d = Vector3.DistanceSquared(Flat(line[i]), Flat(position));
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        _lineIndex = best;
    }

    private static int NearestIndex(List<Vector3> line, Vector3 position)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < line.Count; i++)
        {
            var d = Vector3.DistanceSquared(Flat(line[i]), Flat(position));
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    private static Vector3 PointAhead(List<Vector3> line, int from, float metres)
    {
        var left = metres;
        for (var i = from; i < line.Count - 1; i++)
        {
            var step = Vector3.Distance(line[i], line[i + 1]);
            if (step >= left) return Vector3.Lerp(line[i], line[i + 1], step > 0f ? left / step : 0f);
            left -= step;
        }
        // Past the end of the line: keep going straight on.
        var last = line[^1];
        var dir = line[^1] - line[^2];
        return last + (dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.UnitZ) * left;
    }

    /// <summary>How much the road turns over the next <paramref name="metres"/>, degrees.</summary>
    private static float BendAhead(List<Vector3> line, int from, float metres)
    {
        var a = PointAhead(line, from, 0f);
        var b = PointAhead(line, from, metres * 0.5f);
        var c = PointAhead(line, from, metres);
        var d1 = Flat(b - a);
        var d2 = Flat(c - b);
        if (d1.LengthSquared() < 1e-4f || d2.LengthSquared() < 1e-4f) return 0f;
        var cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(d1), Vector3.Normalize(d2)), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Timing;
using Game.run;
using Kits.Input;
using Kits.Vehicles;

namespace Game.openworld;

/// <summary>
/// Plays the open world as a person would: skips the intro with Enter, walks the character to the
/// nearest bus and boards it with E, then drives lane A round the ring for ever, stopping at red
/// lights (and at green ones about to change), behind traffic and at every passenger stop while
/// the passengers get on and off. It decides in the input phase: it walks through the on-foot
/// control's assist input, presses its keys there for the frame to see, and drives the bus as the
/// driver of the runtime's <see cref="DrivingInput"/>, the value every vehicle of the player reads.
/// </summary>
public sealed class OpenWorldAutopilot : Component, IFrameInputSource
{
    public float StuckSeconds = 20f;
    public float StallSeconds = 2f;

    [RuntimeState] private int _bus = -1;
    [RuntimeState] private Key _pressNext;
    [RuntimeState] private Key _holding;
    [RuntimeState] private LaneDriver? _driver;
    [RuntimeState] private float _stuck;
    [RuntimeState] private bool _stallLogged;
    [RuntimeState] private float _walkTime;
    [RuntimeState] private IntroFlight? _intro;
    [RuntimeState] private bool _introChecked;
    [RuntimeState] private bool _waitingAtLight;
    [RuntimeState] private bool _queued;

    public override void OnEnabled() => Runtime.AddInputSource(this);

    public override void OnDisabled()
    {
        Runtime.RemoveInputSource(this);
        DrivingInput.Of(Runtime).Driver = null;
    }

    void IFrameInputSource.WriteInput(InputState input)
    {
        WriteKeys(input);
        Decide();
    }

    // A key asked for in one frame goes down in the next frame's input phase and up in the one after.
    private void WriteKeys(InputState input)
    {
        if (_holding != Key.None)
        {
            input.SetKey(_holding, false);
            _holding = Key.None;
        }
        else if (_pressNext != Key.None)
        {
            input.SetKey(_pressNext, true);
            _holding = _pressNext;
            _pressNext = Key.None;
        }
    }

    private void Press(Key key)
    {
        if (_holding == Key.None && _pressNext == Key.None) _pressNext = key;
    }

    private void Decide()
    {
        var world = OpenWorldGameManager.instance;
        if (world is null) return;
        if (_intro is null && !_introChecked)
        {
            _intro = SceneObject.FindFirstOfType<IntroFlight>();
            _introChecked = true;
        }
        if (_intro is { IsPlaying: true })
        {
            Press(Key.Enter);
            return;
        }
        if (world.MessagePanel is { ActiveInHierarchy: true }) world.CloseMessage();
        if (!world.isBusActive) DrivingInput.Of(Runtime).Driver = null;
        if (!world.isBusActive) Walk(world);
        else Drive(world);
    }

    private void Walk(OpenWorldGameManager world)
    {
        var character = world.CharacterTransform;
        var control = character?.SceneObject.GetComponent<OnFootControl>();
        if (character is null || control is null || world.Buses.Count == 0) return;
        if (_bus < 0)
        {
            _bus = Nearest(world, character.Position);
            Log.Info($"Autopilot: walking to bus {_bus}");
        }
        if (world.BusToEquip == _bus)
        {
            control.AssistMove = Vector2.Zero;
            Press(Key.E);
            return;
        }
        var door = Door(world, _bus);
        var to = door - character.Position;
        to.Y = 0f;
        _walkTime += Time.Delta;
        control.AssistMove = to.LengthSquared() > 0.04f ? control.FromWorld(Vector3.Normalize(to)) : Vector2.Zero;
        if (_walkTime > 60f)
        {
            // Walled in somewhere: call the bus over instead.
            Log.Info($"Autopilot: could not reach bus {_bus} on foot; calling it");
            world.SpawnVehicle(_bus);
            _walkTime = 0f;
        }
    }

    private void Drive(OpenWorldGameManager world)
    {
        var bus = world.Buses[world.BusToEquip];
        var traffic = world.GetComponent<TrafficSystem>();
        if (traffic is null) return;
        if (_driver is null)
        {
            _driver = new LaneDriver { Lane = 0, CruiseKmh = 32f, CornerKmh = 20f };
            Log.Info($"Autopilot: driving bus {world.BusToEquip}");
        }
        var (steer, throttle, brake) = _driver.Step(bus, traffic);
        var atStop = world.PassengerStops.Any(s => s.IsServing);
        if (atStop) throttle = brake = 0f;
        DrivingInput.Of(Runtime).Driver = new DrivingValues(throttle, brake, steer, 0f, 0f);

        var moving = bus.SpeedKmh > 2f;
        var waitingAtLight = _driver.HeldBy == "light" && bus.SpeedKmh < 1f;
        if (waitingAtLight && !_waitingAtLight) Log.Info("Autopilot: waiting at a red light");
        _waitingAtLight = waitingAtLight;
        var queued = _driver.HeldBy == "traffic" && bus.SpeedKmh < 1f;
        if (queued && !_queued) Log.Info("Autopilot: waiting behind traffic");
        _queued = queued;
        _stuck = moving || atStop || _driver.HeldBy is "light" or "traffic" ? 0f : _stuck + Time.Delta;
        // A stall: standing for seconds with nothing holding the bus (a start from rest takes less).
        if (_stuck > StallSeconds && !_stallLogged) Log.Info($"Autopilot: bus stalled at {bus.Transform.Position}");
        _stallLogged = _stuck > StallSeconds;
        if (_stuck > StuckSeconds)
        {
            var lane = traffic.Lanes[_driver.Lane];
            var along = lane.Project(bus.Transform.Position) + 6f;
            Log.Info($"Autopilot: stuck at {bus.Transform.Position}; back on the lane");
            bus.Transform.Position = lane.PointAt(along) + Vector3.UnitY * 2f;
            bus.Transform.Rotation = Rotations.LookRotation(lane.DirectionAt(along));
            if (bus.Body is { } body)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            _stuck = 0f;
        }
    }

    private static int Nearest(OpenWorldGameManager world, Vector3 from)
    {
        var best = 0;
        for (var i = 1; i < world.Buses.Count; i++)
            if (Vector3.DistanceSquared(Door(world, i), from) < Vector3.DistanceSquared(Door(world, best), from)) best = i;
        return best;
    }

    private static Vector3 Door(OpenWorldGameManager world, int bus) =>
        world.Buses[bus].GetComponent<BusPickup>()?.Particle?.Transform.Position ?? world.Buses[bus].Transform.Position;
}

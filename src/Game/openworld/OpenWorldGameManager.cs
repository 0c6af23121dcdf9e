using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;
using Engine.UI;
using Game.ads;
using Game.audio;
using Game.gameplay;
using Game.hud;
using Game.model;
using Game.run;
using Kits.Vehicles;

namespace Game.openworld;

/// <summary>
/// Runs the open world: switches the scene between on foot and driving a bus, keeps track of the
/// bus the character stands at (<see cref="BusToEquip"/>), brings a bus to the character on
/// request, and counts what the run did (passenger stops served, red lights passed).
/// </summary>
public sealed class OpenWorldGameManager : Component, IPassengerBusSource
{
    public const string NoRoomMessage = "There is no space to Spawn Vehicle, Try some other Area!";
    public const string GetOutMessage = "Get out from the Vehicle to Get new Vehicle";

    public List<SceneObject> ThirdPersonItems = new();
    public List<SceneObject> VehicleItems = new();
    public SceneObject? BusEnter;
    public SceneObject? MessagePanel;
    public UiText? messageText;
    public Transform? CharacterTransform;
    public Transform? vehicleTransform;
    public List<VehicleController> Buses = new();
    [RuntimeState] public int BusToEquip = -1;
    [RuntimeState] public bool isBusActive;
    /// <summary>The intro has been seen in this launch.</summary>
    public static bool isFirstTime { get => State.isFirstTime; set => State.isFirstTime = value; }
    public int obstacleLayers;
    public float checkRadius = 1f;
    /// <summary>The manager of the open world loaded in the current runtime, or null.</summary>
    public static OpenWorldGameManager? instance { get => GameRuntime.HasCurrent ? State.instance : null; set => State.instance = value; }
    public AdsManager? mediation;

    /// <summary>The pause buttons of on-foot and driving play: Esc presses whichever shows.</summary>
    public UiButton? footPauseButton;
    public UiButton? drivePauseButton;
    /// <summary>The camera rigs that frame each state: the chase camera is pointed at the boarded bus.</summary>
    public ChaseCamera? vehicleCamera;

    [RuntimeState] private long _actionFrame = -1;
    [RuntimeState] public int StopsServed;
    [RuntimeState] public int RedLightsPassed;

    /// <summary>The open world's part of one launch: each runtime has its own.</summary>
    private sealed class LaunchState
    {
        public OpenWorldGameManager? instance;
        public bool isFirstTime;
    }

    private static LaunchState State => GameRuntime.Current.GetOrAddService<LaunchState>();

    public static void ResetLaunchState() => ResetLaunchState(GameRuntime.Current);

    public static void ResetLaunchState(GameRuntime runtime)
    {
        runtime.SetService(new LaunchState());
        HUDListner.ResetWeatherChange(runtime);
    }

    /// <summary>The passenger stops of the town (scene data).</summary>
    public List<PassengerStop> PassengerStops = new();

    public PhysicsBody? BusInUse => BusToEquip >= 0 && BusToEquip < Buses.Count ? Buses[BusToEquip].Body : null;

    public override void OnCreated()
    {
        instance = this;
        mediation = AdsManager.instance is { IsAlive: true } ads && ads.Runtime == Runtime ? ads : SceneObject.FindFirstOfType<AdsManager>();
    }

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public override void OnStart()
    {
        var chosen = Profile.Of(Runtime).Selection;
        chosen.Mode = ModeTable.Of(Runtime).OpenWorldMode;
        chosen.FromOpenWorld = false;
        chosen.CustomMission = false;
        chosen.MissionId = 0;
        HUDListner.isWeatherChange = true;
        ThirdPersonActive();
        var sounds = SoundsManager.Instance;
        if (sounds.gameBG.Count > 0) sounds.PlayMusic_Game(0);
    }

    /// <summary>On foot: leave the bus in use (the character steps out at its marker), or start walking.</summary>
    public void ThirdPersonActive()
    {
        Profile.Of(Runtime).Selection.FromOpenWorld = false;
        foreach (var o in VehicleItems) o?.SetActive(false);
        foreach (var o in ThirdPersonItems) o?.SetActive(true);
        VehicleKit.Settings.ClearPlayerVehicle();
        HUDListner.Resetconrtrol();
        SetPauseButton(footPauseButton);
        if (BusToEquip < 0) return;
        var bus = Buses[BusToEquip];
        bus.GetComponent<BusPickup>()?.DeActiveBus();
        bus.KillEngine();
        bus.CanControl = false;
        bus.Indicators = IndicatorState.Off;
        bus.GetComponent<CameraFlip>()?.IndicatorsOn(false, false);
        isBusActive = false;
        Log.Info($"Left bus {BusToEquip}");
    }

    /// <summary>Boards the bus the character stands at; nothing when there is none.</summary>
    public void BusActive()
    {
        if (BusToEquip < 0 || BusToEquip >= Buses.Count) return;
        foreach (var o in ThirdPersonItems) o?.SetActive(false);
        foreach (var o in VehicleItems) o?.SetActive(true);
        var bus = Buses[BusToEquip];
        VehicleKit.Settings.RegisterPlayerVehicle(bus);
        var run = GameplayController.Instance;
        run.selectedVehicleController = bus;
        run.selectedVehicleObject = bus.SceneObject;
        bus.GetComponent<BusPickup>()?.ActiveBus();
        bus.CanControl = true;
        bus.StartEngine();
        isBusActive = true;
        vehicleCamera?.SetTarget(bus);
        SetPauseButton(drivePauseButton);
        Log.Info($"Boarded bus {BusToEquip}");
    }

    /// <summary>Brings bus <paramref name="carId"/> to the spot beside the character, if the player is on foot and the spot is free.</summary>
    public void SpawnVehicle(int carId)
    {
        if (isBusActive)
        {
            EnableMessage(GetOutMessage);
            return;
        }
        if (carId < 0 || carId >= Buses.Count || vehicleTransform is null) return;
        var physics = PhysicsWorld.For(Runtime);
        var bus = Buses[carId];
        var spot = FreeSpotNear(vehicleTransform.Position, CharacterTransform?.Position, checkRadius,
            at => physics.OverlapSphere(at, checkRadius, obstacleLayers).All(c => c.AttachedBody is { } b && b == bus.Body));
        if (spot is null)
        {
            EnableMessage(NoRoomMessage);
            return;
        }
        bus.Transform.Position = spot.Value;
        bus.Transform.Rotation = vehicleTransform.Rotation;
        // A bus called while rolling would arrive still rolling.
        if (bus.Body is { } body)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
        }
        Log.Info($"Bus {carId} called to {spot.Value}");
        mediation?.ShowInterstitial();
    }

    /// <summary>How far from the asked spot a called bus may stand instead, metres, and the step of the rings searched.</summary>
    public const float SpotSearchMetres = 15f;
    public const float SpotSearchStep = 3f;

    /// <summary>
    /// The asked spot if it is free, else the nearest free one on rings round it (every
    /// <see cref="SpotSearchStep"/> m out to <see cref="SpotSearchMetres"/>, twelve bearings each,
    /// nearest the asked spot first), never so close to <paramref name="keepClear"/> (the walking
    /// character) that the bus would stand on it (no nearer than the asked spot is); null when none is free.
    /// </summary>
    public static Vector3? FreeSpotNear(Vector3 asked, Vector3? keepClear, float radius, Func<Vector3, bool> isFree)
    {
        for (var ring = 0f; ring <= SpotSearchMetres + 0.01f; ring += SpotSearchStep)
        {
            var bearings = ring == 0f ? 1 : 12;
            for (var b = 0; b < bearings; b++)
            {
                var angle = b * MathF.Tau / bearings;
                var at = asked + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * ring;
                if (keepClear is { } c && Flat(at, c) < MathF.Min(Flat(asked, c), radius + 1f) - 0.01f) continue;
                if (isFree(at)) return at;
            }
        }
        return null;
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    public void EnableMessage(string text)
    {
        if (messageText is not null) messageText.Text = text;
        MessagePanel?.SetActive(true);
        Log.Info("Message: " + text);
    }

    public void CloseMessage() => MessagePanel?.SetActive(false);

    public void HUD_Status(bool _val)
    {
        var hud = SceneObject.FindFirstOfType<HUDListner>();
        if (hud is null) return;
        hud.playerControlsPanel?.SetActive(_val);
        hud.pauseBtn?.SceneObject.SetActive(_val);
    }

    /// <summary>E / pad A: board the bus at hand on foot, leave the bus while driving.</summary>
    public void OnPress_Action()
    {
        // One press is one action, even when the walking and the driving keys both see it.
        if (_actionFrame == Engine.Timing.Time.FrameCount) return;
        _actionFrame = Engine.Timing.Time.FrameCount;
        if (isBusActive) ThirdPersonActive();
        else BusActive();
    }

    /// <summary>
    /// The action key: acts after this frame's updates, so the driving keys, which share E with the
    /// right indicator, never see the press that boarded or left the bus as their own.
    /// </summary>
    public void OnPress_ActionKey() => Schedule(nameof(OnPress_Action), 0f);

    public void ServedStop(string stopName, int boarded, int alighted)
    {
        StopsServed++;
        Log.Info($"Passenger stop served: {stopName} ({boarded} boarded, {alighted} alighted)");
    }

    /// <summary>The last line of a headless open-world run.</summary>
    public string ResultLine(double gameSeconds) =>
        $"RESULT state=OpenWorld time={gameSeconds.ToString("0.00", CultureInfo.InvariantCulture)} stops={StopsServed} redlights={RedLightsPassed}";

    /// <summary>The player's bus left a light's approach on red.</summary>
    public void CountRedLight() => RedLightsPassed++;

    private void SetPauseButton(UiButton? button)
    {
        var hud = SceneObject.FindFirstOfType<HUDListner>();
        if (button is not null && hud is not null) hud.pauseBtn = button;
    }
}

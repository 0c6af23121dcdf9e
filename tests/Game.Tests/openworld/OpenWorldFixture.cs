using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Game.content;
using Game.openworld;
using Game.platform;
using Kits.Character;
using Kits.Vehicles;
using TestKit;

namespace Game.Tests.openworld;

/// <summary>The game launched into "OpenWorld" (--start 2:0) as a player reaches it, past the loading screen and the intro.</summary>
public sealed class OpenWorldFixture : IDisposable
{
    public OpenWorldFixture(bool skipIntro = true, bool autopilot = false)
    {
        Session = TestSession.Create(rt => GameSetup.Install(rt, new GameLaunch { Start = (2, 0, 0), Autopilot = autopilot }),
            contentDirectory: Engine.Resources.ResourceStore.LocateContentRoot());
        Assert.True(Session.RunUntil(() => OpenWorldGameManager.instance is not null && SceneObject.FindByPath("LoadingScreen") is null, 20f), Session.Tail());
        if (!skipIntro) return;
        TapKey(Key.Enter);
        Assert.True(Session.RunUntil(() => SceneObject.FindFirstOfType<IntroFlight>() is null, 2f), "the intro did not end");
    }

    public TestSession Session { get; }
    public OpenWorldGameManager World => OpenWorldGameManager.instance!;
    public CharacterMotor Character => World.CharacterTransform!.SceneObject.GetComponent<CharacterMotor>()!;
    public VehicleController Bus(int i) => World.Buses[i];
    public Vector3 Door(int bus) => Bus(bus).GetComponent<BusPickup>()!.Particle!.Transform.Position;

    public void TapKey(Key key)
    {
        Session.HoldKey(key);
        Session.StepFrames(1);
        Session.ReleaseKey(key);
        Session.StepFrames(1);
    }

    /// <summary>Puts the character's feet at a point (height from the ground below) and lets the triggers see it.</summary>
    public void PlaceCharacter(Vector3 at)
    {
        Character.Teleport(at with { Y = TownLayout.HeightAt(at.X, at.Z) + 0.3f });
        Session.StepFrames(4);
    }

    /// <summary>Walks the character to bus <paramref name="bus"/>'s door and boards with E.</summary>
    public void Board(int bus)
    {
        PlaceCharacter(Door(bus));
        Assert.Equal(bus, World.BusToEquip);
        TapKey(Key.E);
        Assert.True(World.isBusActive, Session.Tail());
    }

    public void Dispose() => Session.Dispose();
}

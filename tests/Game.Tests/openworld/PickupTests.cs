/*
 * Tests collecting tagged objects in a small physics yard, and a passenger figure walking to a
 * vehicle's door. PickupYard makes a session with one kinematic collector; a test places trigger
 * spheres with Drop, then calls Collect to put the collector on one of them. The coin count is
 * read from the static Constants, whose launch state the yard resets when it is built.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.core;
using Game.gameplay;
using Game.openworld;
using TestKit;

namespace Game.Tests.openworld;

/// <summary>A kinematic collector carrying <see cref="newpick"/> and its three pictures, and pick-ups to move it onto.</summary>
public sealed class PickupYard : IDisposable
{
    public PickupYard()
    {
        Session = TestSession.Create();
        Constants.ResetLaunchState();
        // Starts 50 units short of the line z = 0 where the drops lie, so nothing is touched
        // before Collect.
        var collector = SceneObject.Create("Collector", new Vector3(0, 1, -50));
        collector.AddComponent<BoxCollider>().Size = Vector3.One;
        collector.AddComponent<PhysicsBody>().Kind = BodyKind.Kinematic;
        Pick = collector.AddComponent<newpick>();
        Pick.coinimg = Picture("Coin");
        Pick.healthimg = Picture("Health");
        Pick.health1 = Picture("Health1");
        Session.StepFrames(2);
    }

    public TestSession Session { get; }
    public newpick Pick { get; }

    /// <summary>
    /// The radius of 0.8 and the collector's half size of 0.5 meet within 1.3 units along x, so
    /// drops 10 apart are never touched together.
    /// </summary>
    public SceneObject Drop(string tag, float x)
    {
        var p = SceneObject.Create(tag, new Vector3(x, 1, 0));
        p.Tag = tag;
        var s = p.AddComponent<SphereCollider>();
        s.IsTrigger = true;
        s.Radius = 0.8f;
        return p;
    }

    /// <summary>
    /// Places the collector at once instead of driving it there; the two frames let physics notice
    /// the overlap before the test looks.
    /// </summary>
    public void Collect(float x)
    {
        Pick.Transform.Position = new Vector3(x, 1, 0);
        Session.StepFrames(2);
    }

    /// <summary>
    /// Hidden from the start, so a picture found active later was switched on by a pick-up.
    /// </summary>
    private static SceneObject Picture(string name)
    {
        var o = SceneObject.Create(name);
        o.SetActive(false);
        return o;
    }

    public void Dispose() => Session.Dispose();
}

public sealed class PickupTests
{
    [Fact]
    public void Every_pick_up_vanishes_adds_100_and_flashes_its_own_picture_and_other_tags_are_left_alone()
    {
        using var y = new PickupYard();
        var health = y.Drop("health", 0f);
        var stone = y.Drop("Untagged", 10f);
        y.Collect(0f);
        Assert.False(health.ActiveSelf);
        Assert.Equal(100, Constants.gamePlaycoinscollected);
        Assert.True(y.Pick.healthimg!.ActiveSelf);
        Assert.False(y.Pick.coinimg!.ActiveSelf);
        y.Collect(10f);
        Assert.True(stone.ActiveSelf);
        Assert.Equal(100, Constants.gamePlaycoinscollected);
    }

    [Fact]
    public void Two_coins_1_s_apart_keep_the_picture_until_3_s_after_the_second()
    {
        using var y = new PickupYard();
        y.Drop("coin", 0f);
        y.Drop("coin", 10f);
        y.Collect(0f);
        y.Session.AdvanceSeconds(1f);
        y.Collect(10f);
        // Now 3.8 s after the first coin and 2.8 s after the second: a timer left over from the
        // first would have hidden the picture at 3 s. The next 0.4 s passes the second coin's own
        // limit.
        y.Session.AdvanceSeconds(2.8f);
        Assert.True(y.Pick.coinimg!.ActiveSelf);
        y.Session.AdvanceSeconds(0.4f);
        Assert.False(y.Pick.coinimg.ActiveSelf);
        Assert.Equal(200, Constants.gamePlaycoinscollected);
    }

    [Fact]
    public void A_coin_1_s_after_a_health_pick_up_is_hidden_with_it_3_s_after_the_health()
    {
        using var y = new PickupYard();
        y.Drop("health", 0f);
        y.Drop("coin", 10f);
        y.Collect(0f);
        y.Session.AdvanceSeconds(1f);
        y.Collect(10f);
        Assert.True(y.Pick.coinimg!.ActiveSelf && y.Pick.healthimg!.ActiveSelf);
        // 3.2 s after the health but only 2.2 s after the coin, so the coin's picture goes with
        // the health's timer and gets no 3 s of its own.
        y.Session.AdvanceSeconds(2.2f);
        Assert.False(y.Pick.coinimg.ActiveSelf);
        Assert.False(y.Pick.healthimg.ActiveSelf);
    }

    [Fact]
    public void A_passenger_walks_to_the_vehicles_second_child_and_stays_there()
    {
        using var session = TestSession.Create();
        var vehicle = SceneObject.Create("Bus", new Vector3(5, 0, 0));
        vehicle.Tag = TriggerTags.Player;
        SceneObject.Create("First", vehicle.Transform);
        // Its place is relative to the vehicle, so the door stands at (5, 0, 2) in the world and
        // the figure at x 5.5 has half a unit to walk towards -X.
        var door = SceneObject.Create("Door", new Vector3(0, 0, 2), vehicle.Transform);
        var figure = SceneObject.Create("Figure", new Vector3(5.5f, 0, 2)).AddComponent<Pick>();
        session.StepFrames(2);
        Assert.Same(door, figure.des);
        session.AdvanceSeconds(0.5f);
        Assert.Equal(door.Transform.Position, figure.Transform.Position);
        Assert.True(Vector3.Dot(figure.Transform.Forward, -Vector3.UnitX) > 0.99f);
        // A further second shows that the figure neither overshoots nor walks on once it has
        // arrived.
        session.AdvanceSeconds(1f);
        Assert.Equal(door.Transform.Position, figure.Transform.Position);
    }
}

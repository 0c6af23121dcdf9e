/*
 * Plays one fuel-limited run and checks that the refuel button shows nothing offline and that,
 * once online, a rewarded video watched to its end refills the tank.
 */
using Game.gameplay;
using Game.hud;
using TestKit;

namespace Game.Tests.ads;

public class RefuelTests
{
    [Fact]
    public void The_refuel_button_plays_a_rewarded_video_that_fills_the_tank_when_watched_to_the_end()
    {
        // Mode 0, level 1 carries a fuel budget that starts on a fifth of a tank.
        using var f = new AdsFixture(holdInFirstScene: false, launch: new Game.platform.GameLaunch { Start = (0, 1, 0) });
        f.Until(() => HUDListner.Instance.objectivepanel is { ActiveInHierarchy: true } && Engine.Core.SceneObject.FindByPath("LoadingScreen") is null, 20f, "the run's objective");
        f.Until(() => f.Manager.IsRewardedAdReady(), 5f, "a ready video");
        f.Session.ClickButton("HUDCanvas/Objective/OkButton");
        f.Session.ClickButton("HUDCanvas/StartEngine");
        var fuel = Engine.Core.SceneObject.FindFirstOfType<FuelConsumption>();
        Assert.NotNull(fuel);
        // The button is a sibling of the object that holds the fuel component, so its path is
        // built from the parent.
        var button = fuel.SceneObject.Transform.Parent!.SceneObject.Path + "/RefuelButton";
        f.SetOnline(false);
        f.Session.ClickButton(button);
        f.Session.StepFrames(3);
        Assert.Null(f.Network.OnScreen); // offline the button does nothing

        f.SetOnline(true);
        // A level set by hand, so the result doesn't depend on how much has burnt since the engine
        // started.
        fuel.currentfuel = 37;
        f.Session.ClickButton(button);
        f.Session.StepFrames(3);
        Assert.NotNull(f.Network.OnScreen);
        f.Session.AdvanceSeconds(5.5f);
        // The range leaves room for up to one unit burnt between the refill and this check.
        Assert.InRange(fuel.currentfuel, FuelConsumption.RefillUnits - 1, FuelConsumption.RefillUnits);
    }
}

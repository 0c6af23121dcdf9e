using System.Globalization;
using Engine.Core;
using Engine.Physics;
using Engine.UI;
using Game.model;
using Game.run;

namespace Game.gameplay;

/// <summary>What the open world offers a passenger stop: the physics body of the bus in use, or null when none.</summary>
public interface IPassengerBusSource
{
    PhysicsBody? BusInUse { get; }
}

/// <summary>The scene's coin read-out, flash and target, which the counter on the spawned vehicle takes when it is enabled.</summary>
public sealed class CoinsDisplay : Component
{
    public UiText? Text;
    public SceneObject? Flash;
    public int TargetCoins;
}

/// <summary>
/// On the player's vehicle: counts the coins it drives through, shows "coins/target" and completes
/// the level when the target is reached (a level objective; the balance is not touched). Also
/// stops the open world's bus at passenger stops.
/// </summary>
public sealed class CoinsCounter : Component
{
    public const float FlashSeconds = 3f;
    public const float StopDrag = 50f;

    [RuntimeState] public int coins;
    public int target_Coins;
    public UiText? coins_Txt;
    public SceneObject? coinimg;

    public override void OnEnabled()
    {
        // The read-out sits in the HUD, which is hidden while the vehicle spawns.
        if (coins_Txt is null && coinimg is null && Game.hud.HUDListner.Instance.GetComponentInChildren<CoinsDisplay>(includeInactive: true) is { } display)
        {
            coins_Txt = display.Text;
            coinimg = display.Flash;
            target_Coins = display.TargetCoins;
        }
        coins = 0;
        var chosen = Profile.Of(Runtime).Selection;
        if (chosen.Mode == 0)
        {
            target_Coins = chosen.Level switch
            {
                5 => 30,
                9 => 45,
                13 => 50,
                _ => target_Coins,
            };
        }
        Schedule(nameof(CointUpdate), 0.5f);
    }

    public void CointUpdate() => WriteReadout();

    public override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        if (obj.Tag == TriggerTags.Coins)
        {
            obj.SetActive(false);
            coins += 1;
            WriteReadout();
            if (coinimg is not null && coinimg.ActiveSelf)
            {
                coinimg.SetActive(false);
                CancelAllScheduled();
            }
            coinimg?.SetActive(true);
            Schedule(nameof(Waitoff), FlashSeconds);
            if (coins >= target_Coins) SuccessLevel();
        }
        else if (obj.Tag == TriggerTags.PessengerPick)
        {
            if (SceneObject.FindFirstOfType<IPassengerBusSource>()?.BusInUse is { } bus)
            {
                bus.Drag = StopDrag;
                bus.AngularDrag = StopDrag;
            }
        }
    }

    public void SuccessLevel()
    {
        ReplayRecorder.NoteFinished();
        GameplayController.Instance.LevelCompleteHandling();
    }

    public void Waitoff() => coinimg?.SetActive(false);

    private void WriteReadout()
    {
        if (coins_Txt is not null)
            coins_Txt.Text = coins.ToString(CultureInfo.InvariantCulture) + "/" + target_Coins.ToString(CultureInfo.InvariantCulture);
    }
}

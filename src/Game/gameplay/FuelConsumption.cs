using System.Globalization;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Timing;
using Engine.UI;
using Game.core;
using Game.model;
using Game.run;

namespace Game.gameplay;

/// <summary>
/// The run's fuel budget: one unit per <see cref="baseinterval"/> seconds (plus a frame) whether or
/// not the vehicle moves. At 100 the warning icon blinks and sounds once; at 0 the run fails and
/// the empty-tank notice shows. Separate from the vehicle kit's tank that the HUD gauge shows.
/// </summary>
public sealed class FuelConsumption : Component
{
    public const int WarningLevel = 100;
    public const float RefillUnits = 500f;
    public const string FailReason = "OUT OF FUEL";

    public float currentfuel = 500f;
    public float TotalFuel = 500f;
    public float baseinterval = 1f;
    [RuntimeState] public float countdown;
    public UiText? FuelDisplay;
    public UiImage? fuel_Level;
    public UiImage? fuel_Level1;
    public SceneObject? fuelicon;
    public SceneObject? fuelempty;
    [RuntimeState] public int va;
    [RuntimeState] public bool checkk = true;
    public bool IsStop;

    // What the display shows when the scene gives no text, so the rules read the same number.
    [RuntimeState] private string _shown = "";

    public override void OnStart()
    {
        countdown = baseinterval;
        SetBars(1f);
        var chosen = Profile.Of(Runtime).Selection;
        if (chosen.Mode == 0 && chosen.Level == 1)
            currentfuel = TotalFuel * 0.2f;
    }

    public override void OnUpdate()
    {
        if (IsStop || Constants.isGamePaused) return;
        va = int.TryParse(Shown, NumberStyles.Integer, CultureInfo.InvariantCulture, out var before) ? before : -1;
        if (countdown > 0f)
        {
            countdown -= Time.Delta;
            if (currentfuel > 0f && currentfuel <= TotalFuel) SetBars(currentfuel / TotalFuel);
        }
        else
        {
            countdown = baseinterval;
            if (currentfuel > 0f) currentfuel -= 1f;
        }
        Shown = MathF.Round(currentfuel).ToString("0", CultureInfo.InvariantCulture);

        if (checkk && (va == WarningLevel || Shown == "100"))
        {
            if (fuelicon?.GetComponent<Animator>() is { } blink) blink.Enabled = true;
            if (fuelicon?.GetComponent<AudioSource>() is { } beep) beep.Enabled = true;
            Schedule(nameof(FuelCheck), 3f);
            checkk = false;
        }
        if (Shown == "0")
        {
            if (GameplayController.Instance is { levelFail: false, levelComplete: false }) Game.hud.HUDListner.Instance.SetFailReason(FailReason);
            GameplayController.Instance.FailWithReviveOffer(Game.run.FailCause.OutOfFuel);
            fuelempty?.SetActive(true);
        }
    }

    public Game.ads.AdsManager? mediation;

    public override void OnCreated() => mediation = SceneObject.FindFirstOfType<Game.ads.AdsManager>();

    /// <summary>The refuel button: a rewarded video that refills the tank when watched to the end. Offline it does nothing.</summary>
    public void On_Presswatchvideorefuel()
    {
        if (mediation is not { IsAlive: true } || !Game.platform.GameServices.IsOnline(Runtime)) return;
        try
        {
            mediation.ShowRewardedVideo(rewardcoins);
        }
        catch (Exception)
        {
            // A failed request leaves the run as it was; the player can press again.
        }
    }

    /// <summary>The reward of a refuel video.</summary>
    public void rewardcoins()
    {
        currentfuel = Game.run.RunRules.Refuel(currentfuel);
        Constants.isGamePaused = false;
    }

    public void Video_refuel() => Constants.isGamePaused = true;

    public void FuelCheck()
    {
        if (fuelicon?.GetComponent<AudioSource>() is { } beep) beep.Enabled = false;
    }

    private string Shown
    {
        get => FuelDisplay?.Text ?? _shown;
        set
        {
            _shown = value;
            if (FuelDisplay is not null) FuelDisplay.Text = value;
        }
    }

    private void SetBars(float fill)
    {
        if (fuel_Level is not null) fuel_Level.FillAmount = fill;
        if (fuel_Level1 is not null) fuel_Level1.FillAmount = fill;
    }
}

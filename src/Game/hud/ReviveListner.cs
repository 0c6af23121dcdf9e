using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.ads;
using Game.core;
using Game.model;
using Game.run;

namespace Game.hud;

/// <summary>
/// The revive offer of a failed run: the game runs in slow motion (<see cref="SlowMotion"/>) while
/// a ring runs down, by <see cref="ringEndSpeed"/> of 100 each frame (500 frames whatever the time
/// scale). The video button revives for a rewarded video, the coins button for
/// <see cref="Constants.reviveCoinsCost"/> coins; when the ring runs out or the player declines,
/// the fail panel takes over. Whether a revive is still to be had is the run's rule
/// (<see cref="RunStatus.CanRevive"/>): shown when it is not, the offer closes at once.
/// </summary>
public sealed class ReviveListner : Component
{
    public const float SlowMotion = 0.03f;
    public const string NotEnoughCoins = "No enough Coins";
    public const string NoVideo = "No video available";

    public UiImage? timeRing;
    public UiText? coinsTxt;
    /// <summary>Why the run failed, under the title.</summary>
    public UiText? reasonTxt;
    public UiText? EnoughCoinTxt;
    public UiButton? VideoButton;
    public float ringEndSpeed = 0.2f;
    /// <summary>What is left of the ring, 100 … 0; not reset when the offer is shown again.</summary>
    [RuntimeState] public float time = 100f;
    /// <summary>A revive video was asked for: the ring holds until it pays or the player chooses again.</summary>
    [RuntimeState] public bool VideoPending;

    public override void OnEnabled()
    {
        if (!GameplayController.Instance.Status.CanRevive)
        {
            OnPress_Close();
            return;
        }
        Runtime.Clock.TimeScale = SlowMotion;
        if (coinsTxt is not null) coinsTxt.Text = Constants.reviveCoinsCost.ToString(CultureInfo.InvariantCulture);
        if (reasonTxt is not null) reasonTxt.Text = Reason(GameplayController.Instance.FailCause);
        if (EnoughCoinTxt is not null) EnoughCoinTxt.Text = "";
        VideoPending = false;
        if (VideoButton is not null) FocusNavigator.Of(Runtime).Focus(VideoButton.SceneObject);
    }

    /// <summary>The cause of a failure in the words the fail panel uses too.</summary>
    public static string Reason(FailCause cause) => cause switch
    {
        FailCause.OutOfFuel => Game.gameplay.FuelConsumption.FailReason,
        FailCause.Hazard => Game.gameplay.PlayerTriggerListener.FailZoneReason,
        _ => "",
    };

    // Whatever closes the offer (a revive, the fail panel, a scene change), the slow motion ends with it.
    public override void OnDisabled() => Runtime.Clock.TimeScale = 1f;

    public override void OnUpdate()
    {
        if (VideoPending) return;
        time -= ringEndSpeed;
        // 0.2 is not exact in binary: without the tolerance the 500th step would leave a sliver.
        var expired = time <= 1e-3f;
        if (timeRing is not null) timeRing.FillAmount = expired ? 0f : time / 100f;
        if (expired) OnPress_Close();
    }

    /// <summary>No revive: the run fails and its fail panel shows.</summary>
    public void OnPress_Close()
    {
        ReplayRecorder.Note(RunAction.DeclineRevive);
        Runtime.Clock.TimeScale = 1f;
        VideoPending = false;
        SceneObject.SetActive(false);
        GameplayController.Instance.LevelFailHandling();
    }

    /// <summary>The video button: a rewarded video, whose reward revives the run.</summary>
    public void OnPress_Revive()
    {
        RunPanels.Click();
        var ads = Game.platform.GameServices.IsOnline(Runtime) ? AdsManager.instance : null;
        if (ads is null || !ads.IsRewardedAdReady())
        {
            // A request for a video that is not ready starts loading one for the next press; the
            // offer stays, so the player can still pay with coins or decline.
            ads?.ShowRewardedVideo(rewardRevive);
            if (EnoughCoinTxt is not null) EnoughCoinTxt.Text = NoVideo;
            return;
        }
        Constants.Analytic_EventDesign("_Revived");
        VideoPending = true;
        ads.ShowRewardedVideo(rewardRevive);
    }

    /// <summary>The reward of the revive video.</summary>
    public void rewardRevive()
    {
        ReplayRecorder.Note(RunAction.ReviveByVideo);
        VideoPending = false;
        GameplayController.Instance.RevivePlayer();
    }

    /// <summary>
    /// The coins button: the run goes on and the price leaves the balance (only when the revive
    /// was granted); short of coins, the offer says so and stays.
    /// </summary>
    public void OnPress_UseCoins()
    {
        RunPanels.Click();
        var wallet = Profile.Of(Runtime).Wallet;
        if (wallet.Balance < Constants.reviveCoinsCost)
        {
            if (EnoughCoinTxt is not null) EnoughCoinTxt.Text = NotEnoughCoins;
            return;
        }
        ReplayRecorder.Note(RunAction.ReviveWithCoins);
        Constants.Analytic_EventDesign("_Revived OnPress_UseCoins");
        VideoPending = false;
        if (GameplayController.Instance.TryRevive()) wallet.Spend(Constants.reviveCoinsCost, "revive");
    }
}

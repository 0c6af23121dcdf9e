/*
 * Each time the screen is enabled it takes the chosen vehicle and the stored unlocks from the
 * profile, settles a finished trial, then loads the vehicle's record and model and sets the
 * buttons. Browsing, buying and lending all work on two shared fields, curGunIndex and
 * GunsUnlocked, the latter being a working copy of the garage's stored flags.
 * FetchVehiclesDataFromResources must run before ShowVehicle, which reads the record it leaves in
 * vehiclesData. The copy is written back when the screen is disabled, so a flag changed in the
 * store has to be changed here too. The chosen vehicle is stored on Play, not while browsing.
 */
using Engine.Core;
using Engine.Timing;
using Engine.UI;
using Game.ads;
using Game.content;
using Game.core;
using Game.model;

namespace Game.menus;

/// <summary>
/// The vehicle screen: browse the vehicles as display models on a turntable with name, price and
/// four stat bars; buy a locked one with coins (too few coins opens the low-coin panel), try one for
/// a run after a rewarded video, and choose an unlocked one to play.
/// </summary>
public sealed class VehicleSelectionListner : Component
{
    public AdsManager? mediation;
    /// <summary>Authored first-run unlocks; its length is the number of vehicles.</summary>
    public bool[] GunsUnlocked = FirstUnlocked(VehicleCatalogue.Count);
    /// <summary>
    /// The lists here are parallel to GunsUnlocked: entry i belongs to vehicle i. They may be
    /// shorter, as the loops check their bounds.
    /// </summary>
    public List<SceneObject> Gunsbutton = new();
    public List<SceneObject> BarHover = new();
    public List<SceneObject> GunsbuttonLock = new();
    public List<UiText> Nameofvehicle = new();
    /// <summary>
    /// Bars and values share one order: damage, fire range, ammo, fire rate. Neither array may hold
    /// more than four entries, because both loops index a four-element stats array.
    /// </summary>
    public UiImage?[] attributeFillImg = new UiImage?[4];
    public UiText?[] attributeValue = new UiText?[4];
    public UiButton? next, prev, unlockVehicle, play, Back;
    public SceneObject? lockPanel;
    public SceneObject? unlockBtn;
    public SceneObject? TryWeapon;
    public UiText? vehicleName;
    public UiText? vehicleCost;
    public UiText? coinsEarning;
    public UiText? DaimondEarning;
    public Transform? vehicleSpawnPosition;
    [RuntimeState] public SceneObject? spawnedGunObj;
    /// <summary>
    /// OnEnabled replaces this starting value with the stored choice.
    /// </summary>
    public int curGunIndex = 2;
    /// <summary>
    /// Record of the vehicle shown, or null when none loads for its index; texts and bars then keep
    /// their last values.
    /// </summary>
    [RuntimeState] public GunSelection_Gun? vehiclesData;

    /// <summary>
    /// Three vehicles give true, false, false; a count of zero gives an empty array.
    /// </summary>
    public static bool[] FirstUnlocked(int count)
    {
        var a = new bool[count];
        if (count > 0) a[0] = true;
        return a;
    }

    [RuntimeState] private Profile? _profile;
    private Profile Profile => _profile ??= Profile.Of(Runtime);
    private Garage Garage => Profile.Garage;

    public override void OnCreated() => mediation = MenuHelpers.FindAds();

    public override void OnEnabled()
    {
        curGunIndex = Profile.Selection.Vehicle;
        // Stored unlocks win over the authored ones; on a first run the authored ones are stored
        // instead, so the garage has flags to answer from.
        if (Garage.HasUnlocks) GunsUnlocked = Fitted(Garage.Unlocked());
        else Garage.SetUnlocked(GunsUnlocked);
        // Only the screen's index is corrected here; the stored choice stays as it is until Play.
        if (curGunIndex < 0 || curGunIndex >= GunsUnlocked.Length) curGunIndex = 0;
        // A trial lent in an earlier launch ended with that launch.
        if (!Constants.TryWeapon && Garage.TrialVehicle is not null)
        {
            VehicleUnlocks.EndTrial(Garage);
            // Ending the trial may have moved the stored choice, so it is read again: with vehicle
            // 5 lent and chosen, and 0 and 3 owned, it is now 3.
            curGunIndex = Profile.Selection.Vehicle;
        }
        for (var i = 0; i < Nameofvehicle.Count; i++)
            if (Record(i) is { } data) Nameofvehicle[i].Text = data.name;
        FetchVehiclesDataFromResources();
        ShowVehicle(curGunIndex);
        vehicleSpawnPosition?.SceneObject.SetActive(true);
        // Comes last because it may finish the trial just ended, which clears the lent flag still
        // set in GunsUnlocked and sets the buttons again.
        Refreshview();
    }

    public override void OnDisabled()
    {
        CancelAllScheduled();
        StopAllRoutines();
        Garage.SetUnlocked(GunsUnlocked);
        // The model browsed belongs to this screen; behind the others the backdrop shows the chosen one.
        spawnedGunObj?.SetActive(false);
    }

    public override void OnUpdate() => Updatestats();

    // ---- press handlers ------------------------------------------------------------------------

    public void ShowGun(int _index)
    {
        if (_index < 0 || _index >= GunsUnlocked.Length) return;
        curGunIndex = _index;
        spawnedGunObj?.SetActive(false);
        FetchVehiclesDataFromResources();
        ShowVehicle(curGunIndex);
        SetButtonState(GunsUnlocked[_index]);
        MenuHelpers.ButtonPress();
    }

    public void OnPress_Prev()
    {
        // Browsing wraps round: with 12 vehicles, one step back from 0 shows 11, and one step on
        // from 11 shows 0.
        curGunIndex = curGunIndex - 1 < 0 ? GunsUnlocked.Length - 1 : curGunIndex - 1;
        Browse();
    }

    public void OnPress_Next()
    {
        curGunIndex = curGunIndex + 1 >= GunsUnlocked.Length ? 0 : curGunIndex + 1;
        Browse();
    }

    private void Browse()
    {
        spawnedGunObj?.SetActive(false);
        FetchVehiclesDataFromResources();
        ShowVehicle(curGunIndex);
        MenuHelpers.ButtonPress();
    }

    public void OnPress_UnlockVehicle()
    {
        // A vehicle without a record is priced at int.MaxValue, so missing data never makes it
        // free.
        var cost = vehiclesData?.cost ?? int.MaxValue;
        // On success Buy has already set the flag in GunsUnlocked and stored it with the new
        // balance, leaving only the view to refresh. An already unlocked vehicle or a bad index
        // changes nothing.
        switch (Garage.Buy(GunsUnlocked, curGunIndex, cost))
        {
            case Garage.Purchase.TooFewCoins:
                var panel = UIManager.Instance.LowCoinUnlockCar_Panel;
                if (panel is not null)
                {
                    panel.SetActive(true);
                    if (panel.GetComponent<LowCoinVehicleBuy>() is { } lowCoin) lowCoin.CurVehicle = curGunIndex;
                }
                break;
            case Garage.Purchase.Bought:
                Constants.Logs($"Vehicle {curGunIndex} bought for {cost} coins.");
                SetButtonState(true);
                InitGunsButtonsState();
                Updatestatscoin();
                break;
        }
        MenuHelpers.ButtonPress();
    }

    public void TRYWeapon()
    {
        // The reward callback lends whichever vehicle curGunIndex names when it runs.
        MenuHelpers.OfferRewardedVideo(mediation, RewardunlockTryWeapon);
        MenuHelpers.ButtonPress();
    }

    public void RewardunlockTryWeapon()
    {
        // One vehicle on trial at a time: a new trial hands the previous one back.
        if (Garage.TrialVehicle is { } previous && previous != curGunIndex && previous < GunsUnlocked.Length)
        {
            GunsUnlocked[previous] = false;
            // The stored choice may be the vehicle handed back; a run must never start with a locked one.
            if (Profile.Selection.Vehicle == previous) Profile.Selection.Vehicle = Garage.HighestUnlocked(GunsUnlocked);
        }
        // While this flag is set, OnEnabled leaves the trial running; without it, reopening the
        // screen would end the loan.
        Constants.TryWeapon = true;
        GunsUnlocked[curGunIndex] = true;
        SetButtonState(true);
        Garage.Lend(curGunIndex);
        Garage.SetUnlocked(GunsUnlocked);
        InitGunsButtonsState();
    }

    public void OnPress_Play()
    {
        if (curGunIndex < 0 || curGunIndex >= GunsUnlocked.Length || !GunsUnlocked[curGunIndex]) return;
        // Stored before moving on, since the next step may already start loading the play scene.
        Profile.Selection.Vehicle = curGunIndex;
        MenuHelpers.ButtonPress();
        UIManager.Instance.ShowNextUI();
        SHOWInterstitialIAD();
    }

    public void OnPress_Back()
    {
        UIManager.Instance.ShowPrevUI();
        MenuHelpers.ButtonPress();
    }

    public void OnPress_Store() => MenuHelpers.ButtonPress();
    public void OnPress_3DView(int _Val) => MenuHelpers.ButtonPress();

    // ---- view ------------------------------------------------------------------------------------

    public void Refreshview()
    {
        InitGunsButtonsState();
        Updatestatscoin();
        if (Constants.WeaponTrialFinished) weapontrailfinished();
    }

    /// <summary>
    /// Name and price come from vehiclesData, while the index only decides between the locked and
    /// unlocked buttons.
    /// </summary>
    public void ShowVehicle(int _index)
    {
        if (vehiclesData is not null)
        {
            if (vehicleName is not null) vehicleName.Text = vehiclesData.name;
            if (vehicleCost is not null) vehicleCost.Text = MenuHelpers.Decimal(vehiclesData.cost);
        }
        SetButtonState(_index >= 0 && _index < GunsUnlocked.Length && GunsUnlocked[_index]);
    }

    public void SetButtonState(bool _gunUnlocked)
    {
        var u = _gunUnlocked;
        play?.SceneObject.SetActive(u);
        unlockVehicle?.SceneObject.SetActive(!u);
        lockPanel?.SetActive(!u);
        unlockBtn?.SetActive(!u);
        TryWeapon?.SetActive(!u);
        vehicleCost?.SceneObject.SetActive(!u);
        MarkShown();
    }

    /// <summary>The strip's underline marks the vehicle shown, locked or not.</summary>
    private void MarkShown()
    {
        for (var i = 0; i < BarHover.Count; i++) BarHover[i].SetActive(i == curGunIndex);
    }

    public void FetchVehiclesDataFromResources()
    {
        // The old model is destroyed before the new one is placed, so the turntable holds one at a
        // time.
        if (spawnedGunObj is not null) SceneObject.Destroy(spawnedGunObj);
        spawnedGunObj = null;
        vehiclesData = Record(curGunIndex);
        if (vehicleSpawnPosition is not null && Runtime.Resources.LoadTemplate(ShowroomPath(curGunIndex)) is { } template)
        {
            spawnedGunObj = SceneObject.Instantiate(template, vehicleSpawnPosition.Position, vehicleSpawnPosition.Rotation, vehicleSpawnPosition);
            ShowroomFraming.Fit(spawnedGunObj);
            spawnedGunObj.SetActive(true);
            var node = vehicleSpawnPosition.SceneObject;
            // An active spawn node is switched off and on with the new model already under it; an
            // inactive one stays off.
            if (node.ActiveSelf)
            {
                node.SetActive(false);
                node.SetActive(true);
            }
        }
        if (vehiclesData is null) return;
        // This order must match the one in Updatestats, or a bar and its number would show
        // different stats.
        float[] stats = [vehiclesData.Damage, vehiclesData.FireRange, vehiclesData.Ammo, vehiclesData.Firerate];
        // A stat of 0.125 becomes 12.5 and shows as 12%, while 0.375 becomes 37.5 and shows as
        // 38%.
        for (var i = 0; i < attributeValue.Length; i++)
            if (attributeValue[i] is { } text) text.Text = StatText(stats[i]);
    }

    /// <summary>A stat as shown: hundredfold in single precision, rounded half to even, then "%".</summary>
    public static string StatText(float stat) => MenuHelpers.Decimal((int)MathF.Round(stat * 100f, MidpointRounding.ToEven)) + "%";

    public void InitGunsButtonsState()
    {
        // With nothing unlocked this is 0, so vehicle 0 shows no lock; otherwise it names an
        // unlocked vehicle, whose lock is hidden anyway.
        var h = Get_LastUnlockedGuns();
        for (var i = 0; i < GunsUnlocked.Length; i++)
        {
            if (i < Gunsbutton.Count) Gunsbutton[i].SetActive(true);
            if (i < GunsbuttonLock.Count) GunsbuttonLock[i].SetActive(!GunsUnlocked[i] && i != h);
        }
        MarkShown();
        // The try button follows the shown vehicle: offered exactly while it is locked.
        TryWeapon?.SetActive(curGunIndex >= 0 && curGunIndex < GunsUnlocked.Length && !GunsUnlocked[curGunIndex]);
    }

    public void Updatestats()
    {
        if (vehiclesData is null) return;
        // Each frame closes part of the gap: at 0.02 seconds t is 0.1, so a bar at 0 heading for
        // 0.8 moves to 0.08. The clamp makes frames of 0.2 seconds or longer land on the target
        // instead of overshooting.
        var t = Math.Clamp(Time.Delta * 5f, 0f, 1f);
        float[] stats = [vehiclesData.Damage, vehiclesData.FireRange, vehiclesData.Ammo, vehiclesData.Firerate];
        for (var i = 0; i < attributeFillImg.Length; i++)
            if (attributeFillImg[i] is { } bar) bar.FillAmount += (stats[i] - bar.FillAmount) * t;
    }

    public void Updatestatscoin()
    {
        MenuHelpers.ShowBalances(Profile.Wallet, coinsEarning, DaimondEarning);
    }

    public void weapontrailfinished()
    {
        Constants.TryWeapon = false;
        Constants.WeaponTrialFinished = false;
        // Read before ClearTrial erases it. The store was locked when the trial ended, but this
        // copy still has the flag, and OnDisabled would write it back as unlocked.
        var lent = Garage.TrialVehicle ?? 0;
        if (lent > 0 && lent < GunsUnlocked.Length) GunsUnlocked[lent] = false;
        Garage.ClearTrial();
        SetButtonState(curGunIndex >= 0 && curGunIndex < GunsUnlocked.Length && GunsUnlocked[curGunIndex]);
        InitGunsButtonsState();
    }

    public int Get_LastUnlockedGuns() => Garage.HighestUnlocked(GunsUnlocked);

    public void SHOWInterstitialIAD()
    {
        // The reference can outlive the ad manager, so IsAlive is checked as well as null.
        if (mediation is not null && mediation.IsAlive) mediation.ShowInterstitial();
    }

    public void Smallbanner() { }
    public void MediumBanner() { }
    public void IAD() { }

    // ---- helpers ---------------------------------------------------------------------------------

    public static string DataPath(int index) => Constants.folderPath_Data + Constants.folderPath_Data_VehicleSelection_Vehicles + MenuHelpers.Decimal(index);
    public static string ShowroomPath(int index) => Constants.folderPath_Templates + Constants.folderPath_Templates_VehicleSelection_Vehicles + MenuHelpers.Decimal(index);

    private GunSelection_Gun? Record(int index) => Runtime.Resources.LoadData<GunSelection_Gun>(DataPath(index));

    /// <summary>The stored array at the screen's length: entries the store lacks keep their authored value.</summary>
    private bool[] Fitted(bool[] stored)
    {
        // An array of equal length is used as it is; a longer one is cut to the screen's length.
        if (stored.Length >= GunsUnlocked.Length) return stored.Length == GunsUnlocked.Length ? stored : stored[..GunsUnlocked.Length];
        // With 3 flags stored for 12 vehicles, the first three come from the store and the other
        // nine from the current array.
        var fitted = (bool[])GunsUnlocked.Clone();
        stored.CopyTo(fitted, 0);
        return fitted;
    }
}

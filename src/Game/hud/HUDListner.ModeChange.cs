/*
 * Passes the HUD's mode-change and phone members on to two components, ModeChangeOffer and
 * InGamePhone, which hold the actual state. Each is found on the HUD's object, or added to it, at
 * first use and then kept in a field. StartModeChangeCycle, called from OnStart, is the one method
 * here with a decision of its own.
 */
using Engine.Core;
using Engine.UI;
using Game.model;

namespace Game.hud;

/// <summary>
/// The HUD's names for the open world's mode-change offer and phone, which are components of
/// their own on the HUD's object (<see cref="ModeChangeOffer"/>, <see cref="InGamePhone"/>).
/// </summary>
public sealed partial class HUDListner
{
    /// <summary>
    /// Defined from the component's constants, so the two sets of times cannot drift apart.
    /// </summary>
    public const float FirstOfferSeconds = ModeChangeOffer.FirstOfferSeconds;
    public const float NextOfferSeconds = ModeChangeOffer.NextOfferSeconds;
    public const float OfferOpenSeconds = ModeChangeOffer.OfferOpenSeconds;

    /// <summary>
    /// Takes the kept reference, then a component already on the object, then adds a new one. Even
    /// reading a forwarded property such as weatherNum can therefore add the component.
    /// </summary>
    public ModeChangeOffer Offer => _offer ??= SceneObject.GetComponent<ModeChangeOffer>() ?? SceneObject.AddComponent<ModeChangeOffer>();
    [RuntimeState] private ModeChangeOffer? _offer;
    public InGamePhone Phone => _phone ??= SceneObject.GetComponent<InGamePhone>() ?? SceneObject.AddComponent<InGamePhone>();
    [RuntimeState] private InGamePhone? _phone;

    /// <summary>
    /// Static on both sides, so it can be used without a HUD and does not create an offer
    /// component.
    /// </summary>
    public static bool isWeatherChange { get => ModeChangeOffer.isWeatherChange; set => ModeChangeOffer.isWeatherChange = value; }
    public static void ResetWeatherChange(GameRuntime runtime) => ModeChangeOffer.ResetWeatherChange(runtime);

    public SceneObject? ModeChangePanel { get => Offer.ModeChangePanel; set => Offer.ModeChangePanel = value; }
    public UiImage? mobileRender { get => Offer.mobileRender; set => Offer.mobileRender = value; }
    public List<string> randomImages { get => Offer.randomImages; set => Offer.randomImages = value; }
    /// <summary>
    /// Read-only here: these values change through the offer's own methods, such as CustomModePanel
    /// or SetGameMode.
    /// </summary>
    public bool isCustomModeTrigger => Offer.isCustomModeTrigger;
    public int customModeNum => Offer.customModeNum;
    public int customLevelNum => Offer.customLevelNum;
    public int customCurMissionNum => Offer.customCurMissionNum;
    public int weatherNum => Offer.weatherNum;
    public SceneObject? MobilePhone { get => Phone.MobilePhone; set => Phone.MobilePhone = value; }
    public bool isMobileEnaled => Phone.isMobileEnaled;
    public SceneObject? mobileMainScreen { get => Phone.mobileMainScreen; set => Phone.mobileMainScreen = value; }
    public SceneObject? currentScreen => Phone.currentScreen;

    /// <summary>In the open world the offer cycle starts and the phone is put away.</summary>
    private void StartModeChangeCycle()
    {
        var profile = Profile.Of(Runtime);
        // Returns before Offer or Phone is touched, so in other modes this method adds neither
        // component.
        if (!profile.ModeTable.IsOpenWorld(profile.Selection.Mode)) return;
        ModeChangePanelActive();
        Phone.PutAway();
    }

    public void ModeChangePanelActive() => Offer.ModeChangePanelActive();
    public void ModePanel() => Offer.ModePanel();
    public void CustomModePanel(int mode, int level, int curMissionId) => Offer.CustomModePanel(mode, level, curMissionId);
    /// <summary>
    /// The weather is passed on only by this overload; the shorter one leaves that choice to the
    /// offer.
    /// </summary>
    public void CustomModePanel(int mode, int level, int curMissionId, int weatherId) => Offer.CustomModePanel(mode, level, curMissionId, weatherId);
    public void On_Accept_ModeChange() => Offer.On_Accept_ModeChange();
    public void ModeAccepted() => Offer.ModeAccepted();
    public void SetGameMode(int mode, int level, int curMissionId) => Offer.SetGameMode(mode, level, curMissionId);
    public void On_Deny_ModeChange() => Offer.On_Deny_ModeChange();
    public void MobileEnable() => Phone.MobileEnable();
    public void EnableScreen(SceneObject screen) => Phone.EnableScreen(screen);
}

using Engine.Core;
using Game.ads;
using Game.audio;
using Game.core;

namespace Game.menus;

/// <summary>
/// The menu scene's navigator: shows one screen of <see cref="uiList"/> at a time, steps forward and
/// back through the list in the order the player meets the screens (main menu, modes, levels,
/// vehicles, then any further selection screens), jumps to a screen by its name, and holds the
/// shared panels the screens open. Stepping forward past the last screen activates
/// <see cref="Gameplay_Loading"/>, which loads the selected mode's play scene. After a run
/// (<see cref="Constants.isGameplayBack"/>) it opens on the mode screen.
/// </summary>
public sealed class UIManager : GenericSingletonClass<UIManager>
{
    // The screens by the names of their scene objects: a jump names where it goes, so a screen
    // added to the list or moved in it changes no caller.
    public const string MainScreen = "MainMenu";
    public const string ModeScreen = "ModeSelection";
    public const string LevelScreen = "LevelSelection";
    public const string VehicleScreen = "GunSelection";
    public const string EnvironmentScreen = "EnvSelection";
    public const string WeatherScreen = "WeatherSelection";

    /// <summary>Position in <see cref="uiList"/> of the screen now shown; one past the last while the play scene loads.</summary>
    [RuntimeState] public int curUiIndex;
    /// <summary>The screen now shown; none before the first <see cref="ShowUI"/>.</summary>
    [RuntimeState] public SceneObject? curUIObj;
    public SceneObject?[] uiList = [];
    [RuntimeState] public bool directShowingShop;
    public SceneObject? MessagePopup;
    public SceneObject? LowCoinUnlockCar_Panel;
    public SceneObject? Quit_Panel;
    public SceneObject? Settings_Panel;
    public SceneObject? Gameplay_Loading;
    public SceneObject? UIDummy_Loading;
    public SceneObject? Shop_Panel;
    public SceneObject? PrivacyPolicy;
    /// <summary>The ad manager found when the menu opened; may be absent.</summary>
    public AdsManager? mediation;

    public bool DirectShowingShop
    {
        get => directShowingShop;
        set => directShowingShop = value;
    }

    /// <summary>Position of the vehicle screen in <see cref="uiList"/>; −1 when the list has none.</summary>
    public int shopIndex => IndexOf(VehicleScreen);

    /// <summary>The name of the screen now shown; null before the first one.</summary>
    public string? CurrentScreen => curUIObj?.Name;

    /// <summary>Position in <see cref="uiList"/> of the screen named <paramref name="screenName"/>; −1 when the list has none.</summary>
    public int IndexOf(string screenName) => Array.FindIndex(uiList, s => s is not null && s.Name == screenName);

    public override void OnCreated()
    {
        base.OnCreated();
        if (instance != this) return;
        SoundsManager.Instance.PlayMusic_Menu();
        curUiIndex = 0;
        mediation = MenuAds.Find(Runtime);
        var first = MainScreen;
        if (Constants.isGameplayBack)
        {
            Constants.isGameplayBack = false;
            first = ModeScreen;
        }
        ShowUI(first);
    }

    public override void OnStart()
    {
        if (mediation is null || !mediation.IsAlive) return;
        mediation.isShowBanner = false;
        mediation.isShowBanner2 = false;
        mediation.HideBanner2Ad();
        mediation.HideMRecAd();
    }

    /// <summary>Shows the screen at <paramref name="_index"/> and hides the one shown before; a position outside the list changes nothing.</summary>
    public void ShowUI(int _index)
    {
        if (_index < 0 || _index >= uiList.Length) return;
        curUIObj?.SetActive(false);
        var screen = uiList[_index];
        screen?.SetActive(true);
        curUiIndex = _index;
        curUIObj = screen;
    }

    /// <summary>Shows the screen named <paramref name="screenName"/>; a name the list does not hold changes nothing.</summary>
    public void ShowUI(string screenName) => ShowUI(IndexOf(screenName));

    /// <summary>One screen back; from the first screen it stays there.</summary>
    public void ShowPrevUI()
    {
        curUiIndex--;
        if (curUiIndex >= 0) ShowUI(curUiIndex);
        else curUiIndex = 0;
    }

    /// <summary>One screen forward; past the last one the play-loading panel opens over it.</summary>
    public void ShowNextUI()
    {
        curUiIndex++;
        if (curUiIndex < uiList.Length) ShowUI(curUiIndex);
        else Gameplay_Loading?.SetActive(true);
    }

    public void DirectShowShop()
    {
        directShowingShop = true;
        ShowUI(VehicleScreen);
    }

    /// <summary>Hides every screen first, so nothing opened outside the manager stays under the vehicle screen.</summary>
    public void DirectShowShopAfterLevelComplete()
    {
        directShowingShop = true;
        foreach (var screen in uiList) screen?.SetActive(false);
        ShowUI(VehicleScreen);
    }

    public void DirectShowMain() => ShowUI(MainScreen);

    /// <summary>Loads <paramref name="scenename"/> after <paramref name="_delay"/> seconds of game time.</summary>
    public void Load_NextScene(string scenename, float _delay) => GameManager.Instance.Load_Scene(scenename, _delay);
}

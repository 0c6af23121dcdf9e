using Engine.Core;
using Game.ads;
using Game.core;

namespace Game.menus;

/// <summary>
/// Interim menu navigator: the ordered screens and the shared panels, forward and back, the direct
/// jumps. The menus' own navigator replaces this file when it lands.
/// </summary>
public sealed class UIManager : GenericSingletonClass<UIManager>
{
    public int curUiIndex;
    public SceneObject? curUIObj;
    public List<SceneObject> uiList = new();
    public bool directShowingShop;
    public int shopIndex = 3;
    public SceneObject? MessagePopup;
    public SceneObject? LowCoinUnlockCar_Panel;
    public SceneObject? Quit_Panel;
    public SceneObject? Settings_Panel;
    public SceneObject? Gameplay_Loading;
    public SceneObject? UIDummy_Loading;
    public SceneObject? Shop_Panel;
    public SceneObject? PrivacyPolicy;
    public AdsManager? mediation;

    public bool DirectShowingShop { get => directShowingShop; set => directShowingShop = value; }

    public void ShowUI(int _index)
    {
        if (_index < 0 || _index >= uiList.Count) return;
        curUIObj?.SetActive(false);
        uiList[_index].SetActive(true);
        curUiIndex = _index;
        curUIObj = uiList[_index];
    }

    public void ShowPrevUI()
    {
        curUiIndex--;
        if (curUiIndex >= 0) ShowUI(curUiIndex);
        else curUiIndex = 0;
    }

    public void ShowNextUI()
    {
        curUiIndex++;
        if (curUiIndex < uiList.Count) ShowUI(curUiIndex);
        else Gameplay_Loading?.SetActive(true);
    }

    public void DirectShowShop()
    {
        directShowingShop = true;
        ShowUI(shopIndex);
    }

    public void DirectShowMain() => ShowUI(0);
}

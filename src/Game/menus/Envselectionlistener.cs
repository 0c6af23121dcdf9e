using Engine.Core;
using Engine.UI;
using Game.core;
using Game.platform;

namespace Game.menus;

/// <summary>
/// The environment screen: one button per sky (0 clear, 1 rain), the coin balance and a loading
/// panel. Choosing a sky stores it under "lastselectedEnv" and loads the play scene a second later.
/// The landscape (forest, snow, desert) is chosen on the weather screen, one step further.
/// </summary>
public sealed class Envselectionlistener : Component
{
    public const float LoadDelay = 1f;

    public UiText? Coinstext;
    public SceneObject? Loading;
    public List<SceneObject> Hover = new();

    public override void OnEnabled()
    {
        foreach (var h in Hover) h.SetActive(false);
        var chosen = Constants.Getprefs(Constants.lastselectedEnv);
        if (chosen >= 0 && chosen < Hover.Count) Hover[chosen].SetActive(true);
        Updatestats();
    }

    public void Selected_Mode(int index)
    {
        Constants.SetPref(Constants.lastselectedEnv, index);
        MenuHelpers.ButtonPress();
        Schedule(nameof(Loadscene), LoadDelay);
        Loading?.SetActive(true);
        Constants.Analytic_EventDesign("Selected_Mode_" + Constants.GetCurGameModeName(Constants.Getprefs(Constants.lastselectedMode)));
    }

    public void Updatestats()
    {
        if (Coinstext is not null) Coinstext.Text = MenuHelpers.Decimal(Constants.Getprefs(Constants.Totalreward));
    }

    public void Loadscene() => Runtime.Scenes.Load(GameSetup.LoadingSceneIndex);

    public void IAD() { }
}

using Engine.Core;
using Engine.UI;
using Game.core;
using Game.model;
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
        var chosen = Profile.Of(Runtime).Selection.Environment;
        if (chosen >= 0 && chosen < Hover.Count) Hover[chosen].SetActive(true);
        Updatestats();
    }

    public void Selected_Mode(int index)
    {
        var selection = Profile.Of(Runtime).Selection;
        selection.Environment = index;
        MenuHelpers.ButtonPress();
        Schedule(nameof(Loadscene), LoadDelay);
        Loading?.SetActive(true);
        Constants.Analytic_EventDesign("Selected_Mode_" + Constants.GetCurGameModeName(selection.Mode));
    }

    public void Updatestats()
    {
        if (Coinstext is not null) Coinstext.Text = MenuHelpers.Decimal(Profile.Of(Runtime).Wallet.Balance);
    }

    public void Loadscene() => Runtime.Scenes.Load(GameSetup.LoadingSceneIndex);

    public void IAD() { }
}

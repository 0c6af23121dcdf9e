using Engine.Core;
using Engine.UI;
using Game.hud;
using Game.model;
using Game.run;

namespace Game.gameplay;

/// <summary>The objective shown before driving: the level's mission statement, or the open-world mission's message.</summary>
public sealed class ObjectivePanel : Component
{
    public UiText? Descriptionbody;
    public List<string> RandomMessages = new();

    public override void OnStart()
    {
        if (Descriptionbody is null) return;
        Descriptionbody.Text = "";
        var chosen = Profile.Of(Runtime).Selection;
        if (!chosen.CustomMission)
        {
            Descriptionbody.Text = GameplayController.Instance.selectedLevelData?.Missionstatement ?? "";
            return;
        }
        var mission = chosen.MissionId;
        if (mission >= 0 && mission < RandomMessages.Count) Descriptionbody.Text = RandomMessages[mission];
    }

    /// <summary>The panel's button: the engine start button appears.</summary>
    public void startGame() => HUDListner.Instance.set_statusEnginebutton(true);
}

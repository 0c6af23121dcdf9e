using Engine.Core;
using Engine.UI;
using Game.model;

namespace Game.menus;

/// <summary>Which choice of the player's selection a <see cref="StoredChoiceView"/> shows.</summary>
public enum StoredChoice { Weather, Environment }

/// <summary>
/// Shows a stored choice as it stands: the highlight of the chosen entry, and optionally its name
/// in a text. The choice buttons themselves only store the index.
/// </summary>
public sealed class StoredChoiceView : Component
{
    public StoredChoice Choice = StoredChoice.Weather;
    public List<SceneObject> Hover = new();
    public UiText? Label;
    public string LabelPrefix = "";
    public string[] Names = [];

    public void Describe(StoredChoice choice, UiText label, string prefix, string[] names)
    {
        Choice = choice;
        Label = label;
        LabelPrefix = prefix;
        Names = names;
    }

    public override void OnEnabled() => Refresh();
    public override void OnUpdate() => Refresh();

    private void Refresh()
    {
        var selection = Profile.Of(Runtime).Selection;
        var chosen = Choice == StoredChoice.Weather ? selection.Weather : selection.Environment;
        for (var i = 0; i < Hover.Count; i++)
            if (Hover[i].ActiveSelf != (i == chosen)) Hover[i].SetActive(i == chosen);
        if (Label is not null && chosen >= 0 && chosen < Names.Length) Label.Text = LabelPrefix + Names[chosen].ToUpperInvariant();
    }
}

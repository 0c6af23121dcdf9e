using Engine.Core;
using Engine.UI;
using Game.core;

namespace Game.menus;

/// <summary>
/// Shows a stored choice as it stands: the highlight of the chosen entry, and optionally its name
/// in a text. The choice buttons themselves only store the index.
/// </summary>
public sealed class StoredChoiceView : Component
{
    public string Key = "";
    public List<SceneObject> Hover = new();
    public UiText? Label;
    public string LabelPrefix = "";
    public string[] Names = [];

    public void Describe(string key, UiText label, string prefix, string[] names)
    {
        Key = key;
        Label = label;
        LabelPrefix = prefix;
        Names = names;
    }

    public override void OnEnabled() => Refresh();
    public override void OnUpdate() => Refresh();

    private void Refresh()
    {
        var chosen = Constants.Getprefs(Key);
        for (var i = 0; i < Hover.Count; i++)
            if (Hover[i].ActiveSelf != (i == chosen)) Hover[i].SetActive(i == chosen);
        if (Label is not null && chosen >= 0 && chosen < Names.Length) Label.Text = LabelPrefix + Names[chosen].ToUpperInvariant();
    }
}

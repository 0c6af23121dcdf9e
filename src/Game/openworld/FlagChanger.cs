using Engine.Core;
using Engine.Rendering;
using Game.model;

namespace Game.openworld;

/// <summary>Shows the selected flag picture (key "SelectedFlag") on every flag of the scene.</summary>
public sealed class FlagChanger : Component
{
    public List<MeshRenderer> flagObjects = new();
    /// <summary>Picture names, indexed by the stored flag.</summary>
    public List<string> flagSprite = new();

    public override void OnEnabled() => ChangeFlag();

    public void ChangeFlag()
    {
        var index = Profile.Of(Runtime).Settings.SelectedFlag;
        if (index < 0 || index >= flagSprite.Count) return;
        foreach (var flag in flagObjects)
            if (flag.Material is not null) flag.Material.Texture = flagSprite[index];
    }
}

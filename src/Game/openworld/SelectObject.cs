using Engine.Core;
using Game.model;

namespace Game.openworld;

/// <summary>Shows the fuel pump on the career's second level and the garage on its ninth.</summary>
public sealed class SelectObject : Component
{
    public SceneObject? FuelPump;
    public SceneObject? Garage;

    public override void OnStart()
    {
        var chosen = Profile.Of(Runtime).Selection;
        if (chosen.Mode != 0) return;
        switch (chosen.Level)
        {
            case 1:
                FuelPump?.SetActive(true);
                Garage?.SetActive(false);
                break;
            case 8:
                FuelPump?.SetActive(false);
                Garage?.SetActive(true);
                break;
        }
    }
}

using Engine.Core;
using Game.core;

namespace Game.openworld;

/// <summary>Shows the fuel pump on the career's second level and the garage on its ninth.</summary>
public sealed class SelectObject : Component
{
    public SceneObject? FuelPump;
    public SceneObject? Garage;

    public override void OnStart()
    {
        if (Constants.Getprefs(Constants.lastselectedMode) != 0) return;
        switch (Constants.Getprefs(Constants.lastselectedLevel))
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

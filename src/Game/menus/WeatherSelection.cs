using Engine.Core;
using Game.core;

namespace Game.menus;

/// <summary>The weather screen: its buttons store the weather (0 forest, 1 snow, 2 desert) under "LastSelectedWeather".</summary>
public sealed class WeatherSelection : Component
{
    public void SelectWeather(int index) => Constants.SetPref(Constants.LastSelectedWeather, index);

    public void On_PressBack()
    {
        MenuHelpers.ButtonPress();
        UIManager.Instance.ShowPrevUI();
    }
}

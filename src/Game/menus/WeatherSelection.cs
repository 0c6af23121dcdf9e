using Engine.Core;
using Game.model;

namespace Game.menus;

/// <summary>The weather screen: its buttons store the weather (0 forest, 1 snow, 2 desert) under "LastSelectedWeather".</summary>
public sealed class WeatherSelection : Component
{
    public void SelectWeather(int index) => Profile.Of(Runtime).Selection.Weather = index;

    public void On_PressBack()
    {
        MenuHelpers.ButtonPress();
        UIManager.Instance.ShowPrevUI();
    }
}

/*
 * Checks the coin store's payment and display, and how the environment and weather screens store a
 * choice and lead on to play. Tests use the small shop scene and press its buttons, or call a
 * listener's method directly where a video's reward or a second quick choice has to be imitated.
 * Results are read from two sides, the stored values and the labels or highlights, and the
 * displays need a frame to catch up with the store.
 */
using Engine.UI;
using Game.core;
using Game.menus;
using TestKit;

namespace Game.Tests.menus;

/// <summary>The coin store and the environment and weather screens.</summary>
public sealed class StoreAndSelectionTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets its own scene and empty
    /// store.
    /// </summary>
    private readonly ShopMenu _m = new();

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// Fails with an exception when the object has no text component, so the path must lead to the
    /// label itself and not to its parent.
    /// </summary>
    private string TextOf(string path) => _m.Session.Find(path).GetComponent<UiText>()!.Text;

    [Fact]
    public void The_store_pays_300_coins_for_a_video_and_shows_them_on_the_next_frame()
    {
        _m.CoinStore.SetActive(true);
        _m.Session.StepFrames(1);
        var store = _m.CoinStore.GetComponent<StoreListner>()!;
        store.OnPress_WatchVideo(); // no ad manager: nothing asked, nothing paid
        Assert.Equal(0, _m.Coins);
        store.addstorecoins(); // the video's reward
        Assert.Equal(300, _m.Coins);
        _m.Session.StepFrames(1);
        Assert.Equal("300", TextOf(_m.CoinStore.Path + "/Panel/Coins/Value"));

        // Written behind the panel's back: the label must follow the stored balance itself, not
        // just payments made through the store panel.
        _m.Store.SetInt(Constants.Totalreward, 1234); // a balance changed anywhere
        _m.Session.StepFrames(1);
        Assert.Equal("1234", TextOf(_m.CoinStore.Path + "/Panel/Coins/Value"));
    }

    [Fact]
    public void Closing_the_store_logs_its_event_and_hides_it()
    {
        _m.CoinStore.SetActive(true);
        _m.Session.StepFrames(1);
        _m.Click(_m.CoinStore, "Panel/CloseButton");
        _m.Session.AssertLogged("Store_Press_Close");
        Assert.False(_m.CoinStore.ActiveSelf);
    }

    [Fact]
    public void An_empty_store_highlights_the_first_sky_and_the_later_of_two_quick_choices_counts()
    {
        _m.Show(UIManager.EnvironmentScreen);
        Assert.True(_m.Session.Find(_m.Environment.Path + "/Sky0Hover").ActiveSelf);
        Assert.False(_m.Session.Find(_m.Environment.Path + "/Sky1Hover").ActiveSelf);
        Assert.Equal("LANDSCAPE: FOREST", TextOf(_m.Environment.Path + "/Landscape"));

        _m.Click(_m.Environment, "Sky1");
        Assert.True(_m.Session.Find(_m.Environment.Path + "/Loading").ActiveSelf);
        _m.Session.AssertLogged("Selected_Mode_Career_Mode");
        // Shorter than the delay before loading, so the second choice arrives while the first is
        // still waiting to load.
        _m.Session.AdvanceSeconds(0.4f);
        _m.Environment.GetComponent<Envselectionlistener>()!.Selected_Mode(0);
        Assert.Equal(0, _m.Store.GetInt(Constants.lastselectedEnv));
        Assert.True(_m.Session.RunUntil(() => _m.Session.Runtime.Scenes.ActiveScene.Name == "Loading", 1.5f));
        // Checked again after the scene change, because the first choice's delayed step could
        // otherwise have written sky 1 back over the later 0.
        Assert.Equal(0, _m.Store.GetInt(Constants.lastselectedEnv));
    }

    [Fact]
    public void The_weather_screen_stores_the_weather_shows_it_and_steps_back_or_on()
    {
        _m.Show(UIManager.EnvironmentScreen);
        _m.Click(_m.Environment, "NextButton");
        Assert.Equal(UIManager.WeatherScreen, _m.Ui.CurrentScreen);
        _m.Click(_m.Weather, "Weather1");
        Assert.Equal(1, _m.Store.GetInt(Constants.LastSelectedWeather));
        _m.Session.StepFrames(1);
        Assert.True(_m.Session.Find(_m.Weather.Path + "/Weather1Hover").ActiveSelf);
        // Only one highlight may be lit: choosing the new landscape has to switch the old one off.
        Assert.False(_m.Session.Find(_m.Weather.Path + "/Weather0Hover").ActiveSelf);

        _m.Click(_m.Weather, "BackButton");
        Assert.Equal(UIManager.EnvironmentScreen, _m.Ui.CurrentScreen);
        // The value stored as the weather is what the environment screen names as the landscape: 0
        // reads FOREST, 1 reads SNOW.
        Assert.Equal("LANDSCAPE: SNOW", TextOf(_m.Environment.Path + "/Landscape"));
        _m.Click(_m.Environment, "NextButton");
        _m.Click(_m.Weather, "PlayButton");
        Assert.True(_m.PlayLoading.ActiveSelf); // past the last screen: the play-loading panel
        // With six screens the last index is 5, so moving on from the weather screen leaves the
        // navigator at 6, one past the end of the list.
        Assert.Equal(_m.Ui.uiList.Length, _m.Ui.curUiIndex);
    }
}

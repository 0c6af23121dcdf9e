/*
 * Drives the main menu headless, as a player would with pointer, keyboard and pad, and checks what
 * appears, what is logged and what is stored. Each test opens its own session through Menu, which
 * loads the menu scene with consent already stored, then clicks objects by scene path and reads
 * the result back from the same session. Screens replace one another while dialogs lie over them,
 * so the checks often ask both what is shown and what is hidden. The using declaration ends the
 * session with the test.
 */
using Engine.Core;
using Game.core;
using Game.menus;
using TestKit;
using static Game.Tests.menus.MenuFixture;

namespace Game.Tests.menus;

public class MainMenuTests
{
    private const string Main = Screens + "MainMenu/";

    [Fact]
    public void Play_steps_to_the_mode_screen_and_back_returns()
    {
        using var s = Menu();
        Assert.True(s.Shown(Screens + "MainMenu"));
        s.ClickButton(Main + "PlayButton");
        s.AssertLogged("MainMenu_Press_Next");
        Assert.True(s.Shown(Screens + "ModeSelection"));
        Assert.False(s.Shown(Screens + "MainMenu"));
        s.ClickButton(Screens + "ModeSelection/BackButton");
        Assert.True(s.Shown(Screens + "MainMenu"));
    }

    [Fact]
    public void The_main_menu_puts_a_stopped_game_back_to_normal_speed_and_shows_the_balances()
    {
        // The hook runs before the menu scene loads, so the menu itself has to bring the time
        // scale from 0 to 1. Only the coin total is stored, which leaves the diamonds at 0.
        using var s = Menu(s => { s.Runtime.Clock.TimeScale = 0f; s.Store.SetInt(Constants.Totalreward, 1234); });
        Assert.Equal(1f, s.Runtime.Clock.TimeScale);
        Assert.Equal("1234", s.TextAt(Main + "Balances/Coins"));
        Assert.Equal("0", s.TextAt(Main + "Balances/Diamonds"));
    }

    [Fact]
    public void Quit_asks_first_no_leaves_the_menu_as_it_was_and_yes_really_quits()
    {
        using var s = Menu();
        s.ClickButton(Main + "Bottom/QuitButton");
        Assert.True(s.Shown(Dialogs + "QuitPanel"));
        s.ClickButton(Dialogs + "QuitPanel/Panel/NOButton");
        Assert.False(s.Shown(Dialogs + "QuitPanel"));
        Assert.True(s.Shown(Screens + "MainMenu"));
        Assert.False(s.Runtime.App.QuitRequested);

        s.ClickButton(Main + "Bottom/QuitButton");
        s.PressButton(Dialogs + "QuitPanel/Panel/YESButton");
        s.ReleasePointer();
        var lines = s.LogEntries.Select(e => e.Message).ToList();
        // IndexOf gives -1 for a line that is not there. Without the first check a missing
        // "Quit_Press_Yes" would count as earlier than the quit line; a missing quit line already
        // fails the comparison.
        Assert.True(lines.IndexOf("Quit_Press_Yes") >= 0 && lines.IndexOf("Quit_Press_Yes") < lines.IndexOf("Quit requested."));
        Assert.True(s.Runtime.App.QuitRequested);
    }

    [Fact]
    public void Settings_and_the_coin_store_open_over_the_menu_and_links_open_their_pages()
    {
        using var s = Menu();
        s.ClickButton(Main + "Bottom/SettingsButton");
        Assert.True(s.Shown(Dialogs + "SettingsPanel"));
        s.ClickButton(Dialogs + "SettingsPanel/Panel/CLOSEButton");
        s.ClickButton(Main + "Bottom/MoreGamesButton");
        s.ClickButton(Main + "Bottom/PolicyButton");
        Assert.Equal(["https://traildrive.example/games", "https://traildrive.example/privacy"], s.Opened.Addresses.Select(a => a.AbsoluteUri));
        s.ClickButton(Main + "Bottom/RateButton"); // no store page in this build: nothing opens, the event is still logged
        Assert.Equal(2, s.Opened.Addresses.Count);
        s.AssertLogged("MainMenu_Press_RateUs");
    }

    [Fact]
    public void Rating_stores_it_even_when_no_store_page_opens()
    {
        using var s = Menu();
        // The dialog is a bare component on a new object, so its handler runs here without any
        // label, button or panel wired to it.
        var dialog = SceneObject.Create("RateUs").AddComponent<RateUsListner>();
        dialog.OnPress_Rate();
        Assert.Equal(1, s.Store.GetInt(Constants.AppRated));
        s.AssertLogged("RateUs_Pressed");
        Assert.Empty(s.Opened.Addresses);
    }

    [Fact]
    public void Escape_on_the_main_menu_asks_to_quit_and_on_a_screen_goes_back_one()
    {
        using var s = Menu();
        s.ClickButton(Main + "PlayButton");
        s.TapKey(Engine.Input.Key.Escape);
        Assert.True(s.Shown(Screens + "MainMenu"));
        s.TapKey(Engine.Input.Key.Escape);
        Assert.True(s.Shown(Dialogs + "QuitPanel"));
        s.TapKey(Engine.Input.Key.Escape); // the dialog's own back answers no
        Assert.False(s.Shown(Dialogs + "QuitPanel"));
        Assert.False(s.Runtime.App.QuitRequested);
    }

    [Fact]
    public void A_pad_walks_the_menu_too_A_presses_and_B_goes_back()
    {
        using var s = Menu();
        // Holds the button for one frame and releases it for the next, so two calls with the same
        // button count as two presses and not as one long hold.
        void Pad(Engine.Input.PadButton b)
        {
            var input = Engine.Input.InputState.Of(s.Runtime);
            input.SetPadButton(b, true);
            s.StepFrames(1);
            input.SetPadButton(b, false);
            s.StepFrames(1);
        }
        Pad(Engine.Input.PadButton.South);
        Assert.True(s.Shown(Screens + "ModeSelection"));
        Pad(Engine.Input.PadButton.South); // Career
        Assert.True(s.Shown(Screens + "LevelSelection"));
        // One step back for each press: from the levels to the modes, then from the modes to the
        // main menu.
        Pad(Engine.Input.PadButton.East);
        Pad(Engine.Input.PadButton.East);
        Assert.True(s.Shown(Screens + "MainMenu"));
    }

    [Fact]
    public void Enter_presses_the_focused_button_and_arrows_move_the_focus_in_the_layout()
    {
        using var s = Menu();
        s.TapKey(Engine.Input.Key.Down); // Play → the row below it
        s.TapKey(Engine.Input.Key.Up);
        Assert.Equal(Main + "PlayButton", Engine.UI.FocusNavigator.Of(s.Runtime).Focused?.Path);
        s.TapKey(Engine.Input.Key.Enter);
        Assert.True(s.Shown(Screens + "ModeSelection"));
        // Focus and highlight are separate things: a first visit highlights mode 2, yet the focus
        // lands on the button of mode 0.
        Assert.Equal(Screens + "ModeSelection/Modes/Mode0/Button", Engine.UI.FocusNavigator.Of(s.Runtime).Focused?.Path);
    }
}

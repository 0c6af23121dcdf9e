/*
 * Tests small panel components on their own, then one button inside a real run. The panel tests
 * share Session, which installs the game and loads an empty scene, and most use Build, which wires
 * a helper to a hidden panel. Time moves only when a test steps frames or advances seconds, so the
 * timing checks give the same result on each run.
 */
using Engine.Core;
using Engine.UI;
using Game.core;
using Game.hud;
using Game.menus;
using TestKit;

namespace Game.Tests.menus;

public class PanelHelperTests
{
    private static TestSession Session() => TestSession.Create(rt =>
    {
        Game.platform.GameSetup.Install(rt, new Game.platform.GameLaunch { Start = (0, 0, 0) });
        // The scene's builder does nothing, so the panels come from the tests alone.
        rt.Scenes.Register("Panels", _ => { });
        rt.Scenes.Load("Panels");
    });

    private static (SceneObject Panel, UiText Text, T Helper) Build<T>(Action<T, SceneObject, UiText> setUp) where T : Component, new()
    {
        var panel = SceneObject.Create("Panel");
        var text = SceneObject.Create("Text", panel.Transform).AddComponent<UiText>();
        // The panel is hidden before the helper is added, so setUp can fill the helper's fields
        // before SetActive(true) starts it. Adding it to a shown panel could start it with those
        // fields still empty.
        panel.SetActive(false);
        var helper = panel.AddComponent<T>();
        setUp(helper, panel, text);
        return (panel, text, helper);
    }

    [Fact]
    public void The_countdown_shows_whole_seconds_hides_the_panel_and_restarts_when_shown_again()
    {
        using var s = Session();
        s.StepFrames(2);
        var (panel, text, _) = Build<PanelAutoClose>((c, p, t) => { c.panel = p; c.countdownText = t; });
        panel.SetActive(true);
        // One frame lets the countdown write its first number. The time is left at its default,
        // which the list below shows to be 7.
        s.StepFrames(1);
        var seen = new List<string> { text.Text };
        for (var i = 0; i < 6; i++)
        {
            s.AdvanceSeconds(1f);
            seen.Add(text.Text);
        }
        Assert.Equal(["7", "6", "5", "4", "3", "2", "1"], seen);
        Assert.True(panel.ActiveSelf);
        // The label has stood at 1 since the last step, so one more second ends the count; the
        // extra 0.05 keeps the check off the exact boundary.
        s.AdvanceSeconds(1.05f);
        Assert.False(panel.ActiveSelf);

        panel.SetActive(true);
        s.AdvanceSeconds(3.2f);
        panel.SetActive(false); // hidden early: the count stops
        panel.SetActive(true);
        s.StepFrames(1);
        Assert.Equal("7", text.Text);
    }

    [Fact]
    public void A_countdown_of_zero_hides_the_panel_at_once_without_a_number()
    {
        using var s = Session();
        s.StepFrames(2);
        var (panel, text, _) = Build<PanelAutoClose>((c, p, t) => { c.panel = p; c.countdownText = t; c.countdownTime = 0f; });
        panel.SetActive(true);
        s.StepFrames(2);
        Assert.False(panel.ActiveSelf);
        Assert.Equal("", text.Text);
    }

    [Fact]
    public void Typing_writes_the_labels_own_text_one_character_a_step_and_an_empty_text_ends_at_once()
    {
        using var s = Session();
        s.StepFrames(2);
        var (panel, text, typing) = Build<TypingEffect>((c, p, t) => { c.displayText = t; c.textSpeed = 0.1f; });
        // The text to type comes from a label on the panel itself, while displayText, the child
        // label, receives the characters.
        panel.AddComponent<UiText>().Text = "GO!";
        panel.SetActive(true);
        s.StepFrames(1);
        Assert.Equal("G", text.Text);
        s.AdvanceSeconds(0.1f);
        Assert.Equal("GO", text.Text);
        // One character is left and 0.3 seconds is three steps, so this also shows that typing
        // stops at the end of the text.
        s.AdvanceSeconds(0.3f);
        Assert.Equal("GO!", text.Text);

        typing.StartTypewriterEffect("");
        s.StepFrames(2);
        Assert.False(typing.isTyping);
        Assert.Equal("", text.Text);
    }

    [Fact]
    public void The_loading_bar_fills_per_frame_and_hides_itself_when_full()
    {
        using var s = Session();
        s.StepFrames(2);
        var (panel, _, loading) = Build<AnimatedLoading>((c, p, _) =>
        {
            c.slider = SceneObject.Create("Bar", p.Transform).AddComponent<UiSlider>();
            c.Increval = 0.25f;
        });
        panel.SetActive(true);
        s.StepFrames(3);
        // Three frames of 0.25 make 0.75; the 4 is the number of decimal places compared.
        Assert.Equal(0.75f, loading.slider!.Value, 4);
        Assert.True(panel.ActiveSelf);
        s.StepFrames(1); // ceil(1 / 0.25) = 4 frames
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0f, loading.slider.Value);
    }

    [Fact]
    public void An_ok_on_a_self_closing_message_cancels_its_close_so_a_later_message_stays()
    {
        using var s = Session();
        s.StepFrames(2);
        var popup = SceneObject.Create("Popup");
        var message = popup.AddComponent<MessageListner>();
        message.messageTxt = SceneObject.Create("Text", popup.Transform).AddComponent<UiText>();
        message.UpdateTxt("one", "A");
        // Starts the timed close for the first message. The second message makes no such call, so
        // only a close left over from the first could hide it.
        message.set_statuspanel();
        s.AdvanceSeconds(2f);
        message.OnPress_Okay();
        s.AdvanceSeconds(5f);
        message.UpdateTxt("two", "B");
        s.AdvanceSeconds(3f);
        Assert.True(popup.ActiveSelf);
        Assert.Equal("two", message.messageTxt.Text);
    }
}

/// <summary>
/// Covers the mode button used during a run, which needs a live HUD to take its choice and load the
/// scene.
/// </summary>
public class ModeSelectButtonTests
{
    [Fact]
    public void A_mode_button_in_a_run_hands_its_choice_to_the_HUD_which_loads_that_mode()
    {
        using var s = TestSession.Create(rt => Game.platform.GameSetup.Install(rt, new Game.platform.GameLaunch { Start = (0, 0, 0) }),
            contentDirectory: Engine.Resources.ResourceStore.LocateContentRoot());
        // The HUD must exist before the click, since the button hands its choice to it.
        Assert.True(s.RunUntil(() => SceneObject.FindFirstOfType<HUDListner>() is not null, 5f));
        var button = SceneObject.Create("ModeButton").AddComponent<ModeSelectButton>();
        (button.modeName, button.levelToLoad, button.curId) = (1, 4, 2);
        button.OnButtonClick();
        // Three different numbers are used so that a value stored under the wrong key shows up.
        // Scene names count from 1, so mode 1 leads to scenename_Mode2.
        Assert.Equal((1, 4, 2), (s.Store.GetInt(Constants.lastselectedMode), s.Store.GetInt(Constants.lastselectedLevel), s.Store.GetInt(Constants.currentMissionId)));
        Assert.True(s.RunUntil(() => s.Runtime.Scenes.ActiveScene.Name == Constants.scenename_Mode2, 5f));
    }
}

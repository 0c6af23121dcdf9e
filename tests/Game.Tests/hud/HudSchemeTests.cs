/*
 * Checks when the touch controls on the driving HUD are shown or hidden. The last input device
 * decides: a driving key or pad button hides them, and the pointer in the controls' band or a
 * press on a pedal brings them back, unless the player's setting fixes the choice. Each test
 * drives a run fixture with simulated input, then reads the scheme's flag, which switches at once,
 * or the group's alpha, which needs some frames to follow.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;
using Game.hud;
using Game.model;
using Game.Tests.run;
using TestKit;

namespace Game.Tests.hud;

public class HudSchemeTests
{
    private const string Gas = "HUDCanvas/PlayerHud/Controls/Gas";

    private static HudScheme Scheme(RunFixture f) => f.Hud.playerControlsPanel!.GetComponent<HudScheme>()!;
    private static float ControlsAlpha(RunFixture f) => f.Hud.playerControlsPanel!.GetComponent<UiGroup>()!.Alpha;

    /// <summary>
    /// Height is a share of the window measured from the top: 0.9 in a 720 high window is y = 648,
    /// within the controls' band. The extra frame lets the HUD notice the move.
    /// </summary>
    private static void MovePointer(RunFixture f, float heightShare)
    {
        var window = UiSystem.Of(f.Session.Runtime).WindowSize;
        InputState.Of(f.Session.Runtime).SetPointerPosition(new Vector2(window.X * 0.5f, window.Y * heightShare));
        f.Session.StepFrames(1);
    }

    [Fact]
    public void Keys_hide_the_touch_controls_and_a_press_on_a_hidden_pedal_drives_and_brings_them_back()
    {
        using var f = new RunFixture();
        f.StartDriving(); // by mouse
        Assert.True(Scheme(f).TouchShown);

        f.Session.TapKey(Key.W);
        // The flag has flipped by now, but the fade needs these frames to reach exactly 0.
        f.Session.StepFrames(15);
        Assert.False(Scheme(f).TouchShown);
        Assert.Equal(0f, ControlsAlpha(f));

        // A pedal faded to alpha 0 must still take the press, and its gas counts at once.
        f.Session.PressButton(Gas);
        Assert.Equal(1f, HUDListner.Throtle);
        Assert.True(Scheme(f).TouchShown);
        f.Session.ReleasePointer();
        f.Session.StepFrames(15);
        Assert.Equal(1f, ControlsAlpha(f));
    }

    [Fact]
    public void The_mouse_moving_over_the_controls_band_shows_them_and_moving_above_it_does_not()
    {
        using var f = new RunFixture();
        f.StartDriving();
        f.Session.TapKey(Key.D);
        Assert.False(Scheme(f).TouchShown);
        MovePointer(f, 0.2f);
        MovePointer(f, 0.3f);
        Assert.False(Scheme(f).TouchShown);
        MovePointer(f, 0.9f);
        Assert.True(Scheme(f).TouchShown);
        // A pad's driving button hides them again.
        f.Session.TapPad(PadButton.RightTrigger);
        Assert.False(Scheme(f).TouchShown);
    }

    [Theory]
    [InlineData(HudControls.Touch, true)]
    [InlineData(HudControls.Keys, false)]
    public void The_setting_overrides_the_last_input(HudControls setting, bool touch)
    {
        using var f = new RunFixture();
        Profile.Of(f.Session.Runtime).Settings.HudControls = setting;
        f.StartDriving();
        Assert.Equal(touch, Scheme(f).TouchShown);
        // A key would hide the controls and the pointer would show them; with a fixed setting
        // neither may change the result.
        f.Session.TapKey(Key.W);
        Assert.Equal(touch, Scheme(f).TouchShown);
        MovePointer(f, 0.9f);
        f.Session.PressButton(Gas);
        f.Session.ReleasePointer();
        Assert.Equal(touch, Scheme(f).TouchShown);
    }
}

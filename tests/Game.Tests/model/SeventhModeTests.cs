/*
 * Checks that a game mode needs only its row in the mode table. The session installs the standard
 * rows plus one, then the test plays through the real menu: it opens all modes, presses the new
 * card, and follows the choice to the level screen, the scene, the analytics name and the house
 * ad. Values on the way are compared with the fields of s_night.
 */
using Engine.Resources;
using Engine.UI;
using Game.core;
using Game.model;
using Game.platform;
using TestKit;
using static Game.Tests.menus.MenuFixture;

namespace Game.Tests.model;

/// <summary>A mode added as one row of the mode table, and nowhere else, is a mode of the whole game.</summary>
public sealed class SeventhModeTests : IDisposable
{
    private const string ModeScreen = Screens + "ModeSelection/";
    /// <summary>
    /// Added behind the six standard rows, this mode has index 6, which is the number in the paths
    /// and lookups below. Its seven levels have the indexes 0 to 6.
    /// </summary>
    private static readonly ModeInfo s_night = new("NIGHT", "NightRun", 7, "Night_Mode",
        new ModeCard("asphalt", new UiColor(0.3f, 0.3f, 0.5f), "Routes after dark"),
        new ModeHouseAd("Night Mode", "Seven routes with the lights on.", new UiColor(0.2f, 0.2f, 0.4f)), 5);

    private readonly TestSession _s = TestSession.Create(rt =>
    {
        // The table is installed before GameSetup, so whatever the setup builds from the modes can
        // already include the added row.
        ModeTable.Install(rt, [.. ModeTable.Standard, s_night]);
        rt.Store.SetInt(Constants.UserConsent, 1);
        Game.Tests.menus.MenuFixture.DailyRewardTaken(rt);
        GameSetup.Install(rt);
    }, contentDirectory: ResourceStore.LocateContentRoot());

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Its_card_shows_its_levels_and_choosing_it_leads_to_its_level_count_and_its_scene()
    {
        _s.StepFrames(1);
        // Seven flags, one more than the standard table has. They are stored before the menu scene
        // is loaded, so the cards are built with the new mode open.
        Profile.Of(_s.Runtime).Progress.SetModesOpen([true, true, true, true, true, true, true]);
        _s.Runtime.Scenes.Load(Constants.scene_Menu);
        _s.StepFrames(2);
        // Stops the manager's running routines, so that the screens change only through the
        // presses below.
        GameManager.Instance.StopAllRoutines();
        _s.ClickButton(Screens + "MainMenu/PlayButton");

        Assert.True(_s.Shown(ModeScreen + "Modes/Mode6"));
        Assert.Equal("NIGHT", _s.TextAt(ModeScreen + "Modes/Mode6/Button/Band/Name"));
        Assert.Equal("Routes after dark", _s.TextAt(ModeScreen + "Modes/Mode6/Button/Band/Line"));
        Assert.Equal("Lvl 1", _s.TextAt(ModeScreen + "Modes/Mode6/Button/Band/Levels")); // the level reached; "1/7 open" counts them
        Assert.Equal("1/7 open", _s.TextAt(ModeScreen + "Modes/Mode6/Button/Band/Open"));
        Assert.False(_s.Shown(ModeScreen + "Modes/Mode6/Lock"));

        _s.ClickButton(ModeScreen + "Modes/Mode6/Button");
        Assert.Equal(6, Profile.Of(_s.Runtime).Selection.Mode);
        var levels = Screens + "LevelSelection/";
        Assert.True(_s.Shown(levels));
        Assert.Equal("NIGHT", _s.TextAt(levels + "Heading"));
        Assert.True(_s.Shown(levels + "Levels/Level6"));
        // Level6 is the seventh button; one more would mean the count came from another mode.
        Assert.False(_s.Shown(levels + "Levels/Level7"));

        Assert.Equal("NightRun", GameManager.Instance.Get_CurrentModeScenename());
        Assert.NotNull(_s.Runtime.Scenes.Find("NightRun"));
        Assert.Equal(7, Constants.TotallevelofMode[6]);
        Assert.Equal("Night_Mode", Constants.GetCurGameModeName(6));
        _s.AssertLogged("Selected_Mode_Night_Mode");
        // House ads follow the order of the table, so the added mode's ad is the last one.
        Assert.Equal("Night Mode", HouseCreatives.Of(_s.Runtime)[^1].Title);
    }
}

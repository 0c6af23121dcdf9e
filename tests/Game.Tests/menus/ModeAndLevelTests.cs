/*
 * Drives the mode and level screens from a seeded profile to what they show and write back. The
 * callback given to Menu stores the preferences before the screens read them; the tests then
 * click, or call the screen's component, and compare stored keys, visible objects and texts.
 * ModeSelectionTests covers unlocking by progress and by watched videos, the refusal of locked
 * modes and where an open mode leads. LevelSelectionTests covers the frontier, which is the
 * highest open level, with its locks, best times and video reward. Keys and object paths count
 * modes and levels from 0, while the level numbers shown to the player count from 1.
 */
using Engine.Core;
using Game.core;
using Game.menus;
using TestKit;
using static Game.Tests.menus.MenuFixture;

namespace Game.Tests.menus;

public class ModeSelectionTests
{
    private const string ModeScreen = Screens + "ModeSelection/";

    /// <summary>
    /// Without a callback the profile starts empty, so flags found afterwards were written by the
    /// screen itself.
    /// </summary>
    private static TestSession OnModes(Action<TestSession>? before = null)
    {
        var s = Menu(before);
        s.ClickButton(Screens + "MainMenu/PlayButton");
        return s;
    }

    private static Mode_Selection Modes(TestSession s) => s.Find(Screens + "ModeSelection").GetComponent<Mode_Selection>()!;

    /// <summary>
    /// Reads the flags back from the preferences, so a test compares what was saved and not what is
    /// drawn. Position m belongs to mode m.
    /// </summary>
    private static bool[] Stored(TestSession s) => PrefsStore.GetBoolArray("ModesUnlocked");

    [Fact]
    public void A_first_show_stores_the_authored_unlocks_highlights_mode_2_and_marks_what_opens_the_locked_ones()
    {
        using var s = OnModes();
        Assert.Equal([true, false, false, false, false, false], Stored(s));
        // The highlight does not follow the unlock flags: mode 2 carries it while its own flag is
        // still false.
        Assert.True(s.Shown(ModeScreen + "Modes/Mode2/Hover"));
        Assert.False(s.Shown(ModeScreen + "Modes/Mode0/Hover"));
        Assert.False(s.Shown(ModeScreen + "Modes/Mode0/Lock"));
        Assert.True(s.Shown(ModeScreen + "Modes/Mode1/Lock"));
        Assert.Equal("Lvl 1", s.TextAt(ModeScreen + "Modes/Mode0/Button/Band/Levels"));
        // With no frontier stored, level 0 alone is open, hence "Lvl 1" and 1 of 10.
        Assert.Equal("1/10 open", s.TextAt(ModeScreen + "Modes/Mode0/Button/Band/Open"));
        Assert.Equal("Finish level 4 of Career\nor watch 2 videos", s.TextAt(ModeScreen + "Modes/Mode1/Lock/Hint"));
        Assert.Equal("Finish level 4 of Adventure", s.TextAt(ModeScreen + "Modes/Mode4/Lock/Hint"));
        Assert.True(s.Shown(ModeScreen + "Modes/Mode1/Lock/WatchVideoButton"));
        // Mode 3 is locked too, but mode 1 comes before it, so the video is offered there and not
        // here.
        Assert.False(s.Shown(ModeScreen + "Modes/Mode3/Lock/WatchVideoButton"));
    }

    [Fact]
    public void A_mode_card_shows_the_level_reached_a_locked_card_no_numbers_under_its_lock_and_its_video_line_keeps_clear()
    {
        using var s = OnModes(s =>
        {
            // Frontier 5 counts from 0, so the card of mode 0 reads "Lvl 6"; modes 1 and 3 have no
            // stored frontier and read "Lvl 1".
            s.Store.SetInt(Constants.lastUnlockedLevel + 0, 5);
            PrefsStore.SetBoolArray("ModesUnlocked", [true, true, false, true, false, false]);
        });
        Assert.Equal("Lvl 6", s.TextAt(ModeScreen + "Modes/Mode0/Button/Band/Levels"));
        Assert.Equal("Lvl 1", s.TextAt(ModeScreen + "Modes/Mode1/Button/Band/Levels"));
        Assert.Equal("Lvl 1", s.TextAt(ModeScreen + "Modes/Mode3/Button/Band/Levels"));
        foreach (var locked in new[] { 2, 4, 5 }) Assert.False(s.Shown(ModeScreen + $"Modes/Mode{locked}/Button/Band"));

        Modes(s).Modesunlock(); // one watched video towards the first locked mode, the open world
        s.StepFrames(1);
        var lockPath = ModeScreen + "Modes/Mode2/Lock/";
        Assert.StartsWith("watch ", s.TextAt(lockPath + "Videos"));
        Assert.EndsWith("or watch 1 video", s.TextAt(lockPath + "Hint")); // the hint counts down with it
        var chosen = Game.model.Profile.Of(s.Runtime).Selection.ModeOr(Mode_Selection.OpenWorldMode);
        // Compares the whole list of framed cards with a single mode, so a second frame left on
        // another card fails too.
        Assert.Equal([chosen], Enumerable.Range(0, 6).Where(m => s.Shown(ModeScreen + $"Modes/Mode{m}/Hover"))); // the chosen mode keeps its frame
        var line = s.ScreenRectOf(lockPath + "Videos");
        var card = s.ScreenRectOf(ModeScreen + "Modes/Mode2/Lock");
        Assert.True(line.X >= card.X && line.Right <= card.Right && line.Y >= card.Y && line.Bottom <= card.Bottom, $"{line} inside {card}");
        foreach (var other in new[] { "Hint", "WatchVideoButton" })
        {
            var r = s.ScreenRectOf(lockPath + other);
            // No overlap in height: the line ends above the other element or starts below it, and
            // touching edges are allowed.
            Assert.True(line.Bottom <= r.Y || line.Y >= r.Bottom, $"the video line {line} clear of {other} {r}");
        }
        Assert.False(s.Shown(ModeScreen + "Modes/Mode4/Lock/Videos")); // videos count towards the first locked mode only
    }

    [Fact]
    public void A_locked_mode_is_refused_with_its_message_by_pointer_and_by_keys()
    {
        using var s = OnModes();
        s.ClickButton(ModeScreen + "Modes/Mode1/Lock");
        Assert.True(s.Shown(Message));
        Assert.Equal(Mode_Selection.LockedMessage, s.TextAt(Message + "/Panel/Message"));
        Assert.Equal("Message", s.TextAt(Message + "/Panel/Title/Text"));
        Assert.True(s.Shown(ModeScreen)); // still on the mode screen
        // This message closes by itself within 7.1 seconds, unlike the one for a locked level,
        // which waits for its OK button.
        s.AdvanceSeconds(7.1f);
        Assert.False(s.Shown(Message));

        // The click hid the focus: the first key shows it (on Career), the next moves it to the lock
        // over Challenge, since the card under a lock takes no key press.
        Engine.UI.FocusNavigator.Of(s.Runtime).Focus(s.Find(ModeScreen + "Modes/Mode0/Button"));
        s.TapKey(Engine.Input.Key.Right);
        s.TapKey(Engine.Input.Key.Right);
        Assert.Equal(ModeScreen + "Modes/Mode1/Lock", Engine.UI.FocusNavigator.Of(s.Runtime).Focused?.Path);
        s.TapKey(Engine.Input.Key.Enter);
        Assert.True(s.Shown(Message));
        // The selection must still read 0; an accepted press would have stored 1.
        Assert.Equal(0, s.Store.GetInt(Constants.lastselectedMode));
    }

    [Fact]
    public void An_open_mode_is_stored_and_leads_to_its_level_screen()
    {
        using var s = OnModes();
        s.ClickButton(ModeScreen + "Modes/Mode0/Button");
        Assert.Equal(0, s.Store.GetInt(Constants.lastselectedMode));
        s.AssertLogged("Selected_Mode_Career_Mode");
        Assert.True(s.Shown(Screens + "LevelSelection"));
        Assert.Equal("CAREER", s.TextAt(Screens + "LevelSelection/Heading"));
    }

    [Fact]
    public void The_open_world_loads_directly_once_it_is_in_the_build()
    {
        using var s = OnModes(s => PrefsStore.SetBoolArray("ModesUnlocked", [true, true, true, false, false, false]));
        // Tells a scene missing from the build apart from a card that fails to lead to it.
        Assert.NotNull(s.Runtime.Scenes.Find(Constants.scenename_Mode3));
        s.ClickButton(ModeScreen + "Modes/Mode2/Button");
        // Mode 2 skips the level screen: the click goes straight to loading, and the scene then
        // has 8 seconds to become the active one.
        Assert.True(s.Shown("Gameplay_Loading"));
        Assert.False(s.Shown(Screens + "LevelSelection"));
        Assert.True(s.RunUntil(() => s.ActiveScene() == Constants.scenename_Mode3, 8f));
    }

    /// <summary>
    /// A frontier of 4 means the level shown as 4 is finished. In mode 0 a frontier of 3 therefore
    /// opens nothing, while 4 opens mode 1 and selects it. Mode 1 at frontier 9 opens mode 2 and
    /// leaves mode 3 for a later check. Mode 3 at frontier 4 opens modes 1 and 4 together, leaves
    /// mode 2 locked and selects mode 1, although the message is the one for mode 4. A null message
    /// marks the row in which no rule applies.
    /// </summary>
    public static TheoryData<string, int, int, int[], bool[], int, string?> ProgressCases => new()
    {
        // name, selected S, mode m, L(m), unlock keys set, expected unlocks, expected selected mode, message
        { "rule 1 short of its level", 0, 0, [3], [true, false, false, false, false, false], 0, null },
        { "rule 1", 0, 0, [4], [true, true, false, false, false, false], 1, Mode_Selection.UnlockMessages[1] },
        { "rule 2 before rule 3", 1, 1, [9], [true, true, true, false, false, false], 2, Mode_Selection.UnlockMessages[2] },
        { "rule 4 leaves mode 2", 3, 3, [4], [true, true, false, true, true, false], 1, Mode_Selection.UnlockMessages[4] },
    };

    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void The_progress_rules_apply_one_at_a_time(string name, int selected, int mode, int[] frontier, bool[] expected, int expectedSelected, string? message)
    {
        _ = name;
        using var s = Menu(s =>
        {
            s.Store.SetInt(Constants.lastselectedMode, selected);
            // The first entry of the array is the one read, and it is stored under the row's own
            // mode.
            s.Store.SetInt(Constants.lastUnlockedLevel + mode, frontier[0]);
            // A row that selects mode 3 or 1 needs that mode open already. Rows for mode 0 store
            // no flags and start from those the screen writes itself.
            if (selected == 3) PrefsStore.SetBoolArray("ModesUnlocked", [true, false, false, true, false, false]);
            if (selected == 1) PrefsStore.SetBoolArray("ModesUnlocked", [true, true, false, false, false, false]);
        });
        s.ClickButton(Screens + "MainMenu/PlayButton"); // the screen checks the rules as it shows
        Assert.Equal(expected, Stored(s));
        // Without an unlock no message may show, and the test ends before the selection is
        // compared.
        if (message is null)
        {
            Assert.False(s.Shown(Message));
            return;
        }
        Assert.Equal(expectedSelected, s.Store.GetInt(Constants.lastselectedMode));
        Assert.Equal(message, s.TextAt(Message + "/Panel/Message"));
        Assert.Equal("Congratulations", s.TextAt(Message + "/Panel/Title/Text"));
        // The highest open mode is the one the message announces in these rows, 4 in the last of
        // them, and its lock must be gone.
        Assert.False(s.Shown(ModeScreen + "Modes/Mode" + Array.LastIndexOf(expected, true) + "/Lock"));
    }

    [Fact]
    public void Rule_3_waits_for_mode_1_to_be_selected_again_and_no_rule_applies_twice()
    {
        using var s = Menu(s =>
        {
            s.Store.SetInt(Constants.lastselectedMode, 1);
            s.Store.SetInt(Constants.lastUnlockedLevel + 1, 9);
            PrefsStore.SetBoolArray("ModesUnlocked", [true, true, false, false, false, false]);
        });
        // The rules are run by hand without opening the mode screen, which would check them once
        // more as it shows.
        var modes = Modes(s);
        modes.ModesUnlockstatus();
        Assert.Equal([true, true, true, false, false, false], Stored(s));
        Assert.Equal(2, s.Store.GetInt(Constants.lastselectedMode));
        // The first check moved the selection to mode 2, so this one finds nothing to do for mode
        // 1, and mode 3 stays locked.
        modes.ModesUnlockstatus();
        Assert.False(Stored(s)[3]);
        // The frontier is still 9; selecting mode 1 again is all that lets rule 3 open mode 3.
        s.Store.SetInt(Constants.lastselectedMode, 1);
        modes.ModesUnlockstatus();
        Assert.True(Stored(s)[3]);
        // These key names count modes from 1, so Mode4Unlock belongs to index 3.
        Assert.Equal(1, s.Store.GetInt(Constants.Mode4Unlock));
        var unlocked = Stored(s);
        modes.ModesUnlockstatus();
        Assert.Equal(unlocked, Stored(s));
    }

    [Fact]
    public void Videos_count_towards_the_first_locked_mode_and_restart_after_each_unlock()
    {
        using var s = OnModes();
        var modes = Modes(s);
        // Mode 1 asks for two videos. The first raises the counter and leaves the flag alone; the
        // second opens the mode, returns the counter to 0, so nothing carries over to the next
        // mode, and selects the new mode.
        modes.Modesunlock();
        Assert.Equal(1, s.Store.GetInt(Constants.Totalvideoswatched));
        Assert.Equal("watch 1 video to Unlock this MODE ", s.TextAt(ModeScreen + "Modes/Mode1/Lock/Videos"));
        Assert.False(Stored(s)[1]);
        modes.Modesunlock();
        Assert.True(Stored(s)[1]);
        Assert.Equal(0, s.Store.GetInt(Constants.Totalvideoswatched));
        Assert.Equal(1, s.Store.GetInt(Constants.Mode2Unlock));
        Assert.Equal(Mode_Selection.UnlockMessages[1], s.TextAt(Message + "/Panel/Message"));
        Assert.Equal(1, s.Store.GetInt(Constants.lastselectedMode));
    }

    [Fact]
    public void With_every_mode_open_videos_count_towards_the_last_and_no_congratulation_repeats()
    {
        using var s = OnModes(s =>
        {
            PrefsStore.SetBoolArray("ModesUnlocked", [true, true, true, true, true, true]);
            // An unlock sets its marker to 1, so this profile looks as if these congratulations
            // had been given already.
            foreach (var k in new[] { Constants.Mode2Unlock, Constants.Mode3Unlock, Constants.Mode4Unlock, Constants.Mode5Unlock }) s.Store.SetInt(k, 1);
        });
        var modes = Modes(s);
        // With nothing left to lock, the method falls back to the last index.
        Assert.Equal(5, modes.Get_LastlockedMode());
        // Plays exactly as many videos as mode 5 asks for, so the counter runs full and has to
        // return to 0 without a message.
        for (var i = 0; i < modes.NoofwatchvideoforUnlockvideo[5]; i++) modes.Modesunlock();
        Assert.Equal(0, s.Store.GetInt(Constants.Totalvideoswatched));
        Assert.False(s.Shown(Message));
    }
}

public class LevelSelectionTests
{
    private const string LevelScreen = Screens + "LevelSelection/";

    /// <summary>
    /// The callback runs first, so the mode, frontier and chosen level given here replace whatever
    /// it stored under the same keys. The screen is opened through UIManager, because clicking a
    /// mode card would store a selection of its own.
    /// </summary>
    private static TestSession OnLevels(int mode = 0, int frontier = 0, int chosen = 0, Action<TestSession>? before = null)
    {
        var s = Menu(s =>
        {
            before?.Invoke(s);
            s.Store.SetInt(Constants.lastselectedMode, mode);
            s.Store.SetInt(Constants.lastUnlockedLevel + mode, frontier);
            s.Store.SetInt(Constants.lastselectedLevel, chosen);
        });
        UIManager.Instance.ShowUI(UIManager.LevelScreen);
        s.StepFrames(1);
        return s;
    }

    /// <summary>
    /// Gives one letter per level: L for locked, H for open and highlighted, o for open. The lock
    /// is looked at first, so a level showing both reads L. Frontier 3 gives three o, an H at index
    /// 3 and six L.
    /// </summary>
    private static string States(TestSession s) => string.Concat(Enumerable.Range(0, 10).Select(i =>
        s.Shown(LevelScreen + $"Levels/Level{i}/Lock") ? 'L' : s.Shown(LevelScreen + $"Levels/Level{i}/Hover") ? 'H' : 'o'));

    [Theory]
    [InlineData(0, "HLLLLLLLLL")]
    [InlineData(3, "oooHLLLLLL")]
    [InlineData(9, "oooooooooH")]
    public void Levels_up_to_the_frontier_are_open_and_the_frontier_is_highlighted(int frontier, string expected)
    {
        using var s = OnLevels(frontier: frontier);
        Assert.Equal(expected, States(s));
        Assert.Equal("1", s.TextAt(LevelScreen + "Levels/Level0/Button/Number"));
    }

    [Fact]
    public void A_locked_level_names_its_number_on_the_lock_and_nothing_of_its_face_shows_through()
    {
        // Frontier 2 makes index 2 the last open level and index 3 the first locked one, which the
        // player sees as number 4.
        using var s = OnLevels(frontier: 2);
        Assert.True(s.Shown(LevelScreen + "Levels/Level2/Button/Number"));
        Assert.False(s.Shown(LevelScreen + "Levels/Level3/Button/Number"));
        Assert.False(s.Shown(LevelScreen + "Levels/Level3/Button/Caption"));
        Assert.Equal("LOCKED · 4", s.TextAt(LevelScreen + "Levels/Level3/Lock/Title"));
    }

    [Fact]
    public void An_open_level_shows_its_fastest_finish_with_any_vehicle_and_a_locked_one_shows_none()
    {
        using var s = OnLevels(mode: 1, frontier: 2, before: s =>
        {
            // The key is made of mode, level and vehicle, and times are stored in sixtieths of a
            // second: 3903 / 60 is 65.05 s, shown as 1:05.05, which beats 4200 / 60, or 70 s.
            s.Store.SetInt(Game.run.BestTimes.Key(1, 0, 0), 4200);
            s.Store.SetInt(Game.run.BestTimes.Key(1, 0, 7), 3903); // 65.05 s, the faster vehicle
            s.Store.SetInt(Game.run.BestTimes.Key(0, 1, 0), 3000); // another mode's level 2
            s.Store.SetInt(Game.run.BestTimes.Key(1, 5, 0), 3000); // a level locked again
            s.Store.SetInt(Game.run.BestTimes.Key(1, 2, 3), 60); // one second: gold by any medal times
        });
        Assert.Equal("BEST 1:05.05", s.TextAt(LevelScreen + "Levels/Level0/Button/Best"));
        // Level 1 has a time in mode 0 but none in mode 1, and level 5 lies beyond the frontier of
        // 2, so neither shows one.
        Assert.Equal("", s.TextAt(LevelScreen + "Levels/Level1/Button/Best"));
        Assert.Equal("", s.TextAt(LevelScreen + "Levels/Level5/Button/Best"));

        // A medal before the time, in the colour that time earned on that level; none without a time.
        Assert.True(s.Shown(LevelScreen + "Levels/Level0/Button/Medal"));
        Assert.False(s.Shown(LevelScreen + "Levels/Level1/Button/Medal"));
        Assert.Equal(Game.hud.RunTimeReadout.ColourOf(Game.run.Medal.Gold), s.Find(LevelScreen + "Levels/Level2/Button/Medal").GetComponent<Engine.UI.UiImage>()!.Color);
    }

    [Fact]
    public void A_locked_level_says_what_opens_it_and_its_message_stays_until_closed()
    {
        using var s = OnLevels(frontier: 2);
        // Index 3 is the first locked level, so a video can open it; index 5 names just the level
        // before it. The number in the hint equals the index because the player's count is one
        // ahead.
        Assert.Equal("Finish level 3\nor watch a video", s.TextAt(LevelScreen + "Levels/Level3/Lock/Hint"));
        Assert.Equal("Finish level 5", s.TextAt(LevelScreen + "Levels/Level5/Lock/Hint"));
        s.ClickButton(LevelScreen + "Levels/Level5/Lock");
        Assert.Equal(LevelSelectionListner.LockedMessage, s.TextAt(Message + "/Panel/Message"));
        Assert.Equal(LevelSelectionListner.LockedHeader, s.TextAt(Message + "/Panel/Title/Text"));
        s.AdvanceSeconds(10f);
        Assert.True(s.Shown(Message));
        s.ClickButton(Message + "/Panel/OkButton");
        Assert.False(s.Shown(Message));
        Assert.True(s.Shown(Screens + "LevelSelection"));
    }

    [Fact]
    public void Choosing_an_open_level_stores_it_and_steps_to_the_vehicle_screen()
    {
        using var s = OnLevels(frontier: 4);
        // Level 3 lies below the frontier of 4 and the seeded choice was 0, so the stored 3 can
        // come from this click alone.
        s.ClickButton(LevelScreen + "Levels/Level3/Button");
        Assert.Equal(3, s.Store.GetInt(Constants.lastselectedLevel));
        Assert.Equal(UIManager.VehicleScreen, UIManager.Instance.CurrentScreen);
        // The vehicle screen is the scene object named GunSelection.
        Assert.True(s.Shown(Screens + "GunSelection"));
    }

    [Theory]
    [InlineData(2, 2, 3)] // chosen the frontier: one more level
    [InlineData(2, 5, 3)] // chosen above it (another mode's choice): one more
    [InlineData(2, 1, 2)] // chosen below it: nothing
    [InlineData(9, 9, 9)] // the last level is already open: nothing
    public void A_watched_video_opens_at_most_one_more_level(int frontier, int chosen, int after)
    {
        using var s = OnLevels(mode: 3, frontier: frontier, chosen: chosen);
        s.Find(Screens + "LevelSelection").GetComponent<LevelSelectionListner>()!.RewardUnlocKlevel();
        Assert.Equal(after, s.Store.GetInt(Constants.lastUnlockedLevel + 3));
        // No frame is stepped after the reward, so the call itself has to move the highlight to
        // the new frontier.
        Assert.Equal(after, States(s).IndexOf('H'));
    }
}

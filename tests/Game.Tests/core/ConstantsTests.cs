/*
 * Pins down what the static Constants class gives its callers: mode names, stored texts, event log
 * lines, preference access, vehicle grants, launch defaults and page addresses. Constants takes no
 * session as an argument; its calls act on the store, log and data folder of the session created
 * last, so tests that hold several sessions depend on the order in which they open them. The two
 * tests of plain names need no session.
 */
using Game.core;
using Game.platform;
using TestKit;

namespace Game.Tests.core;

public class ConstantsTests
{
    /// <summary>
    /// 9 is the first index past the known names. int.MinValue is there because it has no positive
    /// counterpart, so a lookup that negated the index before checking its range would break on it.
    /// </summary>
    [Theory]
    [InlineData(0, "Career_Mode")]
    [InlineData(1, "Challenge_Mode")]
    [InlineData(2, "Free_Hunt")]
    [InlineData(7, "Wild_Shooting")]
    [InlineData(8, "Survival_Mode")]
    [InlineData(9, "Career_Mode")]
    [InlineData(-1, "Career_Mode")]
    [InlineData(int.MinValue, "Career_Mode")]
    public void Mode_names_fall_back_to_the_first(int index, string name) => Assert.Equal(name, Constants.GetCurGameModeName(index));

    [Fact]
    public void Names_kept_for_no_caller_keep_their_texts()
    {
        // No screen uses them today; a profile or a scene list written with them keeps meaning the same thing.
        Assert.Equal(["Lowenddevice", "Headshot", "Bodyshot", "Levelreward"], [Constants.Lowenddevice, Constants.Headshot, Constants.Bodyshot, Constants.Levelreward]);
        Assert.Equal("weapon_selection", Constants.scene_weaponselection);
        // These three modes share one scene name, so the scene name alone cannot tell which of
        // them is being played.
        Assert.Equal(["GamePlay", "GamePlay", "GamePlay"], [Constants.scenename_Mode4, Constants.scenename_Mode5, Constants.scenename_Mode6]);
    }

    [Fact]
    public void Play_events_write_their_lines_with_blanks_replaced()
    {
        using var s = TestSession.Create();
        // Each event has its own wording, "Lvl" in one place and "Level" in another, and the lines
        // are matched as they stand. Zero and negative levels are written unchanged, and
        // underscores already in a text stay, so only blanks differ between input and line.
        Constants.Analytic_EventLevel_Started("Career Mode", 7);
        Constants.Analytic_EventLevel_pause("Free_Hunt", 0);
        Constants.Analytic_EventLevel_Complete("a b c", 10);
        Constants.Analytic_EventLevel_Fail("Survival", -3);
        Constants.Analytic_EventDesign("_Revived OnPress_UseCoins");
        Constants.NotificationsOpen("day one");
        s.AssertLogged("Level_started_Mode_Career_Mode_Lvl_7");
        s.AssertLogged("Level_pause_Mode_Free_Hunt_Lvl_0");
        s.AssertLogged("Lvl_complete_Mode_a_b_c_Level_10");
        s.AssertLogged("Lvl_Fail_Mode_Survival_Level_-3");
        s.AssertLogged("_Revived_OnPress_UseCoins");
        // The notification text is the exception: its blank is kept.
        s.AssertLogged("AnalyticsNotification: day one");
    }

    [Fact]
    public void A_failing_play_event_logs_its_failure_text_instead()
    {
        using var s = TestSession.Create();
        // Taken from a fresh exception because the runtime may translate the message; a literal
        // would tie the test to one language.
        var reason = new NullReferenceException().Message;
        // Null makes the event throw while its line is being built, and the exception must end up
        // in the log instead of reaching the game. The failure texts differ by one blank after the
        // colon: the first asserted form has none, so the count of two does not include it.
        Constants.Analytic_EventLevel_Started(null!, 1);
        Constants.Analytic_EventLevel_Complete(null!, 1);
        Constants.Analytic_EventDesign(null!);
        Constants.NotificationsOpen(null!);
        s.AssertLogged("Error in Analytics:" + reason);
        Assert.Equal(2, s.CountLogged("Error in Analytics: " + reason));
        s.AssertLogged("Analytics_Design: Error in Analytics: " + reason);
    }

    [Fact]
    public void Key_value_operations_follow_the_store_conventions()
    {
        using var s = TestSession.Create();
        // A key that was never written reads as 0 or as empty text, so callers cannot tell it from
        // a stored default without HasKey.
        Assert.Equal(0, Constants.Getprefs("never"));
        Assert.Equal("", Constants.Getprefstring("never"));
        // The key is a string, so + 3 appends the digit and yields "lastUnlockedLevel3"; nothing
        // is added up.
        Constants.SetPref(Constants.lastUnlockedLevel + 3, 4);
        Assert.Equal(4, s.Store.GetInt("lastUnlockedLevel3"));
        s.Store.SetInt("flag", 2);
        // A stored 2 does not count as true, so the flag is not simply "anything but zero".
        Assert.False(Constants.GetBoolpref("flag"));
        Assert.True(Constants.SetBoolpref("flag", true));
        Assert.True(Constants.GetBoolpref("flag"));
        Assert.False(Constants.SetBoolpref(null!, true)); // the store refuses; no exception leaves
        Constants.DeletePref("flag");
        Assert.False(s.Store.HasKey("flag"));
    }

    [Fact]
    public void Vehicle_grants_never_crash_and_never_lose_the_grant()
    {
        using var s = TestSession.Create();
        // With nothing stored the answer is true. The grant that follows turns it to false, since
        // the new array of 12 has one open entry and eleven locked ones.
        Assert.True(Constants.AreAllGunsUnlocked()); // nothing stored
        Constants.SpecificGun(11); // absent array
        Assert.Equal(12, PrefsStore.GetBoolArray(Constants.GunsUnlockedKey).Length);
        Assert.True(PrefsStore.GetBoolArray(Constants.GunsUnlockedKey)[11]);
        Assert.False(Constants.AreAllGunsUnlocked());

        PrefsStore.SetBoolArray(Constants.GunsUnlockedKey, [true, false, false]);
        // Inside the array's range only the granted entry changes and the length stays 3. The
        // grant of 5 further down grows it to 6 and fills the new places between with false.
        Constants.SpecificGun(1);
        Assert.Equal([true, true, false], PrefsStore.GetBoolArray(Constants.GunsUnlockedKey));
        Constants.SpecificGun(5); // short array: kept entries stay
        Assert.Equal([true, true, false, false, false, true], PrefsStore.GetBoolArray(Constants.GunsUnlockedKey));
        // A negative index is ignored: no exception, and the array keeps its six entries.
        Constants.SpecificGun(-1);
        Assert.Equal(6, PrefsStore.GetBoolArray(Constants.GunsUnlockedKey).Length);
    }

    [Fact]
    public void Every_launch_starts_with_the_initial_flags_and_tables()
    {
        // The fields are static and outlive a session, so GameSetup.Install has to put them back
        // or one launch would inherit the flags of the one before.
        using var s = TestSession.Create(GameSetup.Install);
        Assert.Equal(100, Constants.reviveCoinsCost);
        Assert.Equal([10, 10, 10, 10, 10, 10], Constants.TotallevelofMode);
        Constants.isGameplayBack = true;
        Constants.SelectedControltype = Controls.Gyro;
        // Changes an element inside the table, not the field. Install must therefore supply or
        // refill the contents; assigning the same array again would leave the 3 in place.
        Constants.TotallevelofMode[2] = 3;
        using var next = TestSession.Create(GameSetup.Install);
        Assert.False(Constants.isGameplayBack);
        Assert.Equal(Controls.Touch, Constants.SelectedControltype);
        Assert.Equal(10, Constants.TotallevelofMode[2]);
        Assert.Equal([1000, 120, 200, 260, 400, 550, 750], Constants.dailyReward);
        Assert.Equal(11, Constants.dailyRewardDynamic[9]);
        Assert.Equal(20, Constants.Guns.Length);
    }

    [Fact]
    public void Page_addresses_are_settings_that_the_data_folder_can_override()
    {
        using var s = TestSession.Create();
        Assert.StartsWith("https://", Constants.link_PrivacyPolicy);
        Assert.Equal("", Constants.link_Facebook);
        // From here on the addresses are read from this session's data folder. The file is written
        // before the first address is asked for.
        using var other = TestSession.Create();
        File.WriteAllText(Path.Combine(other.DataDirectory, GameSettings.FileName), """{ "moreGamesAddress": "https://example.org/more" }""");
        Assert.Equal("https://example.org/more", Constants.link_MoreGames);
        // The player's file names only one address, so the other still comes from the shipped
        // settings, which loading with no data folder yields on their own.
        Assert.Equal(GameSettings.Load(other.Runtime.Resources.ContentRoot, null, other.Runtime.Log).GetString("privacyPolicyAddress"), Constants.link_PrivacyPolicy);

        using var broken = TestSession.Create();
        // Damaged on its third line: none of it is used, and the reason names the file and the line.
        var file = Path.Combine(broken.DataDirectory, GameSettings.FileName);
        // The third line lacks the colon between key and value. The second line is well formed,
        // yet its address must not be used either: the file counts as a whole or not at all.
        File.WriteAllText(file, "{\n  \"privacyPolicyAddress\": \"https://example.org/mine\",\n  \"moreGamesAddress\" \"x\"\n}");
        Assert.StartsWith("https://traildrive", Constants.link_PrivacyPolicy);
        Assert.StartsWith($"{file}:3: ", GameSettings.Current.PlayerFileProblem);
        broken.AssertLoggedContaining($"Settings file was not used: {file}:3: ");
    }
}

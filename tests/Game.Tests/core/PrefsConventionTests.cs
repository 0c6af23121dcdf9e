/*
 * Pins the exact form in which PrefsStore keeps arrays, booleans and date-times, and what it
 * answers when a value is absent or unreadable. Tests write through PrefsStore and compare the raw
 * store, or plant raw values and read them through PrefsStore. A codec change that still
 * round-trips but alters the stored form therefore fails here.
 */
using Engine.Logging;
using Game.core;
using TestKit;

namespace Game.Tests.core;

public class PrefsConventionTests
{
    /// <summary>
    /// Layout: type code 02, the count in four bytes, lowest first, then the entries as bits, entry
    /// 0 in the lowest. True, false, true gives 1 + 4 = 05; the first eight of the nine entries
    /// give 1 + 2 + 128 = 83 in hex.
    /// </summary>
    public static TheoryData<bool[], string> BoolBlocks => new()
    {
        { [true, false, true], "02 03 00 00 00 05" },
        { [], "02 00 00 00 00" },
        // Nine entries: bits of 0–7, then entry 8 in bit 0 of a seventh byte.
        { [true, true, false, false, false, false, false, true, true], "02 09 00 00 00 83 01" },
    };

    [Theory]
    [MemberData(nameof(BoolBlocks))]
    public void Bool_arrays_are_stored_as_the_packed_block_and_read_back(bool[] values, string hex)
    {
        using var s = TestSession.Create();
        PrefsStore.SetBoolArray("k", values);
        Assert.Equal(Convert.ToBase64String(Convert.FromHexString(hex.Replace(" ", ""))), s.Store.GetString("k"));
        Assert.Equal(values, PrefsStore.GetBoolArray("k"));
    }

    /// <summary>
    /// Integer blocks carry no count: after type code 01 come four bytes per entry, lowest first,
    /// so 10 is 0A 00 00 00. The length tells the count, and an empty array is the code alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, -1 }, "01 0A 00 00 00 FF FF FF FF")]
    [InlineData(new int[0], "01")]
    public void Int_arrays_are_stored_as_the_block_and_read_back(int[] values, string hex)
    {
        using var s = TestSession.Create();
        PrefsStore.SetIntArray("k", values);
        Assert.Equal(Convert.ToBase64String(Convert.FromHexString(hex.Replace(" ", ""))), s.Store.GetString("k"));
        Assert.Equal(values, PrefsStore.GetIntArray("k"));
    }

    [Theory]
    [InlineData("bool", "02 03 00 00")]             // shorter than 5
    [InlineData("bool", "01 03 00 00 00 05")]       // wrong type code
    [InlineData("bool", "02 FF 00 00 00 05")]       // count beyond the bytes present
    [InlineData("int", "01 0A 00 00")]              // not a whole number of entries
    [InlineData("int", "02 0A 00 00 00")]           // wrong type code
    [InlineData("bool", null)]                      // not Base64 at all
    [InlineData("int", null)]
    public void A_damaged_array_reads_as_empty_is_logged_and_stays_stored(string kind, string? hex)
    {
        using var s = TestSession.Create();
        var text = hex is null ? "not*base64!" : Convert.ToBase64String(Convert.FromHexString(hex.Replace(" ", "")));
        s.Store.SetString("k", text);
        var read = kind == "bool" ? PrefsStore.GetBoolArray("k").Length : PrefsStore.GetIntArray("k").Length;
        Assert.Equal(0, read);
        Assert.Contains(s.LogEntries, e => e.Level == LogLevel.Error && e.Message.Contains("'k'"));
        // Reading must not overwrite or remove the damaged text.
        Assert.Equal(text, s.Store.GetString("k"));
    }

    [Fact]
    public void Absent_arrays_read_as_empty_without_a_complaint()
    {
        using var s = TestSession.Create();
        Assert.Empty(PrefsStore.GetBoolArray("none"));
        Assert.Empty(PrefsStore.GetIntArray("none"));
        Assert.DoesNotContain(s.LogEntries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Bools_are_true_only_for_one_and_an_absent_key_gives_the_default()
    {
        using var s = TestSession.Create();
        s.Store.SetInt("two", 2);
        PrefsStore.SetBool("yes", true);
        Assert.Equal(1, s.Store.GetInt("yes"));
        // A stored 2 reads as false even with a default of true: the default answers for a missing
        // key, not for an odd value.
        Assert.False(PrefsStore.GetBool("two", true));
        Assert.True(PrefsStore.GetBool("absent", true));
        Assert.False(PrefsStore.GetBool("absent"));
    }

    [Fact]
    public void Date_times_are_one_invariant_text_and_a_bad_text_gives_the_default()
    {
        using var s = TestSession.Create();
        var moment = new DateTime(2025, 3, 9, 7, 5, 4);
        PrefsStore.SetDateTime("when", moment);
        Assert.Equal("2025-03-09 07:05:04", s.Store.GetString("when"));
        Assert.Equal(moment, PrefsStore.GetDateTime("when", DateTime.MinValue));
        Assert.Equal("0001-01-01 00:00:00", PrefsCodec.FormatDateTime(DateTime.MinValue));

        // A date in another layout is refused rather than guessed at, so the caller's fallback
        // comes back and the log names the key.
        s.Store.SetString("when", "3/9/2025 7:05 AM");
        var fallback = new DateTime(2030, 1, 1);
        Assert.Equal(fallback, PrefsStore.GetDateTime("when", fallback));
        s.AssertLoggedContaining("Stored date-time 'when'");
        Assert.Equal(fallback, PrefsStore.GetDateTime("absent", fallback));
    }
}

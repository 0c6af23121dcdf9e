/*
 * Feeds random but repeatable input to the profile import and to the command line parser. The
 * import test damages a serialized profile with Mutate or NewValue, runs the import command on it,
 * and compares the store before and after; it then restores the known profile for the next case.
 * The command line test strings random words together and accepts either parsed options or an
 * exception with a message. Both work below one temporary root, which the constructor creates and
 * Dispose deletes.
 */
using System.Text;
using Engine.Storage;
using Game.model;

namespace Game.Desktop.Tests;

/// <summary>
/// Generated import files and command lines: each ends with a clear outcome, and a refused import
/// leaves the profile as it was.
/// </summary>
public class InputFuzzTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "input-fuzz-" + Guid.NewGuid().ToString("N")[..12]);

    public InputFuzzTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The serialized form of these entries is the text that gets damaged. Some keys, such as
    /// lastUnlockedLevel0, have a permitted range, so a file can be refused for its values as well
    /// as for its syntax.
    /// </summary>
    private static readonly StoredEntry[] Profile =
    [
        StoredEntry.OfInt("TotalLevelreward", 3862),
        StoredEntry.OfInt("lastUnlockedLevel0", 4),
        StoredEntry.OfInt("LastSelectedVehicle", 2),
        StoredEntry.OfFloat("MusicVolume", 0.4f),
        StoredEntry.OfText("GunsUnlocked", "AgwAAAD/Dw=="),
        StoredEntry.OfText("note", "ü 🚗"),
    ];

    // What a person editing the file by hand, or a damaged copy, puts where a token was.
    private static readonly string[] Tokens =
    [
        "-1000", "999999", "4294967296", "1e400", "-0", "1.5", "null", "true", "\"x\"", "\"\\ud800\"", "{", "}", "[", "]", ",",
        "\"TotalLevelreward\"", "\"lastUnlockedLevel7\"", "\"MusicVolume\"", "\"int\"", "\"float\"", "\"text\"", "\"Infinity\"", "",
    ];

    /// <summary>
    /// Makes one edit, or two in about a third of the calls, and stops early if no bytes are left.
    /// It edits raw bytes, so the result may be broken UTF-8 as well as broken JSON.
    /// </summary>
    internal static byte[] Mutate(Random r, byte[] bytes, string[] tokens)
    {
        var b = bytes.ToList();
        for (var n = r.Next(3) == 0 ? 2 : 1; n > 0 && b.Count > 0; n--)
        {
            var at = r.Next(b.Count);
            switch (r.Next(5))
            {
                case 0: b[at] = (byte)r.Next(256); break;
                // The length is clipped to what is left: with 10 bytes from at to the end, a draw
                // of 39 removes 10.
                case 1: b.RemoveRange(at, Math.Min(r.Next(1, 40), b.Count - at)); break;
                case 2: b.InsertRange(at, b.GetRange(at, Math.Min(r.Next(1, 40), b.Count - at))); break;
                // Draws 3 and 4 both land here, so about two edits in five are token swaps.
                default:
                {
                    // A whole token swapped for another, so most files still parse and reach the checks.
                    var end = at;
                    while (end < b.Count && b[end] is not ((byte)',' or (byte)'\n' or (byte)'}' or (byte)']')) end++;
                    // The cut starts at a random byte, not at the start of a token: hitting the 6
                    // in 3862 leaves 38 in front of the new token. When at is on a delimiter
                    // nothing is removed and the token is only inserted.
                    b.RemoveRange(at, end - at);
                    b.InsertRange(at, Encoding.UTF8.GetBytes(tokens[r.Next(tokens.Length)]));
                    break;
                }
            }
        }
        return [.. b];
    }

    /// <summary>One entry's value replaced: in range, out of its key's range, of another kind, or no value at all.</summary>
    private static byte[] NewValue(Random r, byte[] valid)
    {
        var text = Encoding.UTF8.GetString(valid);
        // The capture runs to the end of the line, so anything that follows a value on its line is
        // replaced with it.
        var values = System.Text.RegularExpressions.Regex.Matches(text, "\"value\": ([^\n]*)");
        var m = values[r.Next(values.Count)].Groups[1];
        // The numbers run from -20 to 19, which straddles the ranges of the keys: for
        // lastUnlockedLevel0, 4 is taken but -3 and 12 are refused.
        var replacement = r.Next(3) == 0 ? Tokens[r.Next(Tokens.Length)] : r.Next(-20, 20).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Encoding.UTF8.GetBytes(text[..m.Index] + replacement + text[(m.Index + m.Length)..]);
    }

    [Fact]
    public void A_generated_import_file_is_taken_whole_within_its_rules_or_refused_with_the_profile_unchanged()
    {
        var data = Path.Combine(_root, "data");
        // Each store here is disposed before the command runs, because a profile that is still
        // open is refused as in use.
        using (var store = SqliteKeyValueStore.Open(data, (_, _) => { }).Store) store.ReplaceAll(Profile);
        var valid = Encoding.UTF8.GetBytes(ProfileCommands.Serialize(Profile));
        var file = Path.Combine(_root, "import.json");
        // The fixed seed gives the same cases on each run; adding or removing a draw changes the
        // cases after it.
        var random = new Random(2801);
        // Indexed by exit code, 0 for imported and 1 for refused. The assertion on code in the
        // loop keeps the index in range.
        var outcomes = new int[2];
        for (var i = 0; i < 300; i++)
        {
            var bytes = random.Next(2) == 0 ? Mutate(random, valid, Tokens) : NewValue(random, valid);
            File.WriteAllBytes(file, bytes);
            IReadOnlyList<StoredEntry> before;
            using (var store = SqliteKeyValueStore.Open(data, (_, _) => { }).Store) before = store.ReadAll();
            var output = new StringWriter();
            var error = new StringWriter();
            var code = ProfileCommands.Run(CommandLine.Parse(["profile", "import", file]), data, output, error);

            var where = $"case {i}: {Encoding.UTF8.GetString(bytes)}";
            Assert.True(code is 0 or 1, where);
            IReadOnlyList<StoredEntry> after;
            using (var store = SqliteKeyValueStore.Open(data, (_, _) => { }).Store) after = store.ReadAll();
            if (code == 1)
            {
                Assert.True(error.ToString().Contains("was not imported: ") && error.ToString().Contains("The profile is unchanged."), where + "\n" + error);
                Assert.Equal(before, after);
            }
            else
            {
                // Parsing the same bytes again gives the expected entries, and the whole store
                // must equal them, so no old entry may survive an import. GetString keeps a byte
                // order mark as U+FEFF, hence the trim, and the sort matches the ordinal key order
                // that ReadAll returns.
                Assert.Equal(ProfileCommands.Parse(Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF')).OrderBy(e => e.Key, StringComparer.Ordinal), after);
                Assert.All(after, e => Assert.Null(StoredValueRules.WhyRefused(e)));
            }
            outcomes[code]++;
            // Back to the known profile, so every case starts from it.
            using (var store = SqliteKeyValueStore.Open(data, (_, _) => { }).Store) store.ReplaceAll(Profile);
        }
        // Both outcomes were reached: the generator makes files that pass as well as files that fail.
        Assert.All(outcomes, n => Assert.True(n > 10, $"imported {outcomes[0]}, refused {outcomes[1]}"));
    }

    /// <summary>
    /// Words are drawn without regard to which option takes a value, so --seed may be followed by
    /// NaN, by another option or by nothing.
    /// </summary>
    private static readonly string[] Words =
    [
        "--headless", "--fast", "--data-dir", "--offline", "--seed", "--quit-after", "--log-stdout", "--width", "--height", "--start",
        "--autopilot", "idle", "--replay", "--monkey", "--showcase", "--view-level", "--frames", "--screenshot", "--yes", "-h", "--nope",
        "profile", "dump", "import", "reset", "0", "-1", "1e9", "NaN", "2147483648", "0:1", "0:1:2", "9:9:9:9", "a:b", "", " ", "/dev/null",
        "relative/dir", "x.tdreplay", "\0", "ü",
    ];

    [Fact]
    public void A_generated_command_line_is_parsed_or_refused_with_a_reason_and_names_a_usable_data_folder_or_says_why_not()
    {
        var random = new Random(2802);
        for (var i = 0; i < 500; i++)
        {
            // Takes 0 to 6 words, so the empty command line is covered too.
            var args = Enumerable.Range(0, random.Next(0, 7)).Select(_ => Words[random.Next(Words.Length)]).ToArray();
            LaunchOptions options;
            try
            {
                options = CommandLine.Parse(args);
            }
            catch (CommandLineException ex)
            {
                Assert.False(string.IsNullOrWhiteSpace(ex.Message), string.Join(' ', args));
                continue;
            }
            // Only the last part of the path is kept and joined to _root, so /dev/null becomes a
            // name inside the test folder. The result is discarded: this step fails only if the
            // check throws.
            if (options.DataDirectory is { } dir && !dir.Contains('\0'))
                _ = LaunchChecks.DataDirectoryProblem(Path.Combine(_root, Path.GetFileName(dir)));
        }
    }
}

/*
 * Carries out the "profile" sub-commands on the player's stored values and moves those values to
 * and from a JSON text. Run checks the words, reads and checks an import file in full, and only
 * then opens the store and acts on it. Serialize and Parse are the two halves of one format, so a
 * change to a field, kind or number form in one needs the same change in the other. Faults in a
 * file travel as ProfileFileException up to Run, which turns them into one line on the error
 * writer.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Logging;
using Engine.Resources;
using Engine.Storage;
using Game.model;

namespace Game.Desktop;

/// <summary>
/// "profile dump|export FILE|import FILE|reset --yes": the player's profile for players and
/// support. The profile file is the one the game uses; a running game holds it, and the commands
/// then refuse and touch nothing.
/// </summary>
public static class ProfileCommands
{
    public const string Format = "trail-drive-profile";
    /// <summary>
    /// Parse accepts this number and no other, so raising it makes files exported earlier
    /// impossible to import unless Parse learns to read them.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Returns the exit code of the program: 0 when done, 1 when the command was refused or failed,
    /// 2 when its words are wrong.
    /// </summary>
    public static int Run(LaunchOptions options, string dataDirectory, TextWriter output, TextWriter error)
    {
        var words = options.Command;
        var verb = words.Count > 1 ? words[1] : "";
        // Counts include the word "profile" itself: "profile dump" is 2, "profile export a.json"
        // is 3. An unknown or missing verb gives -1, and a surplus word is refused as well.
        var expected = verb switch { "dump" or "reset" => 2, "export" or "import" => 3, _ => -1 };
        if (expected < 0 || words.Count != expected)
        {
            error.WriteLine("trail-drive: use 'profile dump', 'profile export FILE', 'profile import FILE' or 'profile reset --yes'.");
            return 2;
        }
        // Asked before the store is opened, so a reset without --yes touches nothing.
        if (verb == "reset" && !options.Yes)
        {
            error.WriteLine($"trail-drive: 'profile reset' deletes every saved value in {dataDirectory}. Run it again with --yes to do so.");
            return 1;
        }

        // An import is checked in full before the profile is opened, so a bad file changes nothing.
        List<StoredEntry>? imported = null;
        if (verb == "import")
        {
            try
            {
                imported = Parse(ReadImportFile(words[2]));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ProfileFileException)
            {
                // The messages caught here may or may not end in a period; trimming it leaves
                // exactly one before the next sentence.
                error.WriteLine($"trail-drive: {words[2]} was not imported: {ex.Message.TrimEnd('.')}. The profile is unchanged.");
                return 1;
            }
        }

        // The store's log lines go to the error writer, which keeps them out of the JSON that dump
        // prints on the output.
        var opening = SqliteKeyValueStore.Open(dataDirectory, (level, message) => error.WriteLine($"{level.ToString().ToUpperInvariant()}: {message}"), StoredValueRules.Check);
        using var store = opening.Store;
        // An import or reset needs the profile file itself; on a store that does not persist it
        // would report a success that is gone when the program ends.
        if (!opening.IsPersistent)
        {
            error.WriteLine(opening.Outcome == StoreOpenOutcome.InUse
                ? $"trail-drive: the profile in {dataDirectory} is in use by a running copy of the game; close the game and try again."
                : $"trail-drive: the profile in {dataDirectory} cannot be used: {opening.Reason}.");
            return 1;
        }

        try
        {
            switch (verb)
            {
                case "dump":
                    // The values go to the output and the rows set aside to the error writer, so a
                    // dump redirected to a file remains valid JSON.
                    output.WriteLine(Serialize(store.ReadAll()));
                    foreach (var row in opening.SetAside)
                        error.WriteLine($"Set aside (not in the dump; 'profile reset --yes' or an import clears it): '{row.Key}': {row.Reason}.");
                    return 0;
                case "export":
                    // Written without a byte order mark, and over a file that already exists at
                    // that path.
                    File.WriteAllText(words[2], Serialize(store.ReadAll()) + "\n", new UTF8Encoding(false));
                    output.WriteLine($"Exported {store.ReadAll().Count} value(s) to {words[2]}.");
                    return 0;
                case "import":
                    // The list cannot be null here: for this verb, the step above either filled it
                    // or returned.
                    store.ReplaceAll(imported!);
                    output.WriteLine($"Imported {imported!.Count} value(s) from {words[2]}; the profile now holds exactly these.");
                    return 0;
                // Only a confirmed "reset" gets this far, since the word count refused unknown
                // verbs. A new verb added to that table needs its own case here, or it would
                // delete the profile.
                default:
                    store.DeleteAll();
                    output.WriteLine($"The profile in {dataDirectory} was reset.");
                    return 0;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"trail-drive: profile {verb} failed: {ex.Message}");
            return 1;
        }
    }

    /// <summary>Bytes an import file may hold; a profile of every key the game writes is a few kilobytes.</summary>
    public const int MaxFileBytes = 10 * 1024 * 1024;

    // Nesting of a profile file is 3 (file, entries, entry); anything much deeper is not one.
    private const int MaxDepth = 8;

    /// <summary>
    /// Throws on half a surrogate pair, where Encoding.UTF8 would quietly put a replacement
    /// character in its place. Text relies on that exception.
    /// </summary>
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The text of an import file, refused when it is too large or not UTF-8 (never silently mended).</summary>
    public static string ReadImportFile(string path)
    {
        try
        {
            return Utf8File.Read(path, MaxFileBytes, "profile file");
        }
        catch (TextFileException ex)
        {
            // Rewrapped so that Run has one exception type for a bad file, whether its bytes or
            // its JSON are at fault.
            throw new ProfileFileException(ex.Message + ".");
        }
    }

    /// <summary>{"format":..., "version":1, "entries":[{"key":..., "kind":"int|float|text", "value":...}]} ordered by key.</summary>
    public static string Serialize(IReadOnlyList<StoredEntry> entries)
    {
        using var buffer = new MemoryStream();
        // The inner using must close before the buffer is read: disposing the writer flushes it,
        // and without that the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", FormatVersion);
            w.WriteStartArray("entries");
            // Entries are written in the order received; nothing is sorted here, so ordering by
            // key is up to the caller's list.
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteString("key", e.Key);
                switch (e.Kind)
                {
                    case StoredKind.Int:
                        w.WriteString("kind", "int");
                        w.WriteNumber("value", e.IntValue);
                        break;
                    // The cast to float gives the short form: a stored 0.1f, held as the double
                    // 0.10000000149011612, is written as 0.1 and reads back as the same float.
                    case StoredKind.Float:
                        w.WriteString("kind", "float");
                        // JSON has no infinities; they are written as the texts "Infinity" and "-Infinity".
                        if (double.IsFinite(e.FloatValue)) w.WriteNumber("value", (float)e.FloatValue);
                        else w.WriteString("value", e.FloatValue > 0 ? "Infinity" : "-Infinity");
                        break;
                    default:
                        w.WriteString("kind", "text");
                        w.WriteString("value", e.TextValue);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The entries of a profile file; any fault names the entry and nothing is returned.</summary>
    public static List<StoredEntry> Parse(string json)
    {
        JsonDocument doc;
        try
        {
            // Nesting beyond MaxDepth raises JsonException like any syntax error, and so do
            // comments and trailing commas, which the default options do not allow.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException ex)
        {
            throw new ProfileFileException($"it is not JSON ({JsonProblem.Describe(ex)}).");
        }
        // The entries hold strings and numbers of their own, so they stay valid after the document
        // is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            // Tested first because TryGetProperty throws on anything that is not an object; the
            // checks of ValueKind below guard the typed reads in the same way.
            if (root.ValueKind != JsonValueKind.Object)
                throw new ProfileFileException($"it is not a profile file (it must be one JSON object with \"format\": \"{Format}\").");
            // Must come before the fields are read: TryGetProperty would silently take the last of
            // two equal names.
            CheckNames(root, "the file", RootNames);
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || !format.ValueEquals(Format))
                throw new ProfileFileException($"it is not a profile file (\"format\" must be \"{Format}\").");
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v) || v != FormatVersion)
                throw new ProfileFileException($"its \"version\" must be {FormatVersion}.");
            if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new ProfileFileException("it has no \"entries\" array.");

            var entries = new List<StoredEntry>();
            // Ordinal, so keys that differ only in case are two different keys.
            var keys = new HashSet<string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                // Names the entry in messages, counted from 0. Once the key is known it is added,
                // cut to 40 characters so that a huge key cannot flood the message.
                var where = $"entry {index}";
                if (item.ValueKind != JsonValueKind.Object) throw new ProfileFileException($"{where} is not an object.");
                CheckNames(item, where, EntryNames);
                if (!item.TryGetProperty("key", out var keyElement) || keyElement.ValueKind != JsonValueKind.String)
                    throw new ProfileFileException($"{where} has no text \"key\".");
                var key = Text(keyElement, where);
                where = $"entry {index} (\"{(key.Length <= 40 ? key : key[..40] + "…")}\")";
                if (!keys.Add(key)) throw new ProfileFileException($"{where} repeats a key.");
                if (!item.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String)
                    throw new ProfileFileException($"{where} has no \"kind\".");
                if (!item.TryGetProperty("value", out var value)) throw new ProfileFileException($"{where} has no \"value\".");
                // The kind decides how the value is read, with no conversion between them: for
                // "int", 1.5, 3000000000 and a quoted "5" are all refused.
                entries.Add(Text(kind, where) switch
                {
                    "int" => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i)
                        ? StoredEntry.OfInt(key, i)
                        : throw new ProfileFileException($"{where}: an int value must be a whole number from {int.MinValue} to {int.MaxValue}."),
                    "float" => StoredEntry.OfFloat(key, ParseFloat(value, where)),
                    "text" => value.ValueKind == JsonValueKind.String
                        ? StoredEntry.OfText(key, Text(value, where))
                        : throw new ProfileFileException($"{where}: a text value must be a JSON string."),
                    _ => throw new ProfileFileException($"{where}: kind must be \"int\", \"float\" or \"text\"."),
                });
                // The entry is already in the list, but the throw abandons the whole list, so no
                // refused value reaches the caller. This is what lets Run check an import before
                // it opens the store.
                if (StoredValueRules.WhyRefused(entries[^1]) is { } refused) throw new ProfileFileException($"{where}: {refused}.");
                index++;
            }
            return entries;
        }
    }

    /// <summary>
    /// Names are compared exactly, so "Key" is an unknown field.
    /// </summary>
    private static readonly string[] RootNames = ["format", "version", "entries"];
    private static readonly string[] EntryNames = ["key", "kind", "value"];

    /// <summary>Refuses a name the format does not have (a typo would otherwise drop a value) and a name given twice (which one counts is not obvious).</summary>
    private static void CheckNames(JsonElement obj, string where, string[] allowed)
    {
        // Catches only surplus and repeated names; a missing one passes and is reported by Parse
        // when it looks for the field.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw new ProfileFileException($"{where} has \"{p.Name}\" twice.");
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw new ProfileFileException($"{where} has an unknown field \"{p.Name}\" (the fields are {string.Join(", ", allowed.Select(a => $"\"{a}\""))}).");
        }
    }

    /// <summary>The string, refused when its escapes leave half a surrogate pair: the store could keep only a replacement character.</summary>
    private static string Text(JsonElement element, string where)
    {
        string text;
        try
        {
            // The element must be known to be a JSON string: GetString throws the same exception
            // for other kinds, which would then be reported as bad Unicode.
            text = element.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new ProfileFileException($"{where} holds a text that is not valid Unicode (half of a surrogate pair).");
        }
        try
        {
            // The count is thrown away; the call is made for the exception it raises on text that
            // cannot be encoded.
            s_strictUtf8.GetByteCount(text);
        }
        catch (EncoderFallbackException)
        {
            throw new ProfileFileException($"{where} holds a text that is not valid Unicode (half of a surrogate pair).");
        }
        return text;
    }

    /// <summary>
    /// Strings are taken only for the two infinities that Serialize writes, so "5" or "NaN" in
    /// quotes is refused. A number is parsed from its raw text and rounded to the nearest float;
    /// 1e39 overflows to infinity and is refused by the IsFinite test.
    /// </summary>
    private static float ParseFloat(JsonElement value, string where)
    {
        if (value.ValueKind == JsonValueKind.String)
            return Text(value, where) switch
            {
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => throw new ProfileFileException($"{where}: a float value must be a number, \"Infinity\" or \"-Infinity\"."),
            };
        if (value.ValueKind != JsonValueKind.Number || !float.TryParse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
            throw new ProfileFileException($"{where}: a float value must be a number within the float range.");
        return f;
    }
}

/// <summary>
/// The message completes "FILE was not imported: ...", so it is worded as a clause about the file,
/// such as "it is not JSON".
/// </summary>
public sealed class ProfileFileException(string message) : Exception(message);

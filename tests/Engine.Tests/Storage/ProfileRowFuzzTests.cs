/*
 * Fills profiles with random rows through raw SQL, opens each with the store and compares the
 * file's rows from before and after. The store first creates a valid file, whose table is then
 * rebuilt without column types so that SQLite keeps each value as it was generated. `AnyCell`
 * makes the cells and `RawRows` reads them back without going through the store.
 */
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>
/// Generated rows of every storage class in every column: the profile always opens, each row is a
/// value or set aside, and opening changes no row.
/// </summary>
public class ProfileRowFuzzTests
{
    // 300 generated rows in all, ten to a profile.
    private const int Profiles = 30, RowsEach = 10;

    /// <summary>
    /// Small integers come up often enough to hit valid kinds, while other cases lie just past 32
    /// bits or anywhere in 64. The power can reach 10^309, which is infinity as a double.
    /// Characters stay below 0x3000, clear of the surrogates, so each string is valid text.
    /// </summary>
    private static object? AnyCell(Random r) => r.Next(9) switch
    {
        0 => null,
        1 => (long)r.Next(-2, 4),
        2 => r.NextInt64(long.MinValue, long.MaxValue),
        3 => (long)int.MaxValue + r.Next(1, 1000),
        4 => r.NextDouble() * Math.Pow(10, r.Next(-40, 310)) * (r.Next(2) == 0 ? 1 : -1),
        5 => r.Next(2) == 0 ? double.PositiveInfinity : double.NegativeInfinity,
        6 => new string((char)r.Next(32, 0x3000), r.Next(0, 40)),
        7 => Enumerable.Range(0, r.Next(0, 12)).Select(_ => (byte)r.Next(256)).ToArray(),
        _ => (long)r.Next(int.MinValue, int.MaxValue),
    };

    private static List<(object Key, object Kind, object Value)> RawRows(string path)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM entries ORDER BY key";
        using var reader = cmd.ExecuteReader();
        var rows = new List<(object, object, object)>();
        // Blobs as text, so rows compare by content.
        object Cell(int i) => reader.GetValue(i) is byte[] b ? "blob " + Convert.ToHexString(b) : reader.GetValue(i);
        while (reader.Read()) rows.Add((Cell(0), Cell(1), Cell(2)));
        return rows;
    }

    [Fact]
    public void Any_row_opens_as_a_value_or_is_set_aside_and_no_row_changes()
    {
        // A fixed seed makes a failing case repeat, and one generator shared by the profiles gives
        // each different rows.
        var random = new Random(28);
        for (var i = 0; i < Profiles; i++)
        {
            using var folder = new StoreFolder();
            using (var store = folder.Open().Store) store.SetInt("kept", i);
            using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = folder.ProfilePath, Pooling = false }.ToString()))
            {
                c.Open();
                using var loosen = c.CreateCommand();
                // Columns without a type have no affinity, so SQLite converts nothing on insert.
                // `SELECT *` relies on both tables having the same column order.
                loosen.CommandText = "CREATE TABLE loose (key PRIMARY KEY, kind, value) WITHOUT ROWID; INSERT INTO loose SELECT * FROM entries; DROP TABLE entries; ALTER TABLE loose RENAME TO entries;";
                loosen.ExecuteNonQuery();
            }
            // A WITHOUT ROWID table refuses a NULL primary key, hence the substitute name. Random
            // keys may collide and overwrite each other, so a profile can end up with fewer than
            // 11 rows.
            StoredRowTests.WriteRaw(folder.ProfilePath, Enumerable.Range(0, RowsEach)
                .Select(n => ((object?)(random.Next(4) == 0 ? AnyCell(random) ?? "nullish" + n : "k" + n), AnyCell(random), AnyCell(random))).ToArray());
            var before = RawRows(folder.ProfilePath);

            var opening = folder.Open();
            using (opening.Store)
            {
                var where = $"case {i}: {string.Join(", ", before.Select(r => $"({r.Key}, {r.Kind}, {r.Value})"))}";
                Assert.True(opening.Outcome == StoreOpenOutcome.Opened, where);
                Assert.Equal(i, opening.Store.GetInt("kept"));
                // Counted against the rows really in the file: one that was neither read nor set
                // aside would make the sum too small.
                Assert.True(before.Count == opening.Store.ReadAll().Count + opening.SetAside.Count, where);
                foreach (var e in opening.Store.ReadAll())
                    Assert.True(e.Kind != StoredKind.Float || !double.IsNaN(e.FloatValue), where);
            }
            Assert.Equal(before, RawRows(folder.ProfilePath));
        }
    }
}

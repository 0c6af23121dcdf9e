/*
 * Checks that SetMany applies a batch as a whole or not at all, once on the SQLite store and once
 * on the in-memory one. The SQLite run then reopens the profile to see that the same values
 * reached the file.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>Several entries set in one transaction, on both stores.</summary>
public sealed class SetManyTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<bool> Stores => new() { true, false };

    private IKeyValueStore Open(bool sqlite) => sqlite ? _folder.Open().Store : new MemoryKeyValueStore();

    [Theory]
    [MemberData(nameof(Stores))]
    public void Every_entry_is_set_and_a_bad_one_refuses_the_whole_batch(bool sqlite)
    {
        using (var store = Open(sqlite))
        {
            store.SetInt("coins", 50);
            store.SetMany([StoredEntry.OfInt("coins", 20), StoredEntry.OfText("owned", "AQ=="), StoredEntry.OfFloat("ratio", 0.5f)]);
            Assert.Equal(20, store.GetInt("coins"));
            Assert.Equal("AQ==", store.GetString("owned"));
            Assert.Equal(0.5f, store.GetFloat("ratio"));

            // The valid entry comes first on purpose: coins staying at 20 shows that it was not
            // applied before the NaN was refused.
            Assert.Throws<ArgumentException>(() => store.SetMany([StoredEntry.OfInt("coins", 0), StoredEntry.OfFloat("ratio", float.NaN)]));
            Assert.Equal(20, store.GetInt("coins"));
            // The memory store has no file to reopen, so its run ends here.
            if (!sqlite) return;
        }
        using var reopened = _folder.Open().Store;
        Assert.Equal(20, reopened.GetInt("coins"));
        Assert.Equal("AQ==", reopened.GetString("owned"));
        Assert.Equal(0.5f, reopened.GetFloat("ratio"));
    }
}

/*
 * Runs the same batch of writes against the memory store and the SQLite store, so that both keep
 * to one contract. Two keys are saved beforehand; the batch then writes, overwrites and deletes,
 * and the values are read back, for SQLite from a newly opened store.
 */
using Plinth.Platform;

namespace Plinth.Tests.Saves;

/// <summary>A batch lands whole, in order, in both stores, and survives a reopen.</summary>
public sealed class SaveBatchTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Every_write_of_a_batch_applies_in_order_with_the_last_write_to_a_key_winning(string kind)
    {
        var path = _temp.File("save.db");
        ISaveStore store = kind == "memory" ? new MemorySaveStore() : SqliteSaveStore.Open(path);
        // "gone" gives the batch's delete something to remove, and "kept" shows that keys the
        // batch does not mention stay as they were.
        store.SaveInt("gone", 1);
        store.SaveInt("kept", 2);

        store.SaveAll(new SaveBatch()
            .SaveFloat("money", 10f)
            .SaveString("skins", "Mint")
            .SaveFloat("money", 7.5f)
            .SaveFloat("nan", float.NaN)
            .SaveInt("count", -3)
            .DeleteKey("gone"));
        store.SaveAll(new SaveBatch()); // nothing to do

        // Only the SQLite store has a file to come back from, so the memory store is read as it
        // stands.
        if (kind == "sqlite")
        {
            store.Dispose();
            store = SqliteSaveStore.Open(path);
        }
        using (store)
        {
            Assert.Equal(7.5f, store.LoadFloat("money"));
            Assert.Equal("Mint", store.LoadString("skins"));
            Assert.True(float.IsNaN(store.LoadFloat("nan")));
            Assert.Equal(-3, store.LoadInt("count"));
            Assert.False(store.HasKey("gone"));
            Assert.Equal(2, store.LoadInt("kept"));
        }
        // A null key is refused while the batch is being built, before any store sees it.
        Assert.Throws<ArgumentNullException>(() => new SaveBatch().SaveString(null!, "x"));
    }
}

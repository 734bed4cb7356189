/*
 * Runs the same save, load and delete scenarios against the in-memory store and the SQLite store,
 * so callers can rely on the same results from either. Each theory gets a store name, writes
 * through the store that Open returns, then goes through Reopen before it asserts. Open records
 * the current store in a field that Reopen and Dispose use, so a test must call Open first.
 */
using Plinth.Platform;

namespace Plinth.Tests.Saves;

/// <summary>Rules every <see cref="ISaveStore"/> keeps, checked against both stores.</summary>
public sealed class SaveStoreContractTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private ISaveStore? _store;

    /// <summary>
    /// Open treats every name except "memory" as the SQLite store, so a new name here also needs
    /// its own branch there.
    /// </summary>
    public static TheoryData<string> Stores => ["memory", "sqlite"];

    public void Dispose()
    {
        // The store closes before its folder is deleted, because an open file can block the
        // deletion. The field is still null if a test fails before Open returns.
        _store?.Dispose();
        _temp.Dispose();
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Each_value_round_trips_with_its_own_type_and_reads_as_the_default_with_any_other(string kind)
    {
        // None of the three defaults is among the values saved below, so a load that returns one
        // can only mean that nothing of that type was found.
        const int IntDefault = -77;
        const float FloatDefault = 42.5f;
        const string TextDefault = "fallback";
        int[] ints = [0, 1, -1, int.MinValue, int.MaxValue];
        float[] floats = [0f, -0f, 0.1f, -1234.5678f, float.MaxValue, float.MinValue, float.Epsilon, float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        string[] texts = ["", "coins", "ünïcödé ✓ 迷路 🌀", "nul\0inside", "'; DROP TABLE save_values; --", new string('x', 100_000)];

        var store = Open(kind);
        for (var i = 0; i < ints.Length; i++)
        {
            store.SaveInt($"int{i}", ints[i]);
        }

        for (var i = 0; i < floats.Length; i++)
        {
            store.SaveFloat($"float{i}", floats[i]);
        }

        for (var i = 0; i < texts.Length; i++)
        {
            store.SaveString($"text{i}", texts[i]);
        }

        // A key saved as one type and then another holds only the last one.
        store.SaveInt("retyped", 5);
        store.SaveString("retyped", "five");

        store = Reopen(kind);
        for (var i = 0; i < ints.Length; i++)
        {
            Assert.Equal(ints[i], store.LoadInt($"int{i}", IntDefault));
            Assert.Equal(FloatDefault, store.LoadFloat($"int{i}", FloatDefault));
            Assert.Equal(TextDefault, store.LoadString($"int{i}", TextDefault));
        }

        for (var i = 0; i < floats.Length; i++)
        {
            // Bit-exact, so -0 keeps its sign; NaN only has to stay NaN.
            var loaded = store.LoadFloat($"float{i}", FloatDefault);
            if (float.IsNaN(floats[i]))
            {
                Assert.True(float.IsNaN(loaded), $"float{i}: NaN came back as {loaded}");
            }
            else
            {
                Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(loaded));
            }

            Assert.Equal(IntDefault, store.LoadInt($"float{i}", IntDefault));
            Assert.Equal(TextDefault, store.LoadString($"float{i}", TextDefault));
        }

        for (var i = 0; i < texts.Length; i++)
        {
            Assert.Equal(texts[i], store.LoadString($"text{i}", TextDefault));
            Assert.Equal(IntDefault, store.LoadInt($"text{i}", IntDefault));
            Assert.Equal(FloatDefault, store.LoadFloat($"text{i}", FloatDefault));
        }

        Assert.Equal("five", store.LoadString("retyped"));
        Assert.Equal(IntDefault, store.LoadInt("retyped", IntDefault));
        Assert.Equal(IntDefault, store.LoadInt("never-saved", IntDefault));
        Assert.Equal(0, store.LoadInt("never-saved"));
        Assert.Equal("", store.LoadString("never-saved"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Keys_are_exact_and_deleting_removes_only_that_key(string kind)
    {
        var store = Open(kind);
        // These keys differ only in case or a trailing space. A store that trimmed or ignored case
        // would overwrite 10 with 20 or 30, and the delete below would take the neighbours too.
        store.SaveInt("money", 10);
        store.SaveInt("Money", 20);
        store.SaveInt("money ", 30);
        store.SaveFloat("", 1.5f);

        store.DeleteKey("money");
        store.DeleteKey("absent"); // no-op, no throw

        store = Reopen(kind);
        Assert.False(store.HasKey("money"));
        Assert.Equal(-1, store.LoadInt("money", -1));
        Assert.True(store.HasKey("Money"));
        Assert.Equal(20, store.LoadInt("Money"));
        Assert.Equal(30, store.LoadInt("money "));
        Assert.True(store.HasKey(""));
        Assert.Equal(1.5f, store.LoadFloat(""));
        Assert.False(store.HasKey("absent"));

        store.SaveInt("money", 11); // a deleted key can be saved again
        // With SQLite, this closes the store that the local variable still refers to, so only the
        // returned one is usable from here.
        Assert.Equal(11, Reopen(kind).LoadInt("money"));
    }

    private ISaveStore Open(string kind)
    {
        _store = kind == "memory" ? new MemorySaveStore() : SqliteSaveStore.Open(_temp.File("save.db"));
        return _store;
    }

    /// <summary>The file store is closed and reopened, so what follows reads what reached the disk.</summary>
    private ISaveStore Reopen(string kind)
    {
        // Values in memory live only in this instance, and a new one would start empty.
        if (kind == "memory")
        {
            return _store!;
        }

        // Closing has to come first: a second SQLite store on an open save is refused.
        _store!.Dispose();
        return Open(kind);
    }
}

/*
 * Checks how money is read from a save store, credited, spent and written back. MoneyContainer is
 * built without a store argument, so a test starts its scene first and then constructs containers,
 * which work on that scene's saves. The damaged-save cases go through a real SQLite file that is
 * edited and read back with plain SQL. The others use memory: the scene's default saves, or
 * CountingStore where writes are counted or a batch has to fail.
 */
using Microsoft.Data.Sqlite;
using Plinth.Databases;
using Plinth.Platform;
using Plinth.Tests.Saves;
using Plinth.Tests.Support;

namespace Plinth.Tests.Economy;

public sealed class MoneyContainerTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private TestScene? _scene;

    /// <summary>
    /// The scene goes first, as it may hold a store open on a file inside the temporary folder.
    /// </summary>
    public void Dispose()
    {
        _scene?.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Keeps the scene in the field so that Dispose can end it; a second call in one test would
    /// lose the first scene.
    /// </summary>
    private TestScene Scene(ISaveStore? saves = null) => _scene = new TestScene(saves: saves).Start();

    /// <summary>Hand edits of the save file, as a player with an SQLite browser would make them.</summary>
    public static TheoryData<string, string> BadMoney => new()
    {
        { "negative", "UPDATE save_values SET value = -25 WHERE key = 'MoneyContainer'" },
        { "NaN", "UPDATE save_values SET value = NULL WHERE key = 'MoneyContainer'" },
        { "infinite", "UPDATE save_values SET value = 1e999 WHERE key = 'MoneyContainer'" },
        { "text", "UPDATE save_values SET value = 'lots' WHERE key = 'MoneyContainer'" },
        { "another type", "UPDATE save_values SET kind = 3, value = '100' WHERE key = 'MoneyContainer'" },
    };

    [Theory]
    [MemberData(nameof(BadMoney))]
    public void A_hand_edited_bad_amount_reads_as_zero_with_one_error_line_and_stays_until_money_changes(string what, string edit)
    {
        var path = _temp.File("save.db");
        // Closed again before the edit, so the row is on disk and the file is free for the second
        // connection.
        using (var store = SqliteSaveStore.Open(path)) store.SaveFloat(MoneyContainer.SaveKey, 40f);
        Edit(path, edit);
        var before = RawRow(path);

        var scene = Scene(SqliteSaveStore.Open(path));
        // Every scene builds its own container: the second must not say it again.
        var first = new MoneyContainer();
        var second = new MoneyContainer();
        Assert.Equal(0f, first.Value);
        Assert.Equal(0f, second.Value);
        Assert.Single(scene.Errors);
        Assert.Contains("MoneyContainer", scene.Errors[0]);

        // Neither container has changed its amount, so saving must leave the damaged row exactly
        // as it was, not replace it with the 0 they show.
        first.Save();
        second.Save();
        Assert.Equal(before, RawRow(path));

        // Counts up from the 0 that was read: 0 + 3 = 3, and this real change is what finally
        // replaces the bad row.
        first.Value += 3f; // a coin
        first.Save();
        Assert.Equal(3f, scene.Saves.LoadFloat(MoneyContainer.SaveKey));
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void A_sound_amount_loads_and_an_unchanged_save_writes_nothing()
    {
        var store = new CountingStore();
        var scene = Scene(store);
        store.SaveFloat(MoneyContainer.SaveKey, 12.5f);
        // Seeding the amount went through the counter too, so it is cleared before the container
        // is watched.
        store.Writes = 0;

        var money = new MoneyContainer();
        Assert.Equal(12.5f, money.Value);
        money.Save();
        Assert.Equal(0, store.Writes);
        // Credit writes by itself, with no Save call: 12.5 + 7.5 = 20 in a single write.
        money.Credit(7.5f);
        Assert.Equal(1, store.Writes);
        Assert.Equal(20f, store.LoadFloat(MoneyContainer.SaveKey));
        Assert.Empty(scene.Errors);
        Assert.Throws<ArgumentOutOfRangeException>(() => money.Credit(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => money.Credit(float.NaN));
    }

    /// <summary>
    /// Money equal to the cost is enough and leaves 0; 99.99 against 100 changes nothing. A cost of
    /// 0 still records the skin, but raises no Changed event because the amount stays the same.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, true)]
    [InlineData(99.99f, 100f, false)]
    [InlineData(0f, 0f, true)]
    public void A_purchase_takes_the_money_and_writes_what_it_bought_together_or_not_at_all(float money, float cost, bool bought)
    {
        var scene = Scene();
        scene.Saves.SaveFloat(MoneyContainer.SaveKey, money);
        var container = new MoneyContainer();
        var changes = new List<float>();
        container.Changed += changes.Add;

        Assert.Equal(bought, container.TrySpend(cost, new SaveBatch().SaveString("OwnedSkins", "Ember")));
        Assert.Equal(bought ? money - cost : money, scene.Saves.LoadFloat(MoneyContainer.SaveKey));
        Assert.Equal(bought ? "Ember" : "", scene.Saves.LoadString("OwnedSkins"));
        Assert.Equal(bought ? money - cost : money, container.Value);
        Assert.Equal(bought && cost > 0 ? new[] { money - cost } : Array.Empty<float>(), changes);
        Assert.Throws<ArgumentOutOfRangeException>(() => container.TrySpend(-5f, new SaveBatch()));
    }

    [Fact]
    public void A_store_that_refuses_the_purchase_leaves_money_and_ownership_as_they_were()
    {
        var store = new CountingStore { FailBatches = true };
        var scene = Scene(store);
        store.SaveFloat(MoneyContainer.SaveKey, 500f);
        var container = new MoneyContainer();

        // The store's exception reaches the caller, and the shown amount must not have been
        // lowered before the batch was accepted.
        Assert.Throws<IOException>(() => container.TrySpend(200f, new SaveBatch().SaveString("OwnedSkins", "Ember")));
        Assert.Equal(500f, container.Value);
        Assert.Equal(500f, store.LoadFloat(MoneyContainer.SaveKey));
        Assert.False(store.HasKey("OwnedSkins"));
        Assert.Empty(scene.Errors);
    }

    private static void Edit(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        // Exactly one row must change; an edit that matched nothing would leave the test running
        // on a healthy save.
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    private static string RawRow(string path)
    {
        // The open store keeps the file locked: read a copy, as a tool would see the file.
        var copy = path + ".copy";
        File.Copy(path, copy, overwrite: true);
        // Recent writes may still sit in the write-ahead log, so it is copied beside the database
        // under the matching name; without it the copy could show an older row.
        if (File.Exists(path + "-wal")) File.Copy(path + "-wal", copy + "-wal", overwrite: true);
        using var connection = new SqliteConnection($"Data Source={copy};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // Storage class and quoted literal are compared along with the kind, so a value rewritten
        // as another type is noticed even if it would read as the same number.
        command.CommandText = "SELECT kind, typeof(value), quote(value) FROM save_values WHERE key = 'MoneyContainer'";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        return $"{reader.GetInt64(0)} {reader.GetString(1)} {reader.GetString(2)}";
    }
}

/// <summary>A memory store that counts writes and can refuse batches (a full disk).</summary>
internal sealed class CountingStore : ISaveStore
{
    private readonly MemorySaveStore _inner = new();

    public int Writes { get; set; }
    public bool FailBatches { get; set; }

    public void SaveInt(string key, int value) { Writes++; _inner.SaveInt(key, value); }
    public void SaveFloat(string key, float value) { Writes++; _inner.SaveFloat(key, value); }
    public void SaveString(string key, string value) { Writes++; _inner.SaveString(key, value); }
    public int LoadInt(string key, int defaultValue = 0) => _inner.LoadInt(key, defaultValue);
    public float LoadFloat(string key, float defaultValue = 0) => _inner.LoadFloat(key, defaultValue);
    public string LoadString(string key, string defaultValue = "") => _inner.LoadString(key, defaultValue);
    public bool HasKey(string key) => _inner.HasKey(key);
    public void DeleteKey(string key) { Writes++; _inner.DeleteKey(key); }

    public void SaveAll(SaveBatch batch)
    {
        // Thrown before the count and the inner store are touched, so a refused batch leaves no
        // trace; single saves still work.
        if (FailBatches) throw new IOException("disk full");
        // A batch counts as one write, however many keys it holds.
        Writes++;
        _inner.SaveAll(batch);
    }

    public void Dispose() => _inner.Dispose();
}

/// <summary>
/// Covers money that is saved at once but shown later: until ShowPending is called, Value leaves
/// the pending part out while the saved amount includes it.
/// </summary>
public sealed class PendingMoneyTests : IDisposable
{
    private readonly TestScene _scene = new TestScene().Start();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Money_credited_for_later_is_saved_at_once_but_shown_only_when_asked_and_any_save_keeps_it()
    {
        _scene.Saves.SaveFloat(MoneyContainer.SaveKey, 10f);
        var money = new MoneyContainer();
        var shown = new List<float>();
        money.Changed += shown.Add;

        money.CreditShownLater(50f);
        Assert.Equal(60f, _scene.Saves.LoadFloat(MoneyContainer.SaveKey));
        Assert.Equal(10f, money.Value);
        Assert.Empty(shown);

        // Shown money becomes 10 + 1 = 11 with 50 still pending, so the save has to hold 61.
        money.Value += 1f; // a coin lands meanwhile; a save (the quit's) must not drop the pending claim
        money.Save();
        Assert.Equal(61f, _scene.Saves.LoadFloat(MoneyContainer.SaveKey));
        Assert.Equal(61f, new MoneyContainer().Value);

        money.ShowPending();
        // The second call finds nothing pending, so it must neither add the 50 again nor raise
        // another change.
        money.ShowPending();
        Assert.Equal(new[] { 11f, 61f }, shown);
        Assert.Equal(61f, _scene.Saves.LoadFloat(MoneyContainer.SaveKey));
        // The cost equals the whole amount, so nothing shown or pending may remain in Total.
        Assert.True(money.TrySpend(61f, new SaveBatch()));
        Assert.Equal(0f, money.Total);
    }
}

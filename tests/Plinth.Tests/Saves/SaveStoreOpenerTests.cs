/*
 * Checks which store SaveStoreOpener.Open returns for good, bad and unusable paths, and what it
 * reports. A usable path gives a SQLite store without errors, a file that is not a proper save is
 * moved aside and replaced by a fresh one, and a place where no file can be opened gives a memory
 * store. The tests pass the error list's Add method as the report callback, so the list's count
 * after several openings shows which of them complained. MakeBadFile prepares the rejected files,
 * using Sql where the file must be a real database.
 */
using Microsoft.Data.Sqlite;
using Plinth.Platform;

namespace Plinth.Tests.Saves;

public sealed class SaveStoreOpenerTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the exact counts asserted
    /// below start from an empty list.
    /// </summary>
    private readonly List<string> _errors = [];

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_missing_folder_is_created_and_the_store_persists_without_errors()
    {
        // Two folder levels are missing, so creating just the last one would not be enough.
        var path = Path.Combine(_temp.Path, "deep", "er", "save.db");
        using (var store = SaveStoreOpener.Open(path, _errors.Add))
        {
            Assert.IsType<SqliteSaveStore>(store);
            store.SaveInt("level", 7);
        }

        using (var again = SaveStoreOpener.Open(path, _errors.Add))
        {
            Assert.Equal(7, again.LoadInt("level"));
        }

        Assert.Empty(_errors);
    }

    /// <summary>
    /// Each name needs a case in MakeBadFile. Its switch has no default, so an unknown name would
    /// write no file and the read that follows would throw.
    /// </summary>
    public static TheoryData<string> BadFiles => ["garbage", "text", "damaged-pages", "foreign-db", "wrong-columns", "check-constraint", "row-deleting-trigger", "view", "extra-index"];

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_moved_aside_intact_and_a_fresh_save_starts(string kind)
    {
        var path = _temp.File("save.db");
        MakeBadFile(path, kind);
        var original = File.ReadAllBytes(path);
        // Stale companions of a non-SQLite file must travel with it untouched. (Beside a file with a SQLite header
        // they are SQLite's own business: it recovers or discards them when it reads the file.)
        var companions = kind is "garbage" or "text";
        if (companions)
        {
            File.WriteAllBytes(path + "-wal", [1, 2, 3, 4]);
            File.WriteAllBytes(path + "-shm", [5, 6]);
        }

        using (var store = SaveStoreOpener.Open(path, _errors.Add))
        {
            Assert.IsType<SqliteSaveStore>(store);
            // The default comes back because the fresh save starts empty; even the "text" file's
            // money=100 is not carried over.
            Assert.Equal(-1, store.LoadInt("money", -1));
            store.SaveInt("money", 5);
        }

        var error = Assert.Single(_errors);
        Assert.DoesNotContain('\n', error);
        // The search pattern also matches the moved -wal and -shm companions, so they are filtered
        // out to leave the main file alone.
        var moved = Assert.Single(Directory.GetFiles(_temp.Path, "save.db.corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Contains(path, error);
        Assert.Contains(moved, error);
        Assert.Matches(@"save\.db\.corrupt-\d{8}-\d{6}$", moved);
        Assert.Equal(original, File.ReadAllBytes(moved));
        if (companions)
        {
            Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(moved + "-wal"));
            Assert.Equal([5, 6], File.ReadAllBytes(moved + "-shm"));
        }

        using var reopened = SaveStoreOpener.Open(path, _errors.Add);
        Assert.Equal(5, reopened.LoadInt("money"));
        // Still the one error from the first opening: the replacement file was accepted as a
        // normal save.
        Assert.Single(_errors);
    }

    [Fact]
    public void A_second_bad_file_in_the_same_second_never_overwrites_the_first_one_moved_aside()
    {
        var path = _temp.File("save.db");
        byte[][] contents = [[.. "first junk"u8], [.. "second junk"u8], [.. "third junk"u8]];
        // Each pass overwrites the fresh save left by the previous one, so every opening meets a
        // bad file. With three, a name chosen after one clash can clash again.
        foreach (var bytes in contents)
        {
            File.WriteAllBytes(path, bytes);
            SaveStoreOpener.Open(path, _errors.Add).Dispose();
        }

        Assert.Equal(3, _errors.Count);
        var moved = Directory.GetFiles(_temp.Path, "save.db.corrupt-*").Select(File.ReadAllBytes).ToList();
        Assert.Equal(3, moved.Count);
        // Files are matched by content, since their names depend on the clock and the listing
        // order is not fixed.
        Assert.All(contents, bytes => Assert.Contains(moved, m => m.SequenceEqual(bytes)));
    }

    public static TheoryData<string> UnusablePlaces => ["parent-is-a-file", "path-is-a-folder"];

    [Theory]
    [MemberData(nameof(UnusablePlaces))]
    public void An_unusable_place_falls_back_to_memory_with_one_error(string kind)
    {
        // Tests run as root, so permissions cannot make a folder unwritable; a regular file where a folder must
        // be, or a folder where the file must be, fails for everyone.
        string path;
        if (kind == "parent-is-a-file")
        {
            File.WriteAllText(_temp.File("blocker"), "not a folder");
            path = Path.Combine(_temp.Path, "blocker", "Plinth", "save.db");
        }
        else
        {
            path = _temp.File("save.db");
            Directory.CreateDirectory(path);
        }

        using var store = SaveStoreOpener.Open(path, _errors.Add);

        var memory = Assert.IsType<MemorySaveStore>(store);
        // The fallback must work as a store, so that the game can go on saving and loading during
        // its run.
        memory.SaveInt("money", 3);
        Assert.Equal(3, memory.LoadInt("money"));
        var error = Assert.Single(_errors);
        Assert.Contains(path, error);
        Assert.Contains("in memory for this run only", error);
    }

    /// <summary>
    /// Every case leaves the file closed, because the test then reads its bytes and the opener has
    /// to move it.
    /// </summary>
    private static void MakeBadFile(string path, string kind)
    {
        switch (kind)
        {
            case "garbage":
                var bytes = new byte[16384];
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "text":
                File.WriteAllText(path, "money=100\nlevel=3\n");
                break;
            case "damaged-pages":
                // A real save with enough keys to span many pages, then one page past the header overwritten.
                using (var store = SqliteSaveStore.Open(path))
                {
                    // 500 values of 120 characters make 60,000 bytes before any overhead, well
                    // over the 16,384 required below.
                    for (var i = 0; i < 500; i++)
                    {
                        store.SaveString($"key{i}", new string('v', 120));
                    }
                }

                // The store is closed by now, so its log has been folded into the main file.
                // OpenWrite does not truncate, so the bytes around the junk survive.
                using (var file = File.OpenWrite(path))
                {
                    Assert.True(file.Length > 4096 * 4);
                    // Offset 8192 leaves the first 8192 bytes intact, including the SQLite header,
                    // so the file still looks like a database until the damaged part is read.
                    file.Position = 4096 * 2;
                    var junk = new byte[4096];
                    new Random(3).NextBytes(junk);
                    file.Write(junk);
                }

                break;
            case "foreign-db":
                Sql(path, "CREATE TABLE scores(name TEXT, points INTEGER); INSERT INTO scores VALUES ('x', 1)");
                break;
            case "wrong-columns":
                Sql(path, "CREATE TABLE save_values(key TEXT, value TEXT)");
                break;
            // The right columns, but a schema that would quietly keep nothing or refuse the game's writes.
            case "check-constraint":
                // Saving 5, as the test does, would break this constraint, because 5 < 0 is false.
                Sql(path, "CREATE TABLE save_values(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value CHECK (value < 0))");
                break;
            case "row-deleting-trigger":
                // The store first creates its own schema, so the trigger is the one thing wrong.
                // Each insert would then empty the table, new row included, without any error.
                SqliteSaveStore.Open(path).Dispose();
                Sql(path, "CREATE TRIGGER forget AFTER INSERT ON save_values BEGIN DELETE FROM save_values; END");
                break;
            case "view":
                SqliteSaveStore.Open(path).Dispose();
                // A view alters no reads or writes of the table, so this file is rejected for its
                // schema alone.
                Sql(path, "CREATE VIEW everything AS SELECT * FROM save_values");
                break;
            case "extra-index":
                SqliteSaveStore.Open(path).Dispose();
                // The index allows one row per kind value, so a second key with the same kind
                // would conflict with the first.
                Sql(path, "CREATE UNIQUE INDEX one_kind ON save_values(kind)");
                break;
        }
    }

    private static void Sql(string path, string sql)
    {
        // Without pooling, disposing the connection really closes the file. Opening creates a
        // missing file, which the cases that start from nothing rely on.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}

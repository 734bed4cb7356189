/*
 * Exercises saving when the path or the disk is not usable: paths that are no save, a full
 * database, and a read-only file. SavePathCheck judges a path the player named, while
 * SaveStoreOpener opens the default one and moves a bad file aside. A full disk is imitated by
 * capping the database's page count through SetMaxPages, which a later call lifts again. Writes
 * the store could not make stay pending, are still returned by its loads, and are tried again
 * later. The tests follow Status, PendingCount and the reported lines, then check the file itself.
 */
using Microsoft.Data.Sqlite;
using Plinth.Platform;

namespace Plinth.Tests.Saves;

/// <summary>Hostile save paths and a failing disk: nothing of the player's is displaced, no save is lost silently.</summary>
public sealed class SaveRobustnessTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly List<string> _errors = [];

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Pairs a kind with text the refusal must contain. Some kinds stand for something created in
    /// the temp folder; "/" and "/dev/null" are real paths.
    /// </summary>
    public static TheoryData<string, string> RefusedPaths => new()
    {
        { "notes", "is not a save file" },
        { "fifo", "not a regular file" },
        { "/dev/null", "not a regular file" },
        { "/", "root folder" },
        { "folder", "is a folder" },
    };

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public void A_named_path_that_is_no_save_is_refused_and_left_untouched(string kind, string says)
    {
        // "/" goes through Resolve, because a folder path becomes a save file inside that folder;
        // "/dev/null" is checked exactly as given.
        string path = kind switch
        {
            "notes" => _temp.File("notes.txt"),
            "fifo" => _temp.File("pipe"),
            "folder" => _temp.File("dir"),
            _ => kind == "/" ? SaveLocation.Resolve("/") : kind,
        };
        if (kind == "notes") File.WriteAllText(path, "my notes\n");
        if (kind == "fifo") Content.HostileFileTests.MakeFifo(path);
        if (kind == "folder") Directory.CreateDirectory(path);

        var refusal = SavePathCheck.Refusal(path);

        Assert.NotNull(refusal);
        Assert.Contains(says, refusal);
        Assert.Contains(Path.GetFullPath(path), refusal);
        // The refusal has to fit on one line and, by the check above, name the full path.
        Assert.DoesNotContain('\n', refusal);
        if (kind == "notes") Assert.Equal("my notes\n", File.ReadAllText(path));
        // Refusing must not move the file aside either, so no quarantined copy may appear.
        Assert.Empty(Directory.GetFiles(_temp.Path, "*.corrupt-*"));
        Assert.False(File.Exists("/save.db") && kind == "/", "nothing may be created in the root folder");
    }

    [Fact]
    public void A_named_path_that_is_absent_empty_or_a_save_is_accepted()
    {
        var save = _temp.File("save.db");
        SqliteSaveStore.Open(save).Dispose();
        File.WriteAllBytes(_temp.File("empty.db"), []);
        // A null refusal means the path is accepted; an empty file and a missing one are both fine
        // as a place for a new save.
        Assert.All(new[] { save, _temp.File("empty.db"), _temp.File("new.db") }, p => Assert.Null(SavePathCheck.Refusal(p)));
    }

    [Fact]
    public void A_fifo_at_the_default_path_is_moved_aside_without_blocking()
    {
        var path = _temp.File("save.db");
        Content.HostileFileTests.MakeFifo(path);
        // Opening a fifo to read waits for a writer, so the file's type has to be found out before
        // any such open, or this call would hang.
        using var store = SaveStoreOpener.Open(path, _errors.Add);
        Assert.IsType<SqliteSaveStore>(store);
        Assert.Contains("not a regular file", Assert.Single(_errors));
    }

    [Fact]
    public void Saves_the_disk_refuses_are_kept_shown_reported_once_a_minute_and_written_at_the_next_save()
    {
        var path = _temp.File("save.db");
        var clock = new ManualClock();
        var big = new string('x', 64 * 1024);
        using (var store = SqliteSaveStore.Open(path))
        {
            store.ReportProblem = _errors.Add;
            store.Clock = clock;
            // Written before the cap, so the database already has its table and this row when room
            // runs out.
            store.SaveInt("PassedLevels", 1);
            // A database capped at its current size fails every write that needs a new page, like a full disk.
            SetMaxPages(store, 1);

            store.SaveString("notes", big);
            store.SaveInt("PassedLevels", 2);
            clock.Advance(TimeSpan.FromSeconds(30));
            store.SaveString("notes2", big);

            Assert.Equal(SaveState.Failing, store.Status.State);
            Assert.Contains("could not be saved", store.Status.Problem);
            // Only 30 s have passed since the first line, so the failure of "notes2" is not
            // reported.
            Assert.Single(_errors); // the first failure at once, then at most one line a minute
            Assert.Equal((2, big), (store.LoadInt("PassedLevels"), store.LoadString("notes")));
            Assert.True(store.HasKey("notes2"));

            clock.Advance(TimeSpan.FromSeconds(31));
            // 61 s after the first failure. The delete needs no room, but the kept "notes" still
            // does not fit, so the retry fails and a second line is due.
            store.DeleteKey("notes2");
            Assert.Equal(2, _errors.Count);
            // The kept delete already hides the key from the store's own reads.
            Assert.False(store.HasKey("notes2"));

            SetMaxPages(store, 1_000_000); // room again
            store.SaveInt("MoneyContainer", 5);
            // Saving one small value also wrote all that was kept, so nothing is pending any more.
            Assert.Equal(SaveStatus.Saved, store.Status);
            Assert.Equal(0, store.PendingCount);
            Assert.Contains("saved", _errors[^1]);
        }

        using var reopened = SqliteSaveStore.Open(path);
        Assert.Equal((2, 5, big), (reopened.LoadInt("PassedLevels"), reopened.LoadInt("MoneyContainer"), reopened.LoadString("notes")));
        Assert.False(reopened.HasKey("notes2"));
    }

    [Fact]
    public void A_frame_the_disk_refuses_is_kept_whole_and_written_at_the_end_of_a_later_frame_with_a_save()
    {
        var path = _temp.File("save.db");
        using var store = SqliteSaveStore.Open(path);
        store.ReportProblem = _errors.Add;
        // With EndFrame in use, saves are collected and written when the frame ends. The test
        // above never calls it and sees each save succeed or fail at once.
        store.EndFrame();
        store.SaveInt("PassedLevels", 1);
        store.EndFrame();
        SetMaxPages(store, 1);

        store.SaveInt("PassedLevels", 2); // fits, but shares the frame with a save that does not
        store.SaveString("notes", new string('x', 64 * 1024));
        store.SaveFloat("MoneyContainer", 7f);
        store.EndFrame();
        Assert.Equal(SaveState.Failing, store.Status.State);
        // One per key saved in the refused frame, including the small values that would have
        // fitted alone.
        Assert.Equal(3, store.PendingCount);
        Assert.Equal((2, 7f), (store.LoadInt("PassedLevels"), store.LoadFloat("MoneyContainer")));
        // ReadCopy looks at the file and not at the store's kept values: the old 1 and no money
        // row show that the frame was written as a whole or not at all. Integers come back as
        // long, hence 1L.
        Assert.Equal((1L, null), (SaveDb.ReadCopy(path, "PassedLevels"), SaveDb.ReadCopy(path, "MoneyContainer"))); // none of the frame

        SetMaxPages(store, 1_000_000);
        store.EndFrame(); // nothing saved since: no retry yet
        Assert.Equal(1L, SaveDb.ReadCopy(path, "PassedLevels"));
        store.SaveInt("EndlessSeed", 9);
        Assert.Equal(SaveState.Failing, store.Status.State); // joins the kept writes until the frame ends
        // The new save in this frame is what triggers the retry; the three kept writes and
        // EndlessSeed then land together.
        store.EndFrame();
        Assert.Equal(SaveStatus.Saved, store.Status);
        Assert.Equal((2L, 7.0, 9L, 64 * 1024), (SaveDb.ReadCopy(path, "PassedLevels"), SaveDb.ReadCopy(path, "MoneyContainer"), SaveDb.ReadCopy(path, "EndlessSeed"), ((string)SaveDb.ReadCopy(path, "notes")!).Length));
    }

    [Fact]
    public void Kept_writes_a_batch_has_written_are_not_retried_again_and_kept_writes_get_a_last_try_at_close()
    {
        var path = _temp.File("save.db");
        using (var store = SqliteSaveStore.Open(path))
        {
            store.ReportProblem = _errors.Add;
            store.EndFrame();
            SetMaxPages(store, 1);
            store.SaveString("notes", new string('x', 64 * 1024));
            store.EndFrame();
            SetMaxPages(store, 1_000_000);

            // A save joins the kept writes and asks the frame's end to retry; a purchase in the same frame writes them all.
            store.SaveInt("PassedLevels", 3);
            store.SaveAll(new SaveBatch().SaveFloat("MoneyContainer", 40f));
            // SaveAll does not wait for EndFrame: the batch, the refused "notes" and the waiting
            // PassedLevels are all written by the time it returns.
            Assert.Equal(SaveStatus.Saved, store.Status);
            // The count is taken after the recovery line, so only lines added by the next EndFrame
            // can make the comparison fail.
            int lines = _errors.Count;
            store.EndFrame();
            Assert.Equal(lines, _errors.Count); // no second retry of nothing, no second "saved again" line

            // Refused again, room again, and the game quits with no further save.
            SetMaxPages(store, 1);
            store.SaveString("notes2", new string('y', 64 * 1024));
            store.EndFrame();
            Assert.Equal(1, store.PendingCount);
            // Room returns only after the last EndFrame, so the write of "notes2" can come from
            // nowhere but Dispose at the end of this block.
            SetMaxPages(store, 1_000_000);
        }

        using var reopened = SqliteSaveStore.Open(path);
        Assert.Equal((3, 40f), (reopened.LoadInt("PassedLevels"), reopened.LoadFloat("MoneyContainer")));
        Assert.Equal(64 * 1024, reopened.LoadString("notes2").Length);
    }

    [Fact]
    public void A_sound_read_only_save_opens_read_only_with_its_progress_and_one_line()
    {
        // Unix file modes and chattr do not exist on Windows.
        if (OperatingSystem.IsWindows()) return;
        var path = _temp.File("save.db");
        using (var store = SqliteSaveStore.Open(path))
        {
            store.SaveInt("PassedLevels", 7);
            store.SaveFloat("MoneyContainer", 12.5f);
            store.SaveString("name", "me");
        }
        // Read after the store is closed, so these are the final bytes that the file must still
        // have at the end.
        var before = File.ReadAllBytes(path);

        // Root writes through permissions, so the immutable flag stands in for a read-only file there.
        bool immutable = Environment.UserName == "root";
        if (immutable)
        {
            if (!Run("chattr", "+i", path)) return; // a file system without the flag: nothing to test on
        }
        else
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead);
        }

        try
        {
            // Disposed at the end of the try block, so the store closes while the file is still
            // read-only, before the finally block restores access.
            using var opened = SaveStoreOpener.Open(path, _errors.Add);
            Assert.Equal(SaveState.ReadOnly, opened.Status.State);
            Assert.Equal((7, 12.5f, "me"), (opened.LoadInt("PassedLevels"), opened.LoadFloat("MoneyContainer"), opened.LoadString("name")));
            opened.SaveInt("PassedLevels", 8); // kept for the run only
            // The changed value is readable for this run, while the byte comparison below shows
            // that it never reached the file.
            Assert.Equal(8, opened.LoadInt("PassedLevels"));
            var line = Assert.Single(_errors);
            Assert.Contains("read-only", line);
            Assert.Contains(path, line);
        }
        finally
        {
            // The flag has to be lifted even after a failed assertion, since an immutable file
            // cannot be deleted with the temp folder.
            if (immutable) Run("chattr", "-i", path);
            else File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(_temp.Path, "*.corrupt-*"));
    }

    /// <summary>
    /// Sets the page limit on the store's own connection, because SQLite keeps it per connection
    /// and not in the file. A limit of 1 ends up as the current size, so existing pages can still
    /// be rewritten but none added.
    /// </summary>
    private static void SetMaxPages(SqliteSaveStore store, long pages)
    {
        using var command = store.Connection.CreateCommand();
        command.CommandText = $"PRAGMA max_page_count = {pages}"; // clamps to the pages in use
        command.ExecuteScalar();
    }

    /// <summary>
    /// Waits for the program to end and returns true only for exit code 0. The arguments go to it
    /// one by one with no shell between, so a path with spaces stays one argument.
    /// </summary>
    private static bool Run(string program, params string[] args)
    {
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(program, args) { RedirectStandardError = true, UseShellExecute = false })!;
        process.WaitForExit();
        return process.ExitCode == 0;
    }

    /// <summary>
    /// Time stands still until Advance is called, which lets the test cross the one-minute
    /// reporting limit without waiting.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        private long _ticks = 1_000_000;

        /// <summary>
        /// One timestamp unit equals one TimeSpan tick, so Advance can add ticks directly: 30 s
        /// adds 300,000,000 and is measured as exactly 30 s.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }
}

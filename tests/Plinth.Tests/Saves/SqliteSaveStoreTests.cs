using System.Globalization;
using Microsoft.Data.Sqlite;
using Plinth.Platform;

namespace Plinth.Tests.Saves;

/// <summary>What only the file store promises: other processes see its saves, and a kill never leaves garbage.</summary>
public sealed class SqliteSaveStoreTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_second_store_on_an_open_save_is_refused_and_the_opener_leaves_that_save_alone()
    {
        var path = _temp.File("save.db");
        using (var game = SqliteSaveStore.Open(path))
        {
            game.SaveInt("money", 100);
            var refused = Assert.Throws<SaveFileInUseException>(() => SqliteSaveStore.Open(path));
            Assert.Contains(path, refused.Message);

            // A second game gets a store for its run only and one line; the first game's save is untouched.
            var errors = new List<string>();
            using var second = SaveStoreOpener.Open(path, errors.Add);
            Assert.Equal((SaveState.InMemory, 0), (second.Status.State, second.LoadInt("money")));
            Assert.Contains(path, Assert.Single(errors));
            Assert.Contains("in use", errors[0]);
            second.SaveInt("money", 5);

            game.SaveInt("money", 250); // the first keeps saving
            Assert.Empty(Directory.GetFiles(_temp.Path, "save.db.corrupt-*"));
        }

        using var reopened = SqliteSaveStore.Open(path); // free again once the first closes
        Assert.Equal(250, reopened.LoadInt("money"));
    }

    [Fact]
    public void A_second_game_process_is_refused_with_a_clear_line_and_the_first_loses_nothing()
    {
        const int Count = 300;
        var path = _temp.File("shared.db");
        using var first = SaveWriterProcess.Start("write", path, "a", Count.ToString(CultureInfo.InvariantCulture));
        Assert.Equal("open", first.StandardOutput.ReadLine());
        using var second = SaveWriterProcess.Start("write", path, "b", Count.ToString(CultureInfo.InvariantCulture));
        Assert.True(second.WaitForExit(TimeSpan.FromSeconds(60)), "the second writer should give up at once");
        Assert.Equal(3, second.ExitCode);
        Assert.Contains("in use", second.StandardError.ReadToEnd());
        first.StandardInput.WriteLine("go");
        SaveWriterProcess.AssertSucceeds(first, TimeSpan.FromSeconds(60));

        using var store = SqliteSaveStore.Open(path);
        for (var i = 0; i < Count; i++) Assert.Equal(i, store.LoadInt($"a_{i}", -1));
        Assert.False(store.HasKey("b_0"));
    }

    [Fact]
    public void Once_grouped_a_frames_saves_reach_the_file_in_one_commit_at_its_end_and_a_batch_at_once()
    {
        var path = _temp.File("save.db");
        using (var tool = SqliteSaveStore.Open(path)) tool.SaveInt("old", 1); // each of its saves on its own: it never ends a frame
        var game = SqliteSaveStore.Open(path);
        game.EndFrame();
        int commits = game.CommitsDone;

        game.SaveInt("level", 4);
        game.SaveFloat("money", 2.5f);
        game.SaveString("skin", "Mint");
        game.DeleteKey("old");
        Assert.Equal((4, 2.5f, "Mint", false), (game.LoadInt("level"), game.LoadFloat("money"), game.LoadString("skin"), game.HasKey("old")));
        Assert.Equal((null, 1L), (SaveDb.ReadCopy(path, "level"), SaveDb.ReadCopy(path, "old"))); // not in the file before the frame ends
        game.EndFrame();
        Assert.Equal((4L, 2.5, "Mint", null), (SaveDb.ReadCopy(path, "level"), SaveDb.ReadCopy(path, "money"), SaveDb.ReadCopy(path, "skin"), SaveDb.ReadCopy(path, "old")));
        Assert.Equal(commits + 1, game.CommitsDone);
        game.EndFrame(); // a frame without saves writes nothing
        Assert.Equal(commits + 1, game.CommitsDone);

        // A batch (a purchase) is durable when it returns, and takes the frame's earlier saves with it.
        game.SaveInt("level", 5);
        game.SaveAll(new SaveBatch().SaveFloat("money", 1f).SaveString("owned", "Mint"));
        Assert.Equal((5L, 1.0, "Mint"), (SaveDb.ReadCopy(path, "level"), SaveDb.ReadCopy(path, "money"), SaveDb.ReadCopy(path, "owned")));
        Assert.Equal(commits + 2, game.CommitsDone);

        game.SaveInt("level", 6); // the quit hooks' saves: closing commits them
        game.Dispose();
        using var reopened = SqliteSaveStore.Open(path);
        Assert.Equal(6, reopened.LoadInt("level"));
    }

    [Fact]
    public void The_engine_commits_a_frames_saves_before_it_draws_that_frame()
    {
        var path = _temp.File("save.db");
        var probe = new SaveThenDraw(path);
        var store = SqliteSaveStore.Open(path);
        using (var host = new HeadlessHost(saves: store))
        {
            host.Runtime.AddSystem(probe);
            host.Start();
            host.Run(3);
            Assert.True(store.GroupsByFrame);
        }

        Assert.Equal([1L, 2L, 3L], probe.SeenWhenDrawn);
    }

    [Fact]
    public void The_log_has_room_written_after_open_grows_ahead_of_a_stream_of_saves_and_stays_bounded()
    {
        var path = _temp.File("save.db");
        var store = SqliteSaveStore.Open(path);
        // Room is written just after open, so the first commits overwrite the log in place.
        var log = new FileInfo(path + "-wal");
        long room = SqliteSaveStore.RoomBytes(SqliteSaveStore.InitialRoomCommits);
        Assert.True(SpinWait.SpinUntil(() => { log.Refresh(); return log.Length >= room; }, TimeSpan.FromSeconds(30)), $"log of {log.Length} B");
        for (var i = 0; i < SqliteSaveStore.InitialRoomCommits / 2; i++) store.SaveInt("early", i);
        log.Refresh();
        Assert.Equal(room, log.Length);

        // A stream that never leaves an idle frame: without the bound, the log would hold every commit (20 MB).
        const int Saves = 5000;
        for (var i = 1; i <= Saves; i++) store.SaveInt($"key_{i & 7}", i);
        Assert.True(SpinWait.SpinUntil(() => store.CheckpointsDone >= 3, TimeSpan.FromSeconds(30)), $"{store.CheckpointsDone} checkpoints");
        // The bound plus what the stream adds while a checkpoint runs.
        Assert.InRange(new FileInfo(path + "-wal").Length, room + 1, SqliteSaveStore.RoomBytes(2 * SqliteSaveStore.MaxLogCommits));
        store.Dispose();
        Assert.False(File.Exists(path + "-wal")); // a save file copied on its own never meets a stale log
        using var reopened = SqliteSaveStore.Open(path);
        Assert.Equal(Saves, reopened.LoadInt($"key_{Saves & 7}"));
    }

    [Theory]
    [InlineData(SqliteSaveStore.IdleLogCommits, SqliteSaveStore.IdleFrames, true)]
    [InlineData(SqliteSaveStore.IdleLogCommits, SqliteSaveStore.IdleFrames - 1, false)] // not idle long enough
    [InlineData(SqliteSaveStore.IdleLogCommits - 1, SqliteSaveStore.IdleFrames, false)] // too little log to fold
    public void An_idle_game_folds_the_log_in_and_restarts_it_so_the_next_save_overwrites_it_in_place(int frames, int idleFrames, bool folds)
    {
        var path = _temp.File("save.db");
        using var store = SqliteSaveStore.Open(path);
        store.EndFrame();
        for (var i = 1; i <= frames; i++)
        {
            store.SaveInt("level", i);
            store.EndFrame();
        }

        var before = LogRestarts(path);
        for (var i = 0; i < idleFrames; i++) store.EndFrame();
        Assert.True(SpinWait.SpinUntil(() => !store.BackgroundBusy, TimeSpan.FromSeconds(30)));
        Assert.Equal(folds ? 1 : 0, store.CheckpointsDone);
        // The log was started again from the top while idle: the game's next save neither restarts it (that would
        // cost its commit a second flush, of the log's header) nor finds the old frames to skip.
        Assert.Equal(folds ? before + 1 : before, LogRestarts(path));
        store.SaveInt("level", frames + 1);
        store.EndFrame();
        Assert.Equal(folds ? before + 1 : before, LogRestarts(path));
        if (folds) Assert.Equal((long)frames, SaveDb.ReadCopy(path, "level", withLog: false));

        store.Dispose();
        using var reopened = SqliteSaveStore.Open(path);
        Assert.Equal(frames + 1, reopened.LoadInt("level"));
    }

    [Fact]
    public void A_frame_that_ends_while_the_log_is_folded_in_does_not_wait_for_it()
    {
        var path = _temp.File("save.db");
        using var store = SqliteSaveStore.Open(path);
        store.EndFrame();
        for (var i = 1; i <= SqliteSaveStore.IdleLogCommits; i++)
        {
            store.SaveInt("level", i);
            store.EndFrame();
        }

        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        store.CheckpointStarted = () => { held.Set(); release.Wait(TimeSpan.FromSeconds(30)); };
        for (var i = 0; i < SqliteSaveStore.IdleFrames; i++) store.EndFrame();
        Assert.True(held.Wait(TimeSpan.FromSeconds(30)), "no idle checkpoint began");

        var frames = new Thread(() => { for (var i = 0; i < 3; i++) store.EndFrame(); });
        frames.Start();
        var ended = frames.Join(TimeSpan.FromSeconds(10));
        release.Set();
        Assert.True(ended, "a frame's end waited for the checkpoint");
        Assert.True(SpinWait.SpinUntil(() => !store.BackgroundBusy, TimeSpan.FromSeconds(30)));
        Assert.Equal(1, store.CheckpointsDone);

        store.SaveInt("level", 99);
        store.EndFrame();
        Assert.Equal(99L, SaveDb.ReadCopy(path, "level"));
    }

    /// <summary>The log header's checkpoint sequence, which goes up by one each time the log starts from the top.</summary>
    private static uint LogRestarts(string path)
    {
        using var log = new FileStream(path + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        Span<byte> header = stackalloc byte[16];
        log.ReadExactly(header);
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[12..]);
    }

    /// <summary>Saves the frame's number while the frame runs and reads it back from a copy of the file as it is drawn.</summary>
    private sealed class SaveThenDraw(string path) : EngineSystem
    {
        private int _frame;

        public List<object?> SeenWhenDrawn { get; } = new();

        protected internal override void Frame() => Engine.Saves.SaveInt("frame", ++_frame);

        protected internal override void Draw() => SeenWhenDrawn.Add(SaveDb.ReadCopy(path, "frame"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Killing_a_writer_mid_loop_leaves_every_key_at_a_committed_generation(bool frames)
    {
        // The writer saves key_0..key_{n-1} = gen, then text = "gen-<gen>", for gen = 1, 2, ... Each save is its
        // own durable commit, so after a kill at any instant the keys read, in order, as g..g, g-1..g-1 (one step
        // at most) and the text names g or g-1. With frames, a generation is one frame: all of it or none.
        // Each round restarts the writer from what the last kill left.
        const int Keys = 5;
        var path = _temp.File("save.db");
        var floor = 0;
        for (var round = 0; round < 3; round++)
        {
            using (var writer = SaveWriterProcess.Start("loop", path, Keys.ToString(CultureInfo.InvariantCulture), frames ? "frames" : "each"))
            {
                var ready = await writer.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
                Assert.True(ready == "ready", $"writer never got going: {(writer.HasExited ? await writer.StandardError.ReadToEndAsync() : ready)}");
                // Kill once the writer is a few generations past where it started, however slow the machine.
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
                var target = floor + 3 + round;
                while (true)
                {
                    var line = await writer.StandardOutput.ReadLineAsync().WaitAsync(deadline - DateTime.UtcNow);
                    if (line is null) Assert.Fail($"writer stopped on its own: {await writer.StandardError.ReadToEndAsync()}");
                    if (line.StartsWith("saved ", StringComparison.Ordinal) && int.Parse(line[6..], CultureInfo.InvariantCulture) >= target) break;
                }

                Assert.False(writer.HasExited, "writer stopped on its own");
                writer.Kill(); // SIGKILL on Unix: no finalizers, no checkpoint, WAL left as it was
                writer.WaitForExit();
            }

            Assert.True(File.Exists(path + "-wal"), "the kill should leave a WAL behind for recovery");
            Assert.Equal(["ok"], SaveDb.IntegrityCheck(path));

            using var store = SqliteSaveStore.Open(path);
            var gens = Enumerable.Range(0, Keys).Select(i => store.LoadInt($"key_{i}", -1)).ToArray();
            var newest = gens[0];
            Assert.True(newest > floor + 1, $"round {round}: writer made no progress past {floor} ({string.Join(",", gens)})");
            for (var i = 1; i < Keys; i++)
            {
                Assert.True(gens[i] <= gens[i - 1] && gens[i] >= newest - 1,
                    $"round {round}: keys out of step: {string.Join(",", gens)}");
            }

            var text = store.LoadString("text");
            Assert.True(
                text == $"gen-{gens[^1]}" || (!frames && text == $"gen-{gens[^1] - 1}"),
                $"round {round}: text '{text}' does not match keys {string.Join(",", gens)}");
            if (frames) Assert.All(gens, gen => Assert.Equal(newest, gen));
            floor = newest;
        }
    }
}

using System.Globalization;
using Plinth.Platform;

namespace Plinth.Tests.Saves;

/// <summary>What only the file store promises: other processes see its saves, and a kill never leaves garbage.</summary>
public sealed class SqliteSaveStoreTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_save_is_visible_at_once_to_another_store_on_the_same_file()
    {
        var path = _temp.File("save.db");
        using var game = SqliteSaveStore.Open(path);
        using var tool = SqliteSaveStore.Open(path);
        game.SaveInt("money", 100);
        Assert.Equal(100, tool.LoadInt("money"));

        tool.SaveInt("money", 250);
        Assert.Equal(250, game.LoadInt("money")); // reads are not served from a stale copy
    }

    [Fact]
    public void Two_processes_writing_different_keys_at_once_both_persist()
    {
        const int Count = 300;
        var path = _temp.File("shared.db"); // neither process finds the file: both race to create it
        using var a = SaveWriterProcess.Start("write", path, "a", Count.ToString(CultureInfo.InvariantCulture));
        using var b = SaveWriterProcess.Start("write", path, "b", Count.ToString(CultureInfo.InvariantCulture));
        // Each writer opens the store, then waits for this line, so their saves interleave rather than run back to back.
        a.StandardInput.WriteLine("go");
        b.StandardInput.WriteLine("go");
        SaveWriterProcess.AssertSucceeds(a, TimeSpan.FromSeconds(60));
        SaveWriterProcess.AssertSucceeds(b, TimeSpan.FromSeconds(60));

        using var store = SqliteSaveStore.Open(path);
        for (var i = 0; i < Count; i++)
        {
            Assert.Equal(i, store.LoadInt($"a_{i}", -1));
            Assert.Equal(i, store.LoadInt($"b_{i}", -1));
        }
    }

    [Fact]
    public async Task Killing_a_writer_mid_loop_leaves_every_key_at_a_committed_generation()
    {
        // The writer saves key_0..key_{n-1} = gen, then text = "gen-<gen>", for gen = 1, 2, ... Each save is its
        // own durable commit, so after a kill at any instant the keys read, in order, as g..g, g-1..g-1 (one step
        // at most) and the text names g or g-1. Each round restarts the writer from what the last kill left.
        const int Keys = 5;
        var path = _temp.File("save.db");
        var floor = 0;
        for (var round = 0; round < 3; round++)
        {
            using (var writer = SaveWriterProcess.Start("loop", path, Keys.ToString(CultureInfo.InvariantCulture)))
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
                text == $"gen-{gens[^1]}" || text == $"gen-{gens[^1] - 1}",
                $"round {round}: text '{text}' does not match keys {string.Join(",", gens)}");
            floor = newest;
        }
    }
}

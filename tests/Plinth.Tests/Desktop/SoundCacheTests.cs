/*
 * Runs the sound cache in a temporary folder of its own: a first Load fills it, TryRead must
 * return the same sounds, and each damaged form of the entry must read as null. The folder is
 * deleted at the end even when an assertion fails.
 */
using Plinth.Desktop;
using Plinth.Platform;

namespace Plinth.Tests.Desktop;

/// <summary>The rendered sounds' cache: what comes back is what was rendered, and an entry that does not fit is ignored.</summary>
public sealed class SoundCacheTests
{
    [Fact]
    public void Cached_sounds_read_back_whole_and_a_damaged_entry_is_ignored_then_replaced()
    {
        var folder = Path.Combine(Path.GetTempPath(), "plinth-sound-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            var rendered = SoundCache.Load(folder);
            Assert.Equal(SoundSynth.Render(SynthSound.Tick), rendered[(int)SynthSound.Tick]);
            var cached = SoundCache.TryRead(folder);
            Assert.NotNull(cached);
            Assert.Equal(rendered, cached);

            var entry = SoundCache.EntryPath(folder);
            var good = File.ReadAllBytes(entry);
            var damages = new (string Name, Func<byte[], byte[]> Damage)[]
            {
                ("a flipped bit", static b => { b[b.Length / 2] ^= 1; return b; }),
                ("cut short", static b => b[..(b.Length - 100)]),
                ("empty", static _ => []),
            };
            foreach (var (name, damage) in damages)
            {
                // The bit flip writes into the array it is given, so each damage gets a clone and
                // good stays whole for the last comparison.
                File.WriteAllBytes(entry, damage((byte[])good.Clone()));
                Assert.True(SoundCache.TryRead(folder) is null, $"{name} entry was read");
            }
            // The entry is now the empty one, the last damage written; Load must return the full
            // sounds and write the same bytes back.
            Assert.Equal(rendered, SoundCache.Load(folder));
            Assert.Equal(good, File.ReadAllBytes(entry));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}

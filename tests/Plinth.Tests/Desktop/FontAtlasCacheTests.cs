using Plinth.Desktop;

namespace Plinth.Tests.Desktop;

/// <summary>The font atlas cache: what comes back is what was built, and an entry that does not fit is rebuilt.</summary>
public sealed class FontAtlasCacheTests
{
    [Fact]
    public void A_cached_atlas_reads_back_whole_and_a_bad_or_stale_entry_is_rebuilt()
    {
        if (SystemFonts.Find() is not { } systemFont) return; // no font to build from on this system
        var root = Path.Combine(Path.GetTempPath(), "plinth-font-cache-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var fontPath = Path.Combine(root, "font" + Path.GetExtension(systemFont));
            File.Copy(systemFont, fontPath);
            var font = new FileInfo(fontPath);
            string cache = Path.Combine(root, "cache"), again = Path.Combine(root, "again");
            var entry = FontAtlasCache.EntryPath(cache, font.FullName);

            using (var built = FontAtlas.Prepare(fontPath, cache, out var problem))
            {
                Assert.Null(problem);
                Assert.NotNull(built);
                Assert.Equal(FontAtlas.Codepoints.Length, built.GlyphCount);
            }
            var stored = File.ReadAllBytes(entry);
            // Stored again, the atlas read from the cache gives the same bytes: glyphs, rectangles and image all came back.
            using (var cached = FontAtlasCache.TryRead(cache, font))
            {
                Assert.NotNull(cached);
                FontAtlasCache.Write(again, font, cached);
            }
            Assert.Equal(stored, File.ReadAllBytes(FontAtlasCache.EntryPath(again, font.FullName)));

            var damages = new (string Name, Func<byte[], byte[]> Damage)[]
            {
                ("a flipped bit", static b => { b[b.Length / 2] ^= 1; return b; }),
                ("cut short", static b => b[..(b.Length - 100)]),
                ("empty", static _ => []),
                ("another file", static _ => "not an atlas"u8.ToArray()),
            };
            foreach (var (name, damage) in damages)
            {
                File.WriteAllBytes(entry, damage((byte[])stored.Clone()));
                Assert.True(FontAtlasCache.TryRead(cache, font) is null, name);
                using var rebuilt = FontAtlas.Prepare(fontPath, cache, out var problem);
                Assert.True(rebuilt is not null && problem is null, name);
                Assert.True(stored.AsSpan().SequenceEqual(File.ReadAllBytes(entry)), $"{name}: the entry was not rebuilt");
            }

            // The font file changed since: its entry no longer fits.
            File.SetLastWriteTimeUtc(fontPath, font.LastWriteTimeUtc.AddDays(1));
            font.Refresh();
            Assert.Null(FontAtlasCache.TryRead(cache, font));
            using (var fresh = FontAtlas.Prepare(fontPath, cache, out _)) Assert.NotNull(fresh);
            using (var cached = FontAtlasCache.TryRead(cache, font)) Assert.NotNull(cached);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}

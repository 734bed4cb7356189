/*
 * Checks the packer on made-up glyph images whose texels are computed, so the expected atlas can
 * be worked out again without a font. Glyphs builds the native array, TryPack turns it into an
 * atlas and rectangles, and the first test compares each rectangle with Texel while noting which
 * glyph owns which atlas texel. Those notes then serve the gap check. The memory is native, so it
 * is released in finally blocks.
 */
using Plinth.Desktop;
using Raylib_cs;

namespace Plinth.Tests.Desktop;

/// <summary>The glyph atlas: every glyph lands whole where its rectangle says, apart from the others, in the smallest power-of-two atlas.</summary>
public sealed unsafe class GlyphAtlasPackerTests
{
    [Fact]
    public void Every_glyph_is_copied_whole_to_its_own_place_in_a_tight_atlas()
    {
        // 206 glyphs of the game's sizes (up to 66 × 64): 1024 × 512 holds them, the square guess was 1024 × 1024.
        var sizes = new (int W, int H)[206];
        // Widths run from 20 to 66 and heights from 40 to 64; glyph 1, for example, is 27 × 43.
        for (int i = 0; i < sizes.Length; i++) sizes[i] = (20 + i * 7 % 47, i % 5 == 0 ? 64 : 40 + i * 3 % 25);
        sizes[3] = (0, 0); // a space: no image
        var glyphs = Glyphs(sizes, PixelFormat.UncompressedGrayscale);
        try
        {
            Assert.True(GlyphAtlasPacker.TryPack(glyphs, sizes.Length, out var atlas, out var recs));
            try
            {
                Assert.Equal((1024, 512, PixelFormat.UncompressedGrayscale), (atlas.Width, atlas.Height, atlas.Format));
                // Zero means free, so a glyph is entered as its index plus one.
                var owner = new int[atlas.Width * atlas.Height];
                for (int i = 0; i < sizes.Length; i++)
                {
                    var r = recs[i];
                    Assert.Equal((sizes[i].W, sizes[i].H), ((int)r.Width, (int)r.Height));
                    for (int y = 0; y < sizes[i].H; y++)
                        for (int x = 0; x < sizes[i].W; x++)
                        {
                            int at = ((int)r.Y + y) * atlas.Width + (int)r.X + x;
                            Assert.True(owner[at] == 0, $"glyphs {owner[at] - 1} and {i} overlap");
                            owner[at] = i + 1;
                            Assert.Equal(Texel(i, x, y), ((byte*)atlas.Data)[at]);
                        }
                }
                // Between glyphs lies nothing, so that filtering at an edge never reads a neighbour's field.
                for (int at = 0; at < owner.Length; at++)
                {
                    if (owner[at] == 0) { Assert.Equal(0, ((byte*)atlas.Data)[at]); continue; }
                    // Looking right and down is enough, as a pair side by side or stacked is met
                    // from its left or upper texel. The last column is left out because at + 1
                    // would be the next row's first texel.
                    if (at % atlas.Width + 1 < atlas.Width) Assert.True(owner[at + 1] is 0 || owner[at + 1] == owner[at], "glyphs side by side touch");
                    if (at + atlas.Width < owner.Length) Assert.True(owner[at + atlas.Width] is 0 || owner[at + atlas.Width] == owner[at], "glyphs on shelves touch");
                }
            }
            finally
            {
                Raylib.UnloadImage(atlas);
                Raylib.MemFree(recs);
            }
        }
        finally { Raylib.UnloadFontData(glyphs, sizes.Length); }
    }

    [Fact]
    public void Glyphs_of_two_channels_are_left_to_the_librarys_packer()
    {
        var glyphs = Glyphs([(10, 12), (8, 8)], PixelFormat.UncompressedGrayAlpha);
        try
        {
            Assert.False(GlyphAtlasPacker.TryPack(glyphs, 2, out var atlas, out var recs));
            Assert.True(atlas.Data == null && recs == null);
        }
        finally { Raylib.UnloadFontData(glyphs, 2); }
    }

    /// <summary>
    /// The 1 is added after the remainder, so values stay within 1 to 255 and no glyph texel looks
    /// like empty atlas: glyph 1 at (2, 3) gives 1 + 84 = 85.
    /// </summary>
    private static byte Texel(int glyph, int x, int y) => (byte)(1 + (glyph * 31 + x * 7 + y * 13) % 255);

    private static GlyphInfo* Glyphs((int W, int H)[] sizes, PixelFormat format)
    {
        // UnloadFontData frees this array and the images in it, so both must come from raylib's
        // allocator. MemAlloc also zeroes the block, which leaves a glyph without size with an
        // empty Image.
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(sizes.Length * sizeof(GlyphInfo)));
        int bytes = format == PixelFormat.UncompressedGrayscale ? 1 : 2;
        for (int i = 0; i < sizes.Length; i++)
        {
            var (w, h) = sizes[i];
            glyphs[i].Value = 32 + i;
            if (w * h == 0) continue;
            var data = (byte*)Raylib.MemAlloc((uint)(w * h * bytes));
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    data[(y * w + x) * bytes] = Texel(i, x, y);
            glyphs[i].Image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = format };
        }
        return glyphs;
    }
}

using Raylib_cs;

namespace Plinth.Desktop;

/// <summary>
/// Packs one-channel glyph images into one one-channel atlas, in shelves of glyphs sorted by height, choosing the
/// power-of-two size with the fewest texels.
/// </summary>
/// <remarks>
/// The library's own packer makes a square two-channel atlas guessed from the glyphs' area with room to spare: for the
/// game's 206 glyphs at 64 pixels, 1024 × 1024 × 2 bytes, where 1024 × 512 × 1 holds them all. The atlas lives on
/// the graphics card for as long as the game runs (a software renderer keeps it in main memory), so the difference
/// stays with the program. A texel of nothing (the far outside of every field) lies between glyphs, so that the
/// filter at a glyph's edge never reads its neighbour's field.
/// </remarks>
internal static unsafe class GlyphAtlasPacker
{
    private const int MinSide = 64, MaxSide = 8192, Gap = 1;

    /// <summary>
    /// The atlas of <paramref name="glyphs"/>' images (raylib's memory, for <see cref="Raylib.UnloadImage"/>) and
    /// each glyph's place in it (raylib's memory too, as fonts free it); false, with nothing made, when an image is
    /// not one-channel or the glyphs do not fit the largest atlas.
    /// </summary>
    public static bool TryPack(GlyphInfo* glyphs, int count, out Image atlas, out Rectangle* recs)
    {
        atlas = default;
        recs = null;
        var order = new int[count];
        int widest = 1;
        for (int i = 0; i < count; i++)
        {
            ref var image = ref glyphs[i].Image;
            if (image.Width < 0 || image.Height < 0 || (image.Width * image.Height > 0 && (image.Data == null || image.Format != PixelFormat.UncompressedGrayscale || image.Mipmaps != 1)))
                return false;
            order[i] = i;
            widest = Math.Max(widest, image.Width);
        }
        // Tallest first, then widest, then in codepoint order, so the same glyphs always pack the same way.
        Array.Sort(order, (a, b) =>
        {
            int byHeight = glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height);
            if (byHeight != 0) return byHeight;
            int byWidth = glyphs[b].Image.Width.CompareTo(glyphs[a].Image.Width);
            return byWidth != 0 ? byWidth : a.CompareTo(b);
        });

        int bestWidth = 0, bestHeight = 0;
        for (int width = MinSide; width <= MaxSide; width *= 2)
        {
            if (width < widest) continue;
            int height = PowerOfTwo(Shelves(glyphs, order, width, null));
            if (height > MaxSide) continue;
            if (bestWidth == 0 || (long)width * height < (long)bestWidth * bestHeight) (bestWidth, bestHeight) = (width, height);
        }
        if (bestWidth == 0) return false;

        var pixels = (byte*)Raylib.MemAlloc((uint)(bestWidth * bestHeight)); // zeroed: the far outside of every field
        recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        Shelves(glyphs, order, bestWidth, recs);
        for (int i = 0; i < count; i++)
        {
            ref var image = ref glyphs[i].Image;
            var source = (byte*)image.Data;
            int x = (int)recs[i].X, y = (int)recs[i].Y;
            for (int row = 0; row < image.Height; row++)
                Buffer.MemoryCopy(source + row * image.Width, pixels + (y + row) * bestWidth + x, image.Width, image.Width);
        }
        atlas = new Image { Data = pixels, Width = bestWidth, Height = bestHeight, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        return true;
    }

    /// <summary>Lays the glyphs in <paramref name="order"/> on shelves <paramref name="width"/> wide; the height used. Writes the places when <paramref name="recs"/> is given.</summary>
    private static int Shelves(GlyphInfo* glyphs, int[] order, int width, Rectangle* recs)
    {
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Image.Width, h = glyphs[i].Image.Height;
            if (x > 0 && x + w > width)
            {
                y += shelf + Gap;
                x = 0;
                shelf = 0;
            }
            if (recs != null) recs[i] = new Rectangle(x, y, w, h);
            x += w + Gap;
            shelf = Math.Max(shelf, h);
        }
        return y + shelf;
    }

    private static int PowerOfTwo(int n)
    {
        int p = 1;
        while (p < n) p *= 2;
        return p;
    }
}

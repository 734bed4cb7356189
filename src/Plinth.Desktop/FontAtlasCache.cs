using System.Buffers.Binary;
using Raylib_cs;

namespace Plinth.Desktop;

/// <summary>
/// Keeps built font atlases in the per-user cache folder, so a start after the first reads the glyphs' distance
/// fields instead of computing them again (the costliest step of loading a font).
/// </summary>
/// <remarks>
/// An entry belongs to one font file: its path, size and modification time, the glyph size and the codepoints are
/// stored with it and must all match. A file that does not read back whole and unchanged (cut short, overwritten,
/// from another version) is ignored and replaced. Only the atlas holds the fields: text is drawn from it alone, so
/// a glyph read back has its place in the atlas and no image of its own.
/// </remarks>
internal static unsafe class FontAtlasCache
{
    private const uint Magic = 0x41464C50; // "PLFA"
    private const int Version = 3;
    private const int ChecksumSize = sizeof(ulong);

    /// <summary>
    /// Linux: <c>$XDG_CACHE_HOME/Plinth</c>, else <c>~/.cache/Plinth</c>; Windows: <c>%LOCALAPPDATA%\Plinth\Cache</c>;
    /// macOS: <c>~/Library/Caches/Plinth</c>. Null when the system names no home for it.
    /// </summary>
    public static string? DefaultFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return local.Length == 0 ? null : Path.Combine(local, "Plinth", "Cache");
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return home.Length == 0 ? null : Path.Combine(home, "Library", "Caches", "Plinth");
        var cacheHome = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(cacheHome) && Path.IsPathRooted(cacheHome)) return Path.Combine(cacheHome, "Plinth");
        return home.Length == 0 ? null : Path.Combine(home, ".cache", "Plinth");
    }

    /// <summary>The cache file for the font at <paramref name="fontPath"/> in <paramref name="folder"/>.</summary>
    public static string EntryPath(string folder, string fontPath) =>
        Path.Combine(folder, $"font-{Fnv(System.Text.Encoding.UTF8.GetBytes(fontPath)):x16}.atlas");

    /// <summary>The cached atlas of <paramref name="font"/>, or null when there is none that fits it.</summary>
    public static FontAtlas? TryRead(string folder, FileInfo font)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(EntryPath(folder, font.FullName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (bytes.Length < ChecksumSize) return null;
        var body = bytes.AsSpan(0, bytes.Length - ChecksumSize);
        if (Fnv(body) != BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(body.Length))) return null;

        var reader = new Reader(body);
        if (reader.UInt() != Magic || reader.Int() != Version) return null;
        if (reader.String() != font.FullName || reader.Long() != font.Length || reader.Long() != font.LastWriteTimeUtc.Ticks) return null;
        if (reader.Int() != FontAtlas.GlyphSize) return null;
        int count = reader.Int();
        if (count != FontAtlas.Codepoints.Length) return null;

        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        Image atlas = default;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ref var glyph = ref glyphs[i];
                glyph.Value = reader.Int();
                if (glyph.Value != FontAtlas.Codepoints[i]) return null;
                glyph.OffsetX = reader.Int();
                glyph.OffsetY = reader.Int();
                glyph.AdvanceX = reader.Int();
                recs[i] = new Rectangle(reader.Float(), reader.Float(), reader.Float(), reader.Float());
            }
            if (!reader.Image(out atlas) || atlas.Data == null || !reader.AtEnd) return null;
            var result = new FontAtlas(font.FullName, glyphs, recs, count, atlas);
            glyphs = null;
            recs = null;
            atlas = default;
            return result;
        }
        finally
        {
            if (glyphs != null) Raylib.UnloadFontData(glyphs, count);
            if (recs != null) Raylib.MemFree(recs);
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
        }
    }

    /// <summary>Stores <paramref name="atlas"/> for <paramref name="font"/>; a cache that cannot be written is left alone.</summary>
    public static void Write(string folder, FileInfo font, FontAtlas atlas)
    {
        var stream = new MemoryStream();
        var writer = new BinaryWriter(stream);
        writer.Write(Magic);
        writer.Write(Version);
        writer.Write(font.FullName);
        writer.Write(font.Length);
        writer.Write(font.LastWriteTimeUtc.Ticks);
        writer.Write(FontAtlas.GlyphSize);
        writer.Write(atlas.GlyphCount);
        for (int i = 0; i < atlas.GlyphCount; i++)
        {
            ref var glyph = ref atlas.Glyphs[i];
            writer.Write(glyph.Value);
            writer.Write(glyph.OffsetX);
            writer.Write(glyph.OffsetY);
            writer.Write(glyph.AdvanceX);
            var rec = atlas.Recs[i];
            writer.Write(rec.X);
            writer.Write(rec.Y);
            writer.Write(rec.Width);
            writer.Write(rec.Height);
        }
        WriteImage(writer, atlas.Image);
        writer.Write(Fnv(stream.GetBuffer().AsSpan(0, (int)stream.Length)));
        writer.Flush();

        string path = EntryPath(folder, font.FullName), temporary = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                file.Write(stream.GetBuffer(), 0, (int)stream.Length);
            // Whole or not at all: a reader never sees a half-written entry.
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); }
            catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
        }
    }

    private static void WriteImage(BinaryWriter writer, Image image)
    {
        int size = image.Data == null ? 0 : Raylib.GetPixelDataSize(image.Width, image.Height, image.Format);
        writer.Write(image.Width);
        writer.Write(image.Height);
        writer.Write(image.Mipmaps);
        writer.Write((int)image.Format);
        writer.Write(size);
        if (size > 0) writer.Write(new ReadOnlySpan<byte>(image.Data, size));
    }

    private static ulong Fnv(ReadOnlySpan<byte> data)
    {
        ulong hash = 14695981039346656037UL;
        foreach (var b in data) hash = (hash ^ b) * 1099511628211UL;
        return hash;
    }

    /// <summary>Reads the entry's fields; a read past the end gives zeros and marks the entry as bad.</summary>
    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;
        private bool _bad;

        public readonly bool AtEnd => !_bad && _at == _data.Length;

        private ReadOnlySpan<byte> Take(int count)
        {
            if (_bad || count < 0 || count > _data.Length - _at)
            {
                _bad = true;
                return default;
            }
            var part = _data.Slice(_at, count);
            _at += count;
            return part;
        }

        public int Int() => Take(4) is { Length: 4 } b ? BinaryPrimitives.ReadInt32LittleEndian(b) : 0;
        public uint UInt() => Take(4) is { Length: 4 } b ? BinaryPrimitives.ReadUInt32LittleEndian(b) : 0;
        public long Long() => Take(8) is { Length: 8 } b ? BinaryPrimitives.ReadInt64LittleEndian(b) : 0;
        public float Float() => Take(4) is { Length: 4 } b ? BinaryPrimitives.ReadSingleLittleEndian(b) : 0f;

        public string? String()
        {
            // BinaryWriter's form: the byte count in 7-bit groups, then UTF-8.
            int length = 0, shift = 0;
            while (true)
            {
                var b = Take(1);
                if (b.Length == 0 || shift > 28) return null;
                length |= (b[0] & 0x7F) << shift;
                shift += 7;
                if ((b[0] & 0x80) == 0) break;
            }
            var text = Take(length);
            return _bad ? null : System.Text.Encoding.UTF8.GetString(text);
        }

        public bool Image(out Image image)
        {
            image = default;
            int width = Int(), height = Int(), mipmaps = Int(), format = Int(), size = Int();
            if (_bad || size < 0 || width < 0 || height < 0) return false;
            if (size == 0) return true;
            if (!Enum.IsDefined((PixelFormat)format) || width == 0 || height == 0 || mipmaps != 1
                || size != Raylib.GetPixelDataSize(width, height, (PixelFormat)format)) return false;
            var pixels = Take(size);
            if (_bad) return false;
            var data = Raylib.MemAlloc((uint)size);
            pixels.CopyTo(new Span<byte>(data, size));
            image = new Image { Data = data, Width = width, Height = height, Mipmaps = mipmaps, Format = (PixelFormat)format };
            return true;
        }
    }
}

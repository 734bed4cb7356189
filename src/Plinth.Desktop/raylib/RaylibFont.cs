using Raylib_cs;

namespace Plinth.Desktop;

/// <summary>
/// A font file turned into glyph distance fields and packed into one atlas image, all in main memory: the slow part
/// of loading a font, which needs no window and so runs while the window opens.
/// </summary>
/// <remarks>
/// Distance fields keep edges sharp at every size (a 96-pixel title on a fullscreen high-DPI screen as much as a
/// 16-pixel hint), so one atlas serves every label.
/// </remarks>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Glyph size in the atlas; large enough that corners stay crisp when the field is scaled up.</summary>
    public const int GlyphSize = 64;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _image;

    internal FontAtlas(string path, GlyphInfo* glyphs, Rectangle* recs, int count, Image image)
    {
        Path = path;
        _glyphs = glyphs;
        _recs = recs;
        GlyphCount = count;
        _image = image;
    }

    public string Path { get; }
    public int GlyphCount { get; }

    internal GlyphInfo* Glyphs => _glyphs != null ? _glyphs : throw new ObjectDisposedException(nameof(FontAtlas));
    internal Rectangle* Recs => _glyphs != null ? _recs : throw new ObjectDisposedException(nameof(FontAtlas));
    internal Image Image => _glyphs != null ? _image : throw new ObjectDisposedException(nameof(FontAtlas));

    /// <summary>Printable ASCII, Latin-1 and the punctuation and symbols game texts use.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>
    /// Reads and prepares the font at <paramref name="path"/>, from <paramref name="cacheFolder"/> when it holds this
    /// font's atlas (and into it otherwise); null with the reason when that fails.
    /// </summary>
    public static FontAtlas? Prepare(string path, string? cacheFolder, out string? problem)
    {
        FileInfo? file = null;
        if (cacheFolder is not null)
        {
            try
            {
                file = new FileInfo(path);
                if (file.Exists && FontAtlasCache.TryRead(cacheFolder, file) is { } cached)
                {
                    problem = null;
                    return cached;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                file = null; // no cache for a font that cannot be looked at; reading it below says why
            }
        }
        var atlas = Build(path, out problem);
        if (atlas is not null && file is { Exists: true }) FontAtlasCache.Write(cacheFolder!, file, atlas);
        return atlas;
    }

    private static FontAtlas? Build(string path, out string? problem)
    {
        problem = null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the font '{path}' could not be read: {e.Message}";
            return null;
        }
        if (data.Length < 12)
        {
            problem = $"the font '{path}' is not a font file";
            return null;
        }

        var glyphs = DistanceFields(data);
        if (glyphs == null)
        {
            problem = $"the font '{path}' could not be read as TrueType or OpenType";
            return null;
        }
        // One channel, packed tight; the library's packer (two channels, square) if the glyphs come otherwise.
        if (!GlyphAtlasPacker.TryPack(glyphs, Codepoints.Length, out var image, out var recs))
            // No padding between glyphs: each distance field carries its own margin.
            image = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, GlyphSize, 0, 1);
        if (image.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, Codepoints.Length);
            if (recs != null) Raylib.MemFree(recs);
            if (image.Data != null) Raylib.UnloadImage(image);
            problem = $"the glyphs of '{path}' could not be packed";
            return null;
        }
        return new FontAtlas(path, glyphs, recs, Codepoints.Length, image);
    }

    /// <summary>
    /// The glyphs' distance fields, made in slices on several threads: one thread alone takes longer than the
    /// window takes to open, and start-up would wait for it.
    /// </summary>
    private static GlyphInfo* DistanceFields(byte[] data)
    {
        int slices = Math.Clamp(Environment.ProcessorCount - 1, 1, 6);
        int per = (Codepoints.Length + slices - 1) / slices;
        var parts = new nint[slices];
        Parallel.For(0, slices, new ParallelOptions { MaxDegreeOfParallelism = slices }, i =>
        {
            int start = i * per, count = Math.Min(per, Codepoints.Length - start);
            if (count <= 0) return;
            fixed (byte* file = data)
            fixed (int* codepoints = &Codepoints[start])
                parts[i] = (nint)Raylib.LoadFontData(file, data.Length, GlyphSize, codepoints, count, FontType.Sdf);
        });

        bool complete = true;
        for (int i = 0; i < slices; i++)
            if (parts[i] == 0 && i * per < Codepoints.Length) complete = false;
        GlyphInfo* all = complete ? (GlyphInfo*)Raylib.MemAlloc((uint)(Codepoints.Length * sizeof(GlyphInfo))) : null;
        for (int i = 0; i < slices; i++)
        {
            if (parts[i] == 0) continue;
            int start = i * per, count = Math.Min(per, Codepoints.Length - start);
            var part = (GlyphInfo*)parts[i];
            // The glyph images move to the whole array; only the slice's own array is freed.
            if (all != null) Buffer.MemoryCopy(part, all + start, (long)count * sizeof(GlyphInfo), (long)count * sizeof(GlyphInfo));
            if (all != null) Raylib.MemFree(part);
            else Raylib.UnloadFontData(part, count);
        }
        return all;
    }

    /// <summary>Hands the glyphs and the atlas image over to a font; this object is empty afterwards.</summary>
    internal void Take(out GlyphInfo* glyphs, out Rectangle* recs, out Image image)
    {
        if (_glyphs == null) throw new ObjectDisposedException(nameof(FontAtlas));
        glyphs = _glyphs;
        recs = _recs;
        image = _image;
        _glyphs = null;
        _recs = null;
        _image = default;
    }

    public void Dispose()
    {
        if (_glyphs == null) return;
        Raylib.UnloadFontData(_glyphs, GlyphCount);
        Raylib.MemFree(_recs);
        Raylib.UnloadImage(_image);
        _glyphs = null;
        _recs = null;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713]);
        return list.ToArray();
    }
}

/// <summary>The labels' font on the graphics card: a system font drawn through its distance fields, or raylib's built-in font.</summary>
internal sealed unsafe class RaylibFont : IDisposable
{
    // Edges come from the distance field; the smoothing width follows the on-screen scale, so small and large text both stay sharp.
    // The distance is in the atlas's one channel (red). The UI's shapes draw through this program too, with the plain
    // white texture: a flat field, fully inside.
    private const string DistanceFieldFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float distance = texture(texture0, fragTexCoord).r - 0.5;
            float width = max(length(vec2(dFdx(distance), dFdy(distance))), 0.0001);
            float alpha = smoothstep(-width, width, distance);
            finalColor = vec4(fragColor.rgb, fragColor.a * colDiffuse.a * alpha);
        }
        """;

    private Font _font;
    private Shader _shader;
    private readonly bool _owned;

    private RaylibFont(Font font, Shader shader, bool owned, string? path)
    {
        _font = font;
        _shader = shader;
        _owned = owned;
        Path = path;
    }

    public Font Font => _font;

    /// <summary>The system font's file, or null for the built-in font.</summary>
    public string? Path { get; }

    public bool IsDistanceField => _owned;

    /// <summary>Space between letters at <paramref name="size"/>: the built-in pixel font needs its own.</summary>
    public float Spacing(float size) => _owned ? 0f : size / 10f;

    /// <summary>raylib's built-in font.</summary>
    public static RaylibFont BuiltIn() => new(Raylib.GetFontDefault(), default, owned: false, null);

    /// <summary>
    /// Puts <paramref name="atlas"/> on the graphics card (needs the window); the built-in font, with the reason,
    /// when that cannot be done. The atlas is used up either way.
    /// </summary>
    public static RaylibFont FromAtlas(FontAtlas atlas, out string? problem)
    {
        problem = null;
        var path = atlas.Path;
        int count = atlas.GlyphCount;
        atlas.Take(out var glyphs, out var recs, out var image);
        var texture = LoadDistanceTexture(image);
        Raylib.UnloadImage(image);
        sbyte* noVertexStage = null; // raylib's own vertex stage
        Shader shader;
        fixed (byte* fragment = System.Text.Encoding.UTF8.GetBytes(DistanceFieldFragment + "\0"))
            shader = Raylib.LoadShaderFromMemory(noVertexStage, (sbyte*)fragment);
        if (!Raylib.IsTextureValid(texture) || !Raylib.IsShaderValid(shader))
        {
            if (Raylib.IsTextureValid(texture)) Raylib.UnloadTexture(texture);
            if (Raylib.IsShaderValid(shader)) Raylib.UnloadShader(shader);
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            problem = $"the font '{path}' could not be put on the graphics card";
            return BuiltIn();
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // Text is drawn from the atlas alone; a glyph's own copy of its field (when it was just built) is dropped.
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var font = new Font
        {
            BaseSize = FontAtlas.GlyphSize,
            GlyphCount = count,
            GlyphPadding = 0,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        return new RaylibFont(font, shader, owned: true, path);
    }

    /// <summary>
    /// The atlas on the graphics card with one channel: the packer makes grey and alpha, and only the alpha (the
    /// distance) differs from texel to texel, so half the texture would hold a constant.
    /// </summary>
    private static Texture2D LoadDistanceTexture(Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps != 1) return Raylib.LoadTextureFromImage(image);
        int texels = image.Width * image.Height;
        var distances = (byte*)Raylib.MemAlloc((uint)texels);
        var source = (byte*)image.Data;
        for (int i = 0; i < texels; i++) distances[i] = source[i * 2 + 1];
        var single = new Image { Data = distances, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        var texture = Raylib.LoadTextureFromImage(single);
        Raylib.MemFree(distances);
        return texture;
    }

    /// <summary>Starts drawing text in this font (switches to the distance-field program).</summary>
    public void Begin()
    {
        if (_owned) Raylib.BeginShaderMode(_shader);
    }

    public void End()
    {
        if (_owned) Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (!_owned || _font.Glyphs == null) return;
        Raylib.UnloadFont(_font); // the glyphs, their rectangles and the texture
        Raylib.UnloadShader(_shader);
        _font = default;
    }
}

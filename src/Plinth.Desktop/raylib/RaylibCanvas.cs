using System.Numerics;
using Raylib_cs;
using Color = Plinth.Platform.Color;
using RaylibColor = Raylib_cs.Color;

namespace Plinth.Desktop;

/// <summary>The drawing calls the host's renderer needs, in screen units with y growing downward.</summary>
internal sealed unsafe class RaylibCanvas : IDisposable
{
    private RaylibFont? _font;

    /// <summary>A canvas whose text uses raylib's built-in font.</summary>
    public RaylibCanvas() : this(RaylibFont.BuiltIn()) { }

    /// <param name="font">The labels' font; the canvas owns it from now on.</param>
    public RaylibCanvas(RaylibFont font) => _font = font;

    private RaylibCanvas(bool _) { }

    /// <summary>
    /// A canvas whose font comes later (<see cref="UseFont"/>), before anything is drawn: the engine and its first
    /// scene can then be built while the window that the font needs is still opening.
    /// </summary>
    public static RaylibCanvas FontToCome() => new(false);

    /// <summary>Gives a canvas made by <see cref="FontToCome"/> its font, which it owns from now on.</summary>
    public void UseFont(RaylibFont font)
    {
        if (_font is not null) throw new InvalidOperationException("The canvas already has its font.");
        _font = font;
    }

    public RaylibFont Font => _font ?? throw new InvalidOperationException("The canvas has no font yet: it is drawn before the window opened.");

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>The framebuffer in real pixels (larger than the screen units on a high-DPI display).</summary>
    public int PixelWidth => Raylib.GetRenderWidth();
    public int PixelHeight => Raylib.GetRenderHeight();

    public bool IsMinimised => Raylib.IsWindowMinimized();

    public void Clear(Color colour) => Raylib.ClearBackground(ToRaylib(colour));

    /// <summary>Starts a run of <see cref="Text"/> calls; end it with <see cref="EndText"/>.</summary>
    public void BeginText() => Font.Begin();

    public void EndText() => Font.End();

    /// <summary>Where one line of text centred on <paramref name="centre"/> is drawn (its corner, in whole units) and its extent, in window units.</summary>
    /// <param name="utf8">The text as UTF-8 ending in a zero byte (see <see cref="Utf8Cache{TOwner}"/>); read, never copied.</param>
    public (Vector2 Corner, Vector2 Extent, float Spacing) MeasureCentred(ReadOnlySpan<byte> utf8, Vector2 centre, float size)
    {
        if (utf8.Length == 0 || utf8[^1] != 0) throw new ArgumentException("The text must end in a zero byte.", nameof(utf8));
        var font = Font;
        float spacing = font.Spacing(size);
        fixed (byte* text = utf8)
        {
            var extent = Raylib.MeasureTextEx(font.Font, (sbyte*)text, size, spacing);
            // Whole pixels: a glyph straddling two pixel columns looks soft.
            var corner = centre - extent / 2f;
            return (new Vector2(MathF.Round(corner.X), MathF.Round(corner.Y)), extent, spacing);
        }
    }

    /// <summary>Draws one line of text with its corner at <paramref name="corner"/> (see <see cref="MeasureCentred"/>).</summary>
    public void Text(ReadOnlySpan<byte> utf8, Vector2 corner, float size, float spacing, Color colour)
    {
        if (utf8.Length == 0 || utf8[^1] != 0) throw new ArgumentException("The text must end in a zero byte.", nameof(utf8));
        fixed (byte* text = utf8) Raylib.DrawTextEx(Font.Font, (sbyte*)text, corner, size, spacing, ToRaylib(colour));
    }

    public void Dispose() => _font?.Dispose();

    private static RaylibColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RaylibColor(r, g, b, a);
    }
}

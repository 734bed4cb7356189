using System.Numerics;
using Raylib_cs;
using Color = Plinth.Platform.Color;
using RaylibColor = Raylib_cs.Color;

namespace Plinth.Desktop;

/// <summary>The drawing calls the host's renderer needs, in screen units with y growing downward.</summary>
internal sealed class RaylibCanvas
{
    private readonly Font _font = Raylib.GetFontDefault();

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>The framebuffer in real pixels (larger than the screen units on a high-DPI display).</summary>
    public int PixelWidth => Raylib.GetRenderWidth();
    public int PixelHeight => Raylib.GetRenderHeight();

    public bool IsMinimised => Raylib.IsWindowMinimized();

    public void Clear(Color colour) => Raylib.ClearBackground(ToRaylib(colour));

    /// <summary>Draws one line of text centred on <paramref name="centre"/>.</summary>
    public void TextCentred(string text, Vector2 centre, float size, Color colour)
    {
        float spacing = size / 10f; // the built-in font's own spacing
        var extent = Raylib.MeasureTextEx(_font, text, size, spacing);
        Raylib.DrawTextEx(_font, text, centre - extent / 2f, size, spacing, ToRaylib(colour));
    }

    private static RaylibColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RaylibColor(r, g, b, a);
    }
}

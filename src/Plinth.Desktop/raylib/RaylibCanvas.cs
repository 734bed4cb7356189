using System.Numerics;
using Raylib_cs;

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

    public void Clear(Vector4 rgba) => Raylib.ClearBackground(ToColor(rgba));

    /// <summary>Draws one line of text centred on <paramref name="centre"/>.</summary>
    public void TextCentred(string text, Vector2 centre, float size, Vector4 rgba)
    {
        float spacing = size / 10f; // the built-in font's own spacing
        var extent = Raylib.MeasureTextEx(_font, text, size, spacing);
        Raylib.DrawTextEx(_font, text, centre - extent / 2f, size, spacing, ToColor(rgba));
    }

    private static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(c.X * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.Y * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.Z * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.W * 255f + 0.5f, 0f, 255f));
}

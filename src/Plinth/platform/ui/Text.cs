using System.Numerics;

namespace Plinth.Platform;

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAlignment
{
    TopLeft = 0, Top = 1, TopRight = 2,
    Left = 3, Center = 4, Right = 5,
    BottomLeft = 6, Bottom = 7, BottomRight = 8,
}

/// <summary>Measures text as the host draws it; the headless host uses an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height, in the same units as <paramref name="size"/>, of <paramref name="text"/> (lines split at '\n').</summary>
    Vector2 Measure(string text, float size);
}

/// <summary>An estimate for hosts that draw no text: average glyph widths of a bold sans-serif font.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public static readonly EstimatedTextMeasurer Instance = new();

    public Vector2 Measure(string text, float size)
    {
        int lines = 1, longest = 0, run = 0;
        foreach (var c in text)
        {
            if (c == '\n') { lines++; run = 0; continue; }
            if (!char.IsLowSurrogate(c)) run++;
            if (run > longest) longest = run;
        }
        return new Vector2(longest * size * 0.58f, lines * size * Text.LineHeight);
    }
}

/// <summary>A UI text label in the system font: size in canvas units, alignment in its rectangle, optional auto-fit.</summary>
/// <remarks>
/// With <see cref="AutoFit"/> the size shrinks (never below <see cref="MinFontSize"/>) until the text fits the
/// element's rectangle; the fitted size is measured again only when the text, the size or the rectangle changes,
/// so an unchanged label costs nothing per frame. Texts are UTF-8 on the native side; '\n' breaks lines.
/// </remarks>
public sealed class Text : Graphic
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineHeight = 1.15f;

    public string text = "";
    [Configured] private float _fontSize = 48f;
    [Configured] private TextAlignment _alignment = TextAlignment.Center;
    [Configured] private bool _autoFit;
    [Configured] private float _minFontSize = 20f;

    private string? _fittedFor;
    private float _fittedSize, _fittedBase;
    private Vector2 _fittedRect;

    public Text() => RaycastTarget = false;

    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = value;
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    public bool AutoFit
    {
        get => _autoFit;
        set => _autoFit = value;
    }

    public float MinFontSize
    {
        get => _minFontSize;
        set => _minFontSize = value;
    }

    /// <summary>The size to draw at, in canvas units: the font size, shrunk to fit the rectangle when auto-fitting.</summary>
    public float DrawSize(ITextMeasurer measurer, Vector2 rectSize)
    {
        float size = float.IsFinite(_fontSize) && _fontSize > 0f ? _fontSize : 0f;
        if (!_autoFit || size <= 0f || string.IsNullOrEmpty(text)) return size;
        if (ReferenceEquals(_fittedFor, text) && _fittedBase == size && _fittedRect == rectSize) return _fittedSize;
        var m = measurer.Measure(text, size);
        float fit = size;
        if (m.X > rectSize.X && m.X > 0f) fit = MathF.Min(fit, size * rectSize.X / m.X);
        if (m.Y > rectSize.Y && m.Y > 0f) fit = MathF.Min(fit, size * rectSize.Y / m.Y);
        float floor = float.IsFinite(_minFontSize) ? MathF.Max(0f, _minFontSize) : 0f;
        _fittedSize = MathF.Max(MathF.Min(floor, size), fit);
        _fittedFor = text;
        _fittedBase = size;
        _fittedRect = rectSize;
        return _fittedSize;
    }

    /// <summary>The fraction of the rectangle (0 left/bottom, 1 right/top) the text lines up with.</summary>
    public static Vector2 AlignmentPoint(TextAlignment alignment) => alignment switch
    {
        TextAlignment.TopLeft => new(0f, 1f),
        TextAlignment.Top => new(0.5f, 1f),
        TextAlignment.TopRight => new(1f, 1f),
        TextAlignment.Left => new(0f, 0.5f),
        TextAlignment.Right => new(1f, 0.5f),
        TextAlignment.BottomLeft => new(0f, 0f),
        TextAlignment.Bottom => new(0.5f, 0f),
        TextAlignment.BottomRight => new(1f, 0f),
        _ => new(0.5f, 0.5f),
    };
}

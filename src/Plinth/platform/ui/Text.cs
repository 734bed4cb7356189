using System.Buffers;
using System.Globalization;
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
    Vector2 Measure(ReadOnlySpan<char> text, float size);
}

/// <summary>An estimate for hosts that draw no text: average glyph widths of a bold sans-serif font.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public static readonly EstimatedTextMeasurer Instance = new();

    public Vector2 Measure(ReadOnlySpan<char> text, float size)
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
/// <para>A text that changes every frame (a counter counting up) is set as characters with <see cref="SetText"/>
/// or <see cref="SetNumber"/>, which write into a kept buffer instead of making a string. While they are shown,
/// <see cref="text"/> holds <see cref="CharsShown"/>; assigning <see cref="text"/> shows that string again.
/// Drawing reads <see cref="Chars"/> and tells changes apart by <see cref="Version"/>; <see cref="Shown"/> makes
/// a string of what is shown, for tests and tools. Instantiating a copy of a live element copies <see cref="text"/>
/// only, not the characters: a copy made while characters are shown shows nothing until they are set on it.</para>
/// </remarks>
public sealed class Text : Graphic
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineHeight = 1.15f;

    /// <summary>What <see cref="text"/> holds while characters set by <see cref="SetText"/> are shown (one object replacement character, this very instance).</summary>
    public static readonly string CharsShown = new('\uFFFC', 1);

    public string text = "";

    // Rented from the shared pool on first use and given back when the element is destroyed, so the labels of a
    // new scene take the buffers of the last one instead of allocating.
    private char[] _chars = [];
    private int _charCount;
    private int _version;
    private string? _shownString;
    [Configured] private float _fontSize = 48f;
    [Configured] private TextAlignment _alignment = TextAlignment.Center;
    [Configured] private bool _autoFit;
    [Configured] private float _minFontSize = 20f;

    private string? _fittedFor;
    private float _fittedSize, _fittedBase;
    private int _fittedVersion;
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

    /// <summary>Characters set by <see cref="SetText"/> or <see cref="SetNumber"/> are shown (rather than the <see cref="text"/> string).</summary>
    public bool ShowsChars => ReferenceEquals(text, CharsShown);

    /// <summary>What is shown: the set characters, or the <see cref="text"/> string.</summary>
    public ReadOnlySpan<char> Chars => ShowsChars ? _chars.AsSpan(0, _charCount) : text.AsSpan();

    /// <summary>Changes whenever <see cref="SetText"/> changes the characters shown; with <see cref="text"/>'s reference it tells a drawn text is still current.</summary>
    public int Version => _version;

    /// <summary>What is shown, as a string (made on demand while characters are shown).</summary>
    public string Shown => ShowsChars ? _shownString ??= new string(Chars) : text;

    /// <summary>Shows <paramref name="chars"/> without making a string; an unchanged text changes nothing.</summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (ShowsChars && chars.SequenceEqual(_chars.AsSpan(0, _charCount))) return;
        if (_chars.Length < chars.Length)
        {
            var bigger = ArrayPool<char>.Shared.Rent(Math.Max(chars.Length, 16));
            if (_chars.Length > 0) ArrayPool<char>.Shared.Return(_chars);
            _chars = bigger;
        }
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        _version++;
        _shownString = null;
        text = CharsShown;
    }

    /// <summary>Shows <paramref name="prefix"/>, the whole number in invariant digits, then <paramref name="suffix"/>, without making a string.</summary>
    public void SetNumber(long value, ReadOnlySpan<char> prefix = default, ReadOnlySpan<char> suffix = default)
    {
        Span<char> buffer = stackalloc char[64];
        if (prefix.Length + 20 + suffix.Length > buffer.Length)
        {
            SetText(string.Concat(prefix, value.ToString(CultureInfo.InvariantCulture), suffix));
            return;
        }
        prefix.CopyTo(buffer);
        value.TryFormat(buffer[prefix.Length..], out int digits, default, CultureInfo.InvariantCulture);
        int length = prefix.Length + digits;
        suffix.CopyTo(buffer[length..]);
        SetText(buffer[..(length + suffix.Length)]);
    }

    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_chars.Length == 0) return;
        // Keep what was shown readable (a test may look after the scene ends); the buffer goes back to the pool.
        if (ShowsChars) text = Shown;
        ArrayPool<char>.Shared.Return(_chars);
        _chars = [];
        _charCount = 0;
    }

    public override string ToString() => Shown;

    /// <summary>The size to draw at, in canvas units: the font size, shrunk to fit the rectangle when auto-fitting.</summary>
    public float DrawSize(ITextMeasurer measurer, Vector2 rectSize)
    {
        float size = float.IsFinite(_fontSize) && _fontSize > 0f ? _fontSize : 0f;
        if (!_autoFit || size <= 0f || Chars.IsEmpty) return size;
        if (ReferenceEquals(_fittedFor, text) && _fittedVersion == _version && _fittedBase == size && _fittedRect == rectSize) return _fittedSize;
        var m = measurer.Measure(Chars, size);
        float fit = size;
        if (m.X > rectSize.X && m.X > 0f) fit = MathF.Min(fit, size * rectSize.X / m.X);
        if (m.Y > rectSize.Y && m.Y > 0f) fit = MathF.Min(fit, size * rectSize.Y / m.Y);
        float floor = float.IsFinite(_minFontSize) ? MathF.Max(0f, _minFontSize) : 0f;
        _fittedSize = MathF.Max(MathF.Min(floor, size), fit);
        _fittedFor = text;
        _fittedVersion = _version;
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

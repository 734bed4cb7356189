using System.Globalization;
using System.Numerics;

namespace Plinth.Platform;

/// <summary>A line of text drawn over the scene at a point of the screen.</summary>
/// <remarks>
/// <see cref="anchor"/> is in screen fractions with (0, 0) the bottom-left corner and (1, 1) the top-right, the same
/// way up as pointer positions; the text is centred on it. <see cref="fontSize"/> is in pixels of the
/// 540 × 960 reference screen and scales with the window.
/// </remarks>
public sealed class TextLabel : Behaviour
{
    private static readonly Vector4 FallbackColour = new(0.17f, 0.16f, 0.23f, 1f);

    public string text = "";
    public float fontSize = 48f;
    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    public string color = "#2b2a3b";
    public Vector2 anchor = new(0.5f, 0.5f);

    private string? _parsedFrom;
    private Vector4 _parsed = FallbackColour;

    /// <summary><see cref="color"/> as red, green, blue, alpha in 0..1; parsed again only when the string changes.</summary>
    public Vector4 Rgba
    {
        get
        {
            if (!ReferenceEquals(_parsedFrom, color))
            {
                _parsedFrom = color;
                if (!TryParseHex(color, out _parsed))
                {
                    _parsed = FallbackColour;
                    if (Engine.IsRunning)
                        Engine.Console.Error($"TextLabel on '{DisplayName}': colour '{color}' is not \"#rrggbb\" or \"#rrggbbaa\"; drawing it dark grey.");
                }
            }
            return _parsed;
        }
    }

    /// <summary>Parses "#rrggbb" or "#rrggbbaa" without allocating.</summary>
    public static bool TryParseHex(string? value, out Vector4 rgba)
    {
        rgba = default;
        if (value is null) return false;
        var span = value.AsSpan().Trim();
        if (span.Length < 1 || span[0] != '#') return false;
        span = span[1..];
        if (span.Length is not (6 or 8)) return false;
        if (!uint.TryParse(span, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (span.Length == 6) v = (v << 8) | 0xFF;
        rgba = new Vector4((v >> 24) & 0xFF, (v >> 16) & 0xFF, (v >> 8) & 0xFF, v & 0xFF) / 255f;
        return true;
    }

    protected internal override void OnCreate() => _ = Rgba; // a bad colour is reported when the label appears, not mid-frame later
}

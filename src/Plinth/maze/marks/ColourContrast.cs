using Plinth.Platform;

namespace Plinth.Gameplay;

/// <summary>How far apart two colours are in lightness, as the usual accessibility guidance measures it.</summary>
public static class ColourContrast
{
    /// <summary>The contrast ratio of two colours, 1 (the same lightness) to 21 (black on white); alpha is ignored.</summary>
    public static double Ratio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>Relative luminance of an sRGB colour.</summary>
    public static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float channel)
    {
        double v = Math.Clamp(channel, 0f, 1f);
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }
}

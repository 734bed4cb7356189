using Plinth.Platform;

namespace Plinth.Utilities;

/// <summary>Console lines wrapped in rich-text colour tags, so framework messages stand out.</summary>
public static class PLog
{
    public const string BlueColor = "1982c4";
    public const string GrayColor = "666666";
    public const string YellowColor = "ffca3a";
    public const string OrangeColor = "ffb300";
    public const string GreenColor = "8ac926";
    public const string Red = "E22121";

    public static void PrintRed(string message) => PrintColored(message, Red);
    public static void PrintGray(string message) => PrintColored(message, GrayColor);
    public static void PrintOrange(string message) => PrintColored(message, OrangeColor);
    public static void PrintBlue(string message) => PrintColored(message, BlueColor);

    /// <summary>Writes one information line in <paramref name="color"/> (hex RGB; a "#" is added when it has none).</summary>
    public static void PrintColored(string message, string color)
    {
        color ??= string.Empty;
        if (!color.Contains('#')) color = "#" + color;
        Engine.Console.Info("<color=" + color + ">" + message + "</color>");
    }
}

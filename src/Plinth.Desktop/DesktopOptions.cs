using System.Globalization;
using Plinth.Platform;

namespace Plinth.Desktop;

/// <summary>The desktop host's command line.</summary>
public sealed class DesktopOptions
{
    /// <summary>The help text, naming where saves go by default on this machine.</summary>
    public static string Usage => UsageTemplate.Replace("{default-save}", SaveLocation.DefaultPath(), StringComparison.Ordinal);

    private const string UsageTemplate = """
        Usage: Plinth.Desktop [options]

        Options:
          --help               Show this help and exit.
          --level N            Start on level N instead of the menu (a number out of range loads level 1,
                               with an error line, as the game does).
          --autoplay           Let the solver's bot play: it starts from the menu and plays every level in
                               the least moves.
          --frames N           Quit after N frames (N is 1 or more).
          --save FILE          Keep progress in FILE (a folder means FILE/save.db).
                               Default: $PLINTH_SAVE, else {default-save}
          --screenshot FILE    Save the last frame as a PNG image when the game quits.

        Testing aids:
          --keys LIST          Tap keys at given frames, through the same input path as the keyboard:
                               KEY@FRAME items separated by commas, frames counted from 1, for example
                               "D@30,S@90". KEY is a key name (W, Space, Enter, F11, Left, 3, ...);
                               "Alt+Enter@40" holds Alt during the frame of the tap.
          --resize LIST        Resize the window at given frames: WIDTHxHEIGHT@FRAME items separated by
                               commas, for example "720x1280@20,540x960@40".

        Keys: W, A, S, D (or a mouse drag) move; F11 or Alt+Enter toggles fullscreen.
        """;

    public bool ShowHelp { get; private init; }
    public int? Frames { get; private init; }
    public string? SavePath { get; private init; }
    public string? ScreenshotPath { get; private init; }

    /// <summary>The level to start on; any integer, since the game corrects out-of-range numbers itself.</summary>
    public int? Level { get; private init; }

    public bool Autoplay { get; private init; }

    public KeyScript? Keys { get; private init; }

    public ResizeScript? Resizes { get; private init; }

    private static readonly string[] ValueOptions = ["--frames", "--save", "--screenshot", "--level", "--keys", "--resize"];

    /// <summary>Reads the arguments; a problem is returned as a message naming the option and the value.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions();
        error = "";
        bool help = false, autoplay = false;
        int? frames = null, level = null;
        string? save = null, screenshot = null;
        KeyScript? keys = null;
        ResizeScript? resizes = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            if (name is "--help" or "-h" or "--autoplay")
            {
                if (inlineValue is not null) { error = $"{name} takes no value."; return false; }
                if (name == "--autoplay") autoplay = true;
                else help = true;
                continue;
            }

            if (Array.IndexOf(ValueOptions, name) < 0)
            {
                error = $"Unknown option '{arg}'.";
                return false;
            }
            if (!seen.Add(name)) { error = $"{name} is given more than once."; return false; }

            string? value = inlineValue;
            if (value is null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{name} needs a value.";
                    return false;
                }
                value = args[++i];
            }

            switch (name)
            {
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"--frames needs a whole number of 1 or more, not '{value}'.";
                        return false;
                    }
                    frames = n;
                    break;
                case "--level":
                    if (!IsInteger(value))
                    {
                        error = $"--level needs a whole number, not '{value}'.";
                        return false;
                    }
                    level = ClampedInteger(value);
                    break;
                case "--save":
                    if (string.IsNullOrWhiteSpace(value)) { error = "--save needs a file name."; return false; }
                    save = value;
                    break;
                case "--screenshot":
                    if (string.IsNullOrWhiteSpace(value) || !value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--screenshot needs a file name ending in .png, not '{value}'.";
                        return false;
                    }
                    screenshot = value;
                    break;
                case "--keys":
                    if (!KeyScript.TryParse(value, out keys, out var keysError))
                    {
                        error = $"--keys: {keysError}";
                        return false;
                    }
                    break;
                case "--resize":
                    if (!ResizeScript.TryParse(value, out resizes, out var resizeError))
                    {
                        error = $"--resize: {resizeError}";
                        return false;
                    }
                    break;
            }
        }

        options = new DesktopOptions
        {
            ShowHelp = help, Frames = frames, SavePath = save, ScreenshotPath = screenshot,
            Level = level, Autoplay = autoplay, Keys = keys, Resizes = resizes,
        };
        return true;
    }

    /// <summary>An optional sign and decimal digits, of any length.</summary>
    private static bool IsInteger(string text)
    {
        int start = text.Length > 0 && text[0] is '-' or '+' ? 1 : 0;
        if (start == text.Length) return false;
        for (int i = start; i < text.Length; i++)
            if (text[i] is < '0' or > '9') return false;
        return true;
    }

    /// <summary>
    /// The integer, held to the range of <see cref="int"/>: a number past it is still only out of range, which the
    /// game's level correction handles like any other.
    /// </summary>
    private static int ClampedInteger(string text)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return value;
        return text[0] == '-' ? int.MinValue : int.MaxValue;
    }
}

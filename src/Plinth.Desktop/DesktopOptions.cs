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
          --frames N           Quit after N frames (N is 1 or more).
          --save FILE          Keep progress in FILE (a folder means FILE/save.db).
                               Default: $PLINTH_SAVE, else {default-save}
          --screenshot FILE    Save the last frame as a PNG image when the game quits.

        Keys: F11 or Alt+Enter toggles fullscreen.
        """;

    public bool ShowHelp { get; private init; }
    public int? Frames { get; private init; }
    public string? SavePath { get; private init; }
    public string? ScreenshotPath { get; private init; }

    /// <summary>Reads the arguments; a problem is returned as a message naming the option and the value.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions();
        error = "";
        bool help = false;
        int? frames = null;
        string? save = null, screenshot = null;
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

            if (name is "--help" or "-h")
            {
                if (inlineValue is not null) { error = $"{name} takes no value."; return false; }
                help = true;
                continue;
            }

            if (name is not ("--frames" or "--save" or "--screenshot"))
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
            }
        }

        options = new DesktopOptions { ShowHelp = help, Frames = frames, SavePath = save, ScreenshotPath = screenshot };
        return true;
    }
}

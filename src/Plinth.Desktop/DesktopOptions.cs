using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Desktop;

/// <summary>The desktop host's command line, read with System.CommandLine.</summary>
/// <remarks>
/// Every option's value is checked by its own parser, so a refused command line names the option and the value;
/// the caller prints the message and the usage and exits with 2.
/// </remarks>
public sealed class DesktopOptions
{
    public bool ShowHelp { get; private init; }
    public int? Frames { get; private init; }
    public string? SavePath { get; private init; }
    public string? ScreenshotPath { get; private init; }

    /// <summary>The level to start on; any integer, since the game corrects out-of-range numbers itself.</summary>
    public int? Level { get; private init; }

    public bool Autoplay { get; private init; }

    /// <summary>Developer shortcuts (Space wins the level at once) are on.</summary>
    public bool Developer { get; private init; }

    /// <summary>The seed of the run's random sequence; null means a fresh one each run.</summary>
    public int? Seed { get; private init; }

    public KeyScript? Keys { get; private init; }

    public ResizeScript? Resizes { get; private init; }

    /// <summary>Where to write the run's replay, or null.</summary>
    public string? RecordPath { get; private init; }

    /// <summary>The replay to play back, read and checked when the command line is; null without <c>--replay</c>.</summary>
    public ReplayFile? Replay { get; private init; }

    /// <summary>The help text, naming where saves go by default on this machine.</summary>
    public static string Usage => Syntax.Instance.Usage();

    /// <summary>Reads the arguments; a problem is returned as a message naming the option and the value.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions();
        var syntax = Syntax.Instance;
        if (syntax.FlagWithValue(args) is { } flag)
        {
            error = $"{flag} takes no value.";
            return false;
        }
        var parsed = syntax.Root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            error = syntax.Explain(parsed);
            return false;
        }
        if (syntax.Conflict(parsed) is { } conflict)
        {
            error = conflict;
            return false;
        }
        error = "";
        options = new DesktopOptions
        {
            ShowHelp = parsed.Action is HelpAction,
            Frames = parsed.GetValue(syntax.Frames),
            SavePath = parsed.GetValue(syntax.Save),
            ScreenshotPath = parsed.GetValue(syntax.Screenshot),
            Level = parsed.GetValue(syntax.Level),
            Autoplay = parsed.GetValue(syntax.Autoplay),
            Developer = parsed.GetValue(syntax.Developer),
            Seed = parsed.GetValue(syntax.Seed),
            Keys = parsed.GetValue(syntax.Keys),
            Resizes = parsed.GetValue(syntax.Resizes),
            RecordPath = parsed.GetValue(syntax.Record),
            Replay = parsed.GetValue(syntax.Replay),
        };
        return true;
    }

    /// <summary>The options as System.CommandLine symbols, built once; each parse reads into fresh results.</summary>
    private sealed class Syntax
    {
        public static readonly Syntax Instance = new();

        public readonly HelpOption Help = new() { Description = "Show this help and exit." };
        public readonly Option<int?> Level = Valued<int?>("--level", "N",
            "Start on level N instead of the menu (a number out of range loads level 1, with an error line, as the game does).",
            ParseLevel);
        public readonly Option<bool> Autoplay = Flag("--autoplay", "Let the solver's bot play: it starts from the menu and plays every level in the least moves.");
        public readonly Option<int?> Frames = Valued<int?>("--frames", "N", "Quit after N frames (N is 1 or more).", ParseFrames);
        public readonly Option<string?> Save = Valued("--save", "FILE",
            "Keep progress in FILE (a folder means FILE/save.db). Default: $PLINTH_SAVE, else {default-save}",
            static (string v, out string? value, out string problem) => NonEmpty("--save", "a file name", v, out value, out problem));
        public readonly Option<string?> Screenshot = Valued<string?>("--screenshot", "FILE", "Save the last frame as a PNG image when the game quits.", ParseScreenshot);
        public readonly Option<bool> Developer = Flag("--dev", "Developer shortcuts: Space wins the level being played at once.");
        public readonly Option<int?> Seed = Valued<int?>("--seed", "N", "Fix the run's random sequence to the whole number N.", ParseSeed);
        public readonly Option<KeyScript?> Keys = Valued("--keys", "LIST",
            "Testing aid: tap keys at given frames, through the same input path as the keyboard: KEY@FRAME items separated by commas, frames counted from 1, for example \"D@30,S@90\". KEY is a key name (W, Space, Enter, F11, Left, 3, ...); \"Alt+Enter@40\" holds Alt during the frame of the tap; \"Click@X,Y@FRAME\" clicks the left mouse button at window pixels X,Y from the top-left corner.",
            static (string v, out KeyScript? value, out string problem) => KeyScript.TryParse(v, out value, out problem));
        public readonly Option<ResizeScript?> Resizes = Valued("--resize", "LIST",
            "Testing aid: resize the window at given frames: WIDTHxHEIGHT@FRAME items separated by commas, for example \"720x1280@20,540x960@40\".",
            static (string v, out ResizeScript? value, out string problem) => ResizeScript.TryParse(v, out value, out problem));

        public readonly Option<string?> Record = Valued("--record", "FILE",
            "Write the run's input, frame by frame, to FILE: a replay that --replay plays back the same way.",
            static (string v, out string? value, out string problem) => NonEmpty("--record", "a file name", v, out value, out problem));
        public readonly Option<ReplayFile?> Replay = Valued<ReplayFile?>("--replay", "FILE",
            "Play a replay written by --record: the same moves, paint and wins, frame for frame, then live input. It starts as the recording did (level, seed, --dev, the save keys it read) and leaves the save alone.",
            ParseReplay);

        public readonly RootCommand Root;
        private readonly Option[] _all;

        private Syntax()
        {
            _all = [Help, Level, Autoplay, Frames, Save, Screenshot, Developer, Seed, Keys, Resizes, Record, Replay];
            // No version option: the game has no version of its own to show. Help is printed by the caller, to the
            // stream that suits it, rather than by the parser's action.
            Root = new RootCommand("Plinth: a maze-painting puzzle game.");
            Root.Options.Clear();
            foreach (var option in _all) Root.Options.Add(option);
        }

        private const string KeysLine = "Keys: W, A, S, D, the arrow keys or the keypad's 8, 4, 2, 6 (or a mouse drag) move; F11 or Alt+Enter toggles fullscreen.";

        public string Usage()
        {
            using var text = new StringWriter(CultureInfo.InvariantCulture);
            if (Help.Action is HelpAction help) help.MaxWidth = 110;
            Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = text, Error = text });
            text.WriteLine(KeysLine);
            text.WriteLine("An unknown option or a bad value exits with 2; a game that cannot start exits with 1.");
            return text.ToString()
                .Replace("{default-save}", SaveLocation.DefaultPath(), StringComparison.Ordinal)
                .TrimEnd() + Environment.NewLine;
        }

        /// <summary>Options that cannot go together, named; null when they can.</summary>
        public string? Conflict(ParseResult parsed)
        {
            bool Given(Option option) => parsed.GetResult(option) is { Implicit: false };
            if (!Given(Replay)) return null;
            foreach (var option in new Option[] { Record, Level, Seed, Developer, Keys, Autoplay })
                if (Given(option))
                    return $"--replay cannot go with {option.Name}: a replay starts and plays as it was recorded.";
            return null;
        }

        private static bool ParseReplay(string text, out ReplayFile? value, out string problem)
        {
            value = null;
            problem = "";
            try
            {
                value = ReplayFile.Load(text);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                problem = $"--replay: {e.Message}";
                return false;
            }
        }

        /// <summary>A switch written as <c>--autoplay=yes</c>: the parser would only call "yes" a stray word.</summary>
        public string? FlagWithValue(IReadOnlyList<string> args)
        {
            foreach (var arg in args)
            {
                int eq = arg.IndexOf('=');
                if (eq < 0) continue;
                var name = arg[..eq];
                foreach (var option in _all)
                    if (option.Arity.MaximumNumberOfValues == 0 && (option.Name == name || option.Aliases.Contains(name)))
                        return option.Name;
            }
            return null;
        }

        /// <summary>The first error, in words that name the option; a mistyped option gets the nearest real one.</summary>
        public string Explain(ParseResult parsed)
        {
            foreach (var token in parsed.UnmatchedTokens)
            {
                if (!token.StartsWith('-')) continue;
                var name = token.Split('=', ':')[0];
                var near = Nearest(name);
                return near is null ? $"Unknown option '{token}'." : $"Unknown option '{token}'. Did you mean {near}?";
            }
            // An option's own complaint says more than the stray word it left behind ("--save --frames 3").
            foreach (var error in parsed.Errors)
            {
                var option = error.SymbolResult switch
                {
                    OptionResult o => o,
                    ArgumentResult { Parent: OptionResult o } => o,
                    _ => null,
                };
                if (option is null) continue;
                return option.Tokens.Count switch
                {
                    0 => $"{option.Option.Name} needs a value.",
                    > 1 => $"{option.Option.Name} is given more than once.",
                    _ => error.Message,
                };
            }
            return parsed.Errors[0].Message;
        }

        private string? Nearest(string typed)
        {
            string? best = null;
            int bestDistance = int.MaxValue;
            foreach (var option in _all)
            {
                if (option == Help) continue;
                int d = EditDistance(typed, option.Name);
                if (d < bestDistance) (best, bestDistance) = (option.Name, d);
            }
            // More than a third of the name changed is a different word, not a typo.
            return bestDistance <= Math.Max(1, typed.Length / 3) ? best : null;
        }

        private static int EditDistance(string a, string b)
        {
            var row = new int[b.Length + 1];
            for (int j = 0; j <= b.Length; j++) row[j] = j;
            for (int i = 1; i <= a.Length; i++)
            {
                int diagonal = row[0];
                row[0] = i;
                for (int j = 1; j <= b.Length; j++)
                {
                    int above = row[j];
                    row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                    diagonal = above;
                }
            }
            return row[b.Length];
        }

        private delegate bool ValueParser<T>(string text, out T value, out string problem);

        private static Option<bool> Flag(string name, string description) =>
            new(name) { Description = description, Arity = ArgumentArity.Zero };

        private static Option<T> Valued<T>(string name, string helpName, string description, ValueParser<T> parse) =>
            new(name) { Description = description, HelpName = helpName, Arity = ArgumentArity.ExactlyOne, CustomParser = result => Read(result, parse) };

        private static T Read<T>(ArgumentResult result, ValueParser<T> parse)
        {
            var option = ((OptionResult)result.Parent!).Option.Name;
            // The parser would take the next option's name as this one's value.
            if (result.Tokens.Count != 1 || result.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal))
            {
                result.AddError(result.Tokens.Count > 1 ? $"{option} is given more than once." : $"{option} needs a value.");
                return default!;
            }
            if (parse(result.Tokens[0].Value, out var value, out var problem)) return value;
            result.AddError(problem.StartsWith(option, StringComparison.Ordinal) ? problem : $"{option}: {problem}");
            return default!;
        }

        private static bool ParseFrames(string text, out int? value, out string problem)
        {
            value = null;
            problem = $"--frames needs a whole number of 1 or more, not '{text}'.";
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) return false;
            value = n;
            return true;
        }

        private static bool ParseSeed(string text, out int? value, out string problem)
        {
            value = null;
            problem = $"--seed needs a whole number, not '{text}'.";
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return false;
            value = n;
            return true;
        }

        private static bool ParseLevel(string text, out int? value, out string problem)
        {
            value = null;
            problem = $"--level needs a whole number, not '{text}'.";
            if (!IsInteger(text)) return false;
            value = ClampedInteger(text);
            return true;
        }

        private static bool ParseScreenshot(string text, out string? value, out string problem)
        {
            value = null;
            problem = $"--screenshot needs a file name ending in .png, not '{text}'.";
            if (string.IsNullOrWhiteSpace(text) || !text.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return false;
            value = text;
            return true;
        }

        private static bool NonEmpty(string option, string what, string text, out string? value, out string problem)
        {
            value = string.IsNullOrWhiteSpace(text) ? null : text;
            problem = $"{option} needs {what}.";
            return value is not null;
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
}

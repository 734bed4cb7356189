/*
 * Turns a seed text into a slightly broken one by applying one to four random edits in a row. Yaml
 * and Block differ only in the tokens they insert and the length they allow; both run through
 * Mutate, with LineStart and SwapLines helping the edits that work on lines. All choices come from
 * the caller's Random, so the same inputs and random state give the same text.
 */
using System.Text;

namespace Plinth.Fuzz;

/// <summary>Small random edits of a text, biased towards what YAML and maze blocks give meaning to.</summary>
public static class Mutator
{
    /// <summary>
    /// No token here or in BlockTokens may be empty, because Mutate also takes a token's first
    /// character on its own.
    /// </summary>
    private static readonly string[] YamlTokens =
    [
        ":", ": ", "- ", "-", "[", "]", "{", "}", ",", "#", "&a ", "*a", " *a", "&b ", "*b", "!!str ", "!!int ", "!x ",
        "!!System.IO.File ", "!<tag:yaml.org,2002:System.Object> ", "|", "|2", "|-", ">", ">+", "'", "\"", "\\", "\"\\u0041\"",
        "%TAG ! tag:yaml.org,2002:\n", "%YAML 1.1\n", "---\n", "...\n", "\n", "\r", "\r\n", "\t", "  ", "    ", "? ", "@", "`",
        "\u0085", "\u2028", "\u00a0", "\uFEFF", "\0", "~", "null", "-1", "0", ".nan", ".inf", "-.inf", "1e999", "2000000000",
        "-2000000000", "0x7fffffff", "99999999999999999999", "true", "template: ", "type: ", "name: ", "children:\n",
        "components:\n", "layout: |\n", "entities:\n", "Player", "Chunk", "Wall", "Level_1", "Game/Maze", "../", "/", ".",
    ];

    private static readonly string[] BlockTokens =
    [
        "#", ".", "@", "A", "B", "Z", "a", "b", "z", "1", "2", "9", "*", "$", "!", "?", " ", "\t", "\n", "\r", "\r\n", "##", "..", "#.#",
    ];

    /// <summary>One to four edits of a YAML file, sometimes splicing in a line of <paramref name="other"/>.</summary>
    public static string Yaml(string text, string other, Random random) => Mutate(text, other, random, YamlTokens, maxLength: 256 * 1024);

    /// <summary>One to four edits of a maze block, its size kept near the seed's.</summary>
    public static string Block(string text, string other, Random random) => Mutate(text, other, random, BlockTokens, maxLength: 8 * 1024);

    private static string Mutate(string text, string other, Random random, string[] tokens, int maxLength)
    {
        var s = new StringBuilder(text);
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            // May equal the length, which lets inserts append; edits that need an existing
            // character step back to the last one.
            int at = s.Length == 0 ? 0 : random.Next(s.Length + 1);
            switch (random.Next(10))
            {
                case 0 or 1: // delete a span
                    // Removes 1 to 16 characters, fewer near the end: with length 10 and at = 10
                    // it starts at 9 and removes one.
                    if (s.Length > 0) s.Remove(Math.Min(at, s.Length - 1), Math.Min(1 + random.Next(16), s.Length - Math.Min(at, s.Length - 1)));
                    break;
                case 2 or 3: // insert a token
                    s.Insert(at, tokens[random.Next(tokens.Length)]);
                    break;
                case 4: // replace a character
                    if (s.Length > 0) s[Math.Min(at, s.Length - 1)] = tokens[random.Next(tokens.Length)][0];
                    break;
                case 5: // repeat a span
                    // A text already at the limit isn't grown further here; one below it gains at
                    // most 3 * 64 = 192 characters.
                    if (s.Length > 0 && s.Length < maxLength)
                    {
                        int from = Math.Min(at, s.Length - 1), length = Math.Min(1 + random.Next(64), s.Length - from);
                        var span = s.ToString(from, length);
                        // Copies go in front of the span, so "ab" repeated twice becomes "ababab".
                        for (int r = 1 + random.Next(3); r > 0; r--) s.Insert(from, span);
                    }
                    break;
                case 6: // swap two lines, or move one
                    SwapLines(s, random);
                    break;
                case 7: // a line of another file
                    var lines = other.Split('\n');
                    s.Insert(LineStart(s, at), lines[random.Next(lines.Length)] + "\n");
                    break;
                case 8: // indent or dedent a line
                    int start = LineStart(s, at);
                    if (random.Next(2) == 0) s.Insert(start, new string(' ', 1 + random.Next(4)));
                    else if (start < s.Length && s[start] == ' ') s.Remove(start, 1);
                    break;
                default: // other line ends throughout
                    var ends = random.Next(3) switch { 0 => "\r", 1 => "\r\n", _ => "\n" };
                    // Folding "\r\n" to "\n" first keeps an existing pair from becoming "\r\r\n".
                    // After a change to "\r" the line edits see one long line, as they split at
                    // "\n" only.
                    var whole = s.ToString().Replace("\r\n", "\n", StringComparison.Ordinal).Replace("\n", ends, StringComparison.Ordinal);
                    s.Clear().Append(whole);
                    break;
            }
        }
        // Inserts may overshoot the limit, so the cut comes last, wherever it falls in a line.
        return s.Length > maxLength ? s.ToString(0, maxLength) : s.ToString();
    }

    /// <summary>
    /// Walks back to just after the previous "\n", or to 0: in "ab\ncd", position 4 gives 3.
    /// </summary>
    private static int LineStart(StringBuilder s, int at)
    {
        at = Math.Min(at, s.Length);
        while (at > 0 && s[at - 1] != '\n') at--;
        return at;
    }

    private static void SwapLines(StringBuilder s, Random random)
    {
        var lines = s.ToString().Split('\n');
        if (lines.Length < 2) return;
        // Both picks may be the same line, which leaves the text unchanged.
        int a = random.Next(lines.Length), b = random.Next(lines.Length);
        (lines[a], lines[b]) = (lines[b], lines[a]);
        s.Clear().Append(string.Join('\n', lines));
    }
}

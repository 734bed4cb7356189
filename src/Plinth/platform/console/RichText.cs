/*
 * Turns the tags in a console line into terminal escape codes, or drops them when colours are off.
 * ToTerminal makes one pass over the text, keeping the open colours on a stack local to the call.
 * TryParseColour reduces each colour to six hex digits, which Escape turns into a 24-bit code.
 * Strip is the same pass with colours off, so both modes recognise the same tags.
 */
using System.Globalization;
using System.Text;

namespace Plinth.Platform;

/// <summary>Reads the rich-text colour tags of console lines: &lt;color=#rrggbb&gt;…&lt;/color&gt;, &lt;b&gt;, &lt;i&gt;.</summary>
public static class RichText
{
    private static readonly Dictionary<string, string> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = "ff0000", ["green"] = "00ff00", ["blue"] = "0000ff", ["yellow"] = "ffff00", ["white"] = "ffffff",
        ["black"] = "000000", ["grey"] = "808080", ["gray"] = "808080", ["orange"] = "ffa500", ["cyan"] = "00ffff",
        ["magenta"] = "ff00ff", ["lime"] = "00ff00",
    };

    /// <summary>The text with its tags removed.</summary>
    public static string Strip(string text) => ToTerminal(text, colours: false);

    /// <summary>The text with colour tags turned into terminal escapes (nested tags restore the outer colour).</summary>
    public static string ToTerminal(string text, bool colours)
    {
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        var stack = new Stack<string>();
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // Without a closing bracket IndexOf gives -1 and the '<' is copied as plain text,
                // as is the start of a tag that matches no case below.
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColour(tag[6..].ToString(), out var rgb))
                    {
                        stack.Push(rgb);
                        if (colours) sb.Append(Escape(rgb));
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        // A close tag with nothing open is still removed. With blue inside red,
                        // the first close pops blue and writes red again; the second returns to
                        // the terminal's default foreground.
                        if (stack.Count > 0) stack.Pop();
                        if (colours) sb.Append(stack.Count > 0 ? Escape(stack.Peek()) : "\u001b[39m");
                        i = close + 1;
                        continue;
                    }
                    if (tag is "b" or "/b" or "i" or "/i")
                    {
                        if (colours) sb.Append(tag switch { "b" => "\u001b[1m", "/b" => "\u001b[22m", "i" => "\u001b[3m", _ => "\u001b[23m" });
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        // Ends a colour left open, so it does not run on into later output.
        if (colours && stack.Count > 0) sb.Append("\u001b[39m");
        return sb.ToString();
    }

    /// <summary>Parses "#rrggbb", "#rrggbbaa", "#rgb" or a colour name into "rrggbb".</summary>
    public static bool TryParseColour(string value, out string rgb)
    {
        rgb = "";
        value = value.Trim().Trim('"');
        if (Named.TryGetValue(value, out var named)) { rgb = named; return true; }
        if (!value.StartsWith('#')) return false;
        var hex = value[1..];
        // Doubles each digit: "f80" becomes "ff8800".
        if (hex.Length == 3) hex = string.Concat(hex[0], hex[0], hex[1], hex[1], hex[2], hex[2]);
        if (hex.Length is not (6 or 8)) return false;
        // Checks and keeps the first six digits, dropping any alpha. Escape parses with the same
        // number style, so what passes here cannot make it throw.
        if (!int.TryParse(hex[..6], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _)) return false;
        rgb = hex[..6];
        return true;
    }

    private static string Escape(string rgb)
    {
        // One byte per channel: "ffa500" gives 255;165;0.
        int v = int.Parse(rgb, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return $"\u001b[38;2;{(v >> 16) & 255};{(v >> 8) & 255};{v & 255}m";
    }
}

namespace Plinth.Fuzz;

/// <summary>Whether a reported (line, column) lies inside a text, counting lines as YAML does.</summary>
public static class Positions
{
    /// <summary>The lengths of the text's lines, split at every YAML line break (CR LF, CR, LF, NEL, LS, PS).</summary>
    public static List<int> LineLengths(string text)
    {
        var lengths = new List<int>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is not ('\n' or '\r' or '\u0085' or '\u2028' or '\u2029')) continue;
            lengths.Add(i - start);
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            start = i + 1;
        }
        lengths.Add(text.Length - start);
        return lengths;
    }

    /// <summary>Null when inside (line 0 with column 0 means the file as a whole); else what is wrong.</summary>
    public static string? Outside(string text, int line, int column)
    {
        if (line == 0) return column == 0 ? null : $"line 0 with column {column}";
        var lengths = LineLengths(text);
        if (line < 1 || line > lengths.Count) return $"line {line} of a file of {lengths.Count} lines";
        // A leading byte-order mark is not shown by editors and not counted by the parser.
        int length = lengths[line - 1] - (line == 1 && text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0);
        if (column < 1 || column > length + 1) return $"column {column} of line {line}, which has {length} characters";
        return null;
    }
}

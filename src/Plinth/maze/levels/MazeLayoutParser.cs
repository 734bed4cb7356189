using Plinth.Platform;

namespace Plinth.Levels;

/// <summary>The characters of a maze block. content/levels/README.md documents them for level designers.</summary>
public static class MazeLegend
{
    public const char Wall = '#';
    public const char Floor = '.';
    public const char Void = ' ';
    public const char Start = '@';
    public const char Finish = '*';
    public const char Coin = '$';

    /// <summary>'a'..'z': a maze button; 'A'..'Z': a gate that button opens; '1'..'9': a platform that button 'a'..'i' moves in.</summary>
    public static bool IsButton(char c) => c is >= 'a' and <= 'z';
    public static bool IsGate(char c) => c is >= 'A' and <= 'Z';
    public static bool IsPlatform(char c) => c is >= '1' and <= '9';

    public static char ButtonOfGate(char gate) => (char)(gate - 'A' + 'a');
    public static char ButtonOfPlatform(char platform) => (char)(platform - '1' + 'a');
    public static char GateOfButton(char button) => (char)(button - 'a' + 'A');
    public static char PlatformOfButton(char button) => button <= 'i' ? (char)(button - 'a' + '1') : '\0';
}

/// <summary>Reads an ASCII maze block into a <see cref="MazeGrid"/>.</summary>
/// <remarks>
/// Rows may differ in length (short rows end in void); trailing blank lines are ignored, so a YAML literal block
/// with its final line break reads as written. Every error is a <see cref="ContentException"/> naming the file,
/// line and column of the offending character.
/// </remarks>
public static class MazeLayoutParser
{
    /// <summary>The most cells a maze may have a side; the solver and the scene are sized for far less.</summary>
    public const int MaxSide = 512;

    /// <summary>The most cells a maze may have in all (its rectangle, void included).</summary>
    public const int MaxCells = 131_072;

    public static MazeGrid Parse(string text, MazeTextOrigin origin)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        int height = lines.Length;
        while (height > 0 && lines[height - 1].Trim(' ').Length == 0) height--;
        if (height == 0) throw new ContentException(origin.File, origin.Line, origin.Column, "The maze is empty: it needs at least a start '@'.");

        int width = 0, widest = 0;
        for (int r = 0; r < height; r++)
        {
            int w = lines[r].TrimEnd(' ').Length;
            if (w > width) (width, widest) = (w, r);
        }
        // Checked before the grid is allocated: a long row times many rows must not allocate gigabytes, or overflow.
        if (height > MaxSide)
            throw new ContentException(origin.File, origin.LineOf(MaxSide), origin.Column, $"The maze has {height} rows; a maze has at most {MaxSide}.");
        if (width > MaxSide)
            throw new ContentException(origin.File, origin.LineOf(widest), origin.ColumnOf(MaxSide), $"This row is {width} cells long; a maze row has at most {MaxSide}.");
        if ((long)width * height > MaxCells)
            throw new ContentException(origin.File, origin.Line, origin.Column, $"The maze is {width} × {height} cells; a maze has at most {MaxCells:N0} cells in all.");

        var grid = new MazeGrid(width, height, origin);
        GridPoint? start = null;
        var gates = new List<(GridPoint At, char Button, char Symbol)>();

        for (int r = 0; r < height; r++)
        {
            var line = lines[r];
            for (int c = 0; c < line.Length && c < width; c++)
            {
                char ch = line[c];
                var p = new GridPoint(c, r);
                switch (ch)
                {
                    case MazeLegend.Void: break;
                    case MazeLegend.Wall: grid.Set(p, MazeCellKind.Wall); break;
                    case MazeLegend.Floor: grid.Set(p, MazeCellKind.Floor); break;
                    case MazeLegend.Finish: grid.Set(p, MazeCellKind.Floor, MazeFeature.Finish); break;
                    case MazeLegend.Coin: grid.Set(p, MazeCellKind.Floor, MazeFeature.Coin); grid.CoinCount++; break;
                    case MazeLegend.Start:
                        if (start is { } first)
                            throw Error(grid, p, $"A second start '@' (the first is at {grid.Describe(first)}); a maze has exactly one.");
                        start = p;
                        grid.Set(p, MazeCellKind.Floor, MazeFeature.Start);
                        break;
                    default:
                        if (MazeLegend.IsButton(ch))
                        {
                            if (grid._buttons.TryGetValue(ch, out var other))
                                throw Error(grid, p, $"A second button '{ch}' (the first is at {grid.Describe(other)}); each button letter is used once.");
                            grid._buttons.Add(ch, p);
                            grid.Set(p, MazeCellKind.Floor, MazeFeature.Button, ch);
                        }
                        else if (MazeLegend.IsGate(ch))
                        {
                            var button = MazeLegend.ButtonOfGate(ch);
                            grid.Set(p, MazeCellKind.Floor, MazeFeature.Gate, button);
                            gates.Add((p, button, ch));
                        }
                        else if (MazeLegend.IsPlatform(ch))
                        {
                            var button = MazeLegend.ButtonOfPlatform(ch);
                            grid.Set(p, MazeCellKind.Floor, MazeFeature.Platform, button);
                            gates.Add((p, button, ch));
                        }
                        else
                        {
                            throw Error(grid, p, $"Unknown character {Show(ch)} in the maze; the legend is in content/levels/README.md.");
                        }
                        break;
                }
                if (grid.KindAt(p) == MazeCellKind.Floor) grid.FloorCount++;
            }
        }

        if (start is null)
            throw new ContentException(origin.File, origin.Line, origin.Column, "The maze has no start '@'; it needs exactly one.");
        grid.Start = start.Value;

        foreach (var (at, button, symbol) in gates)
        {
            if (grid._buttons.ContainsKey(button)) continue;
            var what = MazeLegend.IsGate(symbol) ? "Gate" : "Platform";
            throw Error(grid, at, $"{what} '{symbol}' has no button '{button}' in the maze.");
        }
        return grid;
    }

    internal static ContentException Error(MazeGrid grid, GridPoint p, string problem) =>
        new(grid.Origin.File, grid.Origin.LineOf(p.Row), grid.Origin.ColumnOf(p.Column), problem);

    private static string Show(char c) =>
        char.IsControl(c) || c == '\t' ? $"U+{(int)c:X4}" : $"'{c}'";
}

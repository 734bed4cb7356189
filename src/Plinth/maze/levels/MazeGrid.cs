using System.Numerics;

namespace Plinth.Levels;

/// <summary>A cell of the ASCII block: column from the left, row from the top, both from 0.</summary>
public readonly record struct GridPoint(int Column, int Row)
{
    public GridPoint Step(MazeMove move)
    {
        var (dc, dr) = move.GridStep();
        return new GridPoint(Column + dc, Row + dr);
    }

    public override string ToString() => $"({Column}, {Row})";
}

public enum MazeCellKind : byte
{
    /// <summary>Nothing: outside the maze. Stops a slide like a wall but draws nothing.</summary>
    Void = 0,
    Wall = 1,
    Floor = 2,
}

/// <summary>What stands on a floor cell.</summary>
public enum MazeFeature : byte
{
    None = 0,
    Start,
    Finish,
    Button,
    Gate,
    Platform,

    /// <summary>A coin to pick up, lying on a floor chunk.</summary>
    Coin,
}

/// <summary>Where the block's first character sits in its file, so errors can name the file's line and column.</summary>
public readonly record struct MazeTextOrigin(string File, int Line, int Column)
{
    public int LineOf(int row) => Line + row;
    public int ColumnOf(int column) => Column + column;
}

/// <summary>The parsed block: a rectangle of cells with their features.</summary>
public sealed class MazeGrid
{
    private readonly MazeCellKind[] _kinds;
    private readonly MazeFeature[] _features;
    private readonly char[] _letters;

    internal MazeGrid(int width, int height, MazeTextOrigin origin)
    {
        Width = width;
        Height = height;
        Origin = origin;
        _kinds = new MazeCellKind[width * height];
        _features = new MazeFeature[width * height];
        _letters = new char[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public MazeTextOrigin Origin { get; }
    public GridPoint Start { get; internal set; }

    /// <summary>The button cell of each letter 'a'..'z' that has one.</summary>
    public IReadOnlyDictionary<char, GridPoint> Buttons => _buttons;
    internal readonly Dictionary<char, GridPoint> _buttons = new();

    public int FloorCount { get; internal set; }

    public int CoinCount { get; internal set; }

    public bool Contains(GridPoint p) => (uint)p.Column < (uint)Width && (uint)p.Row < (uint)Height;

    public int IndexOf(GridPoint p) => p.Row * Width + p.Column;

    public GridPoint PointAt(int index) => new(index % Width, index / Width);

    public MazeCellKind KindAt(GridPoint p) => Contains(p) ? _kinds[IndexOf(p)] : MazeCellKind.Void;

    public bool IsFloor(GridPoint p) => KindAt(p) == MazeCellKind.Floor;

    public MazeFeature FeatureAt(GridPoint p) => Contains(p) ? _features[IndexOf(p)] : MazeFeature.None;

    /// <summary>The button letter a button, gate or platform cell belongs to ('a'..'z'), or '\0'.</summary>
    public char ButtonLetterAt(GridPoint p) => Contains(p) ? _letters[IndexOf(p)] : '\0';

    internal void Set(GridPoint p, MazeCellKind kind, MazeFeature feature = MazeFeature.None, char letter = '\0')
    {
        int i = IndexOf(p);
        _kinds[i] = kind;
        _features[i] = feature;
        _letters[i] = letter;
    }

    /// <summary>The cell's place in the maze's local space: the block centred on the origin, one unit a cell.</summary>
    /// <remarks>A block column runs along −z and a row down along −x (see <see cref="MazeMoves"/>); coordinates sit on the half-unit grid.</remarks>
    public Vector3 LocalPosition(GridPoint p) =>
        new((Height - 1) * 0.5f - p.Row, 0f, (Width - 1) * 0.5f - p.Column);

    public string Describe(GridPoint p) => $"line {Origin.LineOf(p.Row)}, column {Origin.ColumnOf(p.Column)}";
}

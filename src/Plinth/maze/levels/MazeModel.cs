using System.Numerics;
using Plinth.Gameplay;
using Plinth.Platform;

namespace Plinth.Levels;

/// <summary>One straight slide from a travel point until the next cell is no floor.</summary>
public sealed class MazeSlide
{
    internal MazeSlide(int from, int to, MazeMove move, GridPoint[] path, char[] gates, char[] buttons)
    {
        From = from;
        To = to;
        Move = move;
        Path = path;
        Gates = gates;
        Buttons = buttons;
    }

    public int From { get; }
    public int To { get; }
    public MazeMove Move { get; }

    /// <summary>The cells the body passes after leaving <see cref="From"/>, the arrival cell last.</summary>
    public IReadOnlyList<GridPoint> Path { get; }

    /// <summary>Buttons that must be pressed before this slide is allowed: its gates and platforms, in path order.</summary>
    public IReadOnlyList<char> Gates { get; }

    /// <summary>Buttons the body passes over (and so presses) on the way.</summary>
    public IReadOnlyList<char> Buttons { get; }

    public int Length => Path.Count;
}

/// <summary>A stop of the maze: the start, or a cell where a slide ends against a wall.</summary>
public sealed class MazeTravelPoint
{
    internal readonly MazeSlide?[] _slides = new MazeSlide?[4];
    internal readonly List<int> _connections = new();
    internal readonly List<(char Button, KeyboardDirection Direction)> _gates = new();

    internal MazeTravelPoint(int index, GridPoint cell)
    {
        Index = index;
        Cell = cell;
    }

    public int Index { get; }
    public GridPoint Cell { get; }

    public MazeSlide? SlideFor(MazeMove move) => _slides[(int)move];

    /// <summary>The connected points in the order the scene stores them: own slides (W, A, S, D), then the links made mutual.</summary>
    public IReadOnlyList<int> Connections => _connections;

    /// <summary>The gates of this point: which button opens which direction.</summary>
    public IReadOnlyList<(char Button, KeyboardDirection Direction)> Gates => _gates;
}

/// <summary>A level's maze as the game walks it: grid, travel points with their connections and gates, and slides.</summary>
public sealed class MazeModel
{
    private readonly Dictionary<GridPoint, int> _pointByCell = new();

    internal MazeModel(MazeGrid grid, List<MazeTravelPoint> points, bool autoConnect)
    {
        Grid = grid;
        Points = points;
        AutoConnect = autoConnect;
        foreach (var p in points) _pointByCell.Add(p.Cell, p.Index);
    }

    public MazeGrid Grid { get; }
    public IReadOnlyList<MazeTravelPoint> Points { get; }
    public bool AutoConnect { get; }

    /// <summary>The start point is always point 0.</summary>
    public int StartPoint => 0;

    public int? PointAt(GridPoint cell) => _pointByCell.TryGetValue(cell, out var i) ? i : null;

    public Vector3 LocalPosition(int point) => Grid.LocalPosition(Points[point].Cell);

    /// <summary>
    /// The point a travel point's query returns for a move, ignoring gates: the first connection, in stored order,
    /// on the requested side, comparing one world coordinate only. The solver walks this, so it proves what the
    /// running game does with the stored connections.
    /// </summary>
    public int? NextBySearch(int point, MazeMove move)
    {
        var dir = move.GroundDirection();
        var p = LocalPosition(point);
        foreach (var c in Points[point].Connections)
        {
            var q = LocalPosition(c);
            if (dir.X != 0f)
            {
                if (dir.X == 1f ? q.X > p.X : q.X < p.X) return c;
            }
            else if (dir.Y == 1f ? q.Z > p.Z : q.Z < p.Z)
            {
                return c;
            }
        }
        return null;
    }
}

/// <summary>
/// Turns a maze block into the graph the game walks: travel points where slides end, their connections (mutual when
/// the maze auto-connects), the gates of the points whose slides cross a closed gate or a missing platform.
/// </summary>
public static class MazeImporter
{
    public static MazeModel Import(string text, MazeTextOrigin origin, bool autoConnect = true) =>
        Build(MazeLayoutParser.Parse(text, origin), autoConnect);

    public static MazeModel Build(MazeGrid grid, bool autoConnect = true) => Build(grid, autoConnect, refuse: true)!;

    /// <summary>As <see cref="Build(MazeGrid, bool)"/>, but null for a block with floor no slide reaches, without the cost of an exception (for a generator that throws most of its drafts away).</summary>
    public static MazeModel? TryBuild(MazeGrid grid, bool autoConnect = true) => Build(grid, autoConnect, refuse: false);

    private static MazeModel? Build(MazeGrid grid, bool autoConnect, bool refuse)
    {
        var points = new List<MazeTravelPoint>();
        var byCell = new Dictionary<GridPoint, int>();
        var covered = new bool[grid.Width * grid.Height];
        var gates = new List<char>(4);
        var buttons = new List<char>(4);

        int AddPoint(GridPoint cell)
        {
            if (byCell.TryGetValue(cell, out var i)) return i;
            i = points.Count;
            points.Add(new MazeTravelPoint(i, cell));
            byCell.Add(cell, i);
            return i;
        }

        covered[grid.IndexOf(grid.Start)] = true;
        AddPoint(grid.Start);
        for (int i = 0; i < points.Count; i++)
        {
            var point = points[i];
            foreach (var move in MazeMoves.All)
            {
                var path = SlidePath(grid, point.Cell, move);
                if (path.Length == 0) continue;
                gates.Clear();
                buttons.Clear();
                foreach (var cell in path)
                {
                    covered[grid.IndexOf(cell)] = true;
                    var letter = grid.ButtonLetterAt(cell);
                    var feature = grid.FeatureAt(cell);
                    if (feature is MazeFeature.Gate or MazeFeature.Platform && !gates.Contains(letter)) gates.Add(letter);
                    if (feature == MazeFeature.Button && !buttons.Contains(letter)) buttons.Add(letter);
                }
                int to = AddPoint(path[^1]);
                point._slides[(int)move] = new MazeSlide(i, to, move, path, gates.ToArray(), buttons.ToArray());
                point._connections.Add(to);
                foreach (var g in gates) point._gates.Add((g, move.GateDirection()));
            }
        }

        for (int i = 0; i < covered.Length; i++)
        {
            var cell = grid.PointAt(i);
            if (covered[i] || !grid.IsFloor(cell)) continue;
            if (!refuse) return null;
            throw MazeLayoutParser.Error(grid, cell, grid.FeatureAt(cell) == MazeFeature.Coin
                ? "No slide passes over this coin (it is walled in), so it can never be picked up."
                : "No slide reaches this floor chunk from the start, so it can never be painted.");
        }

        // The editor's rule for an auto-connecting maze: each point's connections link back to it. Appending after
        // the point's own slides keeps every query answering with the slide (the first entry on a side wins).
        if (autoConnect)
        {
            foreach (var point in points)
                foreach (var c in point._connections.ToArray())
                    if (!points[c]._connections.Contains(point.Index)) points[c]._connections.Add(point.Index);
        }
        return new MazeModel(grid, points, autoConnect);
    }

    /// <summary>The cells a body passes when it leaves <paramref name="from"/> that way, until a wall, void or the edge stops it.</summary>
    public static GridPoint[] SlidePath(MazeGrid grid, GridPoint from, MazeMove move)
    {
        int n = 0;
        for (var q = from.Step(move); grid.IsFloor(q); q = q.Step(move)) n++;
        if (n == 0) return Array.Empty<GridPoint>();
        var path = new GridPoint[n];
        var cell = from;
        for (int i = 0; i < n; i++) path[i] = cell = cell.Step(move);
        return path;
    }
}

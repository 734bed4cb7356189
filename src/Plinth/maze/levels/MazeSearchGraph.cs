namespace Plinth.Levels;

/// <summary>What a move does from a search state.</summary>
public enum MazeStep : byte
{
    /// <summary>No slide that way: the body stays.</summary>
    None = 0,

    /// <summary>A gate or platform on the slide belongs to a button not yet pressed: the move is refused.</summary>
    Closed,

    Moved,

    /// <summary>The slide crosses a finish, which wins at once.</summary>
    Finished,
}

/// <summary>
/// A maze compiled for search. A state is a key of <see cref="KeyWords"/> words: one bit per group of chunks that
/// every slide paints together, and the travel point the body stands on.
/// </summary>
/// <remarks>
/// Buttons pressed are a function of the chunks painted (a button is pressed exactly when its chunk is), so a slide's
/// gates are a mask of the groups their buttons' chunks belong to, and the key holds no separate button set. The
/// point sits in the spare high bits of the last paint word when it fits, else in a word of its own.
/// </remarks>
public sealed class MazeSearchGraph
{
    private readonly int[] _to;
    private readonly ulong[] _paint;
    private readonly ulong[] _needs;
    private readonly bool[] _finishes;
    private readonly ulong[] _all;
    private readonly int[] _groupOfCell;
    private readonly int _pointWord;
    private readonly int _pointShift;
    private readonly ulong _pointMask;

    private MazeSearchGraph(MazeModel maze, int groups, int[] groupOfCell, bool finishWins)
    {
        Maze = maze;
        Groups = groups;
        PointCount = maze.Points.Count;
        PaintWords = Math.Max(1, (groups + 63) >> 6);
        int pointBits = Math.Max(1, 32 - int.LeadingZeroCount(Math.Max(1, PointCount - 1)));
        if (PaintWords * 64 - groups >= pointBits)
        {
            KeyWords = PaintWords;
            _pointWord = PaintWords - 1;
            _pointShift = 64 - pointBits;
        }
        else
        {
            KeyWords = PaintWords + 1;
            _pointWord = PaintWords;
            _pointShift = 0;
        }
        _pointMask = pointBits == 64 ? ulong.MaxValue : (1UL << pointBits) - 1;
        _groupOfCell = groupOfCell;
        _to = new int[PointCount * 4];
        _paint = new ulong[PointCount * 4 * PaintWords];
        _needs = new ulong[PointCount * 4 * PaintWords];
        _finishes = new bool[PointCount * 4];
        _all = new ulong[PaintWords];
        for (int g = 0; g < groups; g++) _all[g >> 6] |= 1UL << (g & 63);
        FinishWins = finishWins;
    }

    public MazeModel Maze { get; }

    /// <summary>Groups of chunks that are only ever painted together: one bit each.</summary>
    public int Groups { get; }

    public int PaintWords { get; }

    public int KeyWords { get; }

    public int PointCount { get; }

    public bool FinishWins { get; }

    /// <summary>Compiles the maze: the groups of chunks and one edge per slide.</summary>
    /// <param name="finishWins">A slide over a finish wins, as in the game. Off, a win needs every chunk painted.</param>
    public static MazeSearchGraph Build(MazeModel maze, bool finishWins = true)
    {
        ArgumentNullException.ThrowIfNull(maze);
        var grid = maze.Grid;
        var slides = new List<MazeSlide>();
        foreach (var p in maze.Points)
            foreach (var move in MazeMoves.All)
                if (p.SlideFor(move) is { } s) slides.Add(s);

        // A cell's signature is the list of slides that paint it (the start has one of its own, −1); cells with the
        // same signature are painted together and share a bit.
        var signatures = new List<int>?[grid.Width * grid.Height];
        void Mark(GridPoint cell, int slide)
        {
            int i = grid.IndexOf(cell);
            var sig = signatures[i] ??= new List<int>(2);
            if (sig.Count == 0 || sig[^1] != slide) sig.Add(slide);
        }
        Mark(grid.Start, -1);
        for (int s = 0; s < slides.Count; s++)
            foreach (var cell in slides[s].Path) Mark(cell, s);

        var groupOfCell = new int[signatures.Length];
        var groupBySignature = new Dictionary<List<int>, int>(SignatureComparer.Instance);
        for (int i = 0; i < signatures.Length; i++)
        {
            var sig = signatures[i];
            if (sig is null) { groupOfCell[i] = -1; continue; }
            if (!groupBySignature.TryGetValue(sig, out var g)) groupBySignature.Add(sig, g = groupBySignature.Count);
            groupOfCell[i] = g;
        }

        var graph = new MazeSearchGraph(maze, groupBySignature.Count, groupOfCell, finishWins);
        Array.Fill(graph._to, -1);
        foreach (var slide in slides) graph.AddEdge(slide);
        return graph;
    }

    private void AddEdge(MazeSlide slide)
    {
        var grid = Maze.Grid;
        // The stored connections must answer each query with the slide's own end; anything else is an importer fault.
        int? next = Maze.NextBySearch(slide.From, slide.Move);
        if (next != slide.To)
            throw new InvalidOperationException($"The connections of the point at {grid.Describe(Maze.Points[slide.From].Cell)} answer {slide.Move} with point {next?.ToString() ?? "none"}, not with the slide's end {slide.To}.");
        int e = slide.From * 4 + (int)slide.Move;
        _to[e] = slide.To;
        var paint = _paint.AsSpan(e * PaintWords, PaintWords);
        var needs = _needs.AsSpan(e * PaintWords, PaintWords);
        foreach (var letter in slide.Gates) SetBit(needs, GroupOf(grid.Buttons[letter]));
        foreach (var cell in slide.Path)
        {
            SetBit(paint, GroupOf(cell));
            if (grid.FeatureAt(cell) == MazeFeature.Finish && FinishWins) _finishes[e] = true;
        }
    }

    /// <summary>The group of a floor cell, or −1 for a cell no slide paints.</summary>
    public int GroupOf(GridPoint cell) => Maze.Grid.Contains(cell) ? _groupOfCell[Maze.Grid.IndexOf(cell)] : -1;

    private static void SetBit(Span<ulong> bits, int bit)
    {
        if (bit >= 0) bits[bit >> 6] |= 1UL << (bit & 63);
    }

    /// <summary>The key of a state reached in play: the body on <paramref name="point"/>, those cells painted (the start's and the point's always count).</summary>
    public void StartKey(int point, IEnumerable<GridPoint>? painted, Span<ulong> key)
    {
        if ((uint)point >= (uint)PointCount) throw new ArgumentOutOfRangeException(nameof(point), point, $"The maze has {PointCount} travel points.");
        key.Clear();
        SetBit(key, GroupOf(Maze.Grid.Start));
        SetBit(key, GroupOf(Maze.Points[point].Cell));
        if (painted is not null) foreach (var cell in painted) SetBit(key, GroupOf(cell));
        SetPoint(key, point);
    }

    public int PointOf(ReadOnlySpan<ulong> key) => (int)((key[_pointWord] >> _pointShift) & _pointMask);

    private void SetPoint(Span<ulong> key, int point) =>
        key[_pointWord] = (key[_pointWord] & ~(_pointMask << _pointShift)) | ((ulong)point << _pointShift);

    /// <summary>Every chunk painted.</summary>
    public bool IsComplete(ReadOnlySpan<ulong> key)
    {
        int last = PaintWords - 1;
        for (int w = 0; w < last; w++) if (key[w] != _all[w]) return false;
        return (key[last] & _all[last]) == _all[last];
    }

    /// <summary>How many groups the move would paint that the state has not painted yet (0 for a move that doesn't go).</summary>
    public int NewPaint(ReadOnlySpan<ulong> key, MazeMove move)
    {
        int point = PointOf(key);
        int e = point * 4 + (int)move;
        if (_to[e] < 0 || !IsOpen(key, e)) return 0;
        int n = 0;
        var paint = _paint.AsSpan(e * PaintWords, PaintWords);
        for (int w = 0; w < PaintWords; w++) n += System.Numerics.BitOperations.PopCount(paint[w] & ~key[w] & _all[w]);
        return n;
    }

    /// <summary>Takes the move from <paramref name="key"/> and writes the state it leads to into <paramref name="next"/>.</summary>
    public MazeStep TryMove(ReadOnlySpan<ulong> key, MazeMove move, Span<ulong> next)
    {
        int point = PointOf(key);
        int e = point * 4 + (int)move;
        int to = _to[e];
        if (to < 0) return MazeStep.None;
        if (!IsOpen(key, e)) return MazeStep.Closed;
        var paint = _paint.AsSpan(e * PaintWords, PaintWords);
        for (int w = 0; w < PaintWords; w++) next[w] = key[w] | paint[w];
        if (KeyWords > PaintWords) next[PaintWords] = 0;
        SetPoint(next, to);
        return _finishes[e] ? MazeStep.Finished : MazeStep.Moved;
    }

    private bool IsOpen(ReadOnlySpan<ulong> key, int e)
    {
        var needs = _needs.AsSpan(e * PaintWords, PaintWords);
        for (int w = 0; w < PaintWords; w++) if ((needs[w] & ~key[w]) != 0) return false;
        return true;
    }

    /// <summary>
    /// A quick necessary test for a win from the state: painting only opens gates, so with every slide reachable
    /// from here taken at once (pressing every button on the way), every chunk must get painted or a finish crossed.
    /// False proves the state dead; true proves nothing.
    /// </summary>
    /// <param name="scratch">Buffers reused between calls.</param>
    public bool MayStillWin(ReadOnlySpan<ulong> key, MazeSearchScratch scratch)
    {
        scratch.Ensure(this);
        var stack = scratch.Stack;
        var union = scratch.Union;
        for (int w = 0; w < PaintWords; w++) union[w] = key[w];
        int start = PointOf(key);
        bool changed = true;
        while (changed)
        {
            changed = false;
            int top = 0;
            stack[top++] = start;
            Array.Clear(scratch.Visited, 0, PointCount);
            scratch.Visited[start] = true;
            while (top > 0)
            {
                int p = stack[--top];
                for (int m = 0; m < 4; m++)
                {
                    int e = p * 4 + m;
                    int to = _to[e];
                    if (to < 0 || !IsOpen(union, e)) continue;
                    if (_finishes[e]) return true;
                    var paint = _paint.AsSpan(e * PaintWords, PaintWords);
                    for (int w = 0; w < PaintWords; w++)
                    {
                        ulong grown = union[w] | paint[w];
                        if (grown != union[w]) { union[w] = grown; changed = true; }
                    }
                    if (scratch.Visited[to]) continue;
                    scratch.Visited[to] = true;
                    stack[top++] = to;
                }
            }
        }
        return IsComplete(union);
    }

    private sealed class SignatureComparer : IEqualityComparer<List<int>>
    {
        public static readonly SignatureComparer Instance = new();

        public bool Equals(List<int>? a, List<int>? b)
        {
            if (a is null || b is null) return a == b;
            if (a.Count != b.Count) return false;
            for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return false;
            return true;
        }

        public int GetHashCode(List<int> sig)
        {
            var h = new HashCode();
            foreach (var s in sig) h.Add(s);
            return h.ToHashCode();
        }
    }
}

/// <summary>Reusable buffers of the graph's reachability test, so a check after every move allocates nothing.</summary>
public sealed class MazeSearchScratch
{
    internal bool[] Visited = Array.Empty<bool>();
    internal int[] Stack = Array.Empty<int>();
    internal ulong[] Union = Array.Empty<ulong>();

    internal void Ensure(MazeSearchGraph graph)
    {
        if (Visited.Length < graph.PointCount)
        {
            Visited = new bool[graph.PointCount];
            Stack = new int[graph.PointCount];
        }
        if (Union.Length < graph.KeyWords) Union = new ulong[graph.KeyWords];
    }
}

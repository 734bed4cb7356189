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
    // Per slide, the groups it paints and the groups of the buttons its gates need, as lists (slide e's run from
    // _paintStart[e] to _paintStart[e + 1]): a dense mask per slide would cost points × words, gigabytes on a
    // stress maze.
    private readonly int[] _paintStart;
    private readonly int[] _needStart;
    private int[] _paintGroups = Array.Empty<int>();
    private int[] _needGroups = Array.Empty<int>();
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
        _paintStart = new int[PointCount * 4 + 1];
        _needStart = new int[PointCount * 4 + 1];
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
        graph.AddEdges(slides);
        return graph;
    }

    private void AddEdges(List<MazeSlide> slides)
    {
        var grid = Maze.Grid;
        var bySlot = new MazeSlide?[PointCount * 4];
        foreach (var slide in slides)
        {
            // The stored connections must answer each query with the slide's own end; anything else is an importer fault.
            int? next = Maze.NextBySearch(slide.From, slide.Move);
            if (next != slide.To)
                throw new InvalidOperationException($"The connections of the point at {grid.Describe(Maze.Points[slide.From].Cell)} answer {slide.Move} with point {next?.ToString() ?? "none"}, not with the slide's end {slide.To}.");
            bySlot[slide.From * 4 + (int)slide.Move] = slide;
        }
        var paint = new List<int>();
        var needs = new List<int>();
        for (int e = 0; e < bySlot.Length; e++)
        {
            _paintStart[e] = paint.Count;
            _needStart[e] = needs.Count;
            if (bySlot[e] is not { } slide) continue;
            _to[e] = slide.To;
            foreach (var letter in slide.Gates) AddOnce(needs, _needStart[e], GroupOf(grid.Buttons[letter]));
            foreach (var cell in slide.Path)
            {
                AddOnce(paint, _paintStart[e], GroupOf(cell));
                if (grid.FeatureAt(cell) == MazeFeature.Finish && FinishWins) _finishes[e] = true;
            }
        }
        _paintStart[^1] = paint.Count;
        _needStart[^1] = needs.Count;
        _paintGroups = paint.ToArray();
        _needGroups = needs.ToArray();
    }

    private static void AddOnce(List<int> list, int from, int group)
    {
        if (group < 0) return;
        for (int i = from; i < list.Count; i++) if (list[i] == group) return;
        list.Add(group);
    }

    private static bool Has(ReadOnlySpan<ulong> bits, int group) => (bits[group >> 6] & (1UL << (group & 63))) != 0;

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

    /// <summary>The key of standing on <paramref name="point"/> with a set of painted cells, one bit per cell by <see cref="MazeGrid.IndexOf"/>.</summary>
    public void StartKeyOfCells(int point, ReadOnlySpan<ulong> paintedCells, Span<ulong> key)
    {
        StartKey(point, null, key);
        for (int w = 0; w < paintedCells.Length; w++)
        {
            for (ulong bits = paintedCells[w]; bits != 0; bits &= bits - 1)
            {
                int cell = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                if (cell < _groupOfCell.Length && _groupOfCell[cell] >= 0) SetBit(key, _groupOfCell[cell]);
            }
        }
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
        for (int i = _paintStart[e]; i < _paintStart[e + 1]; i++) if (!Has(key, _paintGroups[i])) n++;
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
        key[..KeyWords].CopyTo(next);
        for (int i = _paintStart[e]; i < _paintStart[e + 1]; i++) SetBit(next, _paintGroups[i]);
        SetPoint(next, to);
        return _finishes[e] ? MazeStep.Finished : MazeStep.Moved;
    }

    private bool IsOpen(ReadOnlySpan<ulong> key, int e)
    {
        for (int i = _needStart[e]; i < _needStart[e + 1]; i++) if (!Has(key, _needGroups[i])) return false;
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
        var blocked = scratch.Blocked;
        var union = scratch.Union;
        var visited = scratch.Visited;
        Array.Clear(visited, 0, PointCount);
        for (int w = 0; w < PaintWords; w++) union[w] = key[w];
        int start = PointOf(key);
        int top = 0, waiting = 0;
        stack[top++] = start;
        visited[start] = true;
        // Points are walked once; a slide shut by a gate waits until a round ends with more buttons pressed. Each
        // round that goes on opened a gate, so the rounds are at most the buttons plus one.
        while (true)
        {
            while (top > 0)
            {
                int p = stack[--top];
                for (int m = 0; m < 4; m++)
                {
                    int e = p * 4 + m;
                    if (_to[e] < 0) continue;
                    if (!IsOpen(union, e)) { blocked[waiting++] = e; continue; }
                    if (Take(e, union, visited, stack, ref top)) return true;
                }
            }
            int still = 0;
            for (int i = 0; i < waiting; i++)
            {
                int e = blocked[i];
                if (!IsOpen(union, e)) { blocked[still++] = e; continue; }
                if (Take(e, union, visited, stack, ref top)) return true;
            }
            if (still == waiting) break;
            waiting = still;
        }
        return IsComplete(union);
    }

    /// <summary>Takes an open slide in the reachability walk: its paint, and its end point once. True when it wins at a finish.</summary>
    private bool Take(int e, ulong[] union, bool[] visited, int[] stack, ref int top)
    {
        if (_finishes[e]) return true;
        for (int i = _paintStart[e]; i < _paintStart[e + 1]; i++) SetBit(union, _paintGroups[i]);
        int to = _to[e];
        if (!visited[to])
        {
            visited[to] = true;
            stack[top++] = to;
        }
        return false;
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
    internal int[] Blocked = Array.Empty<int>();
    internal ulong[] Union = Array.Empty<ulong>();
    internal ulong[] NextKey = Array.Empty<ulong>();
    internal readonly List<int> StackIds = new();
    internal readonly List<int> StackMoves = new();
    internal MazeStateTable? Table;

    /// <summary>The kept state table, emptied (a new one when the key length changed), and a next-key buffer of that length.</summary>
    internal MazeStateTable TableFor(int keyWords, int expected)
    {
        if (Table is null || Table.Words != keyWords) Table = new MazeStateTable(keyWords, expected);
        else Table.Clear();
        if (NextKey.Length != keyWords) NextKey = new ulong[keyWords];
        return Table;
    }

    internal void Ensure(MazeSearchGraph graph)
    {
        if (Visited.Length < graph.PointCount)
        {
            Visited = new bool[graph.PointCount];
            Stack = new int[graph.PointCount];
            Blocked = new int[graph.PointCount * 4];
        }
        if (Union.Length < graph.KeyWords) Union = new ulong[graph.KeyWords];
    }
}

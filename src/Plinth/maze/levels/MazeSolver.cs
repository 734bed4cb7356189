namespace Plinth.Levels;

/// <summary>The solver's answer for one maze.</summary>
public sealed class MazeSolution
{
    internal MazeSolution(bool solved, bool limitReached, IReadOnlyList<MazeMove> moves, int statesExplored, bool atFinish = false)
    {
        IsSolved = solved;
        EndsAtFinish = atFinish;
        LimitReached = limitReached;
        Moves = moves;
        StatesExplored = statesExplored;
    }

    /// <summary>The level can be won; <see cref="Moves"/> is a shortest way to win it.</summary>
    public bool IsSolved { get; }

    /// <summary>The shortest win crosses a finish rather than painting every chunk.</summary>
    public bool EndsAtFinish { get; }

    /// <summary>The search stopped at its state limit: neither solvable nor unsolvable was proven.</summary>
    public bool LimitReached { get; }

    /// <summary>A least sequence of moves that wins (empty when not solved).</summary>
    public IReadOnlyList<MazeMove> Moves { get; }

    public int MoveCount => IsSolved ? Moves.Count : -1;

    public int StatesExplored { get; }

    public override string ToString() =>
        IsSolved ? $"{MoveCount} moves: {MazeMoves.ToText(Moves)}"
        : LimitReached ? $"undecided after {StatesExplored} states" : "unsolvable";
}

/// <summary>
/// Breadth-first search over (travel point, painted chunks): proves that every floor chunk of a maze can be painted
/// and finds a least number of moves that does it, or that reaches a finish first when finishes win.
/// </summary>
/// <remarks>
/// A move is refused while a gate or platform on its slide belongs to an unpressed button; passing over a button
/// presses it before the next move (the player's action blocks input until the press). Buttons pressed are a function
/// of the chunks painted (a button is pressed exactly when its chunk is), so the painted set is the whole state.
/// Chunks that every slide paints together are merged into one bit, which keeps the states small. The search visits
/// each state once; <see cref="Solve"/>'s limit bounds its memory on mazes far larger than a level.
/// </remarks>
public static class MazeSolver
{
    public const int DefaultStateLimit = 4_000_000;

    private sealed class Edge
    {
        public int To;
        public MazeMove Move;
        public uint Needs;
        public uint Presses;
        public ulong[] Paint = null!;
        public bool Finishes;
    }

    /// <param name="finishWins">A slide over a finish wins, as in the game. Off, the search proves that every chunk can be painted.</param>
    public static MazeSolution Solve(MazeModel maze, bool finishWins = true, int stateLimit = DefaultStateLimit) =>
        SolveFrom(maze, maze.StartPoint, null, finishWins, stateLimit);

    /// <summary>Solves from a state reached in play: the player on <paramref name="point"/>, those cells painted (the start's and the point's always count).</summary>
    public static MazeSolution SolveFrom(MazeModel maze, int point, IEnumerable<GridPoint>? painted, bool finishWins = true, int stateLimit = DefaultStateLimit)
    {
        var grid = maze.Grid;
        var slides = new List<MazeSlide>();
        foreach (var p in maze.Points)
            foreach (var move in MazeMoves.All)
                if (p.SlideFor(move) is { } s) slides.Add(s);

        // Group the floor cells by the set of slides that paint them (the start cell has a slide of its own, the
        // start itself); each group is one bit of state.
        var cellSignature = new Dictionary<int, List<int>>();
        void Mark(GridPoint cell, int slide)
        {
            int i = grid.IndexOf(cell);
            if (!cellSignature.TryGetValue(i, out var sig)) cellSignature[i] = sig = new List<int>();
            if (sig.Count == 0 || sig[^1] != slide) sig.Add(slide);
        }
        Mark(grid.Start, -1);
        for (int s = 0; s < slides.Count; s++)
            foreach (var cell in slides[s].Path) Mark(cell, s);

        var groupOf = new Dictionary<int, int>();
        var groupBySignature = new Dictionary<string, int>();
        foreach (var (cell, sig) in cellSignature)
        {
            var key = string.Join(',', sig);
            if (!groupBySignature.TryGetValue(key, out var g)) groupBySignature[key] = g = groupBySignature.Count;
            groupOf[cell] = g;
        }
        int groups = groupBySignature.Count;
        int words = (groups + 63) >> 6;

        // Point indices stay as they are; the travel point's query picks each move's target from the connections.
        var edges = new Edge?[maze.Points.Count, 4];
        foreach (var slide in slides)
        {
            var e = new Edge { Move = slide.Move, Paint = new ulong[words] };
            // The stored connections must answer each query with the slide's own end; anything else is an importer fault.
            int? next = maze.NextBySearch(slide.From, slide.Move);
            if (next != slide.To)
                throw new InvalidOperationException($"The connections of the point at {grid.Describe(maze.Points[slide.From].Cell)} answer {slide.Move} with point {next?.ToString() ?? "none"}, not with the slide's end {slide.To}.");
            e.To = slide.To;
            foreach (var letter in slide.Gates) e.Needs |= Bit(letter);
            foreach (var cell in slide.Path)
            {
                int g = groupOf[grid.IndexOf(cell)];
                e.Paint[g >> 6] |= 1UL << (g & 63);
                if (grid.FeatureAt(cell) == MazeFeature.Button) e.Presses |= Bit(grid.ButtonLetterAt(cell));
                if (grid.FeatureAt(cell) == MazeFeature.Finish) e.Finishes = finishWins;
            }
            edges[slide.From, (int)slide.Move] = e;
        }

        var all = new ulong[words];
        for (int g = 0; g < groups; g++) all[g >> 6] |= 1UL << (g & 63);

        // A group counts as painted once any of its cells is: its cells are only ever painted together.
        var states = new StateTable(words);
        var start = new ulong[words];
        uint startPressed = 0;
        void Paint(GridPoint cell)
        {
            if (!groupOf.TryGetValue(grid.IndexOf(cell), out int g)) return;
            start[g >> 6] |= 1UL << (g & 63);
            if (grid.FeatureAt(cell) == MazeFeature.Button) startPressed |= Bit(grid.ButtonLetterAt(cell));
        }
        Paint(grid.Start);
        Paint(maze.Points[point].Cell);
        if (painted is not null) foreach (var cell in painted) Paint(cell);
        states.TryAdd(point, startPressed, start, -1, 0);
        if (Equal(start, all)) return new MazeSolution(true, false, Array.Empty<MazeMove>(), 1);

        var scratch = new ulong[words];
        for (int i = 0; i < states.Count; i++)
        {
            int at = states.PointOf(i);
            uint pressed = states.PressedOf(i);
            var done = states.PaintedOf(i);
            foreach (var move in MazeMoves.All)
            {
                var e = edges[at, (int)move];
                if (e is null || (e.Needs & ~pressed) != 0) continue;
                for (int w = 0; w < words; w++) scratch[w] = done[w] | e.Paint[w];
                if (e.Finishes)
                {
                    var won = states.PathTo(i);
                    won.Add(move);
                    return new MazeSolution(true, false, won, states.Count, atFinish: true);
                }
                int added = states.TryAdd(e.To, pressed | e.Presses, scratch, i, (byte)move);
                if (added < 0) continue;
                if (Equal(scratch, all)) return new MazeSolution(true, false, states.PathTo(added), states.Count);
                if (states.Count >= stateLimit) return new MazeSolution(false, true, Array.Empty<MazeMove>(), states.Count);
            }
        }
        return new MazeSolution(false, false, Array.Empty<MazeMove>(), states.Count);
    }

    private static uint Bit(char button) => 1u << (button - 'a');

    private static bool Equal(ulong[] a, ulong[] b)
    {
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) return false;
        return true;
    }

    /// <summary>States in discovery order (the search's queue) with a hash index: point and pressed, painted words, parent, move.</summary>
    private sealed class StateTable
    {
        private readonly int _words;
        private readonly int _stride;
        private long[] _data = new long[1024];
        private int[] _parent = new int[64];
        private byte[] _move = new byte[64];
        private int[] _index = new int[1024];
        private readonly ulong[] _view;

        public StateTable(int words)
        {
            _words = words;
            _stride = words + 1;
            _view = new ulong[words];
            Array.Fill(_index, -1);
        }

        public int Count { get; private set; }

        public int PointOf(int i) => (int)(_data[i * _stride] & 0xffffffff);
        public uint PressedOf(int i) => (uint)((ulong)_data[i * _stride] >> 32);

        /// <summary>A view of the state's painted words, valid until the next call.</summary>
        public ulong[] PaintedOf(int i)
        {
            for (int w = 0; w < _words; w++) _view[w] = (ulong)_data[i * _stride + 1 + w];
            return _view;
        }

        /// <summary>Adds the state unless it is known; returns its index, or −1 when it was known.</summary>
        public int TryAdd(int point, uint pressed, ulong[] painted, int parent, byte move)
        {
            long head = (long)(((ulong)pressed << 32) | (uint)point);
            ulong h = (ulong)head * 0x9E3779B97F4A7C15UL;
            for (int w = 0; w < _words; w++) h = (h ^ painted[w]) * 0x100000001B3UL + (h >> 29);
            int mask = _index.Length - 1;
            int slot = (int)(h & (ulong)mask);
            while (_index[slot] >= 0)
            {
                if (Matches(_index[slot], head, painted)) return -1;
                slot = (slot + 1) & mask;
            }
            int id = Count++;
            EnsureCapacity(Count);
            int at = id * _stride;
            _data[at] = head;
            for (int w = 0; w < _words; w++) _data[at + 1 + w] = (long)painted[w];
            _parent[id] = parent;
            _move[id] = move;
            _index[slot] = id;
            if (Count * 2 > _index.Length) Rehash();
            return id;
        }

        private bool Matches(int id, long head, ulong[] painted)
        {
            int at = id * _stride;
            if (_data[at] != head) return false;
            for (int w = 0; w < _words; w++) if ((ulong)_data[at + 1 + w] != painted[w]) return false;
            return true;
        }

        private void EnsureCapacity(int count)
        {
            if (count * _stride > _data.Length) Array.Resize(ref _data, Math.Max(_data.Length * 2, count * _stride));
            if (count > _parent.Length)
            {
                Array.Resize(ref _parent, _parent.Length * 2);
                Array.Resize(ref _move, _move.Length * 2);
            }
        }

        private void Rehash()
        {
            var index = new int[_index.Length * 2];
            Array.Fill(index, -1);
            int mask = index.Length - 1;
            for (int id = 0; id < Count; id++)
            {
                int at = id * _stride;
                ulong h = (ulong)_data[at] * 0x9E3779B97F4A7C15UL;
                for (int w = 0; w < _words; w++) h = (h ^ (ulong)_data[at + 1 + w]) * 0x100000001B3UL + (h >> 29);
                int slot = (int)(h & (ulong)mask);
                while (index[slot] >= 0) slot = (slot + 1) & mask;
                index[slot] = id;
            }
            _index = index;
        }

        public List<MazeMove> PathTo(int id)
        {
            var moves = new List<MazeMove>();
            for (int i = id; _parent[i] >= 0; i = _parent[i]) moves.Add((MazeMove)_move[i]);
            moves.Reverse();
            return moves;
        }
    }
}

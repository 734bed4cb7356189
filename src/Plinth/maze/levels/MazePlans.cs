using System.Text;

namespace Plinth.Levels;

/// <summary>Plans for mazes too large to solve exactly, and generated mazes for stress runs.</summary>
public static class MazePlans
{
    /// <summary>
    /// A plan that always makes progress: from the current point, the fewest moves to a slide that paints
    /// something new (through open gates only), taken one after the other until every chunk is painted.
    /// Not the least number of moves, but its cost grows with the maze, not with its states.
    /// </summary>
    /// <param name="timeLimit">When given, the plan found so far is returned once it runs out: a prefix to play before planning again.</param>
    /// <returns>The moves, or null when some chunks can't be reached this way (a button behind its own gate).</returns>
    public static List<MazeMove>? Greedy(MazeModel maze, int from, IEnumerable<GridPoint>? painted = null, TimeSpan? timeLimit = null)
    {
        long deadline = MazeSolver.Deadline(timeLimit);
        var grid = maze.Grid;
        var done = new bool[grid.Width * grid.Height];
        int left = grid.FloorCount;
        uint pressed = 0;
        void Mark(GridPoint cell)
        {
            int i = grid.IndexOf(cell);
            if (done[i]) return;
            done[i] = true;
            left--;
            if (grid.FeatureAt(cell) == MazeFeature.Button) pressed |= 1u << (grid.ButtonLetterAt(cell) - 'a');
        }
        Mark(grid.Start);
        Mark(maze.Points[from].Cell);
        if (painted is not null) foreach (var c in painted) Mark(c);

        var plan = new List<MazeMove>();
        var parent = new int[maze.Points.Count];
        var via = new MazeMove[maze.Points.Count];
        var queue = new Queue<int>();
        int at = from;
        while (left > 0)
        {
            if (plan.Count > 0 && MazeSolver.Expired(deadline)) return plan;
            // Breadth-first over points until a slide paints something new.
            Array.Fill(parent, -2);
            parent[at] = -1;
            queue.Clear();
            queue.Enqueue(at);
            MazeSlide? goal = null;
            while (queue.Count > 0 && goal is null)
            {
                int p = queue.Dequeue();
                foreach (var move in MazeMoves.All)
                {
                    var slide = maze.Points[p].SlideFor(move);
                    if (slide is null || !Open(slide, pressed)) continue;
                    if (PaintsNew(slide, done, grid)) { goal = slide; break; }
                    if (parent[slide.To] != -2) continue;
                    parent[slide.To] = p;
                    via[slide.To] = move;
                    queue.Enqueue(slide.To);
                }
            }
            if (goal is null) return null;
            var route = new List<MazeMove>();
            for (int p = goal.From; parent[p] >= 0; p = parent[p]) route.Add(via[p]);
            route.Reverse();
            route.Add(goal.Move);
            foreach (var move in route)
            {
                var slide = maze.Points[at].SlideFor(move)!;
                foreach (var cell in slide.Path) Mark(cell);
                at = slide.To;
                plan.Add(move);
            }
        }
        return plan;
    }

    private static bool Open(MazeSlide slide, uint pressed)
    {
        foreach (var g in slide.Gates)
            if ((pressed & (1u << (g - 'a'))) == 0) return false;
        return true;
    }

    private static bool PaintsNew(MazeSlide slide, bool[] done, MazeGrid grid)
    {
        foreach (var cell in slide.Path)
            if (!done[grid.IndexOf(cell)]) return true;
        return false;
    }

    /// <summary>
    /// A serpentine maze of <paramref name="size"/> × <paramref name="size"/> cells, walls included: corridors along
    /// every other row joined at alternating ends, the start in a corner. Every chunk lies on a slide.
    /// </summary>
    public static string Serpentine(int size)
    {
        if (size < 5) throw new ArgumentOutOfRangeException(nameof(size), size, "A serpentine maze is at least 5 cells wide.");
        var rows = new char[size][];
        for (int r = 0; r < size; r++) rows[r] = new string('#', size).ToCharArray();
        int last = size - 2;
        for (int r = 1; r <= last; r += 2)
        {
            for (int c = 1; c <= last; c++) rows[r][c] = '.';
            if (r + 2 <= last) rows[r + 1][(r / 2) % 2 == 0 ? last : 1] = '.';
        }
        rows[1][1] = '@';
        var sb = new StringBuilder();
        foreach (var row in rows) sb.Append(row).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// An open room of <paramref name="side"/> × <paramref name="side"/> floor cells inside a wall, with single-cell
    /// pillars on a staggered lattice (one every fifth cell along each row and column, rows shifted by two), the start
    /// in a corner: every row and column has stops, so the painted sets multiply fast. The solver's stress case.
    /// </summary>
    public static string PillarLattice(int side)
    {
        if (side < 3) throw new ArgumentOutOfRangeException(nameof(side), side, "A pillar lattice is at least 3 cells a side.");
        int size = side + 2;
        var sb = new StringBuilder(size * (size + 1));
        for (int r = 0; r < size; r++)
        {
            for (int c = 0; c < size; c++)
            {
                bool border = r == 0 || c == 0 || r == size - 1 || c == size - 1;
                bool pillar = (c + 2 * r) % 5 == 0;
                sb.Append(r == 1 && c == 1 ? '@' : border || pillar ? '#' : '.');
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}

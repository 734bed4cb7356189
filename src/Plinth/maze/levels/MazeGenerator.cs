using System.Text;

namespace Plinth.Levels;

/// <summary>A level the generator made: its block, its measured difficulty and what it took.</summary>
/// <param name="Note">One line when the request could not be met as asked (the target or seed was moved, or no maze landed inside the band), else null.</param>
public sealed record GeneratedMaze(int Seed, double Target, string Block, MazeModel Model, MazeDifficulty Difficulty, int Attempts, string? Note)
{
    public bool InBand => MazeGenerator.InBand(Difficulty.Score, Target);
}

/// <summary>
/// Builds winnable mazes from a seed and a target difficulty score (<see cref="MazeDifficulty.Score"/>): corridors
/// carved by a walk of straight runs in a room sized for the target, with buttons, gates, a platform and coins as
/// the target grows. Only mazes the importer accepts and the solver proves winnable are kept, and of those the first
/// whose score lies in the target's band; the same seed and target always give the same maze.
/// </summary>
public static class MazeGenerator
{
    public const double MinTarget = 2;
    public const double MaxTarget = 45;
    public const int MaxAttempts = 400;

    /// <summary>States the checks may search per candidate; a candidate beyond it is dropped.</summary>
    public const int StateLimit = 60_000;

    /// <summary>A score inside ±15 % of the target, and at least ±1.5.</summary>
    public static bool InBand(double score, double target) => Math.Abs(score - target) <= Math.Max(1.5, target * 0.15);

    public static GeneratedMaze Generate(int seed, double target)
    {
        string? note = null;
        if (double.IsNaN(target) || target < MinTarget || target > MaxTarget)
        {
            double met = double.IsNaN(target) ? MinTarget : Math.Clamp(target, MinTarget, MaxTarget);
            note = $"The generator can't aim at difficulty {target:0.#} (it makes {MinTarget:0}–{MaxTarget:0}); aiming at {met:0.#}.";
            target = met;
        }
        if (seed < 0)
        {
            int met = seed == int.MinValue ? int.MaxValue : -seed;
            note = (note is null ? "" : note + " ") + $"Seed {seed} is out of range (0 and up); using {met}.";
            seed = met;
        }

        var random = new SplitMix((ulong)seed * 0x9E3779B97F4A7C15UL ^ (ulong)BitConverter.DoubleToInt64Bits(target));
        var scratch = new MazeSearchScratch();
        GeneratedMaze? best = null;
        for (int attempt = 1; attempt <= MaxAttempts; attempt++)
        {
            var block = Carve(random, target);
            var candidate = Measure(block, seed, target, attempt, scratch);
            if (candidate is null) continue;
            // The costlier paintability proof only for a maze that would be kept: in the band, or nearer than the best.
            bool inBand = candidate.InBand;
            if (!inBand && best is not null && Math.Abs(candidate.Difficulty.Score - target) >= Math.Abs(best.Difficulty.Score - target)) continue;
            if (!EveryChunkPaintable(candidate.Model)) continue;
            if (inBand) return candidate with { Note = note };
            best = candidate;
        }
        if (best is null) throw new InvalidOperationException($"The generator made no winnable maze for seed {seed} in {MaxAttempts} attempts.");
        var missed = $"No maze of seed {seed} landed near difficulty {target:0.#}; the nearest scores {best.Difficulty.Score:0.#}.";
        return best with { Attempts = MaxAttempts, Note = note is null ? missed : note + " " + missed };
    }

    /// <summary>The candidate measured, or null when the importer refuses it, its start is dead or it is too big to decide.</summary>
    private static GeneratedMaze? Measure(string block, int seed, double target, int attempt, MazeSearchScratch scratch)
    {
        MazeModel model;
        try
        {
            if (MazeImporter.TryBuild(MazeLayoutParser.Parse(block, new MazeTextOrigin($"generated maze {seed}", 1, 1))) is not { } built) return null;
            model = built;
        }
        catch (Platform.ContentException) { return null; }
        // The reachability test throws out a dead start (a button behind its own gate) before the costly measure.
        var graph = MazeSearchGraph.Build(model);
        var start = new ulong[graph.KeyWords];
        graph.StartKey(model.StartPoint, null, start);
        if (!graph.MayStillWin(start, scratch)) return null;
        var difficulty = MazeDifficulty.Measure(graph, StateLimit);
        if (!difficulty.Decided || difficulty.LeastMoves <= 0) return null;
        return new GeneratedMaze(seed, target, block, model, difficulty, attempt, null);
    }

    /// <summary>Every chunk can be painted, not only the finish reached: a level never leaves chunks nobody can reach.</summary>
    private static bool EveryChunkPaintable(MazeModel model) =>
        (model.Grid.Buttons.Count == 0 && !HasFinish(model.Grid)) || MazeSolver.Solve(model, finishWins: false, stateLimit: StateLimit).IsSolved;

    private static bool HasFinish(MazeGrid grid)
    {
        for (int r = 0; r < grid.Height; r++)
            for (int c = 0; c < grid.Width; c++)
                if (grid.FeatureAt(new GridPoint(c, r)) == MazeFeature.Finish) return true;
        return false;
    }

    /// <summary>One candidate block: a walk of straight runs carved out of solid wall, then its pieces.</summary>
    private static string Carve(SplitMix random, double target)
    {
        int inner = Math.Clamp(4 + (int)(target / 6) + random.Next(3), 4, 14);
        int width = inner + 2, height = Math.Clamp(inner + random.Next(3) - 1, 4, 14) + 2;
        var cells = new char[height, width];
        for (int r = 0; r < height; r++)
            for (int c = 0; c < width; c++) cells[r, c] = '#';

        int row = 1 + random.Next(height - 2), col = 1 + random.Next(width - 2);
        var start = (row, col);
        cells[row, col] = '.';
        var floors = new List<(int Row, int Col)> { start };
        int runs = 3 + (int)(target / 2.5) + random.Next(3);
        int lastDir = -1;
        for (int i = 0; i < runs; i++)
        {
            int dir = random.Next(4);
            if (dir == (lastDir ^ 2)) dir = (dir + 1) & 3;
            var (dr, dc) = dir switch { 0 => (0, 1), 1 => (-1, 0), 2 => (0, -1), _ => (1, 0) };
            int length = 1 + random.Next(Math.Max(2, inner - 1));
            for (int k = 0; k < length; k++)
            {
                int nr = row + dr, nc = col + dc;
                if (nr < 1 || nc < 1 || nr > height - 2 || nc > width - 2) break;
                row = nr;
                col = nc;
                if (cells[row, col] == '#') floors.Add((row, col));
                cells[row, col] = '.';
            }
            lastDir = dir;
            // Sometimes branch from an earlier place, so the maze gets loops and pockets rather than one snake.
            if (random.Next(4) == 0) (row, col) = floors[random.Next(floors.Count)];
        }
        cells[start.Item1, start.Item2] = '@';

        void Place(char piece)
        {
            for (int tries = 0; tries < 20; tries++)
            {
                var (r, c) = floors[random.Next(floors.Count)];
                if (cells[r, c] != '.') continue;
                cells[r, c] = piece;
                return;
            }
        }
        if (target >= 10) { Place('a'); Place('A'); }
        if (target >= 18 && random.Next(2) == 0) { Place('b'); Place('2'); }
        if (target >= 26 && random.Next(2) == 0) { Place('c'); Place('C'); }
        if (random.Next(3) == 0) Place('$');

        // Only the carved part and one ring of wall around it.
        int top = height, bottom = 0, left = width, right = 0;
        for (int r = 0; r < height; r++)
            for (int c = 0; c < width; c++)
                if (cells[r, c] != '#') (top, bottom, left, right) = (Math.Min(top, r), Math.Max(bottom, r), Math.Min(left, c), Math.Max(right, c));
        var sb = new StringBuilder(height * (width + 1));
        for (int r = top - 1; r <= bottom + 1; r++)
        {
            for (int c = left - 1; c <= right + 1; c++) sb.Append(cells[r, c]);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>A small PRNG of our own, so a seed gives the same maze on every runtime.</summary>
    private sealed class SplitMix
    {
        private ulong _state;

        public SplitMix(ulong seed) => _state = seed;

        public int Next(int bound)
        {
            _state += 0x9E3779B97F4A7C15UL;
            ulong z = _state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (int)((z >> 33) % (ulong)bound);
        }
    }
}

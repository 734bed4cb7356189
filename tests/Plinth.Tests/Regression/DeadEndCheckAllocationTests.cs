/*
 * Guards the dead-end search against allocating on each move, and checks that the two ways of
 * building a start key agree. The first test warms one scratch object on a series of states and
 * then measures the same states again; the second compares keys built from a list and from a bit
 * set.
 */
using Plinth.Levels;

namespace Plinth.Tests.Regression;

/// <summary>The dead-end check after each move built a new state table, and the assist a new set of painted cells, every move.</summary>
public sealed class DeadEndCheckAllocationTests
{
    [Fact]
    public void The_check_after_a_move_allocates_nothing_once_its_scratch_has_grown()
    {
        var maze = MazeImporter.Import(MazePlans.PillarLattice(4), new MazeTextOrigin("lattice", 1, 1));
        var graph = MazeSearchGraph.Build(maze);
        var scratch = new MazeSearchScratch();
        // A walk of states as a player would reach them, each checked in turn.
        var keys = new List<ulong[]>();
        var key = new ulong[graph.KeyWords];
        graph.StartKey(maze.StartPoint, null, key);
        for (int i = 0; i < 12; i++)
        {
            keys.Add((ulong[])key.Clone());
            var next = new ulong[graph.KeyWords];
            // Adding i and masking to 0–3 turns the order in which the moves are tried at each
            // step, so the walk does not favour one direction throughout.
            foreach (var m in new[] { MazeMove.W, MazeMove.D, MazeMove.S, MazeMove.A })
                if (graph.TryMove(key, (MazeMove)(((int)m + i) & 3), next) == MazeStep.Moved) break;
            key = next;
        }
        // The unmeasured pass grows the scratch to the largest need among these keys. The measured
        // pass must reuse the same scratch and keys, or growth would show up as allocation.
        foreach (var k in keys) MazeDeadEnds.Check(graph, k, 50_000, scratch);

        var outlooks = new MazeOutlook[keys.Count];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < keys.Count; i++) outlooks[i] = MazeDeadEnds.Check(graph, keys[i], 50_000, scratch);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(outlooks, o => Assert.Equal(MazeOutlook.Winnable, o));
    }

    [Fact]
    public void A_key_made_from_a_set_of_painted_cells_matches_the_one_made_from_their_list()
    {
        var maze = MazeImporter.Import("######\n#@.a.#\n#.##.#\n#..$A#\n######\n", new MazeTextOrigin("small", 1, 1));
        var graph = MazeSearchGraph.Build(maze);
        var grid = maze.Grid;
        var painted = new List<GridPoint> { new(2, 1), new(3, 1), new(4, 1), new(2, 3), new(4, 3) };
        // One bit per cell, rounded up to whole words: 30 cells give (30 + 63) >> 6 = 1, and 65
        // would give 2. The index's upper part picks the word, its low six bits the bit.
        var cells = new ulong[(grid.Width * grid.Height + 63) >> 6];
        foreach (var c in painted) cells[grid.IndexOf(c) >> 6] |= 1UL << (grid.IndexOf(c) & 63);
        for (int point = 0; point < maze.Points.Count; point++)
        {
            var fromList = new ulong[graph.KeyWords];
            var fromSet = new ulong[graph.KeyWords];
            graph.StartKey(point, painted, fromList);
            graph.StartKeyOfCells(point, cells, fromSet);
            Assert.Equal(fromList, fromSet);
        }
    }
}

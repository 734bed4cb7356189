/*
 * Runs the headless game against broken level files, awkward key timing and unusual mazes, and
 * checks that it reports the fault or keeps playing. Tests that need a broken file build its YAML
 * with LevelFile or MazeFile, and most of them write it into a ContentCopy and load from that
 * copy's root. Tests of play go mainly through LevelRun, which steps frames, and compare the
 * outcome with MazeSolver or the maze model. The engine is reached through statics, so one run is
 * disposed before the next one starts.
 */
using Plinth.Core;
using Plinth.Gameplay;
using Plinth.Levels;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Tests.Levels;

public sealed class LevelRobustnessTests
{
    /// <summary>A copy of the shipped content in temp, so a test can break one level file.</summary>
    private sealed class ContentCopy : IDisposable
    {
        /// <summary>
        /// Copies each file of the default content root under the same relative path, so the loader
        /// finds the copy laid out like the shipped content. The target's folder is made first
        /// because File.Copy does not create folders.
        /// </summary>
        public ContentCopy()
        {
            Root = Directory.CreateTempSubdirectory("plinth-levels-").FullName;
            var source = ContentLibrary.FindDefaultRoot()!;
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(Root, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        public string Root { get; }

        public void WriteLevel(int n, string yaml) => File.WriteAllText(Path.Combine(Root, "levels", $"Level_{n}.yaml"), yaml);

        public void Dispose()
        {
            // A file still held open raises IOException here; it is swallowed so that this does
            // not fail a test whose assertions have passed.
            try { Directory.Delete(Root, recursive: true); }
            catch (IOException) { }
        }
    }

    private static string LevelFile(params string[] rows) =>
        "entities:\n  - name: Game\n    components:\n      - type: GameStateMachine\n        _startState: Running\n"
        + "  - name: Maze\n    components:\n      - type: MazeLayout\n        chunk: Chunk\n        layout: |\n"
        + string.Concat(rows.Select(r => "          " + r + "\n"));

    // The tools read the maze alone and stop there; a fault of the file's YAML after it is still theirs to tell, as
    // the game's loader would refuse the file.
    [Theory]
    [InlineData("  - name: After\n    components: [ { type: Chunk }\n", "")]
    [InlineData("---\nentities: []\n", "second '---'")]
    public void The_maze_reader_tells_a_YAML_fault_after_the_maze(string after, string says)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("plinth-maze-").FullName, "Level_9.yaml");
        // The first tail leaves a flow sequence unclosed and the second opens another YAML
        // document. The maze before them is valid, so a reader that stopped at the maze would
        // throw nothing.
        File.WriteAllText(path, LevelFile("#####", "#@..#", "#####") + after);
        var error = Assert.Throws<ContentException>(() => LevelFiles.ReadMaze(path));
        Assert.Contains("Level_9.yaml", error.Message);
        Assert.Contains(says, error.Message);
        Assert.True(error.Line > 13, $"the fault is after the maze, not at line {error.Line}");
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Theory]
    [InlineData(new[] { "#####", "#@.?#", "#####" }, 12, 14, "Unknown character '?'")]
    [InlineData(new[] { "#####", "#...#", "#####" }, 11, 11, "no start '@'")]
    [InlineData(new[] { "#######", "#@....#", "###.###", "###.###", "#######" }, 13, 14, "No slide reaches this floor chunk")]
    [InlineData(new[] { "#####", "#@.B#", "#####" }, 12, 14, "Gate 'B' has no button 'b'")]
    public void A_broken_level_shows_its_error_line_and_the_game_goes_back_to_the_menu_with_the_save_untouched(string[] rows, int line, int column, string problem)
    {
        using var content = new ContentCopy();
        content.WriteLevel(2, LevelFile(rows));
        var saves = new MemorySaveStore();
        // Saved scene 2 makes the menu's Space key ask for Level_2, the broken file.
        saves.SaveInt("LastSceneNumber", 2);
        saves.SaveInt("PassedLevels", 1);
        using var run = LevelRun.Start("MainMenu", contentRoot: content.Root, saves: saves);
        int loads = Engine.Scenes.LoadCount;

        run.Input.Tap(Key.Space);
        run.Host.Run(4);

        var expected = $"levels/Level_2.yaml({line},{column}): ";
        var error = Assert.Single(run.Host.Console.Errors, e => e.StartsWith(expected, StringComparison.Ordinal));
        Assert.Contains(problem, error);
        Assert.Equal("MainMenu", run.Scene);
        // The scene name alone would also match if the menu had simply stayed loaded; the higher
        // load count rules that out.
        Assert.True(Engine.Scenes.LoadCount > loads, "the menu was loaded afresh");
        var label = Engine.FindEntity("LoadError")!.GetComponent<TextLabel>()!;
        Assert.True(label.Enabled);
        Assert.Contains($"levels/Level_2.yaml({line},{column})", label.text);
        Assert.Equal(2, saves.LoadInt("LastSceneNumber", 0));
        Assert.Equal(1, saves.LoadInt("PassedLevels", 0));

        // The menu still works: it asks for the broken level again and comes back again.
        run.Input.Tap(Key.Space);
        run.Host.Run(4);
        Assert.Equal("MainMenu", run.Scene);
    }

    private static string MazeFile(string fields) =>
        "entities:\n  - name: Maze\n    components:\n      - type: MazeLayout\n" + fields;

    /// <summary>
    /// The maze holds button 'a', which is what makes a 'button' template necessary.
    /// </summary>
    private const string Block = "        layout: |\n          #####\n          #@.a#\n          #####\n";

    /// <summary>
    /// In the first case 'layout:' lacks the '|', so YAML reads the rows starting with '#' as
    /// comments. The value is then empty and is placed just after the colon, at column 16.
    /// </summary>
    [Theory]
    [InlineData("        chunk: Chunk\n        player: Player\n        layout:\n          #####\n          #@..#\n", 7, 16, "The maze is empty")]
    [InlineData("        chunk: Chunk\n        player: Player\n", 4, 9, "has no 'layout'")]
    [InlineData("        player: Player\n        button: MazeButton\n" + Block, 4, 9, "no 'chunk' template")]
    [InlineData("        chunk: Chunk\n        button: MazeButton\n" + Block, 4, 9, "no 'player' template")]
    [InlineData("        chunk: Chunk\n        player: Player\n" + Block, 4, 9, "has buttons but no 'button' template")]
    [InlineData("        chunk: Chunk\n        player: Player\n        button: Wall\n" + Block, 7, 17, "The 'button' template 'Wall' has no MazeButton")]
    [InlineData("        chunk: Chunk\n        player: Chunk\n        button: MazeButton\n" + Block, 6, 17, "has no Player")]
    [InlineData("        chunk: Chunk\n        player: Player\n        button: MazeButton\n        platform: Chunk\n" + Block, 8, 19, "The 'platform' template 'Chunk' has no MovingPlatform")]
    public void A_maze_missing_a_template_or_naming_one_of_the_wrong_kind_is_refused_while_its_file_is_read(string fields, int line, int column, string problem)
    {
        using var content = new ContentCopy();
        content.WriteLevel(2, MazeFile(fields));
        var e = Assert.Throws<ContentException>(() => new ContentLibrary(content.Root).Load("Level_2"));
        Assert.Equal("levels/Level_2.yaml", e.File);
        Assert.Contains(problem, e.Problem);
        Assert.Equal((line, column), (e.Line, e.Column));
    }

    [Fact]
    public void Keys_during_a_slide_are_ignored_and_all_four_keys_in_one_frame_leave_the_level_winnable()
    {
        using var run = LevelRun.Start("Level_5");
        var model = run.Model;
        var first = model.Points[model.StartPoint].SlideFor(MazeMove.S)!;
        run.Press(MazeMove.S);
        Assert.True(run.Movement.IsTravelling);
        // Each key gets a frame of its own after the slide has begun. Ending at first.To shows
        // that the keys neither turned the slide nor were kept for after it.
        foreach (var k in new[] { Key.W, Key.A, Key.D, Key.S })
        {
            run.Input.Tap(k);
            run.Host.Step();
        }
        run.WaitIdle();
        Assert.Equal(first.To, run.PointIndex);
        Assert.True(first.Length >= 2, "a slide long enough to press keys during it");

        // All four taps fall before one Step, so a single frame sees them together. The test does
        // not fix which key wins, only that the body comes to rest exactly on a travel point.
        foreach (var k in new[] { Key.W, Key.A, Key.S, Key.D }) run.Input.Tap(k);
        run.Host.Step();
        run.WaitIdle();
        Assert.InRange(run.PointIndex, 0, model.Points.Count - 1);
        Assert.Equal(run.Layout.Points[run.PointIndex].Transform.Position, run.Movement.Transform.Position);

        // Solves from wherever that left the player, with the chunks painted so far, since the
        // point reached is not fixed in advance.
        var rest = MazeSolver.SolveFrom(model, run.PointIndex, run.Layout.PaintedCells());
        Assert.True(rest.IsSolved, rest.ToString());
        run.Play(rest.Moves);
        Assert.True(run.RunUntilWon());
    }

    [Fact]
    public void Painting_at_ten_frames_a_second_covers_every_chunk_each_slide_passed()
    {
        using var run = LevelRun.Start("Level_14", frameDelta: 0.1f);
        var model = run.Model;
        var solution = MazeSolver.Solve(model);
        // The expected point is followed on the model, apart from the running game, so a body that
        // stopped early would show up as unpainted chunks.
        int at = model.StartPoint;
        int longest = 0;
        foreach (var move in solution.Moves)
        {
            var slide = model.Points[at].SlideFor(move)!;
            run.Press(move);
            run.WaitIdle();
            run.Host.Step(); // the probes of the frame after the arrival, as the next move's frame would run them
            longest = Math.Max(longest, slide.Length);
            foreach (var cell in slide.Path)
                Assert.True(run.Layout.ChunkAt(cell)!.WasPainted, $"{cell} after {move} from point {at}");
            at = slide.To;
        }
        Assert.True(longest >= 4, "some slide crosses several chunks per frame");
        Assert.True(run.RunUntilWon(20));
    }

    [Fact]
    public void The_autoplay_bot_starts_from_the_menu_and_plays_level_after_level()
    {
        // The solver's least move counts for levels 1 and 2 add up to the total the bot must
        // match, so it has to play shortest solutions.
        int expected = 0;
        foreach (var n in new[] { 1, 2 })
        {
            using var level = LevelRun.Start("Level_" + n);
            expected += MazeSolver.Solve(level.Model).MoveCount;
        }
        // HeadlessHost is built directly here, without LevelRun.Start, so the reset that Start
        // does has to be called by hand.
        TestSupportReset();
        var library = new ContentLibrary(ContentLibrary.FindDefaultRoot()!);
        using var host = new HeadlessHost(1f / 60f, library, library, new MemorySaveStore(), seed: 3);
        var bot = new AutoplayBot(host.Input);
        host.Runtime.InputSource = bot;
        host.Runtime.AddSystem(bot);
        Assert.True(host.Start("MainMenu"));
        Assert.True(host.RunUntil(() => Engine.Scenes.ActiveSceneName == "Level_3", 60 * 60));
        Assert.Equal(expected, bot.TotalMoves);
        Assert.False(bot.IsStuck);
    }

    [Fact]
    public void A_64_by_64_stress_maze_builds_from_the_shipped_templates_and_the_bot_paints_it_with_a_greedy_plan()
    {
        using var run = LevelRun.Start("MainMenu");
        Engine.FindEntity("StartInput")!.SetActive(false); // the bot's keys are for the maze, not for the menu
        var maze = MazeLayout.Create("Stress", MazePlans.Serpentine(64), run.Library.GetTemplate);
        Assert.True(maze.Model!.Grid.FloorCount > 1900);
        Assert.Equal(maze.Model.Grid.FloorCount, Engine.FindAll<MazeChunk>().Length);
        var bot = new AutoplayBot(run.Input) { StateLimit = 1000 };
        run.Host.Runtime.InputSource = bot;
        run.Host.Runtime.AddSystem(bot);
        // The maze is made inside the menu scene, not loaded from a level file that sets its own
        // start state, so the running state is pushed here.
        CommonLazyFacade._stateMachine!.Push(new RunningState());
        run.Host.Run(600);
        Assert.False(bot.IsStuck);
        Assert.True(bot.MovesPlayed >= 4, $"{bot.MovesPlayed} moves"); // a slide along a 62-chunk corridor takes over 3 s
        // Two corridors of 62 hold 124 chunks and three hold 186, so more than 180 takes the best
        // part of three.
        Assert.True(maze.PaintedCells().Count > 180);
        Assert.Empty(run.Host.Console.Errors);
    }

    [Fact]
    public void Coins_are_built_from_the_coin_template_on_their_chunks_and_painted_like_any_floor()
    {
        using var run = LevelRun.Start("MainMenu");
        // One corridor of five floor chunks, x = 1 to 5, with coins on 3 and 5; a single W slide
        // covers them all.
        var maze = MazeLayout.Create("Coins", "#######\n#@.$.$#\n#######\n", run.Library.GetTemplate);
        Assert.Equal(2, maze.Model!.Grid.CoinCount);
        Assert.Equal(new[] { "Coin (3, 1)", "Coin (5, 1)" }, maze.Coins.Select(c => c.Name));
        for (int i = 0; i < 2; i++)
        {
            var cell = new GridPoint(3 + 2 * i, 1);
            var coin = maze.Coins[i];
            Assert.Equal(maze.ChunkAt(cell)!.Transform.Position.X, coin.Transform.Position.X, 4);
            Assert.Equal(maze.ChunkAt(cell)!.Transform.Position.Z, coin.Transform.Position.Z, 4);
            Assert.NotNull(coin.GetComponentInChildren<MeshRenderer>());
        }
        Assert.Equal(5, Engine.FindAll<MazeChunk>().Length);
        Assert.Equal(1, MazeSolver.Solve(maze.Model).MoveCount);
    }

    private static void TestSupportReset() => Plinth.Tests.Support.TestScene.ResetFrameworkCaches();
}

/*
 * Drives the host's window-free helpers directly and compares what they return for given texts,
 * frames and folders. Options and scripts are parsed from strings; the scripted input is then
 * played through an EngineRuntime ticked by hand, with frames counted from 1. The text cache is
 * judged by its count of encodings and by the bytes allocated on the test's thread, so whatever
 * else allocates has to stay outside the measured stretch. The level tests write small scenes with
 * LevelBuild, start them through TestScene and look at the active scene and the logged errors.
 */
using System.Text;
using Plinth.Desktop;
using Plinth.Platform;
using Plinth.Tests.Content;
using Plinth.Tests.Support;

namespace Plinth.Tests.Desktop;

/// <summary>The desktop host's parts that need no window: the command line, key scripts, titles, text caches, fonts, level start.</summary>
public sealed class HostPartsTests
{
    /// <summary>
    /// Numbers beyond the int range are accepted and pinned to its nearest end, so 99999999999
    /// becomes 2147483647. Zero and negative levels pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("3", 3)]
    [InlineData("0", 0)]
    [InlineData("-4", -4)]
    [InlineData("+2", 2)]
    [InlineData("99999999999", int.MaxValue)]
    [InlineData("-99999999999", int.MinValue)]
    public void Level_takes_any_integer_and_leaves_the_correction_to_the_game(string value, int expected)
    {
        Assert.True(DesktopOptions.TryParse(["--level", value], out var options, out var error), error);
        Assert.Equal(expected, options.Level);
        // The value may also be joined to the option with an equals sign, and must give the same
        // result.
        Assert.True(DesktopOptions.TryParse([$"--level={value}"], out options, out error), error);
        Assert.Equal(expected, options.Level);
    }

    [Theory]
    [InlineData("--level", "abc")]
    [InlineData("--level", "3.5")]
    [InlineData("--level", "-")]
    [InlineData("--level", "")]
    [InlineData("--level")]
    [InlineData("--level", "1", "--level", "2")]
    [InlineData("--autoplay=yes")]
    [InlineData("--keys", "W")]
    [InlineData("--keys", "W@0")]
    [InlineData("--keys", "Jump@3")]
    [InlineData("--keys", "@3")]
    [InlineData("--keys", ",")]
    [InlineData("--resize", "720x1280")]
    [InlineData("--resize", "720@5")]
    [InlineData("--resize", "50x1280@5")]
    [InlineData("--resize", "720x1280@0")]
    [InlineData("--levels", "3")]
    [InlineData("--save", "--frames", "3")]
    [InlineData("--seed", "soon")]
    [InlineData("--dev=1")]
    public void Bad_command_lines_are_refused_with_the_option_named(params string[] args)
    {
        Assert.False(DesktopOptions.TryParse(args, out _, out var error));
        // The faulty option comes first in each row, and cutting at the equals sign leaves its
        // bare name: --autoplay=yes must be reported as --autoplay. In the --save row the next
        // option must not be swallowed as the file name, so the error is about --save.
        Assert.Contains(args[0].Split('=')[0], error);
    }

    [Theory]
    [InlineData("--levl", "Unknown option '--levl'. Did you mean --level?")]
    [InlineData("--autoplya", "Unknown option '--autoplya'. Did you mean --autoplay?")]
    [InlineData("--fullscreen", "Unknown option '--fullscreen'.")]
    [InlineData("stray", "Unrecognized command or argument 'stray'.")]
    public void A_mistyped_option_is_answered_with_the_nearest_real_one(string arg, string expected)
    {
        // The extra "3" stands where a value would follow. The message must still be about the
        // first argument, and it suggests an option only when one is spelled closely enough, which
        // --fullscreen shows by getting no suggestion.
        Assert.False(DesktopOptions.TryParse([arg, "3"], out _, out var error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void Options_combine_and_the_usage_lists_every_one()
    {
        Assert.True(DesktopOptions.TryParse(["--autoplay", "--level", "2", "--keys", "D@30, S@90", "--frames", "5", "--resize", "800x600@9,720X1280@3", "--dev", "--seed=-7"], out var options, out var error), error);
        Assert.True(options.Autoplay);
        Assert.True(options.Developer);
        Assert.Equal(-7, options.Seed);
        Assert.False(options.ShowHelp);
        Assert.Equal(2, options.Level);
        Assert.Equal(5, options.Frames);
        Assert.Equal(2, options.Keys!.Taps.Count);
        // The list was given with frame 9 before frame 3, so the parser has to sort the steps by
        // frame. It also has to accept a capital X between the sizes.
        Assert.Equal([new ResizeScript.Step(3, 720, 1280), new ResizeScript.Step(9, 800, 600)], options.Resizes!.Steps);
        // Nothing is due on frame 2, as the first step waits for frame 3.
        Assert.False(options.Resizes.TryTake(2, out _, out _));
        Assert.True(options.Resizes.TryTake(10, out int width, out int height));
        Assert.Equal((800, 600), (width, height)); // both were due: the later one holds
        // Taking a size uses up the steps that were due, so a later frame doesn't resize the
        // window again.
        Assert.False(options.Resizes.TryTake(11, out _, out _));
        foreach (var listed in new[] { "--level <N>", "--autoplay", "--frames <N>", "--screenshot <FILE>", "--save <FILE>", "--keys <LIST>", "--resize <LIST>", "--dev", "--seed <N>", "--help", "F11", SaveLocation.DefaultPath() })
            Assert.Contains(listed, DesktopOptions.Usage);
        Assert.True(DesktopOptions.TryParse(["-h"], out options, out _) && options.ShowHelp);
        Assert.True(DesktopOptions.TryParse([], out options, out _) && !options.ShowHelp && !options.Developer && options.Seed is null);
    }

    [Fact]
    public void Key_scripts_read_names_digits_and_chords_and_sort_by_frame()
    {
        Assert.True(KeyScript.TryParse("space@9, Alt+Enter@4,d@4,7@1,ctrl+shift+f11@2", out var script, out var error), error);
        var taps = script!.Taps;
        // Two taps share frame 4 and keep the order they were written in, Alt+Enter before d. The
        // indexes into taps below count in this sorted order, so taps[1] is the F11 chord and
        // taps[2] is Enter.
        Assert.Equal([1, 2, 4, 4, 9], taps.Select(t => t.Frame));
        Assert.Equal([Key.Digit7, Key.F11, Key.Enter, Key.D, Key.Space], taps.Select(t => t.Key));
        Assert.Equal([Key.LeftAlt], taps[2].Held);
        Assert.Equal([Key.LeftControl, Key.LeftShift], taps[1].Held);
        Assert.Empty(taps[3].Held);
    }

    [Fact]
    public void Scripted_taps_reach_the_engine_on_their_frames_with_chords_held_for_that_frame_only()
    {
        Assert.True(KeyScript.TryParse("D@2,Alt+Enter@3,S@3", out var script, out _));
        var input = new KeyScriptInput(script!, NoInput.Instance);
        using var runtime = new EngineRuntime(new EngineOptions { Input = input });
        runtime.Start();
        var seen = new List<string>();
        for (int frame = 1; frame <= 4; frame++)
        {
            runtime.Tick(1f / 60f);
            var i = runtime.Input;
            // Each frame becomes one string, with the keys in the fixed order D, S, Enter whatever
            // their order in the script. The "!held" mark would show D reported as held, so its
            // absence from the expected list proves that a tap only goes down, while Alt in a
            // chord is held.
            seen.Add($"{frame}:{(i.KeyWentDown(Key.D) ? "D" : "")}{(i.KeyWentDown(Key.S) ? "S" : "")}{(i.KeyWentDown(Key.Enter) ? "Enter" : "")}{(i.KeyHeld(Key.LeftAlt) ? "+Alt" : "")}{(i.KeyHeld(Key.D) ? "!held" : "")}");
        }
        Assert.Equal(["1:", "2:D", "3:SEnter+Alt", "4:"], seen);
        Assert.True(input.Done);
    }

    [Fact]
    public void Scripted_clicks_mix_with_taps_and_click_at_window_pixels_from_the_top_left()
    {
        Assert.True(KeyScript.TryParse("D@2, click@30,40@3,Click@5, 6@1", out var script, out var error), error);
        // A comma separates both the entries and a click's two coordinates, so the parser must not
        // split 30,40 apart. Click takes the frame first, then x and y, and the clicks are sorted
        // by frame apart from the taps.
        Assert.Equal([new KeyScript.Click(1, 5, 6), new KeyScript.Click(3, 30, 40)], script!.Clicks);
        Assert.Equal([Key.D], script.Taps.Select(t => t.Key));
        Assert.False(KeyScript.TryParse("Click@1,2@0", out _, out error));
        Assert.Contains("frame", error);
        // A click with a single coordinate is refused.
        Assert.False(KeyScript.TryParse("Click@1@5", out _, out _));

        var input = new KeyScriptInput(script, NoInput.Instance);
        using var runtime = new EngineRuntime(new EngineOptions { Input = input });
        runtime.Start();
        var seen = new List<string>();
        for (int frame = 1; frame <= 3; frame++)
        {
            runtime.Tick(1f / 60f);
            var i = runtime.Input;
            // Press and release must be seen in the same frame for the click to count here.
            if (i.MouseButtonWentDown(0) && i.MouseButtonWentUp(0)) seen.Add($"{frame}:{i.PointerPosition.X},{i.PointerPosition.Y}");
        }
        // Scripts measure y down from the top and the engine measures it up from the bottom: 960 -
        // 6 = 954 and 960 - 40 = 920.
        Assert.Equal(["1:5,954", "3:30,920"], seen); // the headless screen is 960 tall
        Assert.True(input.Done);
    }

    [Theory]
    [InlineData("Level_3", "Plinth — Level 3")]
    [InlineData("Level_15", "Plinth — Level 15")]
    [InlineData("MainMenu", "Plinth — Main Menu")]
    [InlineData("Bonus__Stage", "Plinth — Bonus Stage")]
    [InlineData("", "Plinth")]
    [InlineData("_", "Plinth")]
    public void Titles_name_the_game_and_the_scene_in_words(string scene, string title)
    {
        // Underscores and the step from a small to a capital letter become single spaces, even
        // where two underscores meet. A name with no words left gives the bare title without a
        // dash.
        Assert.Equal(title, WindowTitle.Format(scene));
    }

    [Fact]
    public void The_title_is_built_again_only_when_the_scene_changes()
    {
        var title = new WindowTitle();
        string scene = "Level_1";
        var first = title.For(scene);
        // Same asks for the identical string object, which an equal title built afresh would not
        // satisfy.
        Assert.Same(first, title.For(scene));
        Assert.Equal("Plinth — Level 2", title.For("Level_2"));
    }

    [Fact]
    public void A_scene_shown_again_in_another_order_encodes_its_texts_into_the_buffers_its_last_play_grew()
    {
        var cache = new Utf8Cache<object>();
        string longer = new('a', 100), grown = new('b', 150);
        string[] texts = ["Claim", longer, "", "x"];
        void Play(object[] owners, int[] order, string praise)
        {
            foreach (int i in order) cache.Get(owners[i], texts[i]);
            cache.Get(owners[2], grown); // a line shown later in play
            cache.Get(owners[3], praise); // drawn at random
        }
        int[] inOrder = [0, 1, 2, 3], shuffled = [1, 3, 0, 2];
        var first = texts.Select(_ => new object()).ToArray();
        Play(first, inOrder, "Nice!");
        // The predicate answers whether an owner is gone, so this drops the four owners and leaves
        // their buffers to be taken over.
        cache.Prune(static _ => true);

        // The new owners are made before the counter is read, so their own allocation is not
        // counted.
        var again = texts.Select(_ => new object()).ToArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The empty text comes last in this order and then grows to 150 characters, 151 bytes with
        // the closing zero, so its owner must end up with a buffer that large without a new one
        // being made. "Well played!" likewise needs 13 bytes where "Nice!" needed 6.
        Play(again, shuffled, "Well played!");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Encoding.UTF8.GetBytes(grown + "\0"), cache.Get(again[2], grown).ToArray());
        Assert.Equal(Encoding.UTF8.GetBytes(longer + "\0"), cache.Get(again[1], longer).ToArray());
    }

    [Fact]
    public void Label_texts_are_encoded_once_per_change_and_read_without_allocating()
    {
        var cache = new Utf8Cache<object>();
        object a = new(), b = new();
        Assert.Equal("Grüße —\0"u8.ToArray(), cache.Get(a, "Grüße —").ToArray());
        Assert.Equal("12\0"u8.ToArray(), cache.Get(b, "12").ToArray());
        Assert.Equal(2, cache.Encodings);

        // An equal text in a new string (a counter formatted again) is not encoded again; a changed one is.
        Assert.Equal("12\0"u8.ToArray(), cache.Get(b, 12.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        Assert.Equal(2, cache.Encodings);
        Assert.Equal("1234567890 longer than before\0"u8.ToArray(), cache.Get(b, "1234567890 longer than before").ToArray());
        // The shorter text must come back as two bytes, with nothing left over from the longer one
        // before it.
        Assert.Equal("7\0"u8.ToArray(), cache.Get(b, "7").ToArray());
        Assert.Equal(4, cache.Encodings);
        // A zero inside would cut the text short on the native side.
        Assert.Equal("a b\0"u8.ToArray(), cache.Get(b, "a\0b").ToArray());

        string steadyA = "Grüße —", steadyB = "a\0b";
        // Both owners hold their steady texts before the count starts, so the loop measures
        // lookups alone.
        cache.Get(a, steadyA);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int length = 0;
        for (int frame = 0; frame < 1000; frame++) length += cache.Get(a, steadyA).Length + cache.Get(b, steadyB).Length;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // "Grüße —" takes 11 bytes in UTF-8 and "a b" takes 3, each plus the closing zero.
        Assert.Equal(1000 * (12 + 4), length);

        // Characters from a buffer keep one key; a new version alone means new characters.
        string key = Plinth.Platform.Text.CharsShown;
        Assert.Equal("99\0"u8.ToArray(), cache.Get(b, key, 1, "99").ToArray());
        // With key and version unchanged the characters passed in are not looked at, so a caller
        // must raise the version whenever they change.
        Assert.Equal("99\0"u8.ToArray(), cache.Get(b, key, 1, "ignored: same key and version").ToArray());
        Assert.Equal("100\0"u8.ToArray(), cache.Get(b, key, 2, "100").ToArray());

        // The owner a is reported gone and b stays. The 12 bytes a needed are enough for the 9 of
        // "Grüße!" with its zero.
        cache.Prune(owner => ReferenceEquals(owner, a));
        Assert.Equal(1, cache.Count);
        // A new owner (the next scene's label) takes the gone one's buffer.
        object c = new();
        before = GC.GetAllocatedBytesForCurrentThread();
        var reused = cache.Get(c, "Grüße!");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(reused.SequenceEqual("Grüße!\0"u8));
    }

    [Fact]
    public void Font_search_takes_the_best_known_single_font_file_below_the_folders()
    {
        var root = Directory.CreateTempSubdirectory("plinth-fonts-").FullName;
        try
        {
            // The files hold a single zero byte, so the search can only go by their names.
            void Touch(string relative)
            {
                var path = Path.Combine(root, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, [0]);
            }
            Touch("misc/Unknown-Bold.ttf");
            // An unlisted font name is passed over, and a folder that doesn't exist is skipped
            // without an exception.
            Assert.Null(SystemFonts.Search([root, Path.Combine(root, "missing")]));
            Touch("truetype/liberation/LiberationSans-Bold.ttf");
            Touch("truetype/dejavu/DejaVuSans-Bold.ttf");
            // DejaVu is preferred to Liberation although both are present.
            Assert.EndsWith("DejaVuSans-Bold.ttf", SystemFonts.Search([root]));
            Assert.False(SystemFonts.IsUsable(Path.Combine(root, "NotoSansCJK-Bold.ttc")));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Theory]
    [InlineData(2, "Level_2", null)]
    [InlineData(0, "Level_1", "You tried to load level with number less than 1! I wll load level 1")]
    [InlineData(99, "Level_1", "You tried to load level more than count of levels in game! I will load 1 level")]
    public void Starting_on_a_level_goes_through_the_scene_loader_before_the_first_frame(int number, string scene, string? errorLine)
    {
        using var content = LevelBuild();
        using var game = new TestScene(scenes: content.Library()).Start();

        // A number out of range still counts as a successful load, because level 1 is started in
        // its place; the one error line tells of the correction.
        Assert.True(LevelStart.Load(game.Runtime, number));
        Assert.Equal(scene, game.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(errorLine is null ? [] : [errorLine], game.Errors);
        game.Step(); // the level runs on as if loaded by the game
        Assert.Equal(scene, game.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_broken_level_given_at_start_leaves_an_error_line_and_the_menu()
    {
        using var content = LevelBuild();
        // Replaces the working Level_3 with one whose component type is unknown.
        content.Scene("Level_3", "entities:\n  - name: Game\n    components:\n      - type: NoSuchComponent\n");
        using var game = new TestScene(scenes: content.Library()).Start();

        Assert.False(LevelStart.Load(game.Runtime, 3));
        Assert.Contains(game.Errors, e => e.Contains("NoSuchComponent"));
        // One more frame shows that the failed load has left nothing waiting that would replace
        // the menu.
        game.Step();
        Assert.Equal("MainMenu", game.Runtime.Scenes.ActiveSceneName);
    }

    private static ContentFixture LevelBuild()
    {
        var content = new ContentFixture("MainMenu", "Level_1", "Level_2", "Level_3");
        content.Scene("MainMenu", "entities:\n  - name: Title\n    components:\n      - type: TextLabel\n");
        // Each level carries its own number, so the three differ only in _sceneNumber. The raw
        // string drops the indentation of its closing quotes, which puts entities at the start of
        // the line as YAML needs.
        for (int i = 1; i <= 3; i++)
            content.Scene($"Level_{i}", $"""
                entities:
                  - name: Game
                    components:
                      - type: GameStateMachine
                        _startState: Running
                      - type: Level
                        _sceneNumber: {i}
                      - type: SceneLoader
                """);
        return content;
    }
}

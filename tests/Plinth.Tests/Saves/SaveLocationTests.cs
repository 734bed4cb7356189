/*
 * Checks how the path of the save file is chosen, without reading or changing the real
 * environment. Platform and variables are passed in as arguments, so the rules for Linux, macOS
 * and Windows can be tested on any of them. DefaultPath applies each platform's convention, and
 * Resolve puts the command line first, then PLINTH_SAVE, then that default.
 */
using Plinth.Platform;

namespace Plinth.Tests.Saves;

public sealed class SaveLocationTests
{
    public static TheoryData<string, string?, string> Defaults => new()
    {
        { "Linux", "/data/xdg", "/data/xdg/Maze/save.db" },
        { "Linux", null, "/home/ann/.local/share/Maze/save.db" },
        { "Linux", "relative/xdg", "/home/ann/.local/share/Maze/save.db" }, // a relative XDG_DATA_HOME is ignored
        { "Linux", "  ", "/home/ann/.local/share/Maze/save.db" },
        { "MacOS", "/data/xdg", "/home/ann/Library/Application Support/Maze/save.db" },
        { "Windows", null, Path.Combine("/appdata/local", "Maze", "save.db") },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void The_default_path_follows_each_platforms_convention(string platform, string? xdgDataHome, string expected)
    {
        // All the variables are supplied whatever the platform, so a rule that reads another
        // platform's variable gives a wrong path and fails.
        var env = Env(("HOME", "/home/ann"), ("XDG_DATA_HOME", xdgDataHome), ("LOCALAPPDATA", "/appdata/local"));
        Assert.Equal(expected, SaveLocation.DefaultPath("Maze", Enum.Parse<SaveLocation.Platform>(platform), env));
    }

    [Fact]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_default()
    {
        using var temp = new TempFolder();
        var fromEnv = Env(("HOME", "/home/ann"), ("PLINTH_SAVE", "/env/game.db"));
        var noEnv = Env(("HOME", "/home/ann"));

        Assert.Equal("/cli/game.db", Resolve("/cli/game.db", fromEnv));
        Assert.Equal("/env/game.db", Resolve(null, fromEnv));
        // A blank argument counts as not given, so the environment still decides.
        Assert.Equal("/env/game.db", Resolve(" ", fromEnv));
        Assert.Equal("/home/ann/.local/share/Plinth/save.db", Resolve(null, noEnv));
        // The trailing slash alone marks a folder, which need not exist, and the file name is
        // added.
        Assert.Equal("/cli/dir/save.db", Resolve("/cli/dir/", noEnv));
        Assert.Equal(Path.Combine(temp.Path, "save.db"), Resolve(temp.Path, noEnv)); // an existing folder
        // A relative path is made absolute against the current directory.
        Assert.Equal(Path.GetFullPath("rel/game.db"), Resolve("rel/game.db", noEnv));

        static string Resolve(string? cli, Func<string, string?> env) =>
            SaveLocation.Resolve(cli, "Plinth", SaveLocation.Platform.Linux, env);
    }

    /// <summary>
    /// For a name not in the list, FirstOrDefault returns an empty tuple whose Value is null, the
    /// same as an unset variable.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string? Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;
}

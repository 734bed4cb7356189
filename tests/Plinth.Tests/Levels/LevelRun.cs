using Plinth.Core;
using Plinth.Gameplay;
using Plinth.Levels;
using Plinth.Platform;
using Plinth.Tests.Support;

namespace Plinth.Tests.Levels;

/// <summary>
/// The real game headless: the shipped content (or a copy of it), a memory save store and scripted keys. Moves go
/// through the input path: a key tap, then frames until the player is idle again.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    private LevelRun(HeadlessHost host, ContentLibrary library)
    {
        Host = host;
        Library = library;
    }

    public HeadlessHost Host { get; }
    public ContentLibrary Library { get; }
    public MemorySaveStore Saves => (MemorySaveStore)Host.Runtime.Saves;
    public ScriptedInput Input => Host.Input;

    public MazeLayout Layout => Engine.FindFirst<MazeLayout>() ?? throw new Xunit.Sdk.XunitException($"No maze in '{Engine.Scenes.ActiveSceneName}'.");
    public PlayerMovement Movement => Engine.FindFirst<PlayerMovement>() ?? throw new Xunit.Sdk.XunitException("No player movement.");
    public GameStateMachine Machine => Engine.FindFirst<GameStateMachine>()!;
    public MazeModel Model => Layout.Model!;
    public bool Won => Machine.Was<WinState>();
    public string Scene => Engine.Scenes.ActiveSceneName;

    public static LevelRun Start(string scene, float frameDelta = 1f / 60f, string? contentRoot = null, MemorySaveStore? saves = null)
    {
        TestScene.ResetFrameworkCaches();
        var library = new ContentLibrary(contentRoot ?? ContentLibrary.FindDefaultRoot()!);
        var host = new HeadlessHost(frameDelta, library, library, saves ?? new MemorySaveStore(), seed: 1);
        var run = new LevelRun(host, library);
        if (!host.Start(scene)) throw new Xunit.Sdk.XunitException($"'{scene}' did not load: {string.Join("\n", host.Console.Errors)}");
        host.Step();
        return run;
    }

    public static string LevelName(int n) => "Level_" + n;

    /// <summary>Waits until the player can take input; fails after <paramref name="maxFrames"/>.</summary>
    public void WaitIdle(int maxFrames = 1200)
    {
        if (!Host.RunUntil(() => Movement.IsIdle || Won, maxFrames))
            throw new Xunit.Sdk.XunitException($"The player never became idle in '{Scene}'.");
    }

    /// <summary>Taps the move's key once the player is idle, and runs the frame that reads it.</summary>
    public void Press(MazeMove move)
    {
        WaitIdle();
        Input.Tap(AutoplayBot.KeyOf(move));
        Host.Step();
    }

    public void Play(IEnumerable<MazeMove> moves)
    {
        foreach (var m in moves)
        {
            if (Won) return;
            Press(m);
        }
    }

    /// <summary>Runs until the state machine has the win (the detector checks every 0.1 s).</summary>
    public bool RunUntilWon(int maxFrames = 600) => Host.RunUntil(() => Won, maxFrames);

    public int PointIndex => Layout.IndexOf(Movement.CurrentPoint);

    public void Dispose()
    {
        Host.Dispose();
        TestScene.ResetFrameworkCaches();
    }
}

using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Plinth.Gameplay;
using Plinth.Levels;
using Plinth.Platform;
using Plinth.Platform.Tweening;

namespace Plinth.Benchmarks;

/// <summary>
/// The level's end, headless (engine, UI layout and tweens; no drawing): a frame of a won level with its win window
/// open, against the same frame with 30 coin images in flight to the money counter. <see cref="Report"/> prints the
/// bytes allocated per frame from the window opening, through the claim and the coin flight, to the next level,
/// after a first win has warmed the process.
/// </summary>
/// <remarks>Run: <c>dotnet run -c Release --project benchmarks/Plinth.Benchmarks -- --filter '*WinScreen*'</c>, or
/// <c>-- win-alloc</c> for the quick per-frame report.</remarks>
[MemoryDiagnoser]
[Config(typeof(WinScreenConfig))]
public class WinScreenBenchmarks
{
    private const string Level = "Level_4";
    private WinScreenSession _session = null!;
    private FlyingUISpawner _claimCoins = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = WinScreenSession.Open(Level);
        _session.WinAndOpenWindow();
        // The claim button's own spawner, asked for 30 images a burst and kept flying; it pays nothing.
        _claimCoins = Engine.FindAll<FlyingUISpawner>().Single(s => s.Entity.Name == "Claim");
        _claimCoins.needDBMoneyChange = false;
        for (int i = 0; i < 120; i++) FrameWithCoins(); // pools and tween slots grown to a full burst
        while (_claimCoins.InFlight > 0) _session.Host.Step(); // the baseline starts with nothing flying
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    /// <summary>A frame of the won level with its window open and nothing flying.</summary>
    [Benchmark(Baseline = true)]
    public int WindowOpen()
    {
        _session.Host.Step();
        return _claimCoins.InFlight;
    }

    /// <summary>The same frame with 30 images in flight (a new burst of 30 whenever the last has landed).</summary>
    [Benchmark]
    public int WindowWith30CoinsInFlight() => FrameWithCoins();

    private int FrameWithCoins()
    {
        if (_claimCoins.InFlight == 0) _session.Burst(_claimCoins, 30);
        _session.Host.Step();
        return _claimCoins.InFlight;
    }

    public static void Report(TextWriter output)
    {
        using var session = WinScreenSession.Open(Level);
        session.WinAndOpenWindow();
        session.ClaimAndGoOn(); // the first win: pools, tween slots and the next level's scene warm up
        session.Reload(Level);
        int frames = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        session.Win();
        int first = session.FrameBytes.Count;
        long winning = GC.GetAllocatedBytesForCurrentThread() - before;
        frames += session.WaitForWindow();
        frames += session.ClaimAndWatchTheFlight();
        // The frames' own bytes: the session's lookups and clicks between frames are the harness, not the game.
        long window = 0;
        for (int i = first; i < session.FrameBytes.Count; i++) window += session.FrameBytes[i];
        int landed = session.FrameBytes.Count;
        // On to the frame before the next level loads: the counter's count and punch, the wait before the load.
        int after = session.UntilTheNextLevel() - 1;
        long rest = 0;
        for (int i = landed; i < landed + after; i++) rest += session.FrameBytes[i];
        output.WriteLine($"{Level} second win: {winning} B for the winning moves and the win itself (solver included)");
        output.WriteLine($"{Level} win window and claim: {frames} frames from the win to the last coin landing, {window} B: {(double)window / frames:F1} B/frame");
        output.WriteLine($"{Level} after the last coin: {after} frames to the next level's load (its own frame not counted), {rest} B: {(double)rest / Math.Max(after, 1):F1} B/frame");
        // A player who leaves the window open: the next win's window, untouched for 20 s.
        session.Reload(Level);
        session.WinAndOpenWindow();
        int open = session.FrameBytes.Count;
        session.Hold(1200);
        long held = 0;
        for (int i = open; i < session.FrameBytes.Count; i++) held += session.FrameBytes[i];
        output.WriteLine($"{Level} window left open: {session.FrameBytes.Count - open} frames, {held} B: {(double)held / (session.FrameBytes.Count - open):F1} B/frame");
        if (Environment.GetEnvironmentVariable("FRAMES") == "1")
            for (int i = open; i < session.FrameBytes.Count; i++)
                if (session.FrameBytes[i] != 0) output.WriteLine($"  open frame {i - open}: {session.FrameBytes[i]} B");
        if (Environment.GetEnvironmentVariable("SAMPLE") == "1")
        {
            session.Reload(Level);
            session.WinAndOpenWindow();
            using var sampler = new AllocSampler();
            session.Host.Run(20000);
            foreach (var kv in sampler.Counts.OrderByDescending(k => k.Value)) output.WriteLine($"{kv.Value,5} {kv.Key}");
        }
        if (Environment.GetEnvironmentVariable("FRAMES") == "1")
            for (int i = first; i < landed + after; i++)
                if (session.FrameBytes[i] != 0) output.WriteLine($"  frame {i - first}: {session.FrameBytes[i]} B");
    }
}

/// <summary>A shipped level in a headless host, won by the solver's moves and its window clicked through the pointer.</summary>
internal sealed class WinScreenSession : IDisposable
{
    private WinScreenSession(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public static WinScreenSession Open(string scene)
    {
        var library = ContentLibrary.OpenDefault();
        // SQLITE=1: the game's own store in a temporary file instead of the in-memory one.
        string? folder = Environment.GetEnvironmentVariable("SQLITE") == "1" ? Directory.CreateTempSubdirectory("plinth-win-alloc").FullName : null;
        ISaveStore store = folder is not null ? SqliteSaveStore.Open(Path.Combine(folder, "save.db")) : new MemorySaveStore();
        var host = new HeadlessHost(1f / 60f, library, library, store, seed: 1);
        if (!host.Start(scene)) throw new InvalidOperationException($"'{scene}' did not load: {string.Join("\n", host.Console.Errors)}");
        host.Step();
        return new WinScreenSession(host) { _folder = folder, _store = store };
    }

    private string? _folder;
    private ISaveStore? _store;

    public void Reload(string scene)
    {
        Tweens.KillAllAndReset();
        // The headless sink writes down every sound for tests; its ever-growing list is not the game's.
        Host.Audio.Clear();
        if (!Host.Runtime.Scenes.LoadNow(scene)) throw new InvalidOperationException("The level did not reload.");
        Host.Step();
    }

    public void Win()
    {
        var layout = Engine.FindFirst<MazeLayout>() ?? throw new InvalidOperationException("No maze.");
        var movement = Engine.FindFirst<PlayerMovement>()!;
        var solution = MazeSolver.Solve(layout.Model!);
        foreach (var move in solution.Moves)
        {
            Until(() => movement.IsIdle, 600);
            Host.Input.Tap(AutoplayBot.KeyOf(move));
            Host.Step();
        }
        var machine = Engine.FindFirst<Plinth.Core.GameStateMachine>()!;
        Until(() => machine.Was<Plinth.Core.WinState>(), 600);
    }

    public int WaitForWindow() => Until(() => Engine.FindFirst<ClaimRewardOnClick>() is not null, 240) + Step(2);

    public void WinAndOpenWindow()
    {
        Win();
        WaitForWindow();
    }

    public void ClaimAndGoOn()
    {
        string scene = Host.Runtime.Scenes.ActiveSceneName;
        ClaimAndWatchTheFlight();
        Until(() => Host.Runtime.Scenes.ActiveSceneName != scene, 600);
    }

    /// <summary>Clicks the claim and runs until its last coin has landed; returns the frames run.</summary>
    public int ClaimAndWatchTheFlight()
    {
        var claim = Engine.FindAll<ClaimRewardOnClick>().Single(c => c.WithMultiplier);
        var spawner = claim.Entity.GetComponent<FlyingUISpawner>()!;
        Host.Input.ClickPointer(claim.Entity.GetComponent<RectTransform>()!.ScreenRect.Center);
        int frames = Step(2);
        return frames + Until(() => spawner.InFlight == 0, 240);
    }

    /// <summary>Runs <paramref name="frames"/> frames with nobody touching anything.</summary>
    public void Hold(int frames) => Step(frames);

    /// <summary>Runs until the next level has loaded; returns the frames run, the load's own frame the last.</summary>
    public int UntilTheNextLevel()
    {
        string scene = Host.Runtime.Scenes.ActiveSceneName;
        return Until(() => Host.Runtime.Scenes.ActiveSceneName != scene, 600);
    }

    /// <summary>Sends <paramref name="count"/> images from the spawner's button, as a claim does.</summary>
    public void Burst(FlyingUISpawner spawner, int count)
    {
        spawner.SpawnOnScreen(spawner.Entity.Transform.Position, count);
    }

    private int Step(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
        return frames;
    }

    /// <summary>Bytes allocated by each frame stepped through this session, in order.</summary>
    public List<long> FrameBytes { get; } = new(1024);

    private void Frame()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step();
        FrameBytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private int Until(Func<bool> condition, int max)
    {
        int frames = 0;
        while (!condition())
        {
            if (++frames > max) throw new InvalidOperationException($"Timed out in '{Host.Runtime.Scenes.ActiveSceneName}'.");
            Frame();
        }
        return frames;
    }

    public void Dispose()
    {
        Host.Dispose();
        (_store as IDisposable)?.Dispose();
        if (_folder is not null) Directory.Delete(_folder, recursive: true);
    }
}

public sealed class WinScreenConfig : ManualConfig
{
    public WinScreenConfig()
    {
        AddJob(Job.ShortRun.WithWarmupCount(3).WithIterationCount(10));
    }
}

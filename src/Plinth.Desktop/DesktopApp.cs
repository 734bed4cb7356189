using System.Diagnostics;
using System.Runtime.InteropServices;
using Plinth.Desktop.Rendering;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Desktop;

/// <summary>The game in a desktop window: builds the engine, runs the frame loop, shuts down cleanly.</summary>
/// <remarks>
/// Start-up: the slow readers (save store, content, font) start on other threads and the window opens on this one;
/// once the display answers, the engine is built from what the readers read and its first scene loaded on another
/// thread, while the GL context is made; the font goes on the graphics card and the first frame is drawn here. The
/// audio device opens after that frame. Then the frame loop runs until the window closes, a signal arrives or the
/// frame limit is reached.
/// </remarks>
internal sealed class DesktopApp
{
    public const int WindowWidth = 540, WindowHeight = 960;
    private const int DefaultFrameRate = 60;

    private readonly DesktopOptions _options;
    private readonly TextWriter _error;
    private readonly long _mainStarted;
    private volatile bool _quitRequested;
    private volatile bool _looping;
    private volatile bool _windowOpen;
    private readonly WindowTitle _title = new();
    private readonly LoadCompaction _compaction = new();

    /// <param name="mainStarted">The <see cref="Stopwatch"/> timestamp taken on entering Main.</param>
    public DesktopApp(DesktopOptions options, TextWriter error, long mainStarted)
    {
        _options = options;
        _error = error;
        _mainStarted = mainStarted;
    }

    /// <summary>What start-up made and the loop uses; the runtime owns the save store.</summary>
    private sealed record Session(EngineRuntime Runtime, RaylibWindow Window, DesktopRenderer Renderer, DesktopInput Input);

    /// <summary>Runs until the window closes or the frame limit is reached; returns the process exit code.</summary>
    public int Run()
    {
        var terminal = new TerminalConsole(colours: !Console.IsOutputRedirected && Environment.GetEnvironmentVariable("NO_COLOR") is null);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        // A save path the player named that is no save is refused before anything opens, so nothing of theirs is touched.
        if (SaveLocation.IsChosen(_options.SavePath) && SavePathCheck.Refusal(SaveLocation.Resolve(_options.SavePath)) is { } refusal)
        {
            _error.WriteLine($"Plinth: {refusal}");
            return 2;
        }
        if (Start(terminal) is not { } session) return 1;
        try
        {
            _looping = true;
            Loop(session);
            return 0;
        }
        catch (Exception e)
        {
            // Only the host's own work gets here (a failed screenshot); frame errors are reported and survived.
            _error.WriteLine($"Plinth: {e.Message}");
            return 1;
        }
        finally
        {
            session.Runtime.Dispose(); // quit hooks, systems' shutdown, the save store
            session.Input.Dispose();
            session.Window.Dispose();
        }
    }

    /// <summary>What the engine's thread of start-up made, kept as it goes so that a failed start can close it here.</summary>
    private sealed class Building
    {
        public ISaveStore? Saves; // until the runtime owns it
        public EngineRuntime? Runtime;
        public DesktopRenderer? Renderer;
        public DesktopInput? Input;
    }

    /// <summary>Opens the window and builds the engine on the first scene; null (after the reason) if it cannot.</summary>
    /// <remarks>
    /// Only the window, the font's upload and what follows them need this thread. Once the display answers, the
    /// engine is built and its first scene loaded on another thread, from the readers' save store and content, while
    /// the GL context is made here; the renderer gets the font when the window has it, before it draws. The window's
    /// remembered size and place are applied here, before the first frame. Whatever fails, what was made is closed
    /// on this thread, where the window is.
    /// </remarks>
    private Session? Start(TerminalConsole terminal)
    {
        StartupTrace.Mark("host running");
        var audio = new DesktopAudio();
        var canvas = RaylibCanvas.FontToCome();
        var damage = new ScreenDamage();
        var building = new Building();
        StartupReaders? readers = null;
        Task? engine = null;
        RaylibWindow? window = null;
        try
        {
            // The readers start once the display answered: its probe is quick alone but not beside their library
            // loads, and a start without a display opens nothing of the player's.
            window = new RaylibWindow(WindowWidth, WindowHeight, WindowTitle.GameName, displayReached: () =>
            {
                var started = readers = StartupReaders.Begin(_options, terminal);
                engine = Task.Run(() => BuildOnFirstScene(building, started, audio, canvas, damage, terminal));
            }, damage);
            _windowOpen = true;
            StartupTrace.Mark("window open");
            canvas.UseFont(readers!.FinishFont(terminal));
            engine!.GetAwaiter().GetResult();
            StartupTrace.Mark("engine on its first scene taken over");
            var runtime = building.Runtime!;
            runtime.AddSystem(new WindowMemory(window)).Restore();
            return new Session(runtime, window, building.Renderer!, building.Input!);
        }
        catch (Exception e)
        {
            _error.WriteLine($"Plinth could not start: {e.Message}");
            // The engine's thread may still be at work; its own failure, if any, is the one written above or follows it.
            try { engine?.GetAwaiter().GetResult(); }
            catch (Exception) { }
            if (building.Runtime is { } runtime) runtime.Dispose(); // its systems (the renderer and the canvas) and the save store
            else canvas.Dispose();
            building.Saves?.Dispose();
            building.Input?.Dispose();
            readers?.DisposeUnclaimed();
            window?.Dispose();
            return null;
        }
    }

    /// <summary>On the engine's thread of start-up: the engine, built from what the readers read, on its first scene.</summary>
    private void BuildOnFirstScene(Building building, StartupReaders readers, DesktopAudio audio, RaylibCanvas canvas, ScreenDamage damage, TerminalConsole terminal)
    {
        var (saves, content) = readers.FinishReading();
        building.Saves = saves;
        StartupTrace.Mark("saves and content ready");
        var start = StartOfRun();
        var input = building.Input = DesktopInput.Create(_options, new RaylibInput(), start);
        saves = building.Saves = input.Saves(saves);
        var runtime = building.Runtime = BuildEngine(saves, content, terminal, input, start, out var renderer, canvas, damage);
        building.Saves = null; // the runtime owns it now
        building.Renderer = renderer;
        runtime.AddSystem(audio);
        StartupTrace.Mark("engine built");
        LoadFirstScene(runtime, start);
        StartupTrace.Mark("first scene loaded");
        // While the window is still opening, the load's compaction costs the first frame nothing here, and the
        // collection the load's garbage would soon force does not fall into the first frame either.
        if (!_windowOpen && _compaction.AfterFrame(runtime.Scenes))
            StartupTrace.Mark($"heap compacted after the first scene, while the window opens ({_compaction.LastMilliseconds:F1} ms)");
    }

    /// <summary>How this run starts: from the replay when there is one, else from the options and the clock.</summary>
    private ReplayFile StartOfRun() => _options.Replay ?? new ReplayFile
    {
        Seed = _options.Seed ?? Environment.TickCount,
        Level = _options.Level,
        Developer = _options.Developer,
        StartDelta = StartupSeconds(),
    };

    private static EngineRuntime BuildEngine(ISaveStore saves, ContentLibrary content, TerminalConsole terminal, DesktopInput input, ReplayFile start,
        out DesktopRenderer renderer, RaylibCanvas canvas, ScreenDamage damage)
    {
        var runtime = new EngineRuntime(new EngineOptions
        {
            Saves = saves,
            Input = input.Source,
            Scenes = content,
            Settings = content,
            ConsoleSinks = [terminal],
            RandomSeed = start.Seed,
            DeveloperShortcuts = start.Developer,
            Haptics = new GamepadRumble(),
        });
        renderer = runtime.AddSystem(new DesktopRenderer(canvas, damage));
        runtime.AddSystem(new WinAnnouncer());
        input.Install(runtime);
        return runtime;
    }

    private static void LoadFirstScene(EngineRuntime runtime, ReplayFile start)
    {
        if (runtime.Scenes.SceneCount == 0)
            throw new InvalidOperationException("The build has no scenes (content/build.yaml lists none).");
        if (!runtime.Start(null, start.StartDelta))
            throw new InvalidOperationException($"The first scene '{runtime.Scenes.BuildScenes[0]}' could not be loaded (see the error above).");
        if (start.Level is { } level) LevelStart.Load(runtime, level);
    }

    private void Loop(Session session)
    {
        var (runtime, window, renderer, input) = session;
        var errors = new FrameErrorReporter(runtime.Console.Error);
        long loopStarted = Stopwatch.GetTimestamp();
        int frames = 0;
        bool screenshotTaken = false;
        try
        {
            while (!_quitRequested && !window.CloseRequested)
            {
                BeforeFrame(runtime, window, frames + 1);
                window.BeginFrame();
                float delta = input.FrameDelta(window.FrameTime);
                // The trace's first-frame phases: timings record only once switched on.
                if (frames == 0 && StartupTrace.On) runtime.Timings.Enabled = true;
                try
                {
                    runtime.Tick(delta);
                    errors.Succeeded();
                    if (frames == 0 && StartupTrace.On)
                    {
                        StartupTrace.Mark($"first frame ticked and drawn: {runtime.Timings.Summary()}");
                        runtime.Timings.Enabled = false;
                    }
                }
                catch (Exception e)
                {
                    errors.Failed(runtime.Time.FrameCount, e, Stopwatch.GetElapsedTime(loopStarted).TotalSeconds);
                }
                input.AfterFrame(runtime, delta);
                frames++;
                bool last = _options.Frames is { } limit && frames >= limit;
                if (last && _options.ScreenshotPath is { } shot)
                {
                    window.SaveScreenshot(shot);
                    screenshotTaken = true;
                }
                window.EndFrame();
                AfterFrame(runtime, window, frames);
                if (last) break;
            }
        }
        finally
        {
            errors.Flush();
            input.Finish(runtime.Console);
        }
        if (_options.ScreenshotPath is { } path && !screenshotTaken) ScreenshotAfterSwap(window, renderer, path);
    }

    /// <summary>The host's own work before a frame: fullscreen keys, scripted resizes, the frame rate.</summary>
    private void BeforeFrame(EngineRuntime runtime, RaylibWindow window, int frame)
    {
        // Read from the engine's input of the frame before, so keys from a key script toggle it too.
        if (FullscreenKeys(runtime.Input)) window.ToggleFullscreen();
        if (_options.Resizes?.TryTake(frame, out int width, out int height) == true) window.Resize(width, height);
        int target = runtime.Time.TargetFrameRate;
        window.SetTargetFps(target > 0 ? target : DefaultFrameRate);
    }

    private void AfterFrame(EngineRuntime runtime, RaylibWindow window, int frames)
    {
        if (frames == 1)
        {
            StartupProbe.FirstFrameShown();
            StartupTrace.Mark("first frame shown");
            runtime.GetSystem<DesktopAudio>()?.Open();
        }
        if (_compaction.AfterFrame(runtime.Scenes) && frames == 1 && StartupTrace.On)
            StartupTrace.Mark($"heap compacted after the first scene ({_compaction.LastMilliseconds:F1} ms)");
        window.SetTitle(_title.For(runtime.Scenes.ActiveSceneName));
    }

    /// <summary>The shown frame is gone after the swap: draws the scene once more as it stands and keeps that.</summary>
    private static void ScreenshotAfterSwap(RaylibWindow window, DesktopRenderer renderer, string path)
    {
        window.BeginFrame();
        renderer.Render();
        window.SaveScreenshot(path);
        window.EndFrame();
    }

    /// <summary>F11, or Enter while Alt is held, went down in the last frame.</summary>
    private static bool FullscreenKeys(InputState input) =>
        input.KeyWentDown(Key.F11)
        || ((input.KeyHeld(Key.LeftAlt) || input.KeyHeld(Key.RightAlt)) && input.KeyWentDown(Key.Enter));

    private void OnSignal(PosixSignalContext context)
    {
        // The first signal lets the loop end the frame and shut down as if the window had been closed;
        // a second one, while that shutdown hangs, ends the process the usual way.
        // Before the loop runs nothing would look at the request (start-up may be stuck reading), so the signal
        // ends the process the usual way.
        if (_quitRequested || !_looping) return;
        context.Cancel = true;
        _quitRequested = true;
    }

    /// <summary>Real seconds from the process's start to now: the length of the start-up frame.</summary>
    private float StartupSeconds()
    {
        try
        {
            using var process = Process.GetCurrentProcess();
            return (float)Math.Max(0.0, (DateTime.Now - process.StartTime).TotalSeconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // No process clock here: count from Main instead, which misses only the runtime's own start.
            return (float)Stopwatch.GetElapsedTime(_mainStarted).TotalSeconds;
        }
    }
}

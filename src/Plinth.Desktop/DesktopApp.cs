using System.Diagnostics;
using System.Runtime.InteropServices;
using Plinth.Platform;

namespace Plinth.Desktop;

/// <summary>The game in a desktop window: builds the engine, runs the frame loop, shuts down cleanly.</summary>
internal sealed class DesktopApp
{
    public const int WindowWidth = 540, WindowHeight = 960;
    private const int DefaultFrameRate = 60;

    private readonly DesktopOptions _options;
    private readonly TextWriter _error;
    private readonly long _mainStarted;
    private volatile bool _quitRequested;
    private volatile bool _looping;
    private readonly WindowTitle _title = new();

    /// <param name="mainStarted">The <see cref="Stopwatch"/> timestamp taken on entering Main.</param>
    public DesktopApp(DesktopOptions options, TextWriter error, long mainStarted)
    {
        _options = options;
        _error = error;
        _mainStarted = mainStarted;
    }

    /// <summary>Runs until the window closes or the frame limit is reached; returns the process exit code.</summary>
    public int Run()
    {
        var terminal = new TerminalConsole(colours: !Console.IsOutputRedirected && Environment.GetEnvironmentVariable("NO_COLOR") is null);
        EngineRuntime? runtime = null;
        ISaveStore? saves = null;
        RaylibWindow? window = null;
        DesktopRenderer renderer;
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        try
        {
            StartupTrace.Mark("host running");
            var savePath = SaveLocation.Resolve(_options.SavePath);
            if (SaveLocation.IsChosen(_options.SavePath) && SavePathCheck.Refusal(savePath) is { } refusal)
            {
                _error.WriteLine($"Plinth: {refusal}");
                return 2;
            }
            // Setting up the window (display, OpenGL) is the slowest step of starting, and it must run on this
            // thread; the save store, the content and the labels' font are read on others meanwhile.
            var fontReading = Task.Run(PrepareFont);
            _ = Task.Run(EngineRuntime.FindStartupOperations);
            // Apart, since either can take about as long as the window: together they would outlast it.
            var saveOpening = Task.Run(() =>
            {
                var opened = SaveStoreOpener.Open(savePath, line => terminal.Write(new ConsoleLine(LineKind.Error, line)));
                StartupTrace.Mark("save store open");
                return opened;
            });
            var contentReading = Task.Run(() =>
            {
                var library = DesktopContent.OpenWarm(_options.Level);
                StartupTrace.Mark("content read");
                return library;
            });
            StartupTrace.Mark("readers started");
            try
            {
                window = new RaylibWindow(WindowWidth, WindowHeight, WindowTitle.GameName);
                StartupTrace.Mark("window open");
            }
            catch
            {
                if (saveOpening.Wait(TimeSpan.FromSeconds(10)) && saveOpening.IsCompletedSuccessfully) saveOpening.Result.Dispose();
                if (fontReading.Wait(TimeSpan.FromSeconds(10)) && fontReading.IsCompletedSuccessfully) fontReading.Result.Atlas?.Dispose();
                throw;
            }
            saves = saveOpening.GetAwaiter().GetResult();
            var content = contentReading.GetAwaiter().GetResult();
            StartupTrace.Mark("saves and content ready");
            var font = LoadFont(fontReading.GetAwaiter().GetResult(), terminal);
            StartupTrace.Mark("font on the graphics card");
            var input = DesktopInput.Create(_options, new RaylibInput());
            runtime = new EngineRuntime(new EngineOptions
            {
                Saves = saves,
                Input = input.Source,
                Scenes = content,
                Settings = content,
                ConsoleSinks = [terminal],
                RandomSeed = Environment.TickCount,
            });
            saves = null; // the runtime owns it now
            renderer = runtime.AddSystem(new DesktopRenderer(new RaylibCanvas(font)));
            runtime.AddSystem(new WinAnnouncer());
            input.Install(runtime);

            if (runtime.Scenes.SceneCount == 0)
                throw new InvalidOperationException("The build has no scenes (content/build.yaml lists none).");
            if (!runtime.Start(null, StartupSeconds()))
                throw new InvalidOperationException($"The first scene '{runtime.Scenes.BuildScenes[0]}' could not be loaded (see the error above).");
            if (_options.Level is { } level) LevelStart.Load(runtime, level);
            StartupTrace.Mark("first scene loaded");
        }
        catch (Exception e)
        {
            _error.WriteLine($"Plinth could not start: {e.Message}");
            runtime?.Dispose();
            saves?.Dispose();
            window?.Dispose();
            return 1;
        }

        int exitCode = 0;
        try
        {
            _looping = true;
            Loop(runtime, window, renderer);
        }
        catch (Exception e)
        {
            // Only the host's own work gets here (a failed screenshot); frame errors are reported and survived.
            _error.WriteLine($"Plinth: {e.Message}");
            exitCode = 1;
        }
        finally
        {
            runtime.Dispose(); // quit hooks, systems' shutdown, the save store
            window.Dispose();
        }
        return exitCode;
    }

    private void Loop(EngineRuntime runtime, RaylibWindow window, DesktopRenderer renderer)
    {
        int frames = 0;
        int? limit = _options.Frames;
        bool screenshotTaken = false;
        while (!_quitRequested && !window.CloseRequested)
        {
            // Read from the engine's input of the frame before, so keys from a key script toggle it too.
            if (FullscreenKeys(runtime.Input)) window.ToggleFullscreen();
            if (_options.Resizes?.TryTake(frames + 1, out int width, out int height) == true) window.Resize(width, height);
            int target = runtime.Time.TargetFrameRate;
            window.SetTargetFps(target > 0 ? target : DefaultFrameRate);

            window.BeginFrame();
            try
            {
                runtime.Tick(window.FrameTime);
                if (frames == 0) StartupTrace.Mark("first frame ticked and drawn");
            }
            catch (Exception e)
            {
                runtime.Console.Error($"Frame {runtime.Time.FrameCount} failed: {e.GetType().Name}: {e.Message}");
            }
            frames++;
            bool last = limit is { } n && frames >= n;
            if (last && _options.ScreenshotPath is { } shot)
            {
                window.SaveScreenshot(shot);
                screenshotTaken = true;
            }
            window.EndFrame();
            if (frames == 1)
            {
                StartupProbe.FirstFrameShown();
                StartupTrace.Mark("first frame shown");
            }
            window.SetTitle(_title.For(runtime.Scenes.ActiveSceneName));
            if (last) break;
        }

        if (_options.ScreenshotPath is { } path && !screenshotTaken)
        {
            // The shown frame is gone after the swap: draw the scene once more as it stands and keep that.
            window.BeginFrame();
            renderer.Render();
            window.SaveScreenshot(path);
            window.EndFrame();
        }
    }

    /// <summary>F11, or Enter while Alt is held, went down in the last frame.</summary>
    private static bool FullscreenKeys(InputState input) =>
        input.KeyWentDown(Key.F11)
        || ((input.KeyHeld(Key.LeftAlt) || input.KeyHeld(Key.RightAlt)) && input.KeyWentDown(Key.Enter));

    private static (FontAtlas? Atlas, string? Problem) PrepareFont()
    {
        var path = SystemFonts.Find();
        StartupTrace.Mark($"font found: {path ?? "none"}");
        if (path is null) return (null, null); // no system font: the built-in one, silently
        var atlas = FontAtlas.Prepare(path, FontAtlasCache.DefaultFolder(), out var problem);
        StartupTrace.Mark("font atlas prepared");
        return (atlas, problem);
    }

    private static RaylibFont LoadFont((FontAtlas? Atlas, string? Problem) prepared, TerminalConsole terminal)
    {
        string? problem = prepared.Problem;
        var font = prepared.Atlas is { } atlas ? RaylibFont.FromAtlas(atlas, out problem) : RaylibFont.BuiltIn();
        if (problem is not null) terminal.Write(new ConsoleLine(LineKind.Warning, $"Labels use the built-in font: {problem}."));
        return font;
    }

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

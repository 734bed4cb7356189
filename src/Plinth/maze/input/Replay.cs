using System.Globalization;
using System.Numerics;
using System.Text;
using Plinth.Platform;

namespace Plinth.Utilities;

/// <summary>
/// A recorded run: how it started (seed, level, developer shortcuts, the start-up frame's length) and, per frame,
/// the frame's length, the input that changed and what the game looked like after it (the trace).
/// </summary>
/// <remarks>
/// <para>Text, one frame per line, so a bug report can carry it and a person can read it:</para>
/// <code>
/// plinth-replay 1
/// seed 1234
/// level 1            (or "menu")
/// dev 0
/// start 0.73
/// 0.016666668 | +W p 270 480 b+0 | Level_1 1.0000 0.0000 -2.0000 3
/// </code>
/// <para>Events: <c>+KEY</c> and <c>-KEY</c> a key goes down or up, <c>!KEY</c> a press within the frame,
/// <c>b+N</c>, <c>b-N</c>, <c>b!N</c> the same for mouse button N, <c>p X Y</c> the pointer (pixels from the
/// bottom-left corner), <c>s W H</c> the screen size, <c>g X Y</c> the gamepad stick. Numbers are written so that
/// they read back to the same bits, so a replay ticks the engine with exactly the recorded frame lengths.</para>
/// <para>Lines <c>save ["KEY","KIND","VALUE"]</c> hold the save keys the run read before writing them, as it found
/// them (kind <c>none</c> for an absent key); a replay plays on an in-memory store that holds just those, so it goes
/// the same way on any machine and never changes the player's own save.</para>
/// </remarks>
public sealed class ReplayFile
{
    public const string Magic = "plinth-replay 1";

    public sealed record Frame(float Delta, string Events, string Trace);

    public int Seed { get; init; }

    /// <summary>The level the run started on, or null when it started from the menu.</summary>
    public int? Level { get; init; }

    public bool Developer { get; init; }

    /// <summary>The length of the start-up frame (the engine's first tick).</summary>
    public float StartDelta { get; init; }

    public List<Frame> Frames { get; } = new();

    /// <summary>The save keys the recorded run read before writing them, as it found them.</summary>
    public List<ReplaySaveEntry> Saves { get; } = new();

    /// <summary>A save store holding what the recorded run found: a replay plays on it and never on the player's save.</summary>
    public MemorySaveStore CreateSaveStore()
    {
        var store = new MemorySaveStore();
        foreach (var entry in Saves) entry.ApplyTo(store);
        return store;
    }

    public static ReplayFile Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Reads a replay; a problem is an error naming <paramref name="source"/> and the line.</summary>
    /// <exception cref="FormatException">The text is not a replay this version can play.</exception>
    public static ReplayFile Parse(string text, string source)
    {
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        if (lines.Length == 0 || lines[0].Trim() != Magic) throw Problem(source, 1, $"not a replay (the first line must be \"{Magic}\")");
        var header = new Dictionary<string, string>(StringComparer.Ordinal);
        int i = 1;
        for (; i < lines.Length && header.Count < 4; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0) continue;
            int space = line.IndexOf(' ');
            if (space < 0) throw Problem(source, i + 1, $"'{line}' is not NAME VALUE");
            header[line[..space]] = line[(space + 1)..].Trim();
        }
        string Field(string name) => header.TryGetValue(name, out var v) ? v : throw Problem(source, i, $"the header has no '{name}' line");
        var seedText = Field("seed");
        var levelText = Field("level");
        var devText = Field("dev");
        var startText = Field("start");
        if (!int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)) throw Problem(source, i, $"seed '{seedText}' is not a whole number");
        int? level = null;
        if (levelText != "menu")
        {
            if (!int.TryParse(levelText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) throw Problem(source, i, $"level '{levelText}' is neither a number nor 'menu'");
            level = n;
        }
        if (devText is not ("0" or "1")) throw Problem(source, i, $"dev '{devText}' is neither 0 nor 1");
        if (!TryDelta(startText, out float start)) throw Problem(source, i, $"start '{startText}' is not a frame length in seconds");

        var replay = new ReplayFile { Seed = seed, Level = level, Developer = devText == "1", StartDelta = start };
        // Every line is written with its end, so a last line without one was cut off by a game killed while
        // writing it: that frame is dropped, not refused.
        int end = lines.Length;
        if (end > i && lines[^1].Length > 0) end--;
        for (; i < end; i++)
        {
            var line = lines[i];
            if (line.Trim().Length == 0) continue;
            if (line.StartsWith("save ", StringComparison.Ordinal))
            {
                if (!ReplaySaveEntry.TryParseLine(line, out var entry, out var saveProblem)) throw Problem(source, i + 1, saveProblem);
                replay.Saves.Add(entry);
                continue;
            }
            var parts = line.Split('|');
            if (parts.Length != 3) throw Problem(source, i + 1, "a frame is 'LENGTH | EVENTS | TRACE'");
            if (!TryDelta(parts[0].Trim(), out float delta)) throw Problem(source, i + 1, $"'{parts[0].Trim()}' is not a frame length in seconds");
            var events = parts[1].Trim();
            if (ReplayEvents.Check(events) is { } bad) throw Problem(source, i + 1, bad);
            replay.Frames.Add(new Frame(delta, events, parts[2].Trim()));
        }
        return replay;
    }

    /// <summary>Writes the whole replay (header, save keys, frames) to <paramref name="path"/>.</summary>
    public void Save(string path)
    {
        using var writer = new StreamWriter(path);
        WriteHeader(writer);
        foreach (var entry in Saves) writer.WriteLine(entry.ToLine());
        foreach (var frame in Frames) WriteFrame(writer, frame.Delta, frame.Events, frame.Trace);
    }

    public void WriteHeader(TextWriter writer)
    {
        writer.WriteLine(Magic);
        writer.WriteLine(FormattableString.Invariant($"seed {Seed}"));
        writer.WriteLine(Level is { } n ? FormattableString.Invariant($"level {n}") : "level menu");
        writer.WriteLine(Developer ? "dev 1" : "dev 0");
        writer.WriteLine("start " + Number(StartDelta));
    }

    public static void WriteFrame(TextWriter writer, float delta, string events, string trace)
    {
        writer.Write(Number(delta));
        writer.Write(" | ");
        writer.Write(events);
        writer.Write(" | ");
        writer.WriteLine(trace);
    }

    /// <summary>A float as text that reads back to the same bits.</summary>
    internal static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static bool TryDelta(string text, out float delta) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out delta) && float.IsFinite(delta) && delta >= 0f;

    private static FormatException Problem(string source, int line, string what) => new($"{source}, line {line}: {what}.");
}

/// <summary>The events of one frame: written from a polled input state, applied to one.</summary>
internal static class ReplayEvents
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(static k => k != Key.None).ToArray();
    private const int Buttons = 3;

    /// <summary>What changed in <paramref name="state"/> since <paramref name="before"/>, which is brought up to date.</summary>
    public static string Describe(InputState state, Snapshot before)
    {
        var text = new StringBuilder();
        void Add(string token)
        {
            if (text.Length > 0) text.Append(' ');
            text.Append(token);
        }
        if (state.ScreenWidth != before.ScreenWidth || state.ScreenHeight != before.ScreenHeight)
            Add(FormattableString.Invariant($"s {state.ScreenWidth} {state.ScreenHeight}"));
        foreach (var key in Keys)
        {
            bool held = state.KeyHeld(key), was = before.Keys[(int)key];
            if (held != was) Add((held ? "+" : "-") + key);
            if (state.KeyWentDown(key) && !(held && !was)) Add("!" + key);
            before.Keys[(int)key] = held;
        }
        var pointer = state.PointerPosition;
        if (pointer != before.Pointer) Add("p " + ReplayFile.Number(pointer.X) + " " + ReplayFile.Number(pointer.Y));
        before.Pointer = pointer;
        for (int b = 0; b < Buttons; b++)
        {
            bool held = state.MouseButtonHeld(b), was = before.Buttons[b];
            if (state.MouseButtonWentDown(b) && state.MouseButtonWentUp(b) && !held) Add(FormattableString.Invariant($"b!{b}"));
            else if (held != was) Add(FormattableString.Invariant($"b{(held ? '+' : '-')}{b}"));
            before.Buttons[b] = held;
        }
        var stick = state.GamepadStick;
        if (stick != before.Stick) Add("g " + ReplayFile.Number(stick.X) + " " + ReplayFile.Number(stick.Y));
        before.Stick = stick;
        before.ScreenWidth = state.ScreenWidth;
        before.ScreenHeight = state.ScreenHeight;
        return text.ToString();
    }

    /// <summary>Applies one frame's events; held keys and buttons stay as the state already has them.</summary>
    public static void Apply(string events, InputState state)
    {
        var tokens = events.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < tokens.Length; i++)
        {
            var t = tokens[i];
            switch (t)
            {
                case "s":
                    state.SetScreenSize(int.Parse(tokens[++i], CultureInfo.InvariantCulture), int.Parse(tokens[++i], CultureInfo.InvariantCulture));
                    continue;
                case "p":
                    state.SetPointerPosition(new Vector2(Float(tokens[++i]), Float(tokens[++i])));
                    continue;
                case "g":
                    state.SetGamepadStick(new Vector2(Float(tokens[++i]), Float(tokens[++i])));
                    continue;
            }
            if (t[0] == 'b')
            {
                int button = t[2] - '0';
                if (t[1] == '!') state.ClickMouseButton(button);
                else state.SetMouseButton(button, t[1] == '+');
                continue;
            }
            var key = Enum.Parse<Key>(t.AsSpan(1));
            if (t[0] == '!') state.PressKey(key);
            else state.SetKey(key, t[0] == '+');
        }
    }

    /// <summary>Null when the events read; else what is wrong with them.</summary>
    public static string? Check(string events)
    {
        var tokens = events.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < tokens.Length; i++)
        {
            var t = tokens[i];
            if (t is "s" or "p" or "g")
            {
                if (i + 2 >= tokens.Length) return $"'{t}' needs two numbers";
                bool ok = t == "s"
                    ? int.TryParse(tokens[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out _) && int.TryParse(tokens[i + 2], NumberStyles.None, CultureInfo.InvariantCulture, out _)
                    : IsFloat(tokens[i + 1]) && IsFloat(tokens[i + 2]);
                if (!ok) return $"'{t} {tokens[i + 1]} {tokens[i + 2]}' does not have two numbers";
                i += 2;
                continue;
            }
            if (t.Length == 3 && t[0] == 'b' && t[1] is '+' or '-' or '!' && t[2] is >= '0' and < (char)('0' + Buttons)) continue;
            if (t.Length >= 2 && t[0] is '+' or '-' or '!' && char.IsLetter(t[1])
                && Enum.TryParse<Key>(t.AsSpan(1), out var key) && key != Key.None && key.ToString() == t[1..]) continue;
            return $"'{t}' is not an input event";
        }
        return null;
    }

    private static float Float(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static bool IsFloat(string text) => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v);

    /// <summary>The input as last described: what the next frame's events are measured against.</summary>
    public sealed class Snapshot
    {
        public readonly bool[] Keys = new bool[InputState.KeyCount];
        public readonly bool[] Buttons = new bool[ReplayEvents.Buttons];
        public Vector2 Pointer;
        public Vector2 Stick;
        public int ScreenWidth = -1, ScreenHeight = -1;
    }
}

/// <summary>What a frame left: the scene, where the player is and how many floor chunks are painted.</summary>
/// <remarks>Found again only when a scene loads; a frame costs a walk over the chunks and one formatted line.</remarks>
public sealed class ReplayTrace
{
    private int _loads = -1;
    private Gameplay.PlayerMovement? _player;
    private Gameplay.MazeChunk[] _chunks = Array.Empty<Gameplay.MazeChunk>();

    public string Describe(EngineRuntime runtime)
    {
        if (runtime.Scenes.LoadCount != _loads)
        {
            _loads = runtime.Scenes.LoadCount;
            _player = runtime.FindFirst<Gameplay.PlayerMovement>();
            _chunks = runtime.FindAll<Gameplay.MazeChunk>();
        }
        int painted = 0;
        foreach (var chunk in _chunks)
            if (chunk.IsPresent() && chunk.WasPainted) painted++;
        var scene = runtime.Scenes.ActiveSceneName;
        if (_player is null || _player.IsAbsent()) return FormattableString.Invariant($"{scene} - {painted}");
        var p = _player.Transform.Position;
        return FormattableString.Invariant($"{scene} {p.X:0.0000} {p.Y:0.0000} {p.Z:0.0000} {painted}");
    }
}

/// <summary>Records the input of a run as it reaches the engine, frame by frame, into a replay.</summary>
public sealed class ReplayRecorder : IInputSource, IDisposable
{
    private readonly IInputSource _source;
    private readonly TextWriter _writer;
    private readonly ReplayEvents.Snapshot _before = new();
    private readonly ReplayTrace _trace = new();
    private readonly object _writing = new();
    private string _events = "";

    /// <summary>Writes the header now; every frame is written as it ends, so a run that is killed keeps its frames.</summary>
    public ReplayRecorder(IInputSource source, TextWriter writer, ReplayFile header)
    {
        _source = source;
        _writer = writer;
        header.WriteHeader(writer);
        writer.Flush();
    }

    public int FramesWritten { get; private set; }

    public void Poll(InputState state)
    {
        _source.Poll(state);
        _events = ReplayEvents.Describe(state, _before);
    }

    /// <summary>The frame that read the last poll has run for <paramref name="delta"/> seconds.</summary>
    public void EndFrame(EngineRuntime runtime, float delta)
    {
        var trace = _trace.Describe(runtime);
        lock (_writing)
        {
            ReplayFile.WriteFrame(_writer, delta, _events, trace);
            _writer.Flush();
        }
        _events = "";
        FramesWritten++;
    }

    /// <summary>
    /// The store to give the engine: the real one, with every key the run reads before writing it kept in the
    /// replay as it was found.
    /// </summary>
    public ISaveStore Watch(ISaveStore saves) => new RecordingSaveStore(saves, entry =>
    {
        lock (_writing)
        {
            _writer.WriteLine(entry.ToLine());
            _writer.Flush();
        }
    });

    public void Dispose()
    {
        lock (_writing) _writer.Dispose();
    }
}

/// <summary>
/// Plays a replay's input back, frame by frame, and checks each frame's trace against the recording. Once the
/// recording is over, input comes from <paramref name="after"/> (the live devices, or nothing).
/// </summary>
public sealed class ReplayPlayer : IInputSource
{
    private readonly ReplayFile _replay;
    private readonly IInputSource _after;
    private readonly ReplayTrace _trace = new();
    private int _polled;
    private int _checked;

    public ReplayPlayer(ReplayFile replay, IInputSource? after = null)
    {
        _replay = replay;
        _after = after ?? NoInput.Instance;
    }

    public ReplayFile Replay => _replay;

    /// <summary>All recorded frames have been played.</summary>
    public bool Finished => _polled >= _replay.Frames.Count;

    /// <summary>The first frame (counted from 1) whose trace differed from the recording, with both traces; null while all matched.</summary>
    public string? FirstDifference { get; private set; }

    public int FramesMatched { get; private set; }

    /// <summary>The length of the frame about to run: the recorded one while the recording lasts.</summary>
    public float NextDelta(float live) => _polled < _replay.Frames.Count ? _replay.Frames[_polled].Delta : live;

    public void Poll(InputState state)
    {
        if (_polled < _replay.Frames.Count) ReplayEvents.Apply(_replay.Frames[_polled].Events, state);
        else _after.Poll(state);
        _polled++;
    }

    /// <summary>Compares the frame that just ran with the recording.</summary>
    public void EndFrame(EngineRuntime runtime)
    {
        if (_checked >= _replay.Frames.Count) return;
        var recorded = _replay.Frames[_checked++].Trace;
        var now = _trace.Describe(runtime);
        if (now == recorded) FramesMatched++;
        else FirstDifference ??= $"frame {_checked}: recorded '{recorded}', replayed '{now}'";
    }

    /// <summary>The line a host writes when the recording is over.</summary>
    public string Summary() => FirstDifference is null
        ? $"Replay matched the recording for all {FramesMatched} frames."
        : $"Replay differs from the recording at {FirstDifference}.";
}

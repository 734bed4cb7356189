using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Plinth.Platform;

/// <summary>The parts of a frame that <see cref="FrameTimings"/> keeps apart.</summary>
public enum FramePhase
{
    /// <summary>Polling the input source and deriving the frame's input state.</summary>
    Input,
    /// <summary>Component hooks of every kind, routines and delayed invocations.</summary>
    Hooks,
    /// <summary>The systems' fixed steps: the physics world and its contact hooks.</summary>
    Physics,
    /// <summary>The tween system's update, with the tweens' callbacks.</summary>
    Tweens,
    /// <summary>Virtual cameras and the camera operator.</summary>
    Cameras,
    /// <summary>The draw phase (visibility, the host's renderer) and whatever the host adds for presenting.</summary>
    Render,
    /// <summary>Other systems and the end of the frame (destruction, a scene load).</summary>
    Other,
}

/// <summary>
/// Where the time of recent frames went, phase by phase: a measured breakdown to start an optimisation from.
/// </summary>
/// <remarks>
/// The engine's frame loop fills it with one timestamp per phase boundary (consecutive systems of one phase share
/// one), about a dozen a frame: a few hundred nanoseconds where a timestamp costs 30 ns, two thirds of an empty
/// frame. So it records only once asked to: <see cref="Reset"/> starts a measurement (as tools do after their
/// warm-up), or set <see cref="Enabled"/>. Nothing is allocated. A host adds what it does outside the engine's
/// frame (presenting the picture, say) with <see cref="Add"/>. Sums run from the last <see cref="Reset"/>.
/// </remarks>
public sealed class FrameTimings
{
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;
    private static readonly double MillisecondsPerTick = 1000.0 / Stopwatch.Frequency;

    private readonly long[] _total = new long[PhaseCount];
    private readonly long[] _current = new long[PhaseCount];

    /// <summary>Whether the frame loop records at all: off until a measurement starts (<see cref="Reset"/>).</summary>
    public bool Enabled { get; set; }

    /// <summary>Frames summed since the last <see cref="Reset"/>.</summary>
    public int Frames { get; private set; }

    /// <summary>Adds <paramref name="ticks"/> (in <see cref="Stopwatch"/> ticks) to a phase of the current frame.</summary>
    public void Add(FramePhase phase, long ticks)
    {
        if ((uint)phase >= (uint)PhaseCount) throw new ArgumentOutOfRangeException(nameof(phase), phase, "Not a frame phase.");
        _current[(int)phase] += ticks;
        _total[(int)phase] += ticks;
    }

    /// <summary>Adds the time since <paramref name="startTimestamp"/> (from <see cref="Stopwatch.GetTimestamp"/>) to a phase.</summary>
    public void AddSince(FramePhase phase, long startTimestamp) => Add(phase, Stopwatch.GetTimestamp() - startTimestamp);

    /// <summary>Milliseconds of the phase in the latest frame: the one running, or the one just ended.</summary>
    public double LastMilliseconds(FramePhase phase) => _current[Index(phase)] * MillisecondsPerTick;

    /// <summary>Mean milliseconds per frame of the phase since the last <see cref="Reset"/>.</summary>
    public double MeanMilliseconds(FramePhase phase) => Frames == 0 ? 0.0 : _total[Index(phase)] * MillisecondsPerTick / Frames;

    /// <summary>Forgets the sums and starts recording, to measure from here (after a warm-up).</summary>
    public void Reset()
    {
        Enabled = true;
        Array.Clear(_total);
        Array.Clear(_current);
        Frames = 0;
    }

    /// <summary>One line: the mean milliseconds per frame of each phase, e.g. <c>input=0.002 hooks=0.041 …</c>.</summary>
    public string Summary()
    {
        var line = new StringBuilder();
        for (int i = 0; i < PhaseCount; i++)
        {
            if (i > 0) line.Append(' ');
            line.Append(((FramePhase)i).ToString().ToLowerInvariant()).Append('=')
                .Append(MeanMilliseconds((FramePhase)i).ToString("0.000", CultureInfo.InvariantCulture));
        }
        return line.ToString();
    }

    internal void BeginFrame()
    {
        Array.Clear(_current);
        Frames++;
    }

    private static int Index(FramePhase phase) =>
        (uint)phase < (uint)PhaseCount ? (int)phase : throw new ArgumentOutOfRangeException(nameof(phase), phase, "Not a frame phase.");
}

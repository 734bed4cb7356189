using System.Diagnostics;
using Plinth.Platform;

namespace Plinth.Desktop;

/// <summary>Gives the memory a scene load left behind back to the system, once per load, after the frame that shows it.</summary>
/// <remarks>
/// Reading a scene and dropping the old one leaves many megabytes of heap free but committed, and a game that
/// allocates next to nothing per frame would not collect again for minutes. A full compacting collection that
/// also returns the free pages costs a few milliseconds; it runs between frames at a load, which is already a
/// longer frame, and after the first scene only once the first frame is on screen.
/// </remarks>
internal sealed class LoadCompaction
{
    private int _loadsSeen;

    /// <summary>Milliseconds the last collection took, for the start-up trace.</summary>
    public double LastMilliseconds { get; private set; }

    /// <summary>Call after a frame is shown; collects when a scene was loaded since the last call. True if it did.</summary>
    public bool AfterFrame(SceneManager scenes)
    {
        int loads = scenes.LoadCount;
        if (loads == _loadsSeen) return false;
        _loadsSeen = loads;
        long started = Stopwatch.GetTimestamp();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        LastMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return true;
    }
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using Plinth.Platform;

namespace Plinth.Desktop;

/// <summary>Gives the memory a scene load left behind back to the system, once per load, after the frame that shows it.</summary>
/// <remarks>
/// Reading a scene and dropping the old one leaves many megabytes of heap free but committed, and a game that
/// allocates next to nothing per frame would not collect again for minutes. A full compacting collection that
/// also returns the free pages costs a few milliseconds; it runs between frames at a load, which is already a
/// longer frame (the first scene's, while the window opens or after the first frame). The C heap is trimmed too:
/// the old scene's meshes and the graphics driver's copies of them leave free blocks the C library keeps for itself.
/// </remarks>
internal sealed partial class LoadCompaction
{
    private int _loadsSeen;

    /// <summary>Milliseconds the last collection and trim took, for the start-up trace.</summary>
    public double LastMilliseconds { get; private set; }

    /// <summary>Call after a frame is shown; collects when a scene was loaded since the last call. True if it did.</summary>
    public bool AfterFrame(SceneManager scenes)
    {
        int loads = scenes.LoadCount;
        if (loads == _loadsSeen) return false;
        _loadsSeen = loads;
        long started = Stopwatch.GetTimestamp();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
        LastMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return true;
    }

    /// <summary>Hands the C heap's free pages back to the system where the C library can (glibc's malloc_trim).</summary>
    internal static partial class NativeHeap
    {
        private static bool _missing = !OperatingSystem.IsLinux();

        public static void Trim()
        {
            if (_missing) return;
            try
            {
                MallocTrim(0);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                // Another C library (musl): it has no such call, and nothing is lost without it.
                _missing = true;
            }
        }

        [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
        private static partial int MallocTrim(nuint pad);
    }
}

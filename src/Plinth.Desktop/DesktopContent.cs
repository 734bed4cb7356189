using Plinth.Platform;

namespace Plinth.Desktop;

/// <summary>Finds the game's content for the desktop host.</summary>
internal static class DesktopContent
{
    /// <summary>The content folder beside the program (copied there by the build), else the repository's.</summary>
    public static ContentLibrary Open() => ContentLibrary.OpenDefault();

    /// <summary>
    /// <see cref="Open"/>, then a first read of the build's first scene, off the main thread while the window opens:
    /// its templates are cached and the reading code is warm when the engine loads the scene for real. A broken
    /// scene is left for that real load to report.
    /// </summary>
    public static ContentLibrary OpenWarm()
    {
        var library = Open();
        if (library.BuildScenes.Count == 0) return library;
        try { library.Load(library.BuildScenes[0]); }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException) { }
        return library;
    }
}

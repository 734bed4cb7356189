using Plinth.Platform;

namespace Plinth.Desktop;

/// <summary>Finds the game's content for the desktop host.</summary>
internal static class DesktopContent
{
    /// <summary>The content folder beside the program (copied there by the build), else the repository's.</summary>
    public static ContentLibrary Open() => ContentLibrary.OpenDefault();

    /// <summary>
    /// <see cref="Open"/>, then a first read of the build's first scene (and of the level the game is to start on),
    /// off the main thread while the window opens: their templates are cached and the reading code is warm when the
    /// engine loads the scenes for real. A broken scene is left for that real load to report.
    /// </summary>
    public static ContentLibrary OpenWarm(int? level = null)
    {
        var library = Open();
        library.LoadClassSettings(); // a broken settings file stops the start with its position, not a level later
        if (library.BuildScenes.Count == 0) return library;
        Warm(library, library.BuildScenes[0]);
        if (level is > 0)
        {
            string prefix;
            try { prefix = library.LoadSettings<Plinth.Core.CoreSettings>()?.levelScenePrefix ?? new Plinth.Core.CoreSettings().levelScenePrefix; }
            catch (ContentException) { return library; }
            var scene = prefix + level.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (library.BuildScenes.Contains(scene)) Warm(library, scene);
        }
        return library;
    }

    private static void Warm(ContentLibrary library, string scene)
    {
        try { library.Load(scene); }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException) { }
    }
}

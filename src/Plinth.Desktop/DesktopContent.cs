using Plinth.Platform;

namespace Plinth.Desktop;

/// <summary>Finds the game's content for the desktop host.</summary>
internal static class DesktopContent
{
    public static (ISceneSource Scenes, ISettingsSource? Settings) OpenScenes()
    {
        var root = TemporarySceneSource.FindRoot()
            ?? throw new DirectoryNotFoundException("No content folder with a build.yaml was found above the working directory or the program.");
        return (new TemporarySceneSource(root), null);
    }
}

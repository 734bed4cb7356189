using Plinth.Platform;

namespace Plinth.Desktop;

/// <summary>Finds the game's content for the desktop host.</summary>
internal static class DesktopContent
{
    /// <summary>The content folder beside the program (copied there by the build), else the repository's.</summary>
    public static ContentLibrary Open() => ContentLibrary.OpenDefault();
}

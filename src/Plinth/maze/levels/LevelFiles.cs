using Plinth.Platform;

namespace Plinth.Levels;

/// <summary>
/// Reads the maze of a level file without building its scene: the block of the first <c>MazeLayout</c> component
/// among the root entities, with its place in the file. For tools (the level report, the tests) that only need the
/// maze.
/// </summary>
public static class LevelFiles
{
    /// <summary>The level scene's file under a content root (levels/NAME.yaml).</summary>
    public static string PathOf(string contentRoot, string sceneName) => Path.Combine(contentRoot, "levels", sceneName + ".yaml");

    /// <summary>Imports the maze of a level file; throws <see cref="ContentException"/> naming the file when it has none or it is broken.</summary>
    public static MazeModel ReadMaze(string path, string? shownName = null)
    {
        var file = shownName ?? Path.GetFileName(path);
        var root = ContentNode.Read(File.ReadAllText(path), file) ?? throw new ContentException(file, 0, 0, "The level file is empty.");
        var entities = root.Get("entities");
        if (entities is not null)
        {
            foreach (var entity in entities.Items)
            {
                var components = entity.Get("components");
                if (components is null) continue;
                foreach (var component in components.Items)
                {
                    if (component.Get("type")?.Value != nameof(Gameplay.MazeLayout)) continue;
                    var layout = component.Get("layout") ?? throw new ContentException(file, component.Line, component.Column, "The MazeLayout has no 'layout'.");
                    return MazeImporter.Import(layout.Value, new MazeTextOrigin(file, layout.TextLine, layout.TextColumn));
                }
            }
        }
        throw new ContentException(file, 0, 0, "The level file has no MazeLayout.");
    }
}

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
        var cursor = new ContentCursor(File.ReadAllText(path), file);
        return cursor.ReadChecked(c => FindMaze(c, file));
    }

    private static MazeModel FindMaze(ContentCursor cursor, string file)
    {
        if (cursor.ReadDocument() is not { } root) throw new ContentException(file, 0, 0, "The level file is empty.");
        if (root.Kind != ContentNodeKind.Mapping) throw new ContentException(file, 0, 0, "The level file has no MazeLayout.");
        while (cursor.Next(root, out var key))
        {
            var entities = cursor.Read();
            if (key.Text != "entities" || entities.Kind != ContentNodeKind.Sequence)
            {
                cursor.Skip(entities);
                continue;
            }
            while (cursor.Next(entities, out var entity))
            {
                if (entity.Kind != ContentNodeKind.Mapping)
                {
                    cursor.Skip(entity);
                    continue;
                }
                while (cursor.Next(entity, out var entityKey))
                {
                    var components = cursor.Read();
                    if (entityKey.Text != "components" || components.Kind != ContentNodeKind.Sequence)
                    {
                        cursor.Skip(components);
                        continue;
                    }
                    while (cursor.Next(components, out var component))
                        if (MazeOf(cursor, component, file) is { } maze) return maze;
                }
            }
        }
        throw new ContentException(file, 0, 0, "The level file has no MazeLayout.");
    }

    /// <summary>The maze of a <c>MazeLayout</c> component node, or null for any other node.</summary>
    private static MazeModel? MazeOf(ContentCursor cursor, in ContentNode component, string file)
    {
        if (component.Kind != ContentNodeKind.Mapping)
        {
            cursor.Skip(component);
            return null;
        }
        bool isMaze = false;
        ContentNode? layout = null;
        while (cursor.Next(component, out var key))
        {
            var value = cursor.Read();
            if (key.Text == "type") isMaze = value.IsScalar && value.Text == nameof(Gameplay.MazeLayout);
            else if (key.Text == "layout" && value.IsScalar) layout = value;
            cursor.Skip(value);
        }
        if (!isMaze) return null;
        if (layout is not { } text) throw new ContentException(file, component.Line, component.Column, "The MazeLayout has no 'layout'.");
        var (line, column, _) = cursor.TextStart(text);
        return MazeImporter.Import(text.Text, new MazeTextOrigin(file, line, column));
    }
}

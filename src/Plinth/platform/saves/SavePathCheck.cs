namespace Plinth.Platform;

/// <summary>
/// Decides whether a save path the player named may become the save: only a regular file that is an SQLite
/// database (by its header), an empty file, or nothing at all.
/// </summary>
/// <remarks>
/// The default path lives in the game's own folder, where a damaged file is moved aside and replaced. A path the
/// player named may be anything: a notes file, a device, a FIFO, the root folder. Moving any of those aside or
/// writing a database (and its -wal, -shm or -journal companions) beside it would displace the player's files, so
/// such a path is refused before anything is opened.
/// </remarks>
public static class SavePathCheck
{
    /// <summary>Null when <paramref name="path"/> may be used; otherwise one line naming the path and why not.</summary>
    public static string? Refusal(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"Save path '{path}' is not a valid path ({ex.Message}).";
        }

        var folder = Path.GetDirectoryName(full);
        if (folder is null || folder == Path.GetPathRoot(full))
        {
            return $"Save path '{full}' is in the root folder of the file system; name a file in a folder of your own.";
        }

        switch (RegularFile.KindOf(full))
        {
            case FileKind.Missing:
                return null;
            case FileKind.Directory:
                return $"Save path '{full}' is a folder.";
            case FileKind.LinkLoop:
                return $"Save path '{full}' is a loop of symbolic links.";
            case FileKind.Other:
                return $"Save path '{full}' is not a regular file (a device, FIFO or socket), so it can't hold a save.";
        }

        try
        {
            using var file = RegularFile.OpenRead(full);
            Span<byte> header = stackalloc byte[16];
            var read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            if (read == 0 || header[..read].SequenceEqual("SQLite format 3\0"u8))
            {
                return null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"Save path '{full}' can't be read ({ex.Message}).";
        }

        return $"Save path '{full}' is not a save file (not an SQLite database); it is left as it is.";
    }
}

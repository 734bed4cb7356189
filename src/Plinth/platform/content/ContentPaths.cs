namespace Plinth.Platform;

/// <summary>Keeps every file the loader opens inside the content root.</summary>
/// <remarks>
/// Content names scenes, templates and settings by plain names (letters, digits, '_', '-' and '.', not leading,
/// no "..", no separators), so a name can't climb out of its folder; a symbolic link (of the folder or of the
/// file) that resolves outside the root is refused as well.
/// </remarks>
internal static class ContentPaths
{
    public const int MaxNameLength = 128;

    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || name[0] == '.' || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' || c == '.')) return false;
        return true;
    }

    public static string NameRule => "a plain name (letters, digits, '_', '-' and '.', not leading; no separators or \"..\")";

    /// <summary>The path with every symbolic link on it resolved.</summary>
    public static string RealPath(string path, int depth = 0)
    {
        if (depth > 32) throw new IOException($"Too many levels of symbolic links resolving '{path}'.");
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "";
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
        {
            if (part.Length == 0) continue;
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.Exists && info.LinkTarget is not null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is not null) next = RealPath(target.FullName, depth + 1);
            }
            current = next;
        }
        return current;
    }

    public static bool IsInside(string realRoot, string realPath)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var prefix = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        return realPath.StartsWith(prefix, comparison);
    }
}

using System.Runtime.InteropServices;

namespace Plinth.Platform;

/// <summary>Keeps every file the loader opens inside the content root.</summary>
/// <remarks>
/// Content names scenes, templates and settings by plain names (letters, digits, '_', '-' and '.', not leading,
/// no "..", no separators), so a name can't climb out of its folder; a symbolic link (of the folder or of the
/// file) that resolves outside the root is refused as well.
/// </remarks>
internal static partial class ContentPaths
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

    private const int Eloop = 40;

    /// <summary>The path with every symbolic link on it resolved.</summary>
    public static string RealPath(string path)
    {
        // One call resolves the whole path on Linux; a level's first load resolves every template and settings file it reads.
        if (OperatingSystem.IsLinux())
        {
            var full = Path.GetFullPath(path);
            nint resolved = NativeRealPath(full, 0);
            if (resolved != 0)
            {
                try { return Marshal.PtrToStringUTF8(resolved)!; }
                finally { Free(resolved); }
            }
            if (Marshal.GetLastPInvokeError() == Eloop) throw new IOException($"Too many levels of symbolic links resolving '{path}'.");
            // A part that doesn't exist (yet): resolved part by part below, keeping the names that lead nowhere.
        }
        return RealPathByParts(path, 0);
    }

    private static string RealPathByParts(string path, int depth)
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
                if (target is not null) next = RealPathByParts(target.FullName, depth + 1);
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

    [LibraryImport("libc", EntryPoint = "realpath", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint NativeRealPath(string path, nint resolved);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void Free(nint pointer);
}

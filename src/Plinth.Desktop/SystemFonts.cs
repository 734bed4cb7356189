using System.Diagnostics;

namespace Plinth.Desktop;

/// <summary>Finds a bold sans-serif font file of the system for the game's labels; the game ships no fonts of its own.</summary>
/// <remarks>
/// On Linux fontconfig knows the desktop's choice, so it is asked once (<c>fc-match</c>); without it, and on
/// other systems, the usual font folders are searched for well-known files. Only single-font TrueType and OpenType
/// files qualify: a collection (.ttc) cannot be read by the text renderer.
/// </remarks>
internal static class SystemFonts
{
    /// <summary>Well-known bold sans-serif files, best first.</summary>
    public static readonly string[] PreferredFiles =
    [
        // Windows
        "segoeuib.ttf", "seguisb.ttf", "arialbd.ttf", "tahomabd.ttf", "verdanab.ttf",
        // macOS
        "Arial Bold.ttf", "Verdana Bold.ttf", "Tahoma Bold.ttf",
        // Linux distributions
        "DejaVuSans-Bold.ttf", "NotoSans-Bold.ttf", "LiberationSans-Bold.ttf", "Ubuntu-B.ttf", "Cantarell-Bold.otf",
        "OpenSans-Bold.ttf", "Roboto-Bold.ttf", "FreeSansBold.ttf", "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf",
    ];

    /// <summary>The font file to use, or null when the system offers none (the built-in font is used then).</summary>
    public static string? Find()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var matched = AskFontconfig();
            if (matched is not null && IsUsable(matched)) return matched;
        }
        return Search(FontFolders());
    }

    /// <summary>A single-font TrueType or OpenType file that exists.</summary>
    public static bool IsUsable(string path) =>
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        && File.Exists(path);

    /// <summary>The first of <see cref="PreferredFiles"/> found in <paramref name="folders"/> or below them.</summary>
    public static string? Search(IEnumerable<string> folders)
    {
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 4, AttributesToSkip = FileAttributes.System };
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*", options))
                    found.TryAdd(Path.GetFileName(file), file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        foreach (var name in PreferredFiles)
            if (found.TryGetValue(name, out var path) && IsUsable(path)) return path;
        return null;
    }

    private static IEnumerable<string> FontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (local.Length > 0) yield return Path.Combine(local, "Microsoft", "Windows", "Fonts");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts";
            yield return "/Library/Fonts";
            if (home.Length > 0) yield return Path.Combine(home, "Library", "Fonts");
        }
        else
        {
            var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(dataHome)) yield return Path.Combine(dataHome, "fonts");
            if (home.Length > 0)
            {
                yield return Path.Combine(home, ".local", "share", "fonts");
                yield return Path.Combine(home, ".fonts");
            }
            yield return "/usr/share/fonts";
            yield return "/usr/local/share/fonts";
        }
    }

    /// <summary>fontconfig's bold sans-serif, or null when fontconfig is missing, slow or answers nothing.</summary>
    private static string? AskFontconfig()
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add("sans-serif:bold");
            using var process = Process.Start(info);
            if (process is null) return null;
            process.StandardInput.Close();
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            // A first run may build fontconfig's cache; past this the folder search is quicker.
            if (!process.WaitForExit(TimeSpan.FromSeconds(3)))
            {
                try { process.Kill(); }
                catch (InvalidOperationException) { }
                return null;
            }
            if (process.ExitCode != 0) return null;
            var path = output.Result.Trim();
            return path.Length == 0 ? null : path;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig's tools are not installed
        }
    }
}

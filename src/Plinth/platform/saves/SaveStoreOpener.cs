using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Plinth.Platform;

/// <summary>
/// Opens the game's save store and never lets a bad save stop the game from starting.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>A file that is not a sound save database is moved aside under a new name beside itself, with its
/// -wal/-shm/-journal companions (a stale WAL left next to a fresh file would be replayed into it), and a fresh
/// store is opened. The moved file is never overwritten or deleted: the player may want it back.</item>
/// <item>A folder that cannot be created or written, or a save another running game holds, gives a
/// <see cref="MemorySaveStore"/>: the game runs, its progress just does not outlive the run, and the other game's
/// save is left as it is.</item>
/// </list>
/// Either way exactly one line goes to <c>reportError</c>, naming the file and what became of it.
/// </remarks>
public static class SaveStoreOpener
{
    public static ISaveStore Open(string path, Action<string> reportError)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(reportError);

        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return InMemory(reportError, $"Save path '{path}' is not a valid path ({ex.Message})");
        }

        var folder = Path.GetDirectoryName(fullPath)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return InMemory(reportError, $"Cannot create save folder '{folder}' for '{fullPath}' ({ex.Message})");
        }

        try
        {
            return Reporting(SqliteSaveStore.Open(fullPath), reportError);
        }
        catch (SaveFileReadOnlyException)
        {
            return ReadOnly(fullPath, reportError);
        }
        catch (SaveFileInUseException)
        {
            // Its progress stays with the game that has it open; nothing here may overwrite it.
            return InMemory(reportError, $"Save file '{fullPath}' is in use by another running game or tool, so this one cannot use it");
        }
        catch (SaveFileCorruptException corrupt)
        {
            return ReplaceCorrupt(fullPath, corrupt, reportError);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            return InMemory(reportError, $"Cannot open or write save file '{fullPath}' ({ex.Message})");
        }
    }

    private static ISaveStore ReplaceCorrupt(string fullPath, SaveFileCorruptException corrupt, Action<string> reportError)
    {
        string movedTo;
        try
        {
            movedTo = MoveAside(fullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return InMemory(reportError,
                $"Save file '{fullPath}' is not usable ({corrupt.Reason}) and could not be moved aside ({ex.Message})");
        }

        var what = $"Save file '{fullPath}' was not usable ({corrupt.Reason}); moved it to '{movedTo}'";
        try
        {
            var fresh = Reporting(SqliteSaveStore.Open(fullPath), reportError);
            Report(reportError, $"{what} and started a new save.");
            return fresh;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            return InMemory(reportError, $"{what}, but a new save could not be opened ({ex.Message})");
        }
    }

    /// <summary>Renames the file (and companions) to <c>NAME.corrupt-yyyyMMdd-HHmmss[-n]</c>, a name no earlier move used.</summary>
    internal static string MoveAside(string fullPath)
    {
        string[] companions = ["-wal", "-shm", "-journal"];
        var stem = $"{fullPath}.corrupt-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (var attempt = 1; ; attempt++)
        {
            var target = attempt == 1 ? stem : $"{stem}-{attempt}";
            if (Path.Exists(target) || companions.Any(suffix => Path.Exists(target + suffix)))
            {
                continue;
            }

            try
            {
                File.Move(fullPath, target, overwrite: false);
            }
            catch (IOException) when (Path.Exists(target) && attempt < 1000)
            {
                continue; // Someone took the name between the check and the move.
            }

            foreach (var suffix in companions)
            {
                if (File.Exists(fullPath + suffix))
                {
                    File.Move(fullPath + suffix, target + suffix, overwrite: false);
                }
            }

            return target;
        }
    }

    private static MemorySaveStore InMemory(Action<string> reportError, string problem)
    {
        var line = $"{problem}; values are kept in memory for this run only.".ReplaceLineEndings(" ");
        Report(reportError, line);
        return new MemorySaveStore(new SaveStatus(SaveState.InMemory, line));
    }

    private static SqliteSaveStore Reporting(SqliteSaveStore store, Action<string> reportError)
    {
        store.ReportProblem = line => Report(reportError, line);
        return store;
    }

    /// <summary>A sound save that may not be written: its values are read once and kept in memory for the run.</summary>
    private static ISaveStore ReadOnly(string fullPath, Action<string> reportError)
    {
        var line = $"Save file '{fullPath}' is read-only: its progress is shown, but it will not be updated.";
        MemorySaveStore store;
        try
        {
            store = SqliteSaveStore.ReadSnapshot(fullPath, new SaveStatus(SaveState.ReadOnly, line));
        }
        catch (Exception ex) when (ex is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            return InMemory(reportError, $"Save file '{fullPath}' is read-only and could not be read ({ex.Message})");
        }

        Report(reportError, line);
        return store;
    }

    /// <summary>The report is one line even when an OS or SQLite message brought line breaks.</summary>
    private static void Report(Action<string> reportError, string message) =>
        reportError(message.ReplaceLineEndings(" "));
}

/// <summary>Where the save file lives: the platform's per-user data folder unless the player says otherwise.</summary>
public static class SaveLocation
{
    public const string EnvironmentVariable = "PLINTH_SAVE";
    public const string FileName = "save.db";

    internal enum Platform
    {
        Linux,
        Windows,
        MacOS,
    }

    /// <summary>
    /// Linux: <c>$XDG_DATA_HOME/APP/save.db</c>, else <c>~/.local/share/APP/save.db</c>; Windows:
    /// <c>%LOCALAPPDATA%\APP\save.db</c>; macOS: <c>~/Library/Application Support/APP/save.db</c>.
    /// </summary>
    public static string DefaultPath(string appName = "Plinth") =>
        DefaultPath(appName, CurrentPlatform(), Environment.GetEnvironmentVariable);

    /// <summary>The save path to use: the command-line value, else <c>$PLINTH_SAVE</c>, else <see cref="DefaultPath"/>.</summary>
    /// <remarks>An override naming a folder (existing, or ending in a separator) means <c>save.db</c> inside it.</remarks>
    public static string Resolve(string? commandLineValue, string appName = "Plinth") =>
        Resolve(commandLineValue, appName, CurrentPlatform(), Environment.GetEnvironmentVariable);

    /// <summary>
    /// True when the player named the save (the command line or <c>$PLINTH_SAVE</c>): such a path is checked with
    /// <see cref="SavePathCheck"/> and refused rather than replaced, since it may be any file of theirs.
    /// </summary>
    public static bool IsChosen(string? commandLineValue) =>
        NonBlank(commandLineValue) is not null || NonBlank(Environment.GetEnvironmentVariable(EnvironmentVariable)) is not null;

    internal static string Resolve(string? commandLineValue, string appName, Platform platform, Func<string, string?> env)
    {
        var chosen = NonBlank(commandLineValue) ?? NonBlank(env(EnvironmentVariable));
        if (chosen is null)
        {
            return DefaultPath(appName, platform, env);
        }

        if (Path.EndsInDirectorySeparator(chosen) || Directory.Exists(chosen))
        {
            chosen = Path.Combine(chosen, FileName);
        }

        return Path.GetFullPath(chosen);
    }

    internal static string DefaultPath(string appName, Platform platform, Func<string, string?> env)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        var home = NonBlank(env("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataRoot = platform switch
        {
            Platform.Windows => NonBlank(env("LOCALAPPDATA"))
                ?? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
            Platform.MacOS => Path.Combine(home, "Library", "Application Support"),
            // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
            _ => NonBlank(env("XDG_DATA_HOME")) is { } xdg && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(home, ".local", "share"),
        };
        return Path.Combine(dataRoot, appName, FileName);
    }

    private static Platform CurrentPlatform() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? Platform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? Platform.MacOS
        : Platform.Linux;

    private static string? NonBlank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}

using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Plinth.Platform;

/// <summary>The type a save key holds; the numbers are what the save file stores in its <c>kind</c> column.</summary>
internal enum SaveValueKind
{
    Int = 1,
    Float = 2,
    Text = 3,
}

/// <summary>
/// The save file on disk: one SQLite table <c>save_values(key TEXT PRIMARY KEY, kind INTEGER, value)</c>.
/// </summary>
/// <remarks>
/// <para>
/// Durability: the file runs in WAL mode with <c>synchronous=FULL</c>, so a commit's WAL frame is fsynced before
/// the commit returns. A process killed at any instant (SIGKILL, a crash, the player closing the window mid-write)
/// leaves each key with either its previous or its new value: an interrupted WAL frame fails its checksum and is
/// ignored on the next open. FULL rather than NORMAL because NORMAL in WAL mode can drop the last commits on a
/// power cut, and a save that was reported done must not vanish.
/// </para>
/// <para>
/// One flush per frame: until <see cref="EndFrame"/> is first called each save is its own commit, durable when it
/// returns. Once the engine calls it at every frame's end, the saves of a frame go into one transaction that
/// <see cref="EndFrame"/> commits (one fsync however many keys changed); <see cref="SaveAll"/> commits at once,
/// with whatever the frame saved before it. Loads on this store see the frame's saves straight away; the file
/// holds them from the commit on.
/// </para>
/// <para>
/// The log is folded back into the database in the background (SqliteSaveStore.Log.cs), never inside a save, and
/// room is written for it at open, so a commit overwrites log blocks in place rather than growing the file
/// (growing it costs the file system a second flush).
/// </para>
/// <para>
/// One process at a time: the file is opened in SQLite's exclusive locking mode, so this store holds its locks
/// from open to close. A second game process (or a tool) opening the same save gets
/// <see cref="SaveFileInUseException"/> instead: two processes each keeping their own money and progress in memory
/// would overwrite each other's. It also spares every commit its lock calls and the shared-memory index (about
/// 8 µs, half of what SQLite adds to a commit's flush). A game that just closed may still hold the file for a
/// moment, so opening waits <see cref="InUseWaitMs"/> for it first.
/// </para>
/// <para>
/// All SQL is prepared once at open on SQLite's own handle and values are bound in place, so a save or load
/// builds no strings and allocates nothing. Calls are serialised by a lock so the store may be used from more
/// than one thread. A save that fails after open (disk full, lock held past the timeout) is never reported as done: it is kept in
/// memory, <see cref="Status"/> says progress is not being saved, and the next save retries it (SqliteSaveStore.Pending.cs).
/// </para>
/// </remarks>
public sealed partial class SqliteSaveStore : ISaveStore
{
    internal const string TableName = "save_values";
    private const int BusyTimeoutMs = 10_000;

    /// <summary>How long SQLite waits at open for another process to let the file go (the driver retries for a
    /// second in all).</summary>
    internal const int InUseWaitMs = 250;

    private readonly Lock _gate = new();
    private readonly SqliteConnection _connection;
    private bool _disposed;

    /// <summary>The open connection, for tests that make the disk misbehave.</summary>
    internal SqliteConnection Connection => _connection;

    private SqliteSaveStore(SqliteConnection connection, string fullPath)
    {
        _connection = connection;
        Path = fullPath;
        _checkpointer = new Checkpointer(this);
        PrepareReads();
        PrepareWrites();
        _checkpointer.RequestReserve();
    }

    /// <summary>The full path of the save file.</summary>
    public string Path { get; }

    /// <summary>
    /// Opens (creating if absent) the save file at <paramref name="path"/>, checks it and switches it to WAL.
    /// </summary>
    /// <exception cref="SaveFileCorruptException">The file exists but is not a sound save database.</exception>
    /// <exception cref="SqliteException">The file cannot be opened or written for another reason.</exception>
    public static SqliteSaveStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fullPath = System.IO.Path.GetFullPath(path);
        // Refuse a file that is plainly not SQLite before SQLite sees it: opening it would already delete or
        // rewrite its -wal/-shm companions, and those must be moved aside untouched with it.
        try
        {
            if (!HasSqliteHeaderOrIsEmpty(fullPath))
            {
                throw new SaveFileCorruptException(fullPath, "it is not a SQLite database");
            }
        }
        catch (NotRegularFileException notFile)
        {
            throw new SaveFileCorruptException(fullPath, notFile.Message);
        }

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, Dispose really closes the file: the opener can move a bad file aside and tests
            // can reopen it as a later game run would.
            Pooling = false,
            // The driver retries a busy command for this many seconds on top of SQLite's own wait: with the file
            // held by this store alone, only a second process's open can meet a busy file, and it should hear soon.
            DefaultTimeout = 1,
        }.ToString());

        try
        {
            connection.Open();
            // Before the first read, so that the log's index lives in this process's memory, not in a -shm file. A
            // file this process may only read cannot take the lock; it is refused as read-only below.
            bool readOnly = SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1;
            if (!readOnly) Execute(connection, "PRAGMA locking_mode = EXCLUSIVE");
            Execute(connection, $"PRAGMA busy_timeout = {InUseWaitMs}");
            Check(connection, fullPath);
            if (readOnly)
            {
                throw new SaveFileReadOnlyException(fullPath);
            }

            var mode = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                throw new SqliteException($"'{fullPath}' refused WAL mode (got '{mode}')", SQLitePCL.raw.SQLITE_CANTOPEN);
            }

            Execute(connection, "PRAGMA synchronous = FULL");
            raw.sqlite3_wal_autocheckpoint(connection.Handle, 0); // checkpoints run in the background instead
            // SQLite stores the text without IF NOT EXISTS, which is what the schema check compares with.
            Execute(connection, SaveSchema.CreateTable.Replace("CREATE TABLE ", "CREATE TABLE IF NOT EXISTS ", StringComparison.Ordinal));
            // The write lock is taken now and kept, so a second process is refused at its open, not at its first save.
            Execute(connection, "BEGIN IMMEDIATE");
            Execute(connection, "COMMIT");
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs}");

            return new SqliteSaveStore(connection, fullPath);
        }
        catch (SqliteException ex) when (IsCorruption(ex))
        {
            connection.Dispose();
            throw new SaveFileCorruptException(fullPath, ex.Message, ex);
        }
        catch (SqliteException ex) when ((ex.SqliteErrorCode & 0xFF) is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED)
        {
            connection.Dispose();
            throw new SaveFileInUseException(fullPath, ex);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public void SaveInt(string key, int value) => Save(key, PendingWrite.Of(SaveValueKind.Int, value, 0d, null));

    public void SaveFloat(string key, float value) => Save(key, PendingWrite.Of(SaveValueKind.Float, 0, value, null));

    public void SaveString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Save(key, PendingWrite.Of(SaveValueKind.Text, 0, 0d, value));
    }

    public int LoadInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (TryPending(key, out var kept))
            {
                return !kept.Delete && kept.Kind == SaveValueKind.Int ? (int)kept.Whole : defaultValue;
            }

            return TryReadInt(key, out var value) && value is >= int.MinValue and <= int.MaxValue ? (int)value : defaultValue;
        }
    }

    public float LoadFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (TryPending(key, out var kept))
            {
                return !kept.Delete && kept.Kind == SaveValueKind.Float ? (float)kept.Number : defaultValue;
            }

            return TryReadFloat(key, out var value) ? value : defaultValue;
        }
    }

    public string LoadString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (TryPending(key, out var kept))
            {
                return !kept.Delete && kept.Kind == SaveValueKind.Text ? kept.Text! : defaultValue;
            }

            return TryReadText(key, out var text) ? text : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (TryPending(key, out var kept))
            {
                return !kept.Delete;
            }

            return Exists(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Save(key, PendingWrite.Deletion);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            CommitFrame(); // the last frame's saves, and those of the quit hooks
            if (_pending.Count > 0) Retry(); // writes the disk refused earlier: a last try before they are gone
            _disposed = true;
        }

        // Outside the gate: a restarting checkpoint takes it, and this waits for a running one to end.
        _checkpointer.Dispose();
        lock (_gate)
        {
            FinishReads();
            FinishWrites();
            // Closing the last connection checkpoints the WAL back into the main file and removes it.
            _connection.Dispose();
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>Throws <see cref="SaveFileCorruptException"/> unless the file is an empty or sound save database.</summary>
    private static void Check(SqliteConnection connection, string fullPath)
    {
        // quick_check reads every page, so garbage bytes, a truncated file or a broken b-tree all surface here
        // (either as a SQLITE_NOTADB / SQLITE_CORRUPT error or as a non-"ok" row).
        var problems = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "PRAGMA quick_check";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var line = reader.GetString(0);
                if (line != "ok")
                {
                    problems.Add(line);
                }
            }
        }

        if (problems.Count > 0)
        {
            // One row can hold many lines ("*** in database main ***\nPage 9: never used\n..."): keep the first few.
            var lines = problems.SelectMany(p => p.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                .Where(line => !line.StartsWith("***", StringComparison.Ordinal))
                .ToList();
            var summary = string.Join("; ", lines.Take(3)) + (lines.Count > 3 ? $"; and {lines.Count - 3} more" : "");
            throw new SaveFileCorruptException(fullPath, "integrity check failed: " + summary);
        }

        if (SaveSchema.Difference(connection) is { } difference)
        {
            throw new SaveFileCorruptException(fullPath, difference);
        }
    }

    private static bool HasSqliteHeaderOrIsEmpty(string fullPath)
    {
        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        try
        {
            // Only a regular file: opening a FIFO would wait for a writer, and a device is no save.
            using var file = RegularFile.OpenRead(fullPath);
            Span<byte> header = stackalloc byte[16];
            var read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            return read == 0 || header[..read].SequenceEqual(magic);
        }
        catch (FileNotFoundException)
        {
            return true; // a new save
        }
        catch (DirectoryNotFoundException)
        {
            return true; // SQLite reports the missing folder itself
        }
    }

    private static bool IsCorruption(SqliteException ex) =>
        (ex.SqliteErrorCode & 0xFF) is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB;

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}

/// <summary>The save file is open in another process (another game running, or a tool).</summary>
public sealed class SaveFileInUseException(string path, Exception? inner = null)
    : IOException($"'{path}' is in use by another running game or tool", inner)
{
    public string FilePath { get; } = path;
}

/// <summary>The save file is a sound save database that this process may only read.</summary>
public sealed class SaveFileReadOnlyException(string path)
    : IOException($"'{path}' can only be opened read-only")
{
    public string FilePath { get; } = path;
}

/// <summary>The save file exists but is not a sound save database (garbage bytes, damaged pages, foreign tables).</summary>
public sealed class SaveFileCorruptException(string path, string reason, Exception? inner = null)
    : IOException($"'{path}' is not a usable save file: {reason}", inner)
{
    public string FilePath { get; } = path;

    public string Reason { get; } = reason;
}

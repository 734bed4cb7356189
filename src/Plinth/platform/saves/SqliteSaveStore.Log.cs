using System.Buffers;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;
using SQLitePCL;

namespace Plinth.Platform;

/// <summary>Folding the log back into the database, on a pool thread and its own connection, never in a save.</summary>
/// <remarks>
/// SQLite's own checkpoint runs inside the commit that crosses its threshold, which makes that one save cost
/// several flushes; it is turned off. Instead every <see cref="CheckpointEvery"/> commits a pool thread runs a
/// passive checkpoint, which never blocks this store's writes. Once the log is folded in, the next commit starts
/// it again from the top, so the log stays near <see cref="CheckpointEvery"/> pages and is overwritten in place
/// (see <see cref="ReserveLog"/>). Saves that come back to back never give a passive checkpoint the moment in
/// which all of the log is folded in, so once the log holds more than <see cref="RestartPast"/> frames, the next
/// checkpoint holds this store's saves off (between frames, never inside one) while it folds in the rest and
/// makes the next writer start from the top: under a stream of saves one of them waits about a millisecond, once
/// every few hundred; at the game's pace this never happens. A checkpoint that fails loses nothing: the log just
/// grows until the next one. The last connection to close checkpoints what is left.
/// </remarks>
public sealed partial class SqliteSaveStore
{
    /// <summary>Commits between background checkpoints (about 4 KB of log each).</summary>
    internal const int CheckpointEvery = 64;

    /// <summary>Log frames past which the next checkpoint restarts the log rather than waiting for a quiet moment.</summary>
    private const int RestartPast = 2 * CheckpointEvery;

    /// <summary>The log's room written at open: its header, then frames of a 4 KB page, a checkpoint's worth and
    /// half as much again for the checkpoint to run.</summary>
    internal const long LogRoom = 32 + (CheckpointEvery + CheckpointEvery / 2) * (24 + 4096L);

    private readonly Checkpointer _checkpointer;
    private int _commitsSinceCheckpoint;

    /// <summary>Background checkpoints run to the end so far, for tests.</summary>
    internal int CheckpointsDone => _checkpointer.Done;

    // Under _gate, after every commit.
    private void Committed()
    {
        if (++_commitsSinceCheckpoint < CheckpointEvery) return;
        _commitsSinceCheckpoint = 0;
        _checkpointer.Request();
    }

    // On the checkpoint's thread: a restarting checkpoint with this store's saves held off, so that it finishes.
    private bool TryRestartLog(sqlite3 checkpoint)
    {
        lock (_gate)
        {
            if (_disposed || _inTransaction) return false; // a frame is being written: try at the next request
            return raw.sqlite3_wal_checkpoint_v2(checkpoint, "main", raw.SQLITE_CHECKPOINT_RESTART, out _, out _) == raw.SQLITE_OK;
        }
    }

    /// <summary>
    /// Writes zeros from the log's end to room for the frames the log holds between checkpoints at the game's pace
    /// (about 400 KB), so that the commits of a run overwrite written blocks instead of growing the file: growing it
    /// (or writing into space merely reserved) makes each flush also commit the file system's journal, about twice
    /// the cost. A stream of saves grows the log past it once; the file keeps that size until it is closed. Runs on
    /// the pool thread just after open, so opening costs no more.
    /// </summary>
    /// <remarks>
    /// Safe beside other connections: it runs holding the log's write lock (inside this store's frame transaction,
    /// or an empty <c>BEGIN IMMEDIATE</c> of its own), so no one appends to or truncates the log meanwhile, and it
    /// only writes past the end, where no frame is. SQLite reads a log only up to its last valid frame and reads a
    /// zero header as an empty log. The log is still removed when the last connection closes, so a save file copied
    /// on its own never meets a stale log.
    /// </remarks>
    private void ReserveLog()
    {
        SafeFileHandle? log = null;
        lock (_gate)
        {
            if (_disposed) return;
            bool own = !_inTransaction;
            var zeros = ArrayPool<byte>.Shared.Rent(64 * 1024);
            raw.sqlite3_busy_timeout(_connection.Handle, 0); // another process writing: leave it, never wait here
            try
            {
                if (own) Step(_begin!);
                log = File.OpenHandle(Path + "-wal", FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
                Array.Clear(zeros);
                for (long at = RandomAccess.GetLength(log); at < LogRoom; at += zeros.Length)
                {
                    RandomAccess.Write(log, zeros.AsSpan(0, (int)Math.Min(zeros.Length, LogRoom - at)), at);
                }
            }
            catch (Exception ex) when (ex is IOException or SqliteException)
            {
                // No log to extend, no room, or a busy file: commits grow the log instead, slower but as safe.
                log?.Dispose();
                log = null;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(zeros);
                if (own && raw.sqlite3_get_autocommit(_connection.Handle) == 0)
                {
                    raw.sqlite3_step(_rollback!); // nothing was written in it
                    raw.sqlite3_reset(_rollback!);
                }
                raw.sqlite3_busy_timeout(_connection.Handle, BusyTimeoutMs);
            }
        }

        // The zeros reach the disk now rather than with the first save's flush.
        if (log is null) return;
        using (log) RandomAccess.FlushToDisk(log);
    }

    private sealed class Checkpointer(SqliteSaveStore store) : IThreadPoolWorkItem, IDisposable
    {
        private readonly Lock _run = new();
        private SqliteConnection? _connection;
        private int _queued;
        private int _reserveDue;
        private int _checkpointDue;
        private bool _stopped;
        private bool _restartNext;
        private int _done;

        public int Done => Volatile.Read(ref _done);

        public void Request() => Queue(ref _checkpointDue);

        public void RequestReserve() => Queue(ref _reserveDue);

        private void Queue(ref int due)
        {
            Volatile.Write(ref due, 1);
            if (Interlocked.Exchange(ref _queued, 1) == 0) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            lock (_run)
            {
                Volatile.Write(ref _queued, 0);
                if (_stopped) return;
                if (Interlocked.Exchange(ref _reserveDue, 0) == 1) store.ReserveLog();
                if (Interlocked.Exchange(ref _checkpointDue, 0) == 0) return;
                try
                {
                    _connection ??= Open(store.Path);
                    if (_restartNext)
                    {
                        if (!store.TryRestartLog(_connection.Handle!)) return;
                        _restartNext = false;
                    }
                    else if (raw.sqlite3_wal_checkpoint_v2(_connection.Handle, "main", raw.SQLITE_CHECKPOINT_PASSIVE, out int frames, out _) == raw.SQLITE_OK)
                    {
                        _restartNext = frames > RestartPast;
                    }
                    else
                    {
                        return;
                    }

                    Interlocked.Increment(ref _done);
                }
                catch (SqliteException)
                {
                    // Nothing is lost; the next request tries again.
                }
            }
        }

        /// <summary>Waits for a running checkpoint and closes the connection; later requests do nothing.</summary>
        public void Dispose()
        {
            lock (_run)
            {
                _stopped = true;
                _connection?.Dispose();
                _connection = null;
            }
        }

        private static SqliteConnection Open(string path)
        {
            var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWrite,
                Pooling = false,
            }.ToString());
            connection.Open();
            // The checkpoint flushes the log before copying it and the database after, at this connection's level.
            SqliteSaveStore.Execute(connection, "PRAGMA synchronous = FULL");
            // A restarting checkpoint waits this long for another process's writes and readers, then tries later.
            SqliteSaveStore.Execute(connection, "PRAGMA busy_timeout = 50");
            raw.sqlite3_wal_autocheckpoint(connection.Handle, 0);
            return connection;
        }
    }
}

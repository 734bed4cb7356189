using System.Buffers;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;
using SQLitePCL;

namespace Plinth.Platform;

/// <summary>Folding the log back into the database, on a pool thread between frames, never in a save.</summary>
/// <remarks>
/// <para>
/// SQLite's own checkpoint runs inside the commit that crosses its threshold, which makes that one save cost
/// several flushes; it is turned off. A checkpoint's flushes of the log and the database also share the disk with
/// the next commit's flush and delay it, so checkpoints run when the game is idle: once <see cref="IdleFrames"/>
/// frames in a row have ended without a save and the log holds at least <see cref="IdleLogCommits"/> commits. The
/// idle checkpoint folds the whole log in and then starts the log again from the top itself (see
/// <see cref="Checkpoint"/>), so the game's next save overwrites the log in place with one flush rather
/// than paying the second flush that restarting the log costs.
/// </para>
/// <para>
/// Bounded: a stream of saves that never leaves an idle frame (a tool that never ends frames, a long burst) gets a
/// checkpoint every <see cref="MaxLogCommits"/> commits, which holds this store's saves off (between frames, never
/// inside one) for its few milliseconds; the next commit starts the log from the top. Under such a stream one save
/// in about a thousand waits for it. A frame that ends meanwhile does not wait (see <see cref="EndFrame"/>). A
/// checkpoint that fails loses nothing: the log just grows until the next one.
/// </para>
/// <para>
/// The log's blocks are written before commits need them (see <see cref="ReserveLog"/>): about 400 KB just after
/// open, more ahead of a stream of saves, up to room for <see cref="MaxLogCommits"/> commits and the restart's slack.
/// The last connection to close checkpoints what is left and removes the log.
/// </para>
/// </remarks>
public sealed partial class SqliteSaveStore
{
    /// <summary>Frames in a row ended without a save after which the game counts as idle and the log is folded in.</summary>
    public const int IdleFrames = 30;

    /// <summary>Commits in the log below which an idle checkpoint is not worth its flushes.</summary>
    internal const int IdleLogCommits = 16;

    /// <summary>Commits in the log (about 4 KB each) at which a checkpoint runs even while saves keep coming.</summary>
    internal const int MaxLogCommits = 1024;

    /// <summary>Further commits before a checkpoint that could not restart the log is tried again.</summary>
    private const int RetryCommits = 128;

    private const int FrameBytes = 24 + 4096; // a log frame: its header and one 4 KB page
    private const int LogHeaderBytes = 32;

    /// <summary>Commits the log has room for just after open: twice the idle threshold and plenty to spare.</summary>
    internal const int InitialRoomCommits = 96;

    /// <summary>Room written ahead of the log's end: extended once a stream of commits comes this close to it.</summary>
    private const int RoomAhead = 32;

    internal const int MaxRoomCommits = MaxLogCommits + 2 * RetryCommits;

    /// <summary>The log's room written just after open, in bytes.</summary>
    internal static long RoomBytes(int commits) => LogHeaderBytes + commits * (long)FrameBytes;

    private readonly Checkpointer _checkpointer;

    // Under _gate. Commits since the log last started from the top, counted as one frame each (a save rewrites one
    // page of a table this small); room is in the same unit.
    private int _logCommits;
    private int _checkpointAt = MaxLogCommits;
    private int _roomCommits = InitialRoomCommits;
    private int _idleFrames;
    private bool _committedThisFrame;

    // Set while a restart of the log holds _gate with no frame being written (see EndFrame).
    private bool _restartingLog;

    /// <summary>Background checkpoints run to the end so far, for tests.</summary>
    internal int CheckpointsDone => _checkpointer.Done;

    /// <summary>Whether background work is queued or running, for the benchmark that waits for it.</summary>
    internal bool BackgroundBusy => _checkpointer.Busy;

    /// <summary>Called as a checkpoint begins, holding the store's lock: tests hold it there.</summary>
    internal Action? CheckpointStarted { get; set; }

    /// <summary>Commits this store has made, for tests.</summary>
    internal int CommitsDone { get; private set; }

    // Under _gate, after every commit of this connection.
    private void Committed()
    {
        CommitsDone++;
        _committedThisFrame = true;
        if (++_logCommits >= _checkpointAt)
        {
            _checkpointAt = _logCommits + RetryCommits;
            _checkpointer.Request(idle: false);
        }

        if (_logCommits + RoomAhead > _roomCommits && _roomCommits < MaxRoomCommits)
        {
            _roomCommits = MaxRoomCommits; // until the reserve says what it wrote
            _checkpointer.RequestReserve();
        }
    }

    // Under _gate, at the end of each engine frame.
    private void FrameEnded()
    {
        if (_committedThisFrame)
        {
            _committedThisFrame = false;
            _idleFrames = 0;
        }
        else if (++_idleFrames == IdleFrames && _logCommits >= IdleLogCommits)
        {
            _checkpointer.Request(idle: true);
        }
    }

    // Under _gate: the log starts from the top at the next commit.
    private void LogRestarted()
    {
        _logCommits = 0;
        _checkpointAt = MaxLogCommits;
    }

    /// <summary>
    /// On the checkpoint's thread: folds the whole log into the database, with this store's saves held off
    /// (between frames, never inside one). When the game is idle it then starts the log from the top at once, with
    /// a commit that changes nothing (it rewrites the user version with its own value), so the restart's extra
    /// flush of the log's header is paid here rather than in the game's next save.
    /// </summary>
    /// <remarks>No other connection can read the file (see the locking mode), so one checkpoint always folds in every frame.</remarks>
    private bool Checkpoint(bool idle)
    {
        lock (_gate)
        {
            // A frame is being written, or (when idle) the game saves again: the next request or idle time will do.
            if (_disposed || _inTransaction || _retryDue || (idle && _committedThisFrame)) return false;
            Volatile.Write(ref _restartingLog, true);
            try
            {
                CheckpointStarted?.Invoke();
                if (raw.sqlite3_wal_checkpoint_v2(_connection.Handle, "main", raw.SQLITE_CHECKPOINT_PASSIVE, out int frames, out int folded) != raw.SQLITE_OK) return false;
                if (folded < frames) return false;
                if (idle && frames > 0)
                {
                    var version = Convert.ToInt64(Scalar(_connection, "PRAGMA user_version"), System.Globalization.CultureInfo.InvariantCulture);
                    Execute(_connection, $"PRAGMA user_version = {version}");
                }
            }
            finally
            {
                Volatile.Write(ref _restartingLog, false);
            }

            LogRestarted();
            return true;
        }
    }

    /// <summary>
    /// Writes zeros from the log's end to room for the commits the log holds at the game's pace (about 400 KB just
    /// after open) or, once a stream of saves nears that end, twice as much, up to room for
    /// <see cref="MaxLogCommits"/>, so that commits overwrite written blocks instead of growing the file: growing
    /// it (or writing into space merely reserved) makes each flush also commit the file system's journal, about
    /// twice the cost. The file keeps its size until it is closed. Runs on the pool thread, so opening and saving
    /// cost no more.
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
                long length = RandomAccess.GetLength(log);
                long room = length < RoomBytes(InitialRoomCommits)
                    ? RoomBytes(InitialRoomCommits)
                    : RoomBytes(Math.Min(MaxRoomCommits, Math.Max(_logCommits + RoomAhead, 2 * CommitsIn(length))));
                Array.Clear(zeros);
                for (long at = length; at < room; at += zeros.Length)
                {
                    RandomAccess.Write(log, zeros.AsSpan(0, (int)Math.Min(zeros.Length, room - at)), at);
                }

                _roomCommits = CommitsIn(Math.Max(length, room));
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

        // The zeros reach the disk now rather than with the next save's flush.
        if (log is null) return;
        using (log) RandomAccess.FlushToDisk(log);
    }

    private static int CommitsIn(long logBytes) => (int)Math.Max(0, (logBytes - LogHeaderBytes) / FrameBytes);

    private sealed class Checkpointer(SqliteSaveStore store) : IThreadPoolWorkItem, IDisposable
    {
        private readonly Lock _run = new();
        private int _queued;
        private int _reserveDue;
        private int _checkpointDue;
        private int _idleDue;
        private bool _stopped;
        private int _done;
        private int _running;

        public int Done => Volatile.Read(ref _done);

        public bool Busy => Volatile.Read(ref _queued) == 1 || Volatile.Read(ref _running) == 1;

        public void Request(bool idle)
        {
            if (idle) Queue(ref _idleDue);
            else Queue(ref _checkpointDue);
        }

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
                Volatile.Write(ref _running, 1);
                try
                {
                    Work();
                }
                finally
                {
                    Volatile.Write(ref _running, 0);
                }
            }
        }

        private void Work()
        {
            Volatile.Write(ref _queued, 0);
            if (_stopped) return;
            if (Interlocked.Exchange(ref _reserveDue, 0) == 1) store.ReserveLog();
            bool bounded = Interlocked.Exchange(ref _checkpointDue, 0) == 1;
            bool idle = Interlocked.Exchange(ref _idleDue, 0) == 1;
            if (!bounded && !idle) return;
            try
            {
                if (store.Checkpoint(idle && !bounded)) Interlocked.Increment(ref _done);
            }
            catch (SqliteException)
            {
                // Nothing is lost; the next request tries again.
            }
        }

        /// <summary>Waits for a running checkpoint; later requests do nothing.</summary>
        public void Dispose()
        {
            lock (_run)
            {
                _stopped = true;
            }
        }
    }
}

using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Plinth.Platform;

/// <summary>
/// Writes through prepared statements on SQLite's own handle, values bound in place (a save allocates nothing),
/// and the frame's group commit.
/// </summary>
/// <remarks>
/// Once grouping is on, the first save of a frame opens a <c>BEGIN IMMEDIATE</c> transaction and every save runs
/// inside it; <see cref="EndFrame"/> commits it. Each write is also noted (unboxed) so that a refused commit can
/// keep the frame's writes whole for the retry: the file never holds part of a frame. While the transaction is
/// open this store holds the file's write lock, so another process's save waits (up to the busy timeout) until
/// the frame ends, a few milliseconds at most.
/// </remarks>
public sealed partial class SqliteSaveStore
{
    private sqlite3_stmt? _write;
    private sqlite3_stmt? _delete;
    private sqlite3_stmt? _begin;
    private sqlite3_stmt? _commit;
    private sqlite3_stmt? _rollback;
    private byte[] _textUtf8 = new byte[256];

    private readonly List<(string Key, PendingWrite Write)> _frame = new();
    private bool _grouping;
    private bool _inTransaction;
    private bool _retryDue;

    /// <summary>Whether saves wait for the frame's end (<see cref="EndFrame"/> has been called).</summary>
    internal bool GroupsByFrame
    {
        get
        {
            lock (_gate)
            {
                return _grouping;
            }
        }
    }

    public void EndFrame()
    {
        // A background restart of the log holds the gate only while no frame is being written, and keeps saves out
        // meanwhile: a frame ending then has nothing to commit and need not wait for the restart's flushes.
        if (!_gate.TryEnter())
        {
            if (Volatile.Read(ref _restartingLog)) return;
            _gate.Enter();
        }

        try
        {
            if (_disposed) return;
            _grouping = true;
            CommitFrame();
            FrameEnded();
        }
        finally
        {
            _gate.Exit();
        }
    }

    /// <summary>One transaction for the whole batch, committed at once together with the frame's earlier saves.</summary>
    /// <remarks>
    /// A batch the disk refuses is kept whole with the other kept writes and retried whole with them (see the kept
    /// writes' remarks), so the file never holds half of it; loads see it meanwhile.
    /// </remarks>
    public void SaveAll(SaveBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (batch.Count == 0) return;
            var writes = batch.Writes;
            if (_pending.Count > 0)
            {
                for (int i = 0; i < writes.Count; i++) _pending[writes[i].Key] = PendingWrite.Of(writes[i]);
                Retry();
                return;
            }

            try
            {
                if (!_inTransaction) Begin();
                for (int i = 0; i < writes.Count; i++)
                {
                    var write = PendingWrite.Of(writes[i]);
                    Apply(writes[i].Key, write);
                    _frame.Add((writes[i].Key, write));
                }
            }
            catch (SqliteException ex)
            {
                KeepFrame();
                for (int i = 0; i < writes.Count; i++) _pending[writes[i].Key] = PendingWrite.Of(writes[i]);
                Failed(ex);
                return;
            }

            CommitFrame();
        }
    }

    private void PrepareWrites()
    {
        _write = Prepare($"INSERT INTO {TableName}(key, kind, value) VALUES (?1, ?2, ?3) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        _delete = Prepare($"DELETE FROM {TableName} WHERE key = ?1");
        // IMMEDIATE: the write lock is taken at the start, so a busy file fails here rather than halfway through.
        _begin = Prepare("BEGIN IMMEDIATE");
        _commit = Prepare("COMMIT");
        _rollback = Prepare("ROLLBACK");
    }

    private sqlite3_stmt Prepare(string sql)
    {
        int rc = raw.sqlite3_prepare_v3(_connection.Handle, sql, raw.SQLITE_PREPARE_PERSISTENT, out var statement, out _);
        if (rc != raw.SQLITE_OK) throw Failure(rc);
        return statement;
    }

    private void FinishWrites()
    {
        foreach (var statement in (ReadOnlySpan<sqlite3_stmt?>)[_write, _delete, _begin, _commit, _rollback]) statement?.Dispose();
        _write = _delete = _begin = _commit = _rollback = null;
    }

    // A single save, or a write of the frame's group.
    private void Save(string key, PendingWrite write)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_pending.Count > 0)
            {
                // The disk refused earlier writes: this one joins them and they are retried together, at once or,
                // when grouping, at the frame's end.
                _pending[key] = write;
                if (_grouping) _retryDue = true;
                else Retry();
                return;
            }

            try
            {
                if (_grouping && !_inTransaction) Begin();
                Apply(key, write);
                if (_inTransaction) _frame.Add((key, write));
                else Committed(); // its own autocommit transaction: durable now
            }
            catch (SqliteException ex)
            {
                KeepFrame();
                _pending[key] = write;
                Failed(ex);
            }
        }
    }

    // Under _gate: commits the frame's transaction, or retries kept writes a save of this frame joined.
    private void CommitFrame()
    {
        if (_inTransaction)
        {
            try
            {
                Commit();
                _frame.Clear();
            }
            catch (SqliteException ex)
            {
                KeepFrame();
                Failed(ex);
            }
        }
        else if (_retryDue)
        {
            Retry();
        }
    }

    // Under _gate, after a failure: rolls back the frame's transaction and keeps its writes, in order, for the retry.
    private void KeepFrame()
    {
        RollBack();
        foreach (var (key, write) in _frame) _pending[key] = write;
        _frame.Clear();
    }

    private void Begin()
    {
        Step(_begin!);
        _inTransaction = true;
    }

    private void Commit()
    {
        Step(_commit!);
        _inTransaction = false;
        Committed();
    }

    /// <summary>Ends any open transaction without applying it (SQLite may already have ended it on the error).</summary>
    private void RollBack()
    {
        _inTransaction = false;
        if (raw.sqlite3_get_autocommit(_connection.Handle) == 0)
        {
            raw.sqlite3_step(_rollback!);
            raw.sqlite3_reset(_rollback!);
        }
    }

    private void Step(sqlite3_stmt statement)
    {
        int rc = raw.sqlite3_step(statement);
        var failure = rc == raw.SQLITE_DONE ? null : Failure(rc);
        raw.sqlite3_reset(statement);
        if (failure is not null) throw failure;
    }

    // SQLite cannot hold a NaN (it would turn into NULL, and the driver refuses it); a Float row with NULL means NaN.
    private void Apply(string key, PendingWrite write)
    {
        var statement = write.Delete ? _delete! : _write!;
        try
        {
            Check(raw.sqlite3_bind_text(statement, 1, Utf8(key, ref _keyUtf8)));
            if (!write.Delete)
            {
                Check(raw.sqlite3_bind_int64(statement, 2, (long)write.Kind));
                Check(write.Kind switch
                {
                    SaveValueKind.Int => raw.sqlite3_bind_int64(statement, 3, write.Whole),
                    SaveValueKind.Float when double.IsNaN(write.Number) => raw.sqlite3_bind_null(statement, 3),
                    SaveValueKind.Float => raw.sqlite3_bind_double(statement, 3, write.Number),
                    _ => raw.sqlite3_bind_text(statement, 3, Utf8(write.Text!, ref _textUtf8)),
                });
            }

            int rc = raw.sqlite3_step(statement);
            if (rc != raw.SQLITE_DONE) throw Failure(rc);
        }
        finally
        {
            raw.sqlite3_reset(statement);
            raw.sqlite3_clear_bindings(statement);
        }
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) throw Failure(rc);
    }

    private static ReadOnlySpan<byte> Utf8(string text, ref byte[] buffer)
    {
        int length = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (length > buffer.Length) buffer = new byte[Math.Max(length, buffer.Length * 2)];
        return buffer.AsSpan(0, Encoding.UTF8.GetBytes(text, buffer));
    }
}

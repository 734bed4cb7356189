using Microsoft.Data.Sqlite;

namespace Plinth.Platform;

/// <summary>Saves that could not reach the disk (a full disk, a lost folder), kept and retried.</summary>
/// <remarks>
/// A failed save does not throw into the game: the value is kept here, every load sees it, <see cref="Status"/>
/// turns to <see cref="SaveState.Failing"/> with the reason, and one error line goes out at most once a minute
/// (the first failure at once). The next save retries every kept write with it in one transaction, so once the
/// disk has room again the store catches up and says so.
/// </remarks>
public sealed partial class SqliteSaveStore
{
    private static readonly TimeSpan ReportInterval = TimeSpan.FromMinutes(1);

    private readonly record struct PendingWrite(SaveValueKind Kind, object Value, bool Delete);

    private readonly Dictionary<string, PendingWrite> _pending = new(StringComparer.Ordinal);
    private long _lastReport;
    private bool _reportedOnce;

    /// <summary>Where a failing save is reported (one line); the opener points it at the game's error lines.</summary>
    public Action<string>? ReportProblem { get; set; }

    /// <summary>The clock that spaces the reports; tests drive it.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    public SaveStatus Status { get; private set; }

    /// <summary>Writes kept because the disk refused them.</summary>
    internal int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count;
            }
        }
    }

    // Under _gate. True when the write reached the disk (with any kept before it).
    private void Write(string key, PendingWrite write)
    {
        if (_pending.Count == 0)
        {
            try
            {
                Execute(key, write);
                return;
            }
            catch (SqliteException ex)
            {
                _pending[key] = write;
                Failed(ex);
                return;
            }
        }

        _pending[key] = write;
        Retry();
    }

    private void Execute(string key, PendingWrite write)
    {
        if (write.Delete)
        {
            _deleteKey.Value = key;
            _delete.ExecuteNonQuery();
            return;
        }

        _upsertKey.Value = key;
        _upsertKind.Value = (long)write.Kind;
        _upsertValue.Value = write.Value;
        _upsert.ExecuteNonQuery();
    }

    private void Retry()
    {
        SqliteTransaction transaction;
        try
        {
            transaction = _connection.BeginTransaction(deferred: false);
        }
        catch (SqliteException ex)
        {
            Failed(ex);
            return;
        }

        _upsert.Transaction = transaction;
        _delete.Transaction = transaction;
        try
        {
            foreach (var (key, write) in _pending)
            {
                Execute(key, write);
            }

            transaction.Commit();
            _pending.Clear();
            Status = SaveStatus.Saved;
            ReportProblem?.Invoke($"Progress is being saved to '{Path}' again.");
        }
        catch (SqliteException ex)
        {
            Failed(ex);
        }
        finally
        {
            _upsert.Transaction = null;
            _delete.Transaction = null;
            transaction.Dispose(); // rolls back what did not commit
        }
    }

    private void Failed(SqliteException ex)
    {
        var problem = $"Progress could not be saved to '{Path}' ({ex.Message.ReplaceLineEndings(" ")}); it is kept for this run and saving is tried again at the next save.";
        Status = new SaveStatus(SaveState.Failing, problem);
        var now = Clock.GetTimestamp();
        if (_reportedOnce && Clock.GetElapsedTime(_lastReport, now) < ReportInterval)
        {
            return;
        }

        _reportedOnce = true;
        _lastReport = now;
        ReportProblem?.Invoke(problem);
    }

    /// <summary>The kept write of <paramref name="key"/>, if any: loads see it before the file.</summary>
    private bool TryPending(string key, out PendingWrite write)
    {
        if (_pending.Count == 0)
        {
            write = default;
            return false;
        }

        return _pending.TryGetValue(key, out write);
    }
}

public sealed partial class SqliteSaveStore
{
    /// <summary>
    /// Every value of a sound save file, read without writing to it (not even a -shm file), into a memory store
    /// that reports <paramref name="status"/>.
    /// </summary>
    internal static MemorySaveStore ReadSnapshot(string fullPath, SaveStatus status)
    {
        // immutable: the file is read as it stands, so a read-only folder or a WAL-mode file without its -shm opens.
        var uri = new Uri(fullPath).AbsoluteUri + "?immutable=1";
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = uri,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        var store = new MemorySaveStore(status);
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT key, kind, value FROM {TableName}";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            switch ((SaveValueKind)reader.GetInt64(1))
            {
                case SaveValueKind.Int when !reader.IsDBNull(2) && reader.GetFieldType(2) == typeof(long):
                    var whole = reader.GetInt64(2);
                    if (whole is >= int.MinValue and <= int.MaxValue) store.Restore(key, SaveValueKind.Int, whole, 0f, null);
                    break;
                case SaveValueKind.Float:
                    store.Restore(key, SaveValueKind.Float, 0, reader.IsDBNull(2) ? float.NaN : (float)reader.GetDouble(2), null);
                    break;
                case SaveValueKind.Text when !reader.IsDBNull(2):
                    store.Restore(key, SaveValueKind.Text, 0, 0f, reader.GetString(2));
                    break;
            }
        }

        return store;
    }
}

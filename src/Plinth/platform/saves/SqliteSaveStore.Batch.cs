using Microsoft.Data.Sqlite;

namespace Plinth.Platform;

public sealed partial class SqliteSaveStore
{
    /// <summary>One <c>BEGIN IMMEDIATE</c> transaction for the whole batch, fsynced on commit like a single save.</summary>
    /// <remarks>
    /// A batch the disk refuses is kept whole with the other kept writes and retried whole with them at the next
    /// save (see the kept writes' remarks), so the file never holds half of it; loads see it meanwhile.
    /// </remarks>
    public void SaveAll(SaveBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (batch.Count == 0) return;
            if (_pending.Count > 0)
            {
                foreach (var write in batch.Writes) _pending[write.Key] = Kept(write);
                Retry();
                return;
            }

            SqliteTransaction transaction;
            try
            {
                transaction = _connection.BeginTransaction(deferred: false);
            }
            catch (SqliteException ex)
            {
                Keep(batch, ex);
                return;
            }

            _upsert.Transaction = transaction;
            _delete.Transaction = transaction;
            try
            {
                foreach (var write in batch.Writes) Execute(write.Key, Kept(write));
                transaction.Commit();
            }
            catch (SqliteException ex)
            {
                Keep(batch, ex);
            }
            finally
            {
                _upsert.Transaction = null;
                _delete.Transaction = null;
                transaction.Dispose(); // rolls back what did not commit
            }
        }
    }

    private void Keep(SaveBatch batch, SqliteException ex)
    {
        foreach (var write in batch.Writes) _pending[write.Key] = Kept(write);
        Failed(ex);
    }

    // SQLite cannot hold a NaN: a Float row with NULL means NaN, as for a single save.
    private static PendingWrite Kept(SaveBatch.Write write) => write.Delete
        ? new PendingWrite(default, DBNull.Value, Delete: true)
        : new PendingWrite(write.Kind, write.Kind switch
        {
            SaveValueKind.Int => (long)write.Int,
            SaveValueKind.Float => float.IsNaN(write.Float) ? DBNull.Value : (double)write.Float,
            _ => write.Text!,
        }, Delete: false);
}

namespace Plinth.Platform;

public sealed partial class SqliteSaveStore
{
    /// <summary>One <c>BEGIN IMMEDIATE</c> transaction for the whole batch, fsynced on commit like a single save.</summary>
    /// <remarks>A failure rolls back everything the batch wrote; another process never sees half of it.</remarks>
    public void SaveAll(SaveBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (batch.Count == 0) return;
            using var transaction = _connection.BeginTransaction(deferred: false);
            _upsert.Transaction = transaction;
            _delete.Transaction = transaction;
            try
            {
                foreach (var write in batch.Writes)
                {
                    if (write.Delete)
                    {
                        _deleteKey.Value = write.Key;
                        _delete.ExecuteNonQuery();
                        continue;
                    }

                    _upsertKey.Value = write.Key;
                    _upsertKind.Value = (long)write.Kind;
                    _upsertValue.Value = write.Kind switch
                    {
                        SaveValueKind.Int => (long)write.Int,
                        SaveValueKind.Float => float.IsNaN(write.Float) ? DBNull.Value : (double)write.Float,
                        _ => write.Text!,
                    };
                    _upsert.ExecuteNonQuery();
                }

                transaction.Commit();
            }
            finally
            {
                // Disposing an uncommitted transaction rolls it back; the prepared commands go back to autocommit.
                _upsert.Transaction = null;
                _delete.Transaction = null;
            }
        }
    }
}

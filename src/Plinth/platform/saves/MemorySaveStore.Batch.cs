namespace Plinth.Platform;

public sealed partial class MemorySaveStore
{
    /// <summary>Applies the batch under the store's lock, so no reader sees it half done.</summary>
    public void SaveAll(SaveBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        lock (_gate)
        {
            foreach (var write in batch.Writes)
            {
                if (write.Delete) _values.Remove(write.Key);
                else _values[write.Key] = new Entry(write.Kind, write.Int, write.Float, write.Text);
            }
        }
    }
}

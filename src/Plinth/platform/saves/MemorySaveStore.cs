namespace Plinth.Platform;

/// <summary>
/// A save store that lives only as long as the process: for unit tests, and the fallback when the save folder
/// cannot be written (the player keeps playing; progress is simply not kept past this run).
/// </summary>
/// <remarks>
/// Same rules as <see cref="SqliteSaveStore"/>: a key holds one typed value, loading it as another type returns
/// the default. "Durable when it returns" holds only for the life of the process, which is the point of the
/// fallback. Thread-safe like the file store, so swapping one for the other changes no caller.
/// </remarks>
public sealed partial class MemorySaveStore : ISaveStore
{
    private readonly record struct Entry(SaveValueKind Kind, long Int, float Float, string? Text);

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);

    public MemorySaveStore()
    {
    }

    /// <summary>A store standing in for a save file that can't be written: <paramref name="status"/> says why.</summary>
    public MemorySaveStore(SaveStatus status) => Status = status;

    public SaveStatus Status { get; }

    public void SaveInt(string key, int value) => Set(key, new Entry(SaveValueKind.Int, value, 0f, null));

    public void SaveFloat(string key, float value) => Set(key, new Entry(SaveValueKind.Float, 0, value, null));

    public void SaveString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(SaveValueKind.Text, 0, 0f, value));
    }

    public int LoadInt(string key, int defaultValue = 0) =>
        TryGet(key, SaveValueKind.Int, out var entry) ? (int)entry.Int : defaultValue;

    public float LoadFloat(string key, float defaultValue = 0f) =>
        TryGet(key, SaveValueKind.Float, out var entry) ? entry.Float : defaultValue;

    public string LoadString(string key, string defaultValue = "") =>
        TryGet(key, SaveValueKind.Text, out var entry) ? entry.Text! : defaultValue;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values.Remove(key);
        }
    }

    public void Dispose()
    {
    }

    /// <summary>Puts a value read from a save file in place, as it was stored.</summary>
    internal void Restore(string key, SaveValueKind kind, long whole, float number, string? text) =>
        Set(key, new Entry(kind, whole, number, text));

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = entry;
        }
    }

    private bool TryGet(string key, SaveValueKind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }
}

namespace Plinth.Platform;

/// <summary>
/// Several writes that a store applies all together or not at all (<see cref="ISaveStore.SaveAll"/>): money and the
/// thing it bought, so a crash in between can never leave one without the other.
/// </summary>
/// <remarks>
/// Writes apply in the order they were added; a later write to the same key wins. A batch can be reused after
/// <see cref="Clear"/>. It only records; nothing reaches a store until it is handed to one.
/// </remarks>
public sealed class SaveBatch
{
    internal readonly record struct Write(string Key, SaveValueKind Kind, int Int, float Float, string? Text, bool Delete);

    private readonly List<Write> _writes = new();

    internal IReadOnlyList<Write> Writes => _writes;

    public int Count => _writes.Count;

    public SaveBatch SaveInt(string key, int value) => Add(new Write(Checked(key), SaveValueKind.Int, value, 0f, null, false));

    public SaveBatch SaveFloat(string key, float value) => Add(new Write(Checked(key), SaveValueKind.Float, 0, value, null, false));

    public SaveBatch SaveString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Add(new Write(Checked(key), SaveValueKind.Text, 0, 0f, value, false));
    }

    public SaveBatch DeleteKey(string key) => Add(new Write(Checked(key), default, 0, 0f, null, true));

    public void Clear() => _writes.Clear();

    internal SaveBatch Add(Write write)
    {
        _writes.Add(write);
        return this;
    }

    private static string Checked(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }
}

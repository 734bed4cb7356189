using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Plinth.Platform;

namespace Plinth.Utilities;

/// <summary>One save key as a recorded run first found it: its kind ("int", "float", "string" or "none") and value.</summary>
public readonly record struct ReplaySaveEntry(string Key, string Kind, string Value)
{
    /// <summary>The entry as a replay line: <c>save ["LastSceneNumber","int","3"]</c>.</summary>
    public string ToLine() => "save " + JsonSerializer.Serialize(new[] { Key, Kind, Value }, ReplayJson.Default.StringArray);

    public static bool TryParseLine(string line, out ReplaySaveEntry entry, out string problem)
    {
        entry = default;
        problem = "";
        string[]? parts;
        try { parts = JsonSerializer.Deserialize(line.AsSpan(5).Trim(), ReplayJson.Default.StringArray); }
        catch (JsonException) { parts = null; }
        if (parts is not { Length: 3 } || parts[0].Length == 0)
        {
            problem = "a save line is save [\"KEY\",\"KIND\",\"VALUE\"]";
            return false;
        }
        entry = new ReplaySaveEntry(parts[0], parts[1], parts[2]);
        bool ok = entry.Kind switch
        {
            "int" => int.TryParse(entry.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _),
            "float" => float.TryParse(entry.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out _),
            "string" or "none" => true,
            _ => false,
        };
        if (!ok) problem = $"save key '{entry.Key}' has no {entry.Kind} value '{entry.Value}'";
        return ok;
    }

    /// <summary>Puts the entry into <paramref name="store"/> as the recorded run found it.</summary>
    public void ApplyTo(ISaveStore store)
    {
        switch (Kind)
        {
            case "int": store.SaveInt(Key, int.Parse(Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)); break;
            case "float": store.SaveFloat(Key, float.Parse(Value, NumberStyles.Float, CultureInfo.InvariantCulture)); break;
            case "string": store.SaveString(Key, Value); break;
            default: store.DeleteKey(Key); break;
        }
    }

    /// <summary>What <paramref name="store"/> holds under <paramref name="key"/>, read without knowing its type.</summary>
    public static ReplaySaveEntry Read(ISaveStore store, string key)
    {
        // A typed store answers a load of another type with the default: two different defaults tell the type.
        int i = store.LoadInt(key, 0);
        if (i == store.LoadInt(key, 1)) return new(key, "int", i.ToString(CultureInfo.InvariantCulture));
        float f = store.LoadFloat(key, 0f);
        if (BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits(store.LoadFloat(key, 1f)))
            return new(key, "float", f.ToString("R", CultureInfo.InvariantCulture));
        var s = store.LoadString(key, "");
        if (s == store.LoadString(key, "\u0001")) return new(key, "string", s);
        return new(key, "none", "");
    }
}

/// <summary>
/// The save store of a recorded run: everything passes through to the real store, and the first time the run reads
/// a key (before writing it) the value found is written into the replay, so the replay can start from the same save.
/// </summary>
public sealed class RecordingSaveStore : ISaveStore
{
    private readonly ISaveStore _store;
    private readonly Action<ReplaySaveEntry> _firstRead;
    private readonly HashSet<string> _touched = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public RecordingSaveStore(ISaveStore store, Action<ReplaySaveEntry> firstRead)
    {
        _store = store;
        _firstRead = firstRead;
    }

    public SaveStatus Status => _store.Status;

    public void SaveInt(string key, int value)
    {
        Touch(key, reading: false);
        _store.SaveInt(key, value);
    }

    public void SaveFloat(string key, float value)
    {
        Touch(key, reading: false);
        _store.SaveFloat(key, value);
    }

    public void SaveString(string key, string value)
    {
        Touch(key, reading: false);
        _store.SaveString(key, value);
    }

    public int LoadInt(string key, int defaultValue = 0)
    {
        Touch(key, reading: true);
        return _store.LoadInt(key, defaultValue);
    }

    public float LoadFloat(string key, float defaultValue = 0f)
    {
        Touch(key, reading: true);
        return _store.LoadFloat(key, defaultValue);
    }

    public string LoadString(string key, string defaultValue = "")
    {
        Touch(key, reading: true);
        return _store.LoadString(key, defaultValue);
    }

    public bool HasKey(string key)
    {
        Touch(key, reading: true);
        return _store.HasKey(key);
    }

    public void DeleteKey(string key)
    {
        Touch(key, reading: false);
        _store.DeleteKey(key);
    }

    public void SaveAll(SaveBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        foreach (var write in batch.Writes) Touch(write.Key, reading: false);
        _store.SaveAll(batch);
    }

    public void EndFrame() => _store.EndFrame();

    public void Dispose() => _store.Dispose();

    private void Touch(string key, bool reading)
    {
        lock (_gate)
        {
            if (!_touched.Add(key) || !reading) return;
            _firstRead(ReplaySaveEntry.Read(_store, key));
        }
    }
}

/// <summary>The replay's JSON, generated at build time so the ahead-of-time build needs no reflection for it.</summary>
[JsonSerializable(typeof(string[]))]
internal sealed partial class ReplayJson : JsonSerializerContext;

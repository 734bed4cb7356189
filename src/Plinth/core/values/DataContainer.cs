using Plinth.Common;
using Plinth.Platform;

namespace Plinth.Databases;

/// <summary>
/// A <see cref="TrackableValue{T}"/> persisted in the save store under a key: written through on every
/// assignment (autosave), or kept in memory and written by <see cref="Save"/>.
/// </summary>
/// <remarks>
/// <para>Values are int, float or string; any other type is refused at construction.</para>
/// <para>Change detection compares with the value last assigned through this container in this run (the default
/// right after construction), not with the stored value. <c>Changed</c> subscribers run before anything else
/// changes, so reading <see cref="Value"/> inside one still gives the previous value.</para>
/// <para>Without autosave the in-memory copy is loaded on first read. An assignment counts as that load, so a
/// later read keeps the assigned value; and <see cref="Save"/> on a container never read nor assigned loads
/// first, so it cannot overwrite the store with an untouched zero.</para>
/// </remarks>
public class DataContainer<T> : TrackableValue<T>
{
    private T _value = default!;
    private readonly string _key;
    private readonly T _defaultValue;
    private bool _autosave;
    private bool _wasLoadedSinceInit;

    public DataContainer(string key, T defaultValue, bool autosave = true) : base(defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (typeof(T) != typeof(int) && typeof(T) != typeof(float) && typeof(T) != typeof(string))
            throw new NotSupportedException($"DataContainer<{typeof(T).Name}> for key '{key}' is not supported: only int, float and string values can be saved.");
        if (typeof(T) == typeof(string) && defaultValue is null)
            throw new ArgumentNullException(nameof(defaultValue), $"The default value of the string container '{key}' can't be null.");
        _key = key;
        _defaultValue = defaultValue;
        _autosave = autosave;
    }

    public string Key => _key;

    public bool Autosave => _autosave;

    public override T Value
    {
        get
        {
            if (_autosave) return LoadFromStore();
            if (!_wasLoadedSinceInit)
            {
                _wasLoadedSinceInit = true;
                Load();
            }
            return _value;
        }
        set
        {
            // Only a string container can be handed null; refuse it before anything changes.
            if (value is null) throw new ArgumentNullException(nameof(value), $"The string container '{_key}' can't hold null.");
            base.Value = value;
            _value = value;
            _wasLoadedSinceInit = true;
            if (_autosave) WriteToStore(value);
        }
    }

    /// <summary>True when the store holds a value under the key (not when it is empty).</summary>
    public bool IsEmpty => Engine.Saves.HasKey(_key);

    /// <summary>Deletes the key from the store; the in-memory copy stays until <see cref="Load"/>.</summary>
    public void Clear() => Engine.Saves.DeleteKey(_key);

    /// <summary>Writes the in-memory copy to the store (loading it first if it was never read nor assigned).</summary>
    public virtual void Save()
    {
        if (!_wasLoadedSinceInit) Load();
        WriteToStore(_value);
    }

    /// <summary>Sets the in-memory copy to the stored value, or the default when none is stored.</summary>
    public void Load()
    {
        _value = LoadFromStore();
        _wasLoadedSinceInit = true;
    }

    // The typeof tests are constants per T, so the JIT drops the other branches and the boxing casts.
    protected virtual T LoadFromStore()
    {
        var store = Engine.Saves;
        if (typeof(T) == typeof(int)) return (T)(object)store.LoadInt(_key, (int)(object)_defaultValue!);
        if (typeof(T) == typeof(float)) return (T)(object)store.LoadFloat(_key, (float)(object)_defaultValue!);
        return (T)(object)store.LoadString(_key, (string)(object)_defaultValue!);
    }

    private void WriteToStore(T value)
    {
        var store = Engine.Saves;
        if (typeof(T) == typeof(int)) store.SaveInt(_key, (int)(object)value!);
        else if (typeof(T) == typeof(float)) store.SaveFloat(_key, (float)(object)value!);
        else store.SaveString(_key, (string)(object)value!);
    }
}

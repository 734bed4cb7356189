using System.Numerics;

namespace Plinth.Platform;

/// <summary>
/// One copy of each constant a file sets: equal texts, and equal boxed numbers, flags and vectors, share one object.
/// </summary>
/// <remarks>
/// A scene repeats its names and values thousands of times, and every copy the parser made would otherwise stay in
/// the plans; kept copies scattered among the parser's garbage are what makes a load's collections slow. Sharing a
/// box is safe because plans only ever copy a constant into a field or an array, never write through it. Numbers
/// and vectors are told apart by their bits, so 0 and -0 stay apart. Enum members are shared where they are read.
/// </remarks>
internal sealed class ConstantPool
{
    private const int MaxSharedText = 64;

    private static readonly object True = true, False = false;

    // Made on first use: most files are small and set few kinds of value.
    private Dictionary<string, string>? _texts;
    private Dictionary<int, object>? _ints;
    private Dictionary<int, object>? _floats;
    private Dictionary<long, object>? _doubles;
    private Dictionary<(int, int, int), object>? _vectors;

    /// <summary>The pool's copy of <paramref name="value"/>, or the value itself for a kind it doesn't share.</summary>
    public object? Share(object? value) => value switch
    {
        string s => Text(s),
        float f => Shared(ref _floats, BitConverter.SingleToInt32Bits(f), value),
        int i => Shared(ref _ints, i, value),
        bool b => b ? True : False,
        double d => Shared(ref _doubles, BitConverter.DoubleToInt64Bits(d), value),
        Vector3 v => Shared(ref _vectors, (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z)), value),
        _ => value,
    };

    public string Text(string text)
    {
        // A long text is hashed whole on every lookup and seldom repeats but through an alias, which shares it already.
        if (text.Length > MaxSharedText) return text;
        var texts = _texts ??= new Dictionary<string, string>(StringComparer.Ordinal);
        if (texts.TryGetValue(text, out var shared)) return shared;
        texts.Add(text, text);
        return text;
    }

    private static object Shared<TKey>(ref Dictionary<TKey, object>? pool, TKey bits, object value) where TKey : notnull
    {
        pool ??= new Dictionary<TKey, object>();
        if (pool.TryGetValue(bits, out var shared)) return shared;
        pool.Add(bits, value);
        return value;
    }
}

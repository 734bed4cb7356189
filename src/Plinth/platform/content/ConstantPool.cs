using System.Numerics;
using System.Runtime.InteropServices;

namespace Plinth.Platform;

/// <summary>
/// One copy of each constant a file sets: equal texts and boxed numbers, enums and vectors share one object.
/// </summary>
/// <remarks>
/// A scene repeats its names and values thousands of times, and every copy the parser made would otherwise stay in
/// the plans; kept copies scattered among the parser's garbage are what makes a load's collections slow. Sharing a
/// box is safe because plans only ever copy a constant into a field or an array, never write through it. Floats and
/// vectors compare by their bits, so 0 and -0 stay apart.
/// </remarks>
internal sealed class ConstantPool
{
    private readonly Dictionary<object, object> _shared = new(Comparer.Instance);

    /// <summary>The pool's copy of <paramref name="value"/>, or the value itself for a kind it doesn't share.</summary>
    public object? Share(object? value)
    {
        if (value is null || !Comparer.Shares(value)) return value;
        if (_shared.TryGetValue(value, out var shared)) return shared;
        _shared.Add(value, value);
        return value;
    }

    private sealed class Comparer : IEqualityComparer<object>
    {
        public static readonly Comparer Instance = new();

        public static bool Shares(object value) =>
            value is string or int or float or double or bool or long or Vector2 or Vector3 or Vector4 or Quaternion or Color
            || value.GetType().IsEnum;

        public new bool Equals(object? x, object? y)
        {
            if (ReferenceEquals(x, y)) return true;
            if (x is null || y is null || x.GetType() != y.GetType()) return false;
            return x switch
            {
                string s => s == (string)y,
                float f => BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits((float)y),
                double d => BitConverter.DoubleToInt64Bits(d) == BitConverter.DoubleToInt64Bits((double)y),
                Vector2 v => SameBits(v, (Vector2)y),
                Vector3 v => SameBits(v, (Vector3)y),
                Vector4 v => SameBits(v, (Vector4)y),
                Quaternion q => SameBits(q, (Quaternion)y),
                Color c => SameBits(c, (Color)y),
                _ => x.Equals(y), // whole numbers, booleans and enums: equal means the same bits
            };
        }

        public int GetHashCode(object value) => value switch
        {
            float f => BitConverter.SingleToInt32Bits(f),
            double d => BitConverter.DoubleToInt64Bits(d).GetHashCode(),
            _ => value.GetHashCode(),
        };

        private static bool SameBits<T>(T a, T b) where T : unmanaged =>
            MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
    }
}

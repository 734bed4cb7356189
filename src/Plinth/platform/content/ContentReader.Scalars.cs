using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Plinth.Platform;

// Scalars, vectors and colours: the text of one node turned into a value.
internal sealed partial class ContentReader
{
    internal static bool IsScalarType(Type t) => t.IsPrimitive || t == typeof(string) || t == typeof(decimal) || t.IsEnum;

    private object? Scalar(ContentNode node, Type type, string what)
    {
        if (TryScalar(node, type, out var value)) return value;
        throw Error(node, $"expected {Expected(type)} for {what}, got {node.Describe()}");
    }

    /// <summary>Converts a scalar node to a bool, number, character, text or enum.</summary>
    internal static bool TryScalar(ContentNode node, Type type, out object? value)
    {
        value = null;
        if (!node.IsScalar) return false;
        var text = node.Value.Trim();
        if (type == typeof(string))
        {
            value = node.IsNull ? null : node.Value;
            return true;
        }
        if (node.IsNull) return false;
        if (type == typeof(bool))
        {
            switch (text)
            {
                case "true" or "True" or "TRUE": value = true; return true;
                case "false" or "False" or "FALSE": value = false; return true;
                default: return false;
            }
        }
        if (type == typeof(char))
        {
            if (node.Value.Length != 1) return false;
            value = node.Value[0];
            return true;
        }
        if (type.IsEnum) return TryEnum(text, type, out value);
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            // NaN and infinities (written, or a number too large for a float) would only show later as a blank
            // screen or an error every frame; no configured number means them.
            if (!TryDouble(text, out double d) || !double.IsFinite(d)) return false;
            if (type == typeof(float) && !float.IsFinite((float)d)) return false;
            if (type == typeof(float)) value = (float)d;
            else if (type == typeof(double)) value = d;
            else
            {
                if (!decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var m)) return false;
                value = m;
            }
            return true;
        }
        if (type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr))
        {
            if (!TryWhole(text, type, out value)) return false;
            return true;
        }
        return false;
    }

    private static string Expected(Type type)
    {
        if (type == typeof(string)) return "text";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(char)) return "one character";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "a finite number";
        if (type.IsEnum) return $"one of {string.Join(", ", EnumNames(type))} (or a number)";
        var (min, max) = WholeRange(type);
        return $"a whole number from {min} to {max}";
    }

    private static bool TryDouble(string text, out double d)
    {
        switch (text)
        {
            case ".inf" or ".Inf" or ".INF" or "+.inf": d = double.PositiveInfinity; return true;
            case "-.inf" or "-.Inf" or "-.INF": d = double.NegativeInfinity; return true;
            case ".nan" or ".NaN" or ".NAN": d = double.NaN; return true;
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out d);
    }

    private static (decimal Min, decimal Max) WholeRange(Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        TypeCode.Int64 => (long.MinValue, long.MaxValue),
        TypeCode.UInt64 => (ulong.MinValue, ulong.MaxValue),
        _ => (0, 0),
    };

    private static bool TryWhole(string text, Type type, out object? value)
    {
        value = null;
        decimal v;
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            if (!ulong.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong hex)) return false;
            v = hex;
        }
        else if (!decimal.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v)) return false;
        var (min, max) = WholeRange(type);
        if (v < min || v > max) return false;
        value = Convert.ChangeType(v, type, CultureInfo.InvariantCulture);
        return true;
    }

    private static readonly char[] FlagSeparators = { ',', '|' };
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, string[]> EnumNameCache = new();

    private static string[] EnumNames(Type type) => EnumNameCache.GetOrAdd(type, static t => Enum.GetNames(t));

    private static bool TryEnum(string text, Type type, out object? value)
    {
        value = null;
        if (text.Length == 0) return false;
        if (char.IsDigit(text[0]) || text[0] == '-')
        {
            if (!TryWhole(text, Enum.GetUnderlyingType(type), out var number)) return false;
            value = Enum.ToObject(type, number!);
            return true;
        }
        var names = EnumNames(type);
        if (text.IndexOfAny(FlagSeparators) < 0)
        {
            var single = Array.Find(names, n => n == text) ?? Array.Find(names, n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase));
            if (single is null) return false;
            value = Enum.Parse(type, single);
            return true;
        }
        var parts = text.Split(FlagSeparators);
        if (!type.IsDefined(typeof(FlagsAttribute), inherit: false)) return false;
        ulong bits = 0;
        foreach (var part in parts)
        {
            var name = part.Trim();
            var match = Array.Find(names, n => n == name) ?? Array.Find(names, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
            if (match is null) return false;
            var member = Enum.Parse(type, match);
            bits |= Type.GetTypeCode(type) == TypeCode.UInt64 ? Convert.ToUInt64(member, CultureInfo.InvariantCulture) : unchecked((ulong)Convert.ToInt64(member, CultureInfo.InvariantCulture));
        }
        value = Enum.ToObject(type, bits);
        return true;
    }

    private float[] ReadNumbers(ContentNode node, int min, int max, string shape, string what)
    {
        if (node.Kind != ContentNodeKind.Sequence || node.Items.Count < min || node.Items.Count > max)
            throw Error(node, $"expected {shape} for {what}, got {node.Describe()}{(node.Kind == ContentNodeKind.Sequence ? $" of {node.Items.Count}" : "")}");
        var values = new float[node.Items.Count];
        for (int i = 0; i < values.Length; i++)
        {
            var item = node.Items[i];
            if (!TryScalar(item, typeof(float), out var v)) throw Error(item, $"expected a finite number in {shape} for {what}, got {item.Describe()}");
            values[i] = (float)v!;
        }
        return values;
    }

    private static Vector2 ToVector2(float[] v) => new(v[0], v[1]);
    private static Vector4 ToVector4(float[] v) => new(v[0], v[1], v[2], v[3]);

    private Vector3 ReadVector3(ContentNode node, string what)
    {
        var v = ReadNumbers(node, 3, 3, "[x, y, z]", what);
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>Euler angles in degrees [x, y, z], or a quaternion [x, y, z, w].</summary>
    private Quaternion ReadRotation(ContentNode node, string what)
    {
        var v = ReadNumbers(node, 3, 4, "[x, y, z] (Euler degrees)", what);
        if (v.Length == 3) return Euler.ToQuaternion(v[0], v[1], v[2]);
        var q = new Quaternion(v[0], v[1], v[2], v[3]);
        if (q.LengthSquared() < 1e-12f) throw Error(node, $"the quaternion for {what} has no length");
        return Quaternion.Normalize(q);
    }

    private Color ReadColor(ContentNode node, string what)
    {
        const string shape = "a colour (\"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a])";
        if (node.IsScalar)
        {
            if (node.IsNull) throw Error(node, $"expected {shape} for {what}, got nothing (quote hex colours: '#' starts a YAML comment)");
            if (Color.TryParseHex(node.Value, out var c)) return c;
            throw Error(node, $"expected {shape} for {what}, got {node.Describe()}");
        }
        var v = ReadNumbers(node, 3, 4, "[r, g, b, a]", what);
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    internal static string TypeName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        var name = t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
    }
}

/*
 * Turns the text of one node, or a short list of numbers, into a .NET value. TryScalar and the Try
 * methods under it answer false for text that doesn't fit, while Scalar and the Read methods turn
 * that into an error that names the node and what was expected. Vectors, rotations and colours
 * share ReadNumbers, which takes the items from the forward reader _in, so their node must be the
 * one just read. Numbers are parsed with the invariant culture, so a file reads alike on machines
 * with different regional settings. Enum tables are cached statically and shared between readers.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Plinth.Platform;

// Scalars, vectors and colours: the text of one node turned into a value.
internal sealed partial class ContentReader
{
    /// <summary>
    /// Reflection doesn't count string, decimal or enums as primitive, so they are named apart.
    /// </summary>
    internal static bool IsScalarType(Type t) => t.IsPrimitive || t == typeof(string) || t == typeof(decimal) || t.IsEnum;

    /// <summary>
    /// The result is null only for text, where a null node is a valid value; other types refuse
    /// null.
    /// </summary>
    private object? Scalar(in ContentNode node, Type type, string what)
    {
        if (TryScalar(node, type, out var value)) return value;
        throw Error(node, $"expected {Expected(type)} for {what}, got {node.Describe()}");
    }

    /// <summary>Converts a scalar node to a bool, number, character, text or enum.</summary>
    internal static bool TryScalar(in ContentNode node, Type type, out object? value)
    {
        value = null;
        if (!node.IsScalar) return false;
        if (type == typeof(string))
        {
            // Text is taken untrimmed, and a null node stays null instead of becoming empty text.
            value = node.IsNull ? null : node.Text;
            return true;
        }
        // Goes through TryFloat so that a single float follows the same rules as the numbers in a
        // vector.
        if (type == typeof(float))
        {
            if (!TryFloat(node, out float f)) return false;
            value = f;
            return true;
        }
        var text = node.Text.Trim();
        // A nullable field has its null handled by TryReadConstant before this is reached, so null
        // here has no value to stand for.
        if (node.IsNull) return false;
        if (type == typeof(bool))
        {
            // Only these spellings count: "yes", "on", "1" and "tRUE" are refused.
            switch (text)
            {
                case "true" or "True" or "TRUE": value = true; return true;
                case "false" or "False" or "FALSE": value = false; return true;
                default: return false;
            }
        }
        if (type == typeof(char))
        {
            // Uses the untrimmed text, so a single space is a valid character. A symbol stored as
            // a surrogate pair has length 2 and is refused.
            if (node.Text.Length != 1) return false;
            value = node.Text[0];
            return true;
        }
        if (type.IsEnum) return TryEnum(text, type, out value);
        if (type == typeof(double) || type == typeof(decimal))
        {
            // NaN and infinities (written, or a number too large for a float) would only show later as a blank
            // screen or an error every frame; no configured number means them.
            if (!TryDouble(text, out double d) || !double.IsFinite(d)) return false;
            if (type == typeof(double)) value = d;
            else
            {
                // Parsed again from the text because going through the double would lose digits.
                // The range is narrower as well: 1e30 passes as a double but is too large for a
                // decimal and is refused here.
                if (!decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var m)) return false;
                value = m;
            }
            return true;
        }
        // bool, char, float and double have returned above, so the integer types are what is left.
        if (type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr))
        {
            if (!TryWhole(text, type, out value)) return false;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Words the error for a type TryScalar refused, so a change in what TryScalar accepts has to
    /// be matched here. Enums mention a number because TryEnum takes one.
    /// </summary>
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

    /// <summary>A finite float without boxing it: numbers in vectors and colours are read by the thousand.</summary>
    private static bool TryFloat(in ContentNode node, out float f)
    {
        f = 0;
        if (!node.IsScalar || node.IsNull) return false;
        // NaN and infinities (written, or a number too large for a float) would only show later as a blank
        // screen or an error every frame; no configured number means them.
        if (!TryDouble(node.Text.AsSpan().Trim(), out double d) || !double.IsFinite(d)) return false;
        // The check is repeated after narrowing: 1e39 is finite as a double but becomes infinity
        // as a float.
        f = (float)d;
        return float.IsFinite(f);
    }

    /// <summary>
    /// Recognises YAML's spellings of infinity and NaN, then tries the quick parse and leaves the
    /// rest to the full one. It may return a value that isn't finite, so the callers check for
    /// that.
    /// </summary>
    private static bool TryDouble(ReadOnlySpan<char> text, out double d)
    {
        switch (text)
        {
            case ".inf" or ".Inf" or ".INF" or "+.inf": d = double.PositiveInfinity; return true;
            case "-.inf" or "-.Inf" or "-.INF": d = double.NegativeInfinity; return true;
            case ".nan" or ".NaN" or ".NAN": d = double.NaN; return true;
        }
        return TryShortDecimal(text, out d) || double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out d);
    }

    /// <summary>
    /// Indexed by the number of digits after the point. TryShortDecimal allows 15 digits, so the 16
    /// entries cover 0 to 15; raising that limit needs a longer table and breaks the exactness
    /// described below.
    /// </summary>
    private static readonly double[] PowersOfTen = { 1, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15 };

    /// <summary>
    /// A number written as digits with at most one point and 15 digits ("-12.25", "0.5", "3"), as the full parse reads
    /// it, in a fraction of its time: content is mostly such numbers.
    /// </summary>
    /// <remarks>
    /// Exact: the digits make a whole number below 2^53 and the power of ten is exact too, so their one division is
    /// rounded once, correctly, as the full parse rounds. Anything else (exponents, more digits) is left to it.
    /// </remarks>
    internal static bool TryShortDecimal(ReadOnlySpan<char> text, out double d)
    {
        d = 0;
        int i = 0;
        bool negative = false;
        if (text.Length > 0 && text[0] is '-' or '+')
        {
            negative = text[0] == '-';
            i = 1;
        }
        long mantissa = 0;
        // point holds how many digits came before the decimal point, or -1 while none has been
        // seen.
        int digits = 0, point = -1;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            // The unsigned cast turns characters below '0' into huge numbers, so one comparison
            // checks both ends.
            if ((uint)(c - '0') <= 9)
            {
                // Leading zeros count too, so some short values are left to the full parse, which
                // costs only time.
                if (++digits > 15) return false;
                mantissa = mantissa * 10 + (c - '0');
            }
            else if (c == '.' && point < 0) point = digits;
            else return false;
        }
        // Refuses "", "-" and "."; "5." and ".5" have a digit and pass.
        if (digits == 0) return false;
        double value = mantissa;
        // For "-12.25" the mantissa is 1225 with 4 digits, 2 of them before the point, so 1225 /
        // 10^2 gives 12.25.
        if (point >= 0) value /= PowersOfTen[digits - point];
        // The sign is applied to the double, not to the whole number, so "-0" keeps its negative
        // zero.
        d = negative ? -value : value;
        return true;
    }

    /// <summary>
    /// Given as decimals because a decimal holds the limits of both long and ulong exactly, so one
    /// comparison serves the integer types.
    /// </summary>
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

    /// <summary>
    /// Reads a whole number, decimal or with a 0x prefix, and boxes it as the asked type. "300" for
    /// a byte fits a long, fails the range in TryBoxWhole and is refused. 18446744073709551615 for
    /// a ulong is too large for a long and takes the decimal way. A point or an exponent is
    /// refused, so "3.0" is not a whole number.
    /// </summary>
    private static bool TryWhole(string text, Type type, out object? value)
    {
        value = null;
        var code = Type.GetTypeCode(type);
        // Most whole numbers fit a long: boxed straight to their type, without the decimal round trip.
        if (!text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long whole))
            return TryBoxWhole(whole, code, out value);
        decimal v;
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            // Hex digits are read as an unsigned value: "0xFF" is 255, which fits a byte but is
            // out of range for an sbyte, where it does not turn into -1.
            if (!ulong.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong hex)) return false;
            v = hex;
        }
        else if (!decimal.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v)) return false;
        var (min, max) = WholeRange(type);
        if (v < min || v > max) return false;
        // The range was checked above, so this conversion can't overflow.
        value = Convert.ChangeType(v, type, CultureInfo.InvariantCulture);
        return true;
    }

    private static bool TryBoxWhole(long v, TypeCode code, out object? value)
    {
        // Each arm boxes its own type, so a short comes out as a boxed short and not as a long. A
        // value out of range fails its guard and falls to null, which the return reports as
        // failure.
        value = code switch
        {
            TypeCode.SByte when v is >= sbyte.MinValue and <= sbyte.MaxValue => (sbyte)v,
            TypeCode.Byte when v is >= byte.MinValue and <= byte.MaxValue => (byte)v,
            TypeCode.Int16 when v is >= short.MinValue and <= short.MaxValue => (short)v,
            TypeCode.UInt16 when v is >= ushort.MinValue and <= ushort.MaxValue => (ushort)v,
            TypeCode.Int32 when v is >= int.MinValue and <= int.MaxValue => (int)v,
            TypeCode.UInt32 when v is >= uint.MinValue and <= uint.MaxValue => (uint)v,
            TypeCode.Int64 => v,
            TypeCode.UInt64 when v >= 0 => (ulong)v,
            _ => null,
        };
        return value is not null;
    }

    /// <summary>
    /// Either sign joins flags: "Read, Write" and "Read | Write" are split alike.
    /// </summary>
    private static readonly char[] FlagSeparators = { ',', '|' };
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, EnumMembers> EnumCache = new();

    /// <summary>An enum's names and boxed members, found once: names are matched exactly, else ignoring case (the first such name).</summary>
    private sealed class EnumMembers
    {
        public EnumMembers(Type type)
        {
            Names = Enum.GetNames(type);
            foreach (var name in Names)
            {
                var member = Enum.Parse(type, name);
                Exact.Add(name, member);
                // Names that differ only in case, such as On and ON, collide here, where Add would
                // throw.
                AnyCase.TryAdd(name, member);
            }
        }

        public string[] Names { get; }
        public Dictionary<string, object> Exact { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, object> AnyCase { get; } = new(StringComparer.OrdinalIgnoreCase);

        public object? Find(string name) => Exact.TryGetValue(name, out var m) || AnyCase.TryGetValue(name, out m) ? m : null;
    }

    /// <summary>
    /// Two threads may build the same table at once; GetOrAdd then keeps one of them and returns it
    /// to both.
    /// </summary>
    private static EnumMembers Members(Type type) => EnumCache.GetOrAdd(type, static t => new EnumMembers(t));

    private static string[] EnumNames(Type type) => Members(type).Names;

    private static bool TryEnum(string text, Type type, out object? value)
    {
        value = null;
        if (text.Length == 0) return false;
        // A member's name can't start with a digit or '-', so this must be a number. It has to fit
        // the underlying type but need not belong to a declared member.
        if (char.IsDigit(text[0]) || text[0] == '-')
        {
            if (!TryWhole(text, Enum.GetUnderlyingType(type), out var number)) return false;
            value = Enum.ToObject(type, number!);
            return true;
        }
        var members = Members(type);
        if (text.IndexOfAny(FlagSeparators) < 0)
        {
            value = members.Find(text);
            return value is not null;
        }
        var parts = text.Split(FlagSeparators);
        // Only an enum marked with Flags can take several names.
        if (!type.IsDefined(typeof(FlagsAttribute), inherit: false)) return false;
        ulong bits = 0;
        foreach (var part in parts)
        {
            var member = members.Find(part.Trim());
            // One unknown name refuses the whole value, and so does the empty part left by a
            // trailing comma.
            if (member is null) return false;
            // Signed members go through long because Convert.ToUInt64 throws on negative numbers.
            // A member of -1 becomes 64 set bits, and Enum.ToObject cuts them back to the enum's
            // width, giving -1 again.
            bits |= Type.GetTypeCode(type) == TypeCode.UInt64 ? Convert.ToUInt64(member, CultureInfo.InvariantCulture) : unchecked((ulong)Convert.ToInt64(member, CultureInfo.InvariantCulture));
        }
        value = Enum.ToObject(type, bits);
        return true;
    }

    /// <summary>Reads a list of <paramref name="min"/> to <paramref name="max"/> finite numbers into <paramref name="into"/>; returns how many.</summary>
    private int ReadNumbers(in ContentNode node, int min, int max, string shape, string what, ValueRangeAttribute? range, Span<float> into)
    {
        if (node.Kind != ContentNodeKind.Sequence) throw Error(node, $"expected {shape} for {what}, got {node.Describe()}");
        // The list is read whole before its items are judged, so the wrong length is the problem told first.
        int count = 0;
        // The first item of each kind is remembered, and the problems are told in the order
        // length, unreadable number, range.
        ContentNode? bad = null, outside = null;
        float outsideValue = 0;
        while (_in.Next(node, out var item))
        {
            // Keeps the write inside the buffer, which must have room for max numbers; further
            // items are only counted for the message.
            if (count < max && bad is null)
            {
                if (!TryFloat(item, out into[count])) bad = item;
                else if (outside is null && range is not null && (into[count] < range.Min || into[count] > range.Max))
                {
                    outside = item;
                    outsideValue = into[count];
                }
            }
            // Steps over the contents of an item that is itself a list or mapping, so that the
            // next item read is its sibling.
            _in.Skip(item);
            count++;
        }
        if (count < min || count > max) throw Error(node, $"expected {shape} for {what}, got {node.Describe()} of {count}");
        if (bad is { } b) throw Error(b, $"expected a finite number in {shape} for {what}, got {b.Describe()}");
        if (outside is { } o) CheckRange(o, outsideValue, range!, what);
        return count;
    }

    /// <summary>
    /// As in the other vector readers, the minimum equals the maximum, so the list must have
    /// exactly as many numbers as the buffer holds.
    /// </summary>
    private Vector2 ReadVector2(in ContentNode node, string what, ValueRangeAttribute? range)
    {
        Span<float> v = stackalloc float[2];
        ReadNumbers(node, 2, 2, "[x, y]", what, range, v);
        return new Vector2(v[0], v[1]);
    }

    private Vector3 ReadVector3(in ContentNode node, string what, ValueRangeAttribute? range)
    {
        Span<float> v = stackalloc float[3];
        ReadNumbers(node, 3, 3, "[x, y, z]", what, range, v);
        return new Vector3(v[0], v[1], v[2]);
    }

    private Vector4 ReadVector4(in ContentNode node, string what, ValueRangeAttribute? range)
    {
        Span<float> v = stackalloc float[4];
        ReadNumbers(node, 4, 4, "[x, y, z, w]", what, range, v);
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>Euler angles in degrees [x, y, z], or a quaternion [x, y, z, w].</summary>
    private Quaternion ReadRotation(in ContentNode node, string what, ValueRangeAttribute? range)
    {
        // The buffer has room for the longer form, and the number of items read decides which form
        // it is. The range is applied to the numbers as written, before any conversion.
        Span<float> v = stackalloc float[4];
        if (ReadNumbers(node, 3, 4, "[x, y, z] (Euler degrees)", what, range, v) == 3) return Euler.ToQuaternion(v[0], v[1], v[2]);
        var q = new Quaternion(v[0], v[1], v[2], v[3]);
        // Normalize divides by the length, so a length under about 1e-6 would give NaN or noise.
        // [0, 0, 0, 2] is accepted and becomes [0, 0, 0, 1].
        if (q.LengthSquared() < 1e-12f) throw Error(node, $"the quaternion for {what} has no length");
        return Quaternion.Normalize(q);
    }

    private Color ReadColor(in ContentNode node, string what, ValueRangeAttribute? range)
    {
        const string shape = "a colour (\"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a])";
        if (node.IsScalar)
        {
            if (node.IsNull) throw Error(node, $"expected {shape} for {what}, got nothing (quote hex colours: '#' starts a YAML comment)");
            if (Color.TryParseHex(node.Text, out var c)) return c;
            throw Error(node, $"expected {shape} for {what}, got {node.Describe()}");
        }
        Span<float> v = stackalloc float[4];
        int n = ReadNumbers(node, 3, 4, "[r, g, b, a]", what, range, v);
        // A list of three numbers gives an opaque colour, with alpha 1.
        return new Color(v[0], v[1], v[2], n == 4 ? v[3] : 1f);
    }

    /// <summary>
    /// Writes a type for messages without reflection's arity mark: a list of int becomes
    /// "List&lt;Int32&gt;". Type arguments go through the same method, so nested generics read well
    /// too.
    /// </summary>
    internal static string TypeName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        var name = t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
    }
}

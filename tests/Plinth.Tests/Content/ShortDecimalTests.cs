/*
 * Compares ContentReader.TryShortDecimal with double.Parse under the invariant culture, over
 * hand-picked edge cases and a large random sample. Results are compared as raw bits because ==
 * would treat 0 and -0 as equal. Texts the short path can't take must return false, so that the
 * caller can turn to the full parse.
 */
using System.Globalization;
using Plinth.Platform;

namespace Plinth.Tests.Content;

public sealed class ShortDecimalTests
{
    /// <summary>
    /// The longest texts here hold 15 digits, leading zeros included; the 16-digit number in the
    /// refused list below marks the limit.
    /// </summary>
    [Theory]
    [InlineData("0"), InlineData("-0"), InlineData("+7"), InlineData("0.1"), InlineData("-12.25"), InlineData(".5"), InlineData("5.")]
    [InlineData("123456789012345"), InlineData("0.00000000000001"), InlineData("99999999.9999999"), InlineData("007.50")]
    public void Short_decimals_read_bit_for_bit_as_the_full_parse_reads_them(string text)
    {
        Assert.True(ContentReader.TryShortDecimal(text, out double d));
        Assert.Equal(BitConverter.DoubleToInt64Bits(double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture)), BitConverter.DoubleToInt64Bits(d));
    }

    [Theory]
    [InlineData(""), InlineData("-"), InlineData("."), InlineData("1e3"), InlineData("1.2.3"), InlineData("1234567890123456"), InlineData(" 1"), InlineData("1,5"), InlineData("--1")]
    public void Anything_else_is_left_to_the_full_parse(string text) => Assert.False(ContentReader.TryShortDecimal(text, out _));

    [Fact]
    public void Random_short_decimals_match_the_full_parse()
    {
        // The fixed seed repeats the same texts on each run with the same runtime, so a failure
        // can be reproduced.
        var random = new Random(14);
        for (int n = 0; n < 200_000; n++)
        {
            // The upper bound of Next is exclusive, which gives 1 to 15 digits and stays inside
            // the accepted length.
            int digits = random.Next(1, 16);
            var chars = new char[digits];
            for (int i = 0; i < digits; i++) chars[i] = (char)('0' + random.Next(10));
            // The insert position runs from 0 to digits, so 123 can become .123, 1.23, 12.3 or
            // 123. with a trailing point.
            var text = new string(chars).Insert(random.Next(digits + 1), ".");
            if (random.Next(2) == 0) text = "-" + text;
            if (text.TrimStart('-') == ".") continue;
            Assert.True(ContentReader.TryShortDecimal(text, out double d), text);
            Assert.True(BitConverter.DoubleToInt64Bits(double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture)) == BitConverter.DoubleToInt64Bits(d), text);
        }
    }
}

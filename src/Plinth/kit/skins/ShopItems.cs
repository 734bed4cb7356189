using System.Globalization;
using Plinth.Platform;

namespace Plinth.Gameplay;

/// <summary>One look for sale and its price in money units.</summary>
public readonly record struct ShopItem(SkinLook Look, float Price);

/// <summary>
/// Reads a shop's item list: one item a line, a look's name and its price (<c>Mint 120</c>); blank lines and lines
/// starting with <c>#</c> are skipped. A name that is no look, a repeated look, or a price that is not a finite
/// number of at least 0 is refused with the file, line and column.
/// </summary>
public sealed class ShopItemsCheck : ITextContentCheck
{
    public void Check(string text, string file, int line, int column) => Parse(text, file, line, column);

    /// <summary>The items of <paramref name="text"/>; positions in errors count from <paramref name="line"/> and <paramref name="column"/>.</summary>
    /// <exception cref="ContentException">A line breaks the rules above.</exception>
    public static List<ShopItem> Parse(string text, string file = "(shop)", int line = 1, int column = 1)
    {
        ArgumentNullException.ThrowIfNull(text);
        var items = new List<ShopItem>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i].TrimEnd('\r');
            int at = 0;
            while (at < raw.Length && char.IsWhiteSpace(raw[at])) at++;
            if (at == raw.Length || raw[at] == '#') continue;
            int fileLine = line + i;
            int nameEnd = at;
            while (nameEnd < raw.Length && !char.IsWhiteSpace(raw[nameEnd])) nameEnd++;
            var name = raw[at..nameEnd];
            int priceAt = nameEnd;
            while (priceAt < raw.Length && char.IsWhiteSpace(raw[priceAt])) priceAt++;
            var priceText = raw[priceAt..].Trim();

            var look = SkinLooks.Find(name)
                ?? throw new ContentException(file, fileLine, column + at, $"unknown skin '{name}' (the skins: {SkinLooks.Names})");
            if (priceText.Length == 0)
                throw new ContentException(file, fileLine, column + nameEnd, $"the skin '{name}' has no price (write '{name} 100')");
            if (!float.TryParse(priceText, NumberStyles.Float, CultureInfo.InvariantCulture, out var price) || !float.IsFinite(price) || price < 0f)
                throw new ContentException(file, fileLine, column + priceAt, $"the price of '{name}' must be a number of at least 0, not '{priceText}'");
            foreach (var item in items)
                if (item.Look == look) throw new ContentException(file, fileLine, column + at, $"the skin '{name}' is for sale twice");
            items.Add(new ShopItem(look, price));
        }
        return items;
    }
}

using Plinth.Databases;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Gameplay;

/// <summary>
/// The looks on sale and their prices, as a list checked when its file loads (<see cref="ShopItemsCheck"/>), and
/// the purchase and choice of one.
/// </summary>
public sealed class SkinShop : Behaviour
{
    /// <summary>One look a line: its name and price, e.g. <c>Mint 120</c>.</summary>
    [CheckedText(typeof(ShopItemsCheck))] public string items = "";

    private List<ShopItem>? _items;

    public IReadOnlyList<ShopItem> Items => _items ??= ShopItemsCheck.Parse(items, $"SkinShop '{Name}'");

    /// <summary>Raised after a look was bought or chosen, with its name.</summary>
    public event Action<string>? Changed;

    /// <summary>Buys the item's look (and wears it) when the money covers it; false, changing nothing, otherwise.</summary>
    public bool Buy(ShopItem item)
    {
        var db = EntitySugar.FindLazy<GameProgressionDatabase>();
        if (db is null || !Wardrobe.TryBuy(db.Money, item.Look.Name, item.Price)) return false;
        Changed?.Invoke(item.Look.Name);
        return true;
    }

    /// <summary>Wears an owned look.</summary>
    public bool Choose(SkinLook look)
    {
        if (!Wardrobe.Choose(look.Name)) return false;
        Changed?.Invoke(look.Name);
        return true;
    }
}

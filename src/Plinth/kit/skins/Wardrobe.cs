using Plinth.Databases;
using Plinth.Platform;

namespace Plinth.Gameplay;

/// <summary>
/// Which looks the player owns and wears, in the save store: "OwnedSkins" (string, the bought looks' names
/// separated by commas; the default look is always owned) and "ChosenSkin" (string, the look worn).
/// </summary>
/// <remarks>Names that match no look (a hand edit, a look from a later version) are ignored; a chosen look that is unknown or not owned wears the default.</remarks>
public static class Wardrobe
{
    public const string OwnedKey = "OwnedSkins";
    public const string ChosenKey = "ChosenSkin";

    public static bool Owns(string name)
    {
        if (name == SkinLooks.Default.Name) return true;
        foreach (var owned in Engine.Saves.LoadString(OwnedKey).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            if (owned == name) return true;
        return false;
    }

    /// <summary>The look worn now.</summary>
    public static SkinLook Chosen
    {
        get
        {
            var look = SkinLooks.Find(Engine.Saves.LoadString(ChosenKey, SkinLooks.Default.Name));
            return look is not null && Owns(look.Name) ? look : SkinLooks.Default;
        }
    }

    /// <summary>Wears an owned look; false (nothing saved) for a look not owned or unknown.</summary>
    public static bool Choose(string name)
    {
        if (SkinLooks.Find(name) is null || !Owns(name)) return false;
        Engine.Saves.SaveString(ChosenKey, name);
        return true;
    }

    /// <summary>
    /// Buys the look and puts it on: money, ownership and the choice change in one store transaction. False, with
    /// nothing changed, when it is owned already, unknown, or the money does not cover the price.
    /// </summary>
    public static bool TryBuy(MoneyContainer money, string name, float price)
    {
        ArgumentNullException.ThrowIfNull(money);
        if (SkinLooks.Find(name) is null || Owns(name)) return false;
        var owned = Engine.Saves.LoadString(OwnedKey);
        var batch = new SaveBatch()
            .SaveString(OwnedKey, owned.Length == 0 ? name : owned + "," + name)
            .SaveString(ChosenKey, name);
        return money.TrySpend(price, batch);
    }
}

using System.Numerics;
using Plinth.Platform;
using Plinth.UI;
using Plinth.Utilities;

namespace Plinth.Gameplay;

/// <summary>
/// Shows a <see cref="SkinShop"/>'s looks as cards made from a template: a swatch in the look's colour, its name,
/// and a <see cref="PurchaseButton"/> that buys it (greyed while the money does not cover the price), or wears it
/// once owned. The player on the menu stage tries each look on as it is bought or chosen.
/// </summary>
/// <remarks>The card template needs a <see cref="PurchaseButton"/>; the swatch is its first child's image and the
/// name its first text outside the button, when present.</remarks>
public sealed class SkinShopView : Behaviour
{
    [Configured] private SkinShop? _shop = null;
    [Configured] private Template? _cardTemplate = null;
    [Configured] private int _columns = 4;
    [Configured] private Vector2 _cell = new(240f, 330f);
    [Configured] private string _wearText = "Wear";
    [Configured] private string _wornText = "Worn";

    private readonly List<Card> _cards = new();

    private sealed class Card(SkinShopView view, ShopItem item, PurchaseButton button, Text? caption)
    {
        public ShopItem Item { get; } = item;
        public PurchaseButton Button { get; } = button;
        public Text? Caption { get; } = caption;

        public void Clicked() => view.OnCard(this);
    }

    /// <summary>The purchase button of each look on sale, in list order.</summary>
    public IEnumerable<(SkinLook Look, PurchaseButton Button)> Cards => _cards.Select(c => (c.Item.Look, c.Button));

    protected internal override void OnFirstFrame()
    {
        if (_shop.IsAbsent() || _cardTemplate is null) throw new InvalidOperationException($"SkinShopView '{Name}' needs a shop and a card template.");
        var items = _shop.Items;
        int columns = Math.Max(1, _columns);
        for (int i = 0; i < items.Count; i++)
        {
            var card = Engine.Instantiate(_cardTemplate, parent: Transform);
            card.Name = "Card " + items[i].Look.Name;
            if (card.GetComponent<RectTransform>() is { } rect)
            {
                rect.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f)); // cells count from the grid's top-left corner
                rect.AnchoredPosition = new Vector2((i % columns + 0.5f) * _cell.X, -(i / columns + 0.5f) * _cell.Y);
            }
            var button = card.GetComponentInChildren<PurchaseButton>()
                ?? throw new InvalidOperationException($"The shop card template '{_cardTemplate.Name}' has no PurchaseButton.");
            Paint(card, button, items[i].Look);
            var entry = new Card(this, items[i], button, button.priceLabel);
            button.Clicked.AddListener(entry.Clicked);
            _cards.Add(entry);
        }
        Refresh();
    }

    private static void Paint(Entity card, PurchaseButton button, SkinLook look)
    {
        foreach (var text in card.GetComponentsInChildren<Text>())
            if (!ReferenceEquals(text, button.priceLabel) && !text.Entity.Transform.IsChildOf(button.Transform)) { text.text = look.Name; break; }
        if (card.Transform.ChildCount > 0 && card.Transform.GetChild(0).Entity.GetComponent<Image>() is { } swatch)
            swatch.Color = look.BodyColor;
    }

    private void OnCard(Card card)
    {
        var look = card.Item.Look;
        bool changed = Wardrobe.Owns(look.Name) ? _shop!.Choose(look) : _shop!.Buy(card.Item);
        if (!changed) return;
        Engine.FindFirst<PlayerSkin>()?.Wear(look);
        Refresh();
    }

    private void Refresh()
    {
        var worn = Wardrobe.Chosen;
        foreach (var card in _cards)
        {
            bool owned = Wardrobe.Owns(card.Item.Look.Name);
            // An owned look costs nothing more: its button always answers, and says whether it is worn.
            card.Button.Cost = owned ? 0f : card.Item.Price;
            if (owned && card.Caption.IsPresent()) card.Caption.text = card.Item.Look == worn ? _wornText : _wearText;
            card.Button.IsInteractive = owned || EntitySugar.FindLazy<Databases.GameProgressionDatabase>()!.Money.Value >= card.Item.Price;
        }
    }
}

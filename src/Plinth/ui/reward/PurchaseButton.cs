using System.Globalization;
using Plinth.Databases;
using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.Utilities;

namespace Plinth.UI;

/// <summary>A button with a price, interactable only while the saved money covers it; what it buys is configured on its <c>Clicked</c>.</summary>
/// <remarks>Changing <see cref="Cost"/> does not re-check the money; the next money change or enable does.</remarks>
public class PurchaseButton : PButton
{
    public Text? priceLabel;
    public Text[]? otherActivityAssociatedLabels;
    [Configured] private float _cost = 0f;

    private MoneyContainer? _moneyContainer;
    private readonly Action<float> _update;

    public PurchaseButton() => _update = UpdateInteractivity;

    public float Cost
    {
        get => _cost;
        set
        {
            if (priceLabel.IsPresent()) priceLabel.text = PMath.Round(value).ToString(CultureInfo.InvariantCulture) + "$";
            _cost = value;
        }
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        _moneyContainer = EntitySugar.FindLazy<GameProgressionDatabase>()?.Money;
        if (_moneyContainer is null) return;
        _moneyContainer.Changed += _update;
        UpdateInteractivity(_moneyContainer.Value);
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        if (_moneyContainer is not null) _moneyContainer.Changed -= _update;
    }

    private void UpdateInteractivity(float money)
    {
        IsInteractive = money >= _cost;
        if (otherActivityAssociatedLabels is null) return;
        float alpha = IsInteractive ? 1f : _disabledAlpha;
        foreach (var label in otherActivityAssociatedLabels)
            if (label.IsPresent()) Tweens.Fade(label, alpha, 0f);
    }
}

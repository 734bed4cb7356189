using Plinth.Core;
using Plinth.Databases;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Gameplay;

/// <summary>
/// Pays a level's reward once per scene, whichever asks first: the claim button, the continue that takes the
/// reward without its bonus, or a reload of the scene before either. Every later ask pays nothing.
/// </summary>
/// <remarks>
/// The money is written to the save at once (<see cref="MoneyContainer.CreditShownLater"/> when the counter should
/// count it up later, when the coins land), so a quit or a crash after the ask never loses it. A won level left
/// without any claim (the menu, a tap to go on, the window closed) still pays its reward without the bonus when
/// the scene ends or the game quits.
/// </remarks>
public sealed class LevelPayout : GameStateMachineUser, ILazy
{
    private MoneyContainer? _money;
    private LevelReward? _reward;
    private SceneLoader? _sceneLoader;
    private readonly Action _beforeReload;
    private readonly List<ClaimRewardOnClick> _claims = new(2);

    public LevelPayout() => _beforeReload = PayClaimsBeforeReload;

    /// <summary>The reward has been paid in this scene.</summary>
    public bool IsPaid { get; private set; }

    /// <summary>What was paid (0 before).</summary>
    public float Paid { get; private set; }

    /// <summary>Pays <paramref name="amount"/> unless this scene's reward was paid already; true when this call paid.</summary>
    /// <param name="shownLater">Save now, but let the counter show it only at <see cref="MoneyContainer.ShowPending"/>.</param>
    public bool TryPay(float amount, bool shownLater)
    {
        if (IsPaid) return false;
        if (_money is null && EntitySugar.FindLazy<GameProgressionDatabase>() is { } db) _money = db.Money;
        var money = _money
            ?? throw new InvalidOperationException("The level reward can't be paid: the scene has no progress database.");
        if (!MoneyContainer.IsValidAmount(amount))
        {
            Engine.Console.Error($"The level reward {amount} is not an amount of money; nothing is paid.");
            amount = 0f;
        }
        IsPaid = true;
        Paid = amount;
        if (shownLater) money.CreditShownLater(amount);
        else money.Credit(amount);
        return true;
    }

    /// <summary>
    /// Lets <paramref name="claim"/> pay before a reload of the scene while it is enabled; subscribed here once
    /// for the scene, so opening the window subscribes nothing.
    /// </summary>
    internal void Watch(ClaimRewardOnClick claim)
    {
        if (!_claims.Contains(claim)) _claims.Add(claim);
    }

    internal void Unwatch(ClaimRewardOnClick claim) => _claims.Remove(claim);

    protected internal override void OnEnabled()
    {
        _sceneLoader = EntitySugar.FindLazy<SceneLoader>();
        if (_sceneLoader is not null) _sceneLoader.SceneReloading += _beforeReload;
    }

    protected internal override void OnDisabled()
    {
        if (_sceneLoader is not null) _sceneLoader.SceneReloading -= _beforeReload;
    }

    private void PayClaimsBeforeReload()
    {
        for (int i = 0; i < _claims.Count; i++) _claims[i].PayBeforeReload();
    }

    // Found at the win, while the scene still stands: at its end the lookups would find nothing.
    protected override void OnGameWin()
    {
        _money = EntitySugar.FindLazy<GameProgressionDatabase>()?.Money;
        _reward = Engine.FindFirst<LevelReward>();
    }

    protected internal override void OnDestroyed() => PayWhatIsOwed();

    protected internal override void OnQuit() => PayWhatIsOwed();

    private void PayWhatIsOwed()
    {
        if (IsPaid || _money is null || _reward is null) return;
        TryPay(_reward.RawReward, shownLater: false);
    }
}

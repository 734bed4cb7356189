using System.Numerics;
using Plinth.Core;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.UI;
using Plinth.Utilities;

namespace Plinth;

/// <summary>
/// The finish screen's claim button: a click pays the level reward, sends a burst of coins from the button to the
/// money counter, fades the button away, lets the counter count the money up as the coins land, and 0.7 s after
/// the click goes on towards the next level.
/// </summary>
/// <remarks>
/// <para>The money is saved in the frame of the click (credit first, animate after), so a quit or a crash during
/// the coin flight never loses the claim; the counter shows it from the first coin's landing (0.7 s after the
/// click at the latest), counting up while the rest land.</para>
/// <para>With <c>_withMultiplier</c> off the button pays the reward without its bonus multiplier (the smaller
/// "no thanks" continue). Whichever claim button is clicked first ends the level: the other then does nothing,
/// even in the same frame, and the reward is paid once (<see cref="LevelPayout"/>). A reload of the scene before a
/// claim pays the full reward just before it.</para>
/// </remarks>
public class ClaimRewardOnClick : ButtonListener
{
    public const float RevealDelay = 0.7f;
    public const float BodyFadeDuration = 0.5f;

    [Configured] private Entity? _body = null;
    [Configured] private bool _pickWithAnimation = false;
    [Configured] private bool _withMultiplier = true;

    private static readonly Action<object> Reveal = static c => ((ClaimRewardOnClick)c).RevealReward();
    private static readonly Action<object> ShowMoney = static c => ((ClaimRewardOnClick)c).ShowPendingMoney();
    private static readonly Action<object> LoadNext = static c => ((ClaimRewardOnClick)c).LoadNextSceneIfPresent();
    private static readonly GameplaySettings DefaultGameplay = new();

    private readonly List<Graphic> _graphics = new(16);
    private LevelPayout? _payout;

    /// <summary>The reward has been added to the money.</summary>
    public bool IsRewarded { get; private set; }

    /// <summary>The claim sequence has started.</summary>
    public bool IsClaimed { get; private set; }

    /// <summary>Pays the reward with its bonus multiplier (the claim), or without it (the "no thanks" continue).</summary>
    public bool WithMultiplier => _withMultiplier;

    // The scene loader's SceneReloading is watched by the level's payout, which asks the enabled claim buttons
    // to pay (AddRewardToMoney) just before a reload.
    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        _payout = EntitySugar.FindLazy<LevelPayout>(); // found now, so the click itself looks nothing up
        _payout?.Watch(this);
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        if (_payout.IsPresent()) _payout.Unwatch(this);
    }

    internal void PayBeforeReload() => AddRewardToMoney();

    protected override void OnClick() => Claim();

    private void Claim()
    {
        if (IsClaimed) return;
        if (_payout.IsAbsent()) _payout = EntitySugar.FindLazy<LevelPayout>();
        if (_payout is not null && _payout.IsPaid) return; // another claim button ended the level first
        IsClaimed = true;

        Pay(shownLater: true);

        var spawner = GetComponent<FlyingUISpawner>();
        if (spawner is not null)
        {
            spawner.needDBMoneyChange = false;
            spawner.SpawnOnScreen(Button.Transform.Position);
            spawner.WhenNextLands(ShowMoney, this);
        }
        if (_body.IsPresent())
        {
            _graphics.Clear();
            _body.GetComponentsInChildren(_graphics);
            float fade = _pickWithAnimation ? BodyFadeDuration : 0f;
            foreach (var graphic in _graphics) Tweens.Fade(graphic, 0f, fade);
            if (_pickWithAnimation) Tweens.Scale(_body.Transform, new Vector3(0.3f), BodyFadeDuration).SetRelative();
        }
        Tweens.DelayedCall(RevealDelay, Reveal, this);
    }

    private void ShowPendingMoney()
    {
        if (!IsDestroyed) EntitySugar.FindLazy<Databases.GameProgressionDatabase>()?.Money.ShowPending();
    }

    private void RevealReward()
    {
        if (IsDestroyed) return;
        ShowPendingMoney(); // no coin landed yet (none flew): the counter shows it now

        float delay = (SettingsFacade._gameData ?? DefaultGameplay).loadNextSceneDelayForClaimButton;
        Tweens.DelayedCall(delay, LoadNext, this);
    }

    private void LoadNextSceneIfPresent()
    {
        if (!IsDestroyed) LoadNextScene();
    }

    /// <summary>Loads the level after this one through the scene loader.</summary>
    protected void LoadNextScene() => LevelRoad.LoadNext();

    // Before a reload of the scene: the full reward, once, clicked or not.
    private void AddRewardToMoney() => Pay(shownLater: false, fullReward: true);

    private void Pay(bool shownLater, bool fullReward = false)
    {
        if (IsRewarded) return;
        var reward = Engine.FindFirst<LevelReward>()
            ?? throw new InvalidOperationException($"The claim button '{Name}' found no LevelReward in the scene.");
        float amount = _withMultiplier || fullReward ? reward.Reward : reward.RawReward;
        if (_payout.IsAbsent()) _payout = EntitySugar.FindLazy<LevelPayout>();
        IsRewarded = true;
        _payout?.TryPay(amount, shownLater);
    }
}

using Plinth.Animations;
using Plinth.Databases;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Gameplay;

/// <summary>
/// A coin in the maze: picked, it sends a burst of bills flying to the money counter (each adds one unit on
/// arrival), plays its pick animations and effect, and gives a light haptic tap.
/// </summary>
/// <remarks>The coin is neither hidden nor destroyed here: its pick animations do that (one set to destroy on finish).</remarks>
public sealed class Coin : Collectable
{
    [Configured] private Entity? _pickEffect = null;
    [Configured] private PAnimation? _pickAnimations = null;

    protected override void OnPick(Entity owner)
    {
        var spawner = Engine.FindFirst<FlyingUISpawner>();
        if (spawner is not null) spawner.SpawnOnCoinPick(Transform.Position);
        else CreditWithoutFlight();

        if (_pickAnimations.IsPresent())
        {
            // Walked in place, not copied into an array: a pick allocates nothing.
            var components = _pickAnimations.Entity.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is PAnimation animation) animation.Play();
        }
        ActivationSugar.On(_pickEffect);
        Engine.Haptics.LightImpact();
    }

    // A scene without a counter to fly to still pays the coin, as many units as a burst would have carried.
    private void CreditWithoutFlight()
    {
        var range = (SettingsFacade._gameData ?? new GameplaySettings()).flyingBillsOnCoinPick;
        int units = PMath.RandomInt(range);
        Engine.Console.Warning($"Coin '{Name}' was picked in a scene without a FlyingUISpawner; its {units} units go straight to the money.");
        EntitySugar.FindLazy<GameProgressionDatabase>()?.Money.Credit(Math.Max(0, units));
    }
}

/// <summary>A bonus that heals the picker's <see cref="Health"/>.</summary>
public sealed class InstantCureBonus : Collectable
{
    [Configured] private float _healPoints = 0f;

    /// <exception cref="InvalidOperationException">The picker carries no <see cref="Health"/>.</exception>
    protected override void OnPick(Entity owner)
    {
        var health = owner.GetComponent<Health>()
            ?? throw new InvalidOperationException($"'{owner.Name}' picked the cure bonus '{Name}' but carries no Health.");
        health.Heal(_healPoints);
    }
}

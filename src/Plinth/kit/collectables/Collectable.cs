using Plinth.Platform;

namespace Plinth.Gameplay;

/// <summary>What a <see cref="CollectablesPicker"/> talks to.</summary>
public interface ICollectable
{
    bool IsPicked { get; }

    void Pick(Entity owner);
}

/// <summary>A level object that can be picked once; deriving types say what picking it does.</summary>
public abstract class Collectable : Behaviour, ICollectable
{
    public const string AlreadyPickedMessage = "Already picked!";

    public bool IsPicked { get; private set; }

    /// <exception cref="InvalidOperationException">It was picked before.</exception>
    public void Pick(Entity owner)
    {
        if (IsPicked) throw new InvalidOperationException(AlreadyPickedMessage);
        IsPicked = true;
        OnPick(owner);
    }

    protected abstract void OnPick(Entity owner);
}

/// <summary>Sits on the picking entity (the player) and picks every collectable its trigger meets.</summary>
public sealed class CollectablesPicker : Behaviour
{
    private Action<Entity>? _picked;

    /// <summary>Raised with the picker's own entity after each pick.</summary>
    public event Action<Entity> Picked
    {
        add => _picked += value;
        remove => _picked -= value;
    }

    protected internal override void OnTriggerEntered(TriggerReport trigger)
    {
        var entity = trigger.OtherEntity;
        if (entity.IsAbsent()) return;
        var collectable = entity.GetComponent<ICollectable>();
        if (collectable is null || collectable.IsPicked) return;
        collectable.Pick(Entity);
        _picked?.Invoke(Entity);
    }
}

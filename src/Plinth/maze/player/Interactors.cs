using Plinth.Platform;

namespace Plinth;

public enum InteractionType
{
    Trigger = 0,
    Collision = 1,
    Both = 2,
}

/// <summary>
/// Fires its interaction the first time a suitable entity touches it (by trigger, by collision or both) and never
/// again, even when that entity leaves and comes back.
/// </summary>
/// <remarks>Only the touching collider's own entity is tested, not its parents.</remarks>
public abstract class OnceObjectInteractorBase : Behaviour
{
    /// <summary>Set when the interaction fires; never cleared.</summary>
    protected bool isObjectInside;

    public virtual InteractionType InteractionType => InteractionType.Both;

    protected internal override void OnCollisionEntered(ContactReport contact)
    {
        if (InteractionType is InteractionType.Both or InteractionType.Collision) CheckInteraction(contact.OtherEntity);
    }

    protected internal override void OnTriggerEntered(TriggerReport trigger)
    {
        if (InteractionType is InteractionType.Both or InteractionType.Trigger) CheckInteraction(trigger.OtherEntity);
    }

    protected abstract void CheckInteraction(Entity other);
}

/// <summary>An interactor that fires once for the first entity carrying a <typeparamref name="T"/>.</summary>
public abstract class OnceObjectInteractor<T> : OnceObjectInteractorBase where T : Component
{
    protected virtual bool CanInteract(Entity other) => true;

    protected abstract void OnInteract(T target);

    protected override void CheckInteraction(Entity other)
    {
        if (other.IsAbsent()) return;
        var target = other.GetComponent<T>();
        if (target is null || isObjectInside || !CanInteract(other)) return;
        isObjectInside = true;
        OnInteract(target);
    }
}

/// <summary>An interactor that fires once for the first entity it accepts.</summary>
public abstract class OnceMultiObjectInteractor : OnceObjectInteractorBase
{
    protected abstract bool CanInteract(Entity other);

    protected abstract void OnInteract(Entity other);

    protected override void CheckInteraction(Entity other)
    {
        if (other.IsAbsent() || isObjectInside || !CanInteract(other)) return;
        isObjectInside = true;
        OnInteract(other);
    }
}

using Plinth.Platform;

/// <summary>Detaches its entity from its parent on the first frame, keeping the world position.</summary>
public sealed class ParentDeattacher : Behaviour
{
    protected internal override void OnFirstFrame() => Transform.SetParent(null);
}

using Plinth.Platform;

namespace Plinth.Gameplay;

/// <summary>A decorative patch of soap; its bubble trail only stays where a sponge makes it.</summary>
public sealed class SoapPatch : Script
{
    public const string BubbleTrailName = "BubbleTrail";
    public const string SpongeName = "Sponge";

    protected internal override void OnFirstFrame()
    {
        Entity? trail = null;
        bool sponge = false;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var name = child.Entity.Name;
            if (name == BubbleTrailName) trail ??= child.Entity;
            else if (name == SpongeName) sponge = true;
        }
        if (trail is not null && !sponge) Engine.Destroy(trail);
    }
}

using Plinth.Platform;

namespace Plinth.UI;

/// <summary>Moves its entity under the scene's first canvas on its first frame, keeping its world position.</summary>
/// <remarks>For UI made apart from its screen (a template instantiated at the scene's root).</remarks>
public sealed class CanvasChild : Behaviour
{
    protected internal override void OnFirstFrame()
    {
        var canvas = Engine.FindFirst<Canvas>();
        if (canvas is not null && !ReferenceEquals(canvas.Entity, Entity)) Transform.SetParent(canvas.Transform, worldPositionStays: true);
    }
}

using Plinth.Common;
using Plinth.Platform;

namespace Plinth;

/// <summary>A <see cref="TransformHook"/> that hooks onto the scene's player on its first frame.</summary>
public sealed class PlayerHook : TransformHook
{
    protected internal override void OnFirstFrame()
    {
        base.OnFirstFrame();
        var player = Engine.FindFirst<Player>();
        if (player.IsPresent()) Target = player.Transform;
    }
}

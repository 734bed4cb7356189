using Plinth.Platform;

namespace Plinth.Gameplay;

/// <summary>A floor chunk of the maze: painted once, when the player's probe passes over it.</summary>
/// <remarks>A chunk that rides a platform can only be painted once the platform has moved into place.</remarks>
public sealed class MazeChunk : Script
{
    public bool WasPainted { get; private set; }

    public void Paint(Material? material)
    {
        if (WasPainted) return;
        var platform = Get<MovingPlatform>(canBeNull: true);
        if (platform is not null && !platform.WasMoved) return;
        WasPainted = true;
        var renderer = Get<MeshRenderer>(canBeNull: true);
        if (renderer is not null && material is not null) renderer.SharedMaterial = material;
    }
}

using Plinth.Platform;

namespace Plinth.Gameplay;

/// <summary>A floor chunk of the maze: painted once, when the player's probe passes over it.</summary>
/// <remarks>A chunk that rides a platform can only be painted once the platform has moved into place.</remarks>
public sealed class MazeChunk : Script
{
    private Material? _bare;

    public bool WasPainted { get; private set; }

    public void Paint(Material? material)
    {
        if (WasPainted) return;
        // Plain lookups: the cached ones would make a cache per chunk on its first paint, mid-move.
        var platform = Entity.GetComponent<MovingPlatform>();
        if (platform is not null && !platform.WasMoved) return;
        WasPainted = true;
        var renderer = Entity.GetComponent<MeshRenderer>();
        if (renderer is null || material is null) return;
        _bare ??= renderer.SharedMaterial;
        renderer.SharedMaterial = material;
    }

    /// <summary>Takes the paint back (an undone move): the chunk shows its own material again and can be painted anew.</summary>
    public void Unpaint()
    {
        if (!WasPainted) return;
        WasPainted = false;
        var renderer = Entity.GetComponent<MeshRenderer>();
        if (renderer is not null && _bare is not null) renderer.SharedMaterial = _bare;
    }
}

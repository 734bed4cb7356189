using Plinth.Platform;

namespace Plinth.Gameplay;

/// <summary>The maze's root: its direct children are the floor chunks.</summary>
/// <remarks>
/// <see cref="AutoConnect"/> is an editing rule: travel points edited under an auto-connecting maze link back to
/// every point they connect to. The level importer applies it when it builds the maze from its block.
/// </remarks>
public sealed class Maze : Script
{
    [Configured] private bool _autoConnect = true;

    public bool AutoConnect => _autoConnect;
}

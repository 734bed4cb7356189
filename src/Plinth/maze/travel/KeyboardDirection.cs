namespace Plinth.Gameplay;

/// <summary>Names the four ground-plane directions of a gate (<see cref="Chunk"/>) and of a travel point's explicit neighbours.</summary>
/// <remarks>
/// A gate's direction is the one its travel point's query resolves to, not the key: the W key moves along (0, −1),
/// which a point resolves to <see cref="S"/>, so W is refused by <see cref="S"/> gates.
/// </remarks>
public enum KeyboardDirection
{
    W = 0,
    A = 1,
    S = 2,
    D = 3,
}

namespace Plinth.Gameplay;

/// <summary>One gate of a travel point: the direction it refuses until its button is pressed.</summary>
public sealed class Chunk
{
    public MazeButton? button;
    public KeyboardDirection direction;
}

using System.Numerics;
using Plinth.Gameplay;

namespace Plinth.Levels;

/// <summary>One move of the maze game: the key that asks for it.</summary>
public enum MazeMove : byte
{
    W = 0,
    A = 1,
    S = 2,
    D = 3,
}

/// <summary>What a move means on the ASCII block, in the ground plane and to a gate.</summary>
/// <remarks>
/// The block is laid out so that the level camera shows it turned: W slides right along a row of the block,
/// D down a column, S left and A up. In the world a block column runs along −z and a row down along −x,
/// which is what the player's input decoding expects of the camera.
/// </remarks>
public static class MazeMoves
{
    public static readonly MazeMove[] All = { MazeMove.W, MazeMove.A, MazeMove.S, MazeMove.D };

    /// <summary>Column and row step on the block.</summary>
    public static (int Column, int Row) GridStep(this MazeMove move) => move switch
    {
        MazeMove.W => (1, 0),
        MazeMove.A => (0, -1),
        MazeMove.S => (-1, 0),
        _ => (0, 1),
    };

    /// <summary>The ground-plane direction (x, z) the player movement decodes from the key.</summary>
    public static Vector2 GroundDirection(this MazeMove move) => move switch
    {
        MazeMove.W => new Vector2(0f, -1f),
        MazeMove.A => new Vector2(1f, 0f),
        MazeMove.S => new Vector2(0f, 1f),
        _ => new Vector2(-1f, 0f),
    };

    /// <summary>The gate direction that refuses this move at a travel point.</summary>
    public static KeyboardDirection GateDirection(this MazeMove move) => move switch
    {
        MazeMove.W => KeyboardDirection.S,
        MazeMove.A => KeyboardDirection.A,
        MazeMove.S => KeyboardDirection.W,
        _ => KeyboardDirection.D,
    };

    public static string ToText(IReadOnlyList<MazeMove> moves)
    {
        var chars = new char[moves.Count];
        for (int i = 0; i < chars.Length; i++) chars[i] = Letter(moves[i]);
        return new string(chars);
    }

    public static char Letter(this MazeMove move) => move switch
    {
        MazeMove.W => 'W',
        MazeMove.A => 'A',
        MazeMove.S => 'S',
        _ => 'D',
    };

    /// <summary>Reads a move list written as letters (W, A, S, D; case and spaces ignored).</summary>
    public static List<MazeMove> Parse(string text)
    {
        var moves = new List<MazeMove>();
        foreach (char c in text)
        {
            switch (char.ToUpperInvariant(c))
            {
                case 'W': moves.Add(MazeMove.W); break;
                case 'A': moves.Add(MazeMove.A); break;
                case 'S': moves.Add(MazeMove.S); break;
                case 'D': moves.Add(MazeMove.D); break;
                case ' ' or ',': break;
                default: throw new FormatException($"'{c}' is not a move (W, A, S or D).");
            }
        }
        return moves;
    }
}

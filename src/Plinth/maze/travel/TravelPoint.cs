using System.Numerics;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Gameplay;

/// <summary>A stop of the maze: where the player can rest, with the points it connects to and its gates.</summary>
/// <remarks>
/// <para>A query compares one world coordinate of each connection only, and takes the first connection in stored
/// order on the requested side, so a level lays its connections along the axes and lists a point's own slide
/// before anything else on the same side (the level importer does).</para>
/// <para>The explicit neighbours <c>_W</c>, <c>_A</c>, <c>_S</c>, <c>_D</c> are consulted only for directions whose x
/// is not 0; <c>_W</c> and <c>_S</c> then only matter for a diagonal, which only several keys in one frame give.</para>
/// </remarks>
public sealed class TravelPoint : Script
{
    public List<TravelPoint> connections = new();

    [Configured] private TravelPoint? _W = null;
    [Configured] private TravelPoint? _A = null;
    [Configured] private TravelPoint? _S = null;
    [Configured] private TravelPoint? _D = null;
    [Configured] private Chunk[] _chunks = Array.Empty<Chunk>();

    /// <summary>The gates of this point.</summary>
    public IReadOnlyList<Chunk> Gates => _chunks;

    /// <summary>The direction a gate must name to refuse a query along (x, y): the horizontal axis first.</summary>
    public static KeyboardDirection GateDirectionOf(Vector2 direction) =>
        direction.X < 0f ? KeyboardDirection.D
        : direction.X > 0f ? KeyboardDirection.A
        : direction.Y > 0f ? KeyboardDirection.W
        : direction.Y < 0f ? KeyboardDirection.S
        : KeyboardDirection.W;

    /// <summary>The next point that way, or none: the player stays. A closed gate that way also shakes the player.</summary>
    public TravelPoint? GetNext(Vector2 direction)
    {
        if (IsGated(GateDirectionOf(direction)))
        {
            CommonGameplayFacade._player?.Shake();
            return null;
        }

        var p = Transform.Position;
        float x = direction.X, y = direction.Y;
        if (x != 0f)
        {
            if (x < 0f && _D.IsPresent()) return _D;
            if (x > 0f && _A.IsPresent()) return _A;
            if (y > 0f && _W.IsPresent()) return _W;
            if (y < 0f && _S.IsPresent()) return _S;
            bool larger = x == 1f;
            for (int i = 0; i < connections.Count; i++)
            {
                var c = connections[i];
                if (c.IsAbsent()) continue;
                float cx = c.Transform.Position.X;
                if (larger ? cx > p.X : cx < p.X) return c;
            }
            return null;
        }

        bool further = y == 1f;
        for (int i = 0; i < connections.Count; i++)
        {
            var c = connections[i];
            if (c.IsAbsent()) continue;
            float cz = c.Transform.Position.Z;
            if (further ? cz > p.Z : cz < p.Z) return c;
        }
        return null;
    }

    private bool IsGated(KeyboardDirection g)
    {
        for (int i = 0; i < _chunks.Length; i++)
        {
            var gate = _chunks[i];
            if (gate is not null && gate.direction == g && gate.button is { IsPressed: false }) return true;
        }
        return false;
    }

    /// <summary>The editing rule of an auto-connecting maze: every point this one connects to links back to it.</summary>
    /// <remarks>Appended after the other point's own connections, so its own slides keep answering its queries.</remarks>
    public void ConnectMutually()
    {
        for (int i = 0; i < connections.Count; i++)
        {
            var c = connections[i];
            if (c.IsAbsent() || ReferenceEquals(c, this)) continue;
            c.connections ??= new List<TravelPoint>();
            if (!c.connections.Contains(this)) c.connections.Add(this);
        }
    }

    /// <summary>Sets the point's gates (the level importer builds them from the maze's block).</summary>
    public void SetGates(Chunk[] gates) => _chunks = gates ?? Array.Empty<Chunk>();

    /// <summary>Sets an explicit neighbour that overrides the search for that direction.</summary>
    public void SetNeighbour(KeyboardDirection direction, TravelPoint? point)
    {
        switch (direction)
        {
            case KeyboardDirection.W: _W = point; break;
            case KeyboardDirection.A: _A = point; break;
            case KeyboardDirection.S: _S = point; break;
            default: _D = point; break;
        }
    }
}

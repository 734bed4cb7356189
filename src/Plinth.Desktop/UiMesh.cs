using System.Runtime.InteropServices;

namespace Plinth.Desktop;

/// <summary>One corner of a UI quad: a position in window units (y down) and a colour packed as R, G, B, A bytes.</summary>
[StructLayout(LayoutKind.Sequential)]
internal readonly record struct UiVertex(float X, float Y, uint Rgba)
{
    public static uint Pack(byte r, byte g, byte b, byte a) => r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
}

/// <summary>
/// A growable list of quads (four vertices each, drawn as the triangles (a, b, c) and (a, c, d); a lone triangle
/// repeats its last corner) that the painter fills and the batch submits. Quads rather than triangles: a fan's
/// triangles pair up and a rim's piece is one quad, a third fewer vertices to send for the same triangles. An
/// element's shapes are kept in one until the element changes, so a steady screen builds nothing.
/// </summary>
internal sealed class UiMesh
{
    private UiVertex[] _vertices;

    public UiMesh(int capacity = 48) => _vertices = new UiVertex[Math.Max(4, capacity)];

    public int Count { get; private set; }

    /// <summary>Vertices it holds before it must grow.</summary>
    public int Capacity => _vertices.Length;

    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, Count);

    public void Clear() => Count = 0;

    /// <summary>Makes room for <paramref name="more"/> vertices, so a shape is added without growing midway.</summary>
    public void Reserve(int more)
    {
        if (Count + more > _vertices.Length) Array.Resize(ref _vertices, Math.Max(Count + more, _vertices.Length * 2));
    }

    /// <summary>
    /// Becomes a copy of <paramref name="source"/>, growing (when it must) to its size and a quarter more, rather
    /// than doubling: a kept mesh holds about what its element draws.
    /// </summary>
    public void CopyFrom(UiMesh source)
    {
        int count = source.Count;
        if (count > _vertices.Length) _vertices = new UiVertex[count + count / 4];
        Array.Copy(source._vertices, _vertices, count);
        Count = count;
    }

    public void Add(float x, float y, uint rgba)
    {
        if (Count == _vertices.Length) Reserve(1);
        _vertices[Count++] = new UiVertex(x, y, rgba);
    }
}

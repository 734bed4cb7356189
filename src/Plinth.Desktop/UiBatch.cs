using Raylib_cs;

namespace Plinth.Desktop;

/// <summary>
/// Feeds UI quads into raylib's batch with the default white texture: consecutive meshes share one run of quads,
/// and a vertex's colour is sent only when it differs from the one before.
/// </summary>
/// <remarks>
/// Close the run (<see cref="Close"/>) before anything else draws through raylib (a text), so the next shape
/// starts a run of its own on top of it.
/// </remarks>
internal sealed class UiBatch
{
    private bool _open;
    private uint _colour;

    /// <summary>Adds <paramref name="vertices"/> moved by (<paramref name="dx"/>, <paramref name="dy"/>).</summary>
    public void Add(ReadOnlySpan<UiVertex> vertices, float dx, float dy)
    {
        if (vertices.Length == 0) return;
        if (!_open)
        {
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            // rlgl keeps the last texture coordinate and colour for every vertex after them.
            Rlgl.TexCoord2f(0f, 0f);
            SetColour(vertices[0].Rgba);
            _open = true;
        }
        // Flushes the batch first when these would not fit; the run goes on after it.
        Rlgl.CheckRenderBatchLimit(vertices.Length);
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            if (v.Rgba != _colour) SetColour(v.Rgba);
            Rlgl.Vertex2f(v.X + dx, v.Y + dy);
        }
    }

    public void Close()
    {
        if (!_open) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        _open = false;
    }

    private void SetColour(uint rgba)
    {
        Rlgl.Color4ub((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));
        _colour = rgba;
    }
}

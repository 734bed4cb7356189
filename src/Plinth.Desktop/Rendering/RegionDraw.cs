using System.Numerics;
using Raylib_cs;

namespace Plinth.Desktop.Rendering;

/// <summary>
/// Draws merged regions with the lit program by runs of their indices: all of a region in a whole frame, and in a
/// partial one only the members whose box on screen meets the rectangle being drawn.
/// </summary>
/// <remarks>
/// A software renderer shades every vertex of a draw and sets up every triangle that reaches into the scissor on the
/// one thread that submits it, so a rectangle around the body in a corner of a large region would otherwise pay for
/// the whole region.
/// Whole and partial frames both go through here, with the same matrices, so the depths a partial frame draws are
/// exactly those of the whole frame kept around it.
/// </remarks>
internal static class RegionDraw
{
    /// <summary>Draws <paramref name="region"/>; <paramref name="clip"/> empty draws all of it. Returns the draw calls made.</summary>
    public static int Draw(MergedRegions.Region region, Raylib_cs.Material material, in FrameCache.PixelRect clip,
        in Matrix4x4 viewProjection, int width, int height)
    {
        var shader = material.Shader;
        Rlgl.EnableShader(shader.Id);
        // The library's own model-view-projection product, as its mesh drawing makes it (the model is the identity).
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        unsafe { Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp); }
        Rlgl.EnableVertexArray(region.Mesh.VaoId);
        int calls = 0;
        if (clip.IsEmpty)
        {
            calls += DrawRun(0, region.Mesh.TriangleCount * 3);
        }
        else
        {
            // Members whose runs follow one another are drawn as one run.
            int start = 0, end = 0;
            var members = region.Members;
            for (int k = 0; k < members.Count; k++)
            {
                var m = members[k];
                if (m.IndexCount == 0) continue;
                if (FrameCache.ScreenRect(m.MergedBox, viewProjection, width, height, out var onScreen) && !onScreen.Overlaps(clip)) continue;
                if (m.IndexStart != end)
                {
                    calls += DrawRun(start, end - start);
                    start = m.IndexStart;
                }
                end = m.IndexStart + m.IndexCount;
            }
            calls += DrawRun(start, end - start);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        return calls;
    }

    /// <summary>Draws <paramref name="count"/> indices from <paramref name="first"/>; returns the draw calls made (none for an empty run).</summary>
    private static unsafe int DrawRun(int first, int count)
    {
        if (count <= 0) return 0;
        Rlgl.DrawVertexArrayElements(first, count, null);
        return 1;
    }
}

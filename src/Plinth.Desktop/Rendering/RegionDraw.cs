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
/// the whole region. Members that follow one another in the indices are drawn as one run.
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
        unsafe { Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Multiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection())); }
        Rlgl.EnableVertexArray(region.Mesh.VaoId);
        int calls = 0;
        if (clip.IsEmpty)
        {
            DrawRun(0, region.Mesh.TriangleCount * 3);
            calls++;
        }
        else
        {
            int start = 0, end = 0;
            var members = region.Members;
            for (int k = 0; k < members.Count; k++)
            {
                var m = members[k];
                if (m.IndexCount == 0) continue;
                if (FrameCache.ScreenRect(m.MergedBox, viewProjection, width, height, out var onScreen) && !onScreen.Overlaps(clip)) continue;
                if (end > start && m.IndexStart == end)
                {
                    end += m.IndexCount;
                    continue;
                }
                if (end > start)
                {
                    DrawRun(start, end - start);
                    calls++;
                }
                (start, end) = (m.IndexStart, m.IndexStart + m.IndexCount);
            }
            if (end > start)
            {
                DrawRun(start, end - start);
                calls++;
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        return calls;
    }

    private static unsafe void DrawRun(int first, int count) => Rlgl.DrawVertexArrayElements(first, count, null);

    /// <summary>The library's own product of two of its matrices (column by column, in its order of sums).</summary>
    internal static Matrix4x4 Multiply(in Matrix4x4 l, in Matrix4x4 r) => new(
        l.M11 * r.M11 + l.M21 * r.M12 + l.M31 * r.M13 + l.M41 * r.M14,
        l.M12 * r.M11 + l.M22 * r.M12 + l.M32 * r.M13 + l.M42 * r.M14,
        l.M13 * r.M11 + l.M23 * r.M12 + l.M33 * r.M13 + l.M43 * r.M14,
        l.M14 * r.M11 + l.M24 * r.M12 + l.M34 * r.M13 + l.M44 * r.M14,
        l.M11 * r.M21 + l.M21 * r.M22 + l.M31 * r.M23 + l.M41 * r.M24,
        l.M12 * r.M21 + l.M22 * r.M22 + l.M32 * r.M23 + l.M42 * r.M24,
        l.M13 * r.M21 + l.M23 * r.M22 + l.M33 * r.M23 + l.M43 * r.M24,
        l.M14 * r.M21 + l.M24 * r.M22 + l.M34 * r.M23 + l.M44 * r.M24,
        l.M11 * r.M31 + l.M21 * r.M32 + l.M31 * r.M33 + l.M41 * r.M34,
        l.M12 * r.M31 + l.M22 * r.M32 + l.M32 * r.M33 + l.M42 * r.M34,
        l.M13 * r.M31 + l.M23 * r.M32 + l.M33 * r.M33 + l.M43 * r.M34,
        l.M14 * r.M31 + l.M24 * r.M32 + l.M34 * r.M33 + l.M44 * r.M34,
        l.M11 * r.M41 + l.M21 * r.M42 + l.M31 * r.M43 + l.M41 * r.M44,
        l.M12 * r.M41 + l.M22 * r.M42 + l.M32 * r.M43 + l.M42 * r.M44,
        l.M13 * r.M41 + l.M23 * r.M42 + l.M33 * r.M43 + l.M43 * r.M44,
        l.M14 * r.M41 + l.M24 * r.M42 + l.M34 * r.M43 + l.M44 * r.M44);
}

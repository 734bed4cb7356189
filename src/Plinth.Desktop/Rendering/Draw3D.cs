using System.Numerics;
using Raylib_cs;
using Color = Plinth.Platform.Color;

namespace Plinth.Desktop.Rendering;

/// <summary>Enters and leaves raylib's 3D drawing with the engine's own matrices.</summary>
internal static class Draw3D
{
    private static readonly Camera3D Placeholder = new() { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60f, Projection = CameraProjection.Perspective };

    /// <summary>Enters 3D drawing with the engine's matrices in raylib's column layout.</summary>
    public static void Begin(in Matrix4x4 view, in Matrix4x4 projection)
    {
        // The library's own 3D mode saves and restores its 2D state; its matrices are then replaced by ours.
        Raylib.BeginMode3D(Placeholder);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    public static void End() => Raylib.EndMode3D();

    public static Raylib_cs.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}

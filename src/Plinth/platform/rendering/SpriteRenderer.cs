using System.Numerics;

namespace Plinth.Platform;

/// <summary>
/// A flat, unlit, coloured rectangle in the entity's local x-y plane, drawn after the lit scene with alpha blending.
/// </summary>
/// <remarks>Sprites are sorted by <see cref="SortingOrder"/>, then back to front from the camera.</remarks>
public sealed class SpriteRenderer : Renderer
{
    [Configured] private Color _color = Color.White;
    [Configured] private Vector2 _size = Vector2.One;
    [Configured] private int _sortingOrder;
    [Configured] private bool _faceCamera;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size
    {
        get => _size;
        set => _size = value;
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>Turn towards the camera each frame instead of keeping the entity's orientation.</summary>
    public bool FaceCamera
    {
        get => _faceCamera;
        set => _faceCamera = value;
    }

    public override Bounds Bounds
    {
        get
        {
            var local = new Bounds(Vector3.Zero, new Vector3(_size.X, _size.Y, 0f));
            if (!_faceCamera) return local.Transformed(WorldMatrix);
            // A camera-facing sprite can turn any way: keep a sphere's box around it.
            var t = EntityUnchecked.TransformUnchecked;
            var s = t.LossyScale;
            float r = 0.5f * _size.Length() * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
            return new Bounds(t.Position, new Vector3(2f * r));
        }
    }
}

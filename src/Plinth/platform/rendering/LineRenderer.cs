using System.Numerics;

namespace Plinth.Platform;

/// <summary>A polyline of constant width and colour, drawn unlit as a ribbon turned towards the camera.</summary>
/// <remarks>Points are in world space unless <see cref="UseWorldSpace"/> is off, in which case the entity's transform moves them.</remarks>
public sealed class LineRenderer : Renderer
{
    [Configured] private Vector3[] _positions = Array.Empty<Vector3>();
    [Configured, ValueRange(0, 1e6)] private float _width = 0.05f;
    [Configured] private Color _color = Color.White;
    [Configured] private bool _useWorldSpace = true;
    private int _count = -1;

    public float Width
    {
        get => _width;
        set => _width = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"The line width on '{DisplayName}' must be a finite number of 0 or more.");
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public bool UseWorldSpace
    {
        get => _useWorldSpace;
        set => _useWorldSpace = value;
    }

    /// <summary>The number of points; growing it keeps the existing points and adds points at the origin.</summary>
    public int PositionCount
    {
        get => _count < 0 ? _positions.Length : _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A line cannot have a negative number of points.");
            int old = PositionCount;
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            for (int i = old; i < value; i++) _positions[i] = Vector3.Zero;
            _count = value;
        }
    }

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return _positions[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        CheckIndex(index);
        _positions[index] = position;
    }

    /// <summary>Replaces every point (the count becomes the span's length), reusing the buffer.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>The points as given (local when <see cref="UseWorldSpace"/> is off).</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, PositionCount);

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        CheckIndex(index);
        return _useWorldSpace ? _positions[index] : Vector3.Transform(_positions[index], WorldMatrix);
    }

    public override Bounds Bounds
    {
        get
        {
            int n = PositionCount;
            if (n == 0) return new Bounds(EntityUnchecked.TransformUnchecked.Position, Vector3.Zero);
            var b = new Bounds(GetWorldPosition(0), Vector3.Zero);
            for (int i = 1; i < n; i++) b.Encapsulate(GetWorldPosition(i));
            b.Expand(_width);
            return b;
        }
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)PositionCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Point {index} does not exist: the line on '{DisplayName}' has {PositionCount} point(s).");
    }
}

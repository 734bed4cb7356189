using System.Numerics;
using Plinth.Gameplay;
using Plinth.Platform;

namespace Plinth.Cameras;

/// <summary>
/// Moves the level camera's rig, along its own view, so the whole maze shows centred with a margin, whatever the
/// maze's size and the window's shape; it fits again when the window is resized or the rig turned.
/// </summary>
/// <remarks>
/// <para>The rig keeps its authored rotation and field of view; only its position changes. The maze is the box of
/// the scene's <see cref="MazeLayout"/> block (walls included) between the two heights of <c>_heights</c> above the
/// maze's root; without a layout, the bounds of the <see cref="Maze"/>'s chunk renderers.</para>
/// <para>The fit is exact: the maze touches the margin on the tighter axis (the width on a portrait screen) and is
/// centred on the other. It runs in the after-frame hooks, before the virtual cameras move the main camera, and only
/// when something it depends on changed, so a steady frame costs a few comparisons.</para>
/// </remarks>
public sealed class MazeCameraFit : Behaviour
{
    [Configured] private float _margin = 0.05f;
    [Configured] private Vector2 _heights = new(-0.15f, 0.65f);

    private VirtualCamera? _rig;
    private int _screenWidth = -1, _screenHeight = -1;
    private float _fieldOfView;
    private Quaternion _rotation;
    private bool _hasBox;
    private Vector3 _boxCentre;
    private Vector3 _boxAxisX, _boxAxisY, _boxAxisZ;

    /// <summary>Share of the screen's width and of its height kept free on each side (0 to 0.45).</summary>
    public float Margin
    {
        get => _margin;
        set { _margin = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.45f) : _margin; Invalidate(); }
    }

    /// <summary>Forgets the last fit, so the next after-frame fits again (the maze was rebuilt or moved).</summary>
    public void Invalidate()
    {
        _screenWidth = -1;
        _hasBox = false;
    }

    protected internal override void OnEnabled() => Invalidate();

    protected internal override void OnAfterFrame()
    {
        if (_rig.IsAbsent()) _rig = Entity.GetComponent<VirtualCamera>();
        var input = Engine.Input;
        int w = input.ScreenWidth, h = input.ScreenHeight;
        // A minimised window has no size to fit; keep the last placement.
        if (w <= 0 || h <= 0) return;
        var rotation = Transform.Rotation;
        float fov = _rig?.FieldOfView ?? 60f;
        if (_hasBox && w == _screenWidth && h == _screenHeight && fov == _fieldOfView && rotation == _rotation) return;
        if (!_hasBox && !FindBox()) return;
        _screenWidth = w;
        _screenHeight = h;
        _fieldOfView = fov;
        _rotation = rotation;
        Transform.Position = FitPosition(rotation, fov, w / (float)h);
    }

    /// <summary>Where the rig must stand, looking along <paramref name="rotation"/>, to frame the maze's box.</summary>
    public Vector3 FitPosition(Quaternion rotation, float fieldOfView, float aspect)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float usable = 1f - 2f * _margin;
        float tanV = MathF.Tan(fieldOfView * Euler.Deg2Rad * 0.5f) * usable;
        float tanH = MathF.Tan(fieldOfView * Euler.Deg2Rad * 0.5f) * aspect * usable;

        // A corner q (from the box's centre) is inside the frustum of a camera at centre + right*s - forward*d when
        // tan*(q.f + d) >= |q.r - s| on each axis: t*d + s >= q.r - t*q.f and t*d - s >= -q.r - t*q.f. The largest
        // right sides over the corners give the nearest distance and the shift that touches both edges.
        float aH = float.MinValue, bH = float.MinValue, aV = float.MinValue, bV = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var q = Corner(i);
            float qr = Vector3.Dot(q, right), qu = Vector3.Dot(q, up), qf = Vector3.Dot(q, forward);
            aH = MathF.Max(aH, qr - tanH * qf);
            bH = MathF.Max(bH, -qr - tanH * qf);
            aV = MathF.Max(aV, qu - tanV * qf);
            bV = MathF.Max(bV, -qu - tanV * qf);
        }
        float dH = (aH + bH) / (2f * tanH);
        float dV = (aV + bV) / (2f * tanV);
        float d = MathF.Max(dH, dV);
        float sH = (aH - bH) * 0.5f;
        float sV = (aV - bV) * 0.5f;
        // On the looser axis the box would sit nearer its far edge: centre what the screen shows instead.
        if (dH < d) sH = CentredShift(right, forward, d, tanH, sH);
        else sV = CentredShift(up, forward, d, tanV, sV);
        return _boxCentre + right * sH + up * sV - forward * d;
    }

    /// <summary>The shift along <paramref name="axis"/> that puts the box's projected extremes at equal distances from the middle.</summary>
    private float CentredShift(Vector3 axis, Vector3 forward, float d, float tan, float shift)
    {
        // Two rounds settle it: the extreme corners rarely change after the first.
        for (int round = 0; round < 3; round++)
        {
            float lo = float.MaxValue, hi = float.MinValue;
            Vector3 qLo = default, qHi = default;
            for (int i = 0; i < 8; i++)
            {
                var q = Corner(i);
                float z = Vector3.Dot(q, forward) + d;
                float x = (Vector3.Dot(q, axis) - shift) / z;
                if (x < lo) { lo = x; qLo = q; }
                if (x > hi) { hi = x; qHi = q; }
            }
            float zLo = Vector3.Dot(qLo, forward) + d, zHi = Vector3.Dot(qHi, forward) + d;
            // (hi.a - s)/zHi = -(lo.a - s)/zLo
            shift = (Vector3.Dot(qHi, axis) * zLo + Vector3.Dot(qLo, axis) * zHi) / (zLo + zHi);
        }
        return shift;
    }

    private Vector3 Corner(int i) =>
        ((i & 1) == 0 ? -_boxAxisX : _boxAxisX) + ((i & 2) == 0 ? -_boxAxisY : _boxAxisY) + ((i & 4) == 0 ? -_boxAxisZ : _boxAxisZ);

    private bool FindBox()
    {
        var layout = Engine.FindFirst<MazeLayout>();
        var grid = layout?.Model?.Grid;
        if (layout is not null && grid is not null)
        {
            // Cells are one unit, centred on the root: rows run along -x, columns along -z.
            var root = layout.Transform;
            float low = _heights.X, high = MathF.Max(_heights.X, _heights.Y);
            var centre = root.TransformPoint(new Vector3(0f, (low + high) * 0.5f, 0f));
            _boxAxisX = root.TransformPoint(new Vector3(grid.Height * 0.5f, 0f, 0f)) - root.TransformPoint(Vector3.Zero);
            _boxAxisY = root.TransformPoint(new Vector3(0f, (high - low) * 0.5f, 0f)) - root.TransformPoint(Vector3.Zero);
            _boxAxisZ = root.TransformPoint(new Vector3(0f, 0f, grid.Width * 0.5f)) - root.TransformPoint(Vector3.Zero);
            _boxCentre = centre;
            _hasBox = true;
            return true;
        }

        var maze = Engine.FindFirst<Maze>();
        if (maze is null) return false;
        var children = maze.Transform.Children;
        bool any = false;
        var box = default(Bounds);
        for (int i = 0; i < children.Count; i++)
        {
            var renderer = children[i].Entity.GetComponent<MeshRenderer>();
            if (renderer is null) continue;
            if (!any) box = renderer.Bounds;
            else box.Encapsulate(renderer.Bounds);
            any = true;
        }
        if (!any) return false;
        _boxCentre = box.Center;
        _boxAxisX = new Vector3(box.Extents.X, 0f, 0f);
        _boxAxisY = new Vector3(0f, box.Extents.Y, 0f);
        _boxAxisZ = new Vector3(0f, 0f, box.Extents.Z);
        _hasBox = true;
        return true;
    }
}

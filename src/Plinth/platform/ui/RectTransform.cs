using System.Numerics;

namespace Plinth.Platform;

/// <summary>
/// Where a UI element sits: a rectangle placed inside its parent element's rectangle (or its canvas's) by anchors,
/// a pivot, an anchored position and a size.
/// </summary>
/// <remarks>
/// <para>Units are canvas units: pixels of the canvas's reference resolution (1080 × 1920 by default), y growing
/// upward. <see cref="AnchorMin"/> and <see cref="AnchorMax"/> are fractions of the parent's rectangle; when they
/// are equal the element keeps its <see cref="SizeDelta"/> as its size, otherwise it stretches between them and
/// <see cref="SizeDelta"/> is added to the stretched size. <see cref="AnchoredPosition"/> places the
/// <see cref="Pivot"/> (a fraction of the element's own rectangle) relative to the anchors' reference point.</para>
/// <para>The entity's <see cref="Transform"/> is the element's state: its local position is the pivot relative to
/// the parent's pivot, its scale and world position are those tweens and flying images move. The layout keeps
/// the anchored position when the parent's rectangle changes, and a moved transform shows at once.</para>
/// <para>To build a screen: a root entity with a <see cref="Canvas"/>; under it entities with a RectTransform and
/// one graphic each (<see cref="Image"/>, <see cref="RoundedImage"/>, <see cref="Text"/>) or a
/// <see cref="Slider"/>; children draw over their parent and later siblings over earlier ones. A graphic with
/// <see cref="Graphic.RaycastTarget"/> takes the pointer; components implementing the pointer handler interfaces
/// (<see cref="IPointerClickHandler"/> and its siblings) on it or an ancestor receive the events.</para>
/// </remarks>
public sealed class RectTransform : Component
{
    [Configured] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Configured] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Configured] private Vector2 _pivot = new(0.5f, 0.5f);
    [Configured] private Vector2 _anchoredPosition;
    [Configured] private Vector2 _sizeDelta = new(100f, 100f);

    // Layout results, in the parent's local space: the anchors' reference point for the pivot, and the own rect.
    private Vector2 _offset;
    private bool _placed;
    private Vector2 _size;
    private ScreenRect _screenRect;

    /// <summary>The canvas this element belongs to, or null when none is above it.</summary>
    public Canvas? Canvas { get; private set; }

    /// <summary>The element's enabled-or-not graphic (images and texts), or null.</summary>
    public Graphic? Graphic { get; internal set; }

    /// <summary>The element's slider, drawn as a bar, or null.</summary>
    public Slider? Slider { get; internal set; }

    internal bool Invalid;
    internal bool ReportedProblem;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { _anchorMin = value; Changed(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { _anchorMax = value; Changed(); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { _pivot = value; Changed(); }
    }

    /// <summary>The size when the anchors meet; what is added to the stretched size when they do not.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { _sizeDelta = value; Changed(); }
    }

    /// <summary>The pivot's place relative to the anchors' reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            if (!_placed) return _anchoredPosition;
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y) - _offset;
        }
        set
        {
            _anchoredPosition = value;
            if (_placed)
            {
                var p = Transform.LocalPosition;
                Transform.LocalPosition = new Vector3(value + _offset, p.Z);
            }
            Changed();
        }
    }

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        _anchorMin = min;
        _anchorMax = max;
        Changed();
    }

    /// <summary>The element's size in its own units, as the last layout found it.</summary>
    public Vector2 Size => _size;

    /// <summary>The element's rectangle in its own units, relative to its pivot.</summary>
    public ScreenRect Rect => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);

    /// <summary>The element's rectangle on the screen in pixels from the bottom-left corner, scale included.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            Canvas?.EnsureLayout();
            return _screenRect;
        }
    }

    /// <summary>The screen point (pixels from the bottom-left) at the element's pivot.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Whether the element is laid out and drawn: under a canvas, with sound values.</summary>
    public bool IsLaidOut => Canvas is not null && !Invalid && IsActiveAndEnabled;

    internal ScreenRect ScreenRectUnchecked => _screenRect;

    private Transform? _parentSeen;

    internal void TransformChanged()
    {
        // Moved under another parent (a coin taken into a window): find the canvas again, and lay both out.
        var parent = EntityUnchecked.TransformUnchecked.ParentUnchecked;
        if (!ReferenceEquals(parent, _parentSeen) && IsActiveAndEnabled)
        {
            _parentSeen = parent;
            var found = FindCanvas();
            if (!ReferenceEquals(found, Canvas))
            {
                Canvas?.MarkStructureDirty();
                Canvas = found;
                ReportedProblem = false;
            }
        }
        Canvas?.MarkDirty();
    }

    private void Changed() => Canvas?.MarkDirty();

    protected internal override void OnEnabled()
    {
        EntityUnchecked.TransformUnchecked.Rect = this;
        Graphic ??= EntityUnchecked.GetComponent<Graphic>();
        Slider ??= EntityUnchecked.GetComponent<Slider>();
        _parentSeen = EntityUnchecked.TransformUnchecked.ParentUnchecked;
        Canvas = FindCanvas();
        if (Canvas is null)
        {
            EntityUnchecked.Runtime.Console.Error($"UI element '{PathName()}' has no Canvas above it: it is not laid out, drawn or clicked. Put it under an entity with a Canvas.");
            return;
        }
        Canvas.MarkStructureDirty();
    }

    protected internal override void OnDisabled()
    {
        Canvas?.MarkStructureDirty();
        Canvas = null;
    }

    protected internal override void OnDestroyed()
    {
        var t = EntityUnchecked.TransformUnchecked;
        if (ReferenceEquals(t.Rect, this)) t.Rect = null;
    }

    private Canvas? FindCanvas()
    {
        for (var t = EntityUnchecked.TransformUnchecked; t is not null; t = t.ParentUnchecked)
        {
            var c = t.Entity.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }

    internal string PathName()
    {
        var t = EntityUnchecked.TransformUnchecked;
        var name = t.Entity.Name;
        for (var p = t.ParentUnchecked; p is not null; p = p.ParentUnchecked) name = p.Entity.Name + "/" + name;
        return name;
    }

    /// <summary>Checks the values the layout needs; the first problem, or null.</summary>
    internal string? Problem()
    {
        if (!Finite(_anchorMin) || !Finite(_anchorMax)) return $"non-finite anchors {_anchorMin} to {_anchorMax}";
        if (!Finite(_pivot)) return $"a non-finite pivot {_pivot}";
        if (!Finite(_anchoredPosition)) return $"a non-finite anchored position {_anchoredPosition}";
        if (!Finite(_sizeDelta)) return $"a non-finite size {_sizeDelta}";
        bool stretchX = _anchorMin.X != _anchorMax.X, stretchY = _anchorMin.Y != _anchorMax.Y;
        if ((!stretchX && _sizeDelta.X < 0f) || (!stretchY && _sizeDelta.Y < 0f)) return $"a negative size {_sizeDelta}";
        return null;
    }

    /// <summary>Places the element inside <paramref name="parent"/> (the parent's rect in its own units).</summary>
    /// <returns>Whether the element is sound and placed.</returns>
    internal bool Layout(ScreenRect parent)
    {
        var problem = Problem();
        if (problem is not null)
        {
            Invalid = true;
            if (!ReportedProblem)
            {
                ReportedProblem = true;
                EntityUnchecked.Runtime.Console.Error($"UI element '{PathName()}' has {problem}: it is left out of the layout.");
            }
            return false;
        }
        Invalid = false;
        ReportedProblem = false;
        var min = new Vector2(parent.X + parent.Width * _anchorMin.X, parent.Y + parent.Height * _anchorMin.Y);
        var max = new Vector2(parent.X + parent.Width * _anchorMax.X, parent.Y + parent.Height * _anchorMax.Y);
        _size = Vector2.Max(Vector2.Zero, max - min + _sizeDelta);
        var offset = Vector2.Lerp(min, max, _pivot);
        var t = EntityUnchecked.TransformUnchecked;
        var local = t.LocalPosition;
        if (!_placed)
        {
            // First layout: the configured anchored position becomes the transform's place.
            t.LocalPosition = new Vector3(offset + _anchoredPosition, local.Z);
            _placed = true;
        }
        else if (offset != _offset)
        {
            // The parent changed shape: keep the anchored position, wherever tweens have put it.
            t.LocalPosition = new Vector3(new Vector2(local.X, local.Y) - _offset + offset, local.Z);
        }
        _offset = offset;
        return true;
    }

    /// <summary>The element's screen rectangle from its transform, after <see cref="Layout"/>.</summary>
    internal void UpdateScreenRect()
    {
        var t = EntityUnchecked.TransformUnchecked;
        var p = t.Position;
        var s = t.LossyScale;
        var r = Rect;
        float x0 = p.X + r.X * s.X, x1 = p.X + r.XMax * s.X;
        float y0 = p.Y + r.Y * s.Y, y1 = p.Y + r.YMax * s.Y;
        _screenRect = new ScreenRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}

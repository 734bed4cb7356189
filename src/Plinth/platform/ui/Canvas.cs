using System.Numerics;

namespace Plinth.Platform;

/// <summary>How a canvas turns its reference resolution into a scale for the window it is shown in.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend between fitting the width (0) and the height (1) by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight = 0,
    /// <summary>The whole reference area always fits: the canvas grows in the direction the window is longer.</summary>
    Expand = 1,
    /// <summary>The reference area always covers the window: the canvas is cut in the direction the window is longer.</summary>
    Shrink = 2,
}

/// <summary>
/// The root of a screen-space UI: everything under it with a <see cref="RectTransform"/> is laid out in its
/// reference units, drawn over the 3D scene and hit by the pointer.
/// </summary>
/// <remarks>
/// <para>How to build a screen (a HUD, a window, a menu):</para>
/// <list type="number">
/// <item>Make a root entity with a Canvas. Keep the 1080 × 1920 reference resolution so sizes read as on a
/// portrait phone; <see cref="ScreenMatchMode.Expand"/> keeps the whole reference area on screen at any window
/// shape. Canvases draw in ascending <see cref="SortOrder"/> (a window over the HUD takes a higher one), and the
/// pointer hits the highest first.</item>
/// <item>Under it, entities with a <see cref="RectTransform"/>: anchor a corner element to that corner
/// (anchors and pivot (0, 1) for top-left), stretch a backdrop with anchors (0, 0) to (1, 1) and size 0.</item>
/// <item>Give each element one graphic: an <see cref="Image"/> (a tinted rectangle or a code-drawn
/// <see cref="UiSprite"/>), a <see cref="RoundedImage"/>, a <see cref="Text"/>, or a <see cref="Slider"/>.</item>
/// <item>Buttons: a graphic with <see cref="Graphic.RaycastTarget"/> and a <c>PButton</c> on the same entity;
/// listeners derive from <c>ButtonListener</c>. Tab and the arrow keys move the focus between the buttons of
/// the top-most canvas that has any (see <see cref="UiSystem"/>).</item>
/// <item>Hide a screen by deactivating its entity; its elements leave the layout, the drawing and the raycast.</item>
/// </list>
/// The canvas drives its own transform (at the screen's corner, scaled to the window), so a canvas is a root entity.
/// Layout runs only when something changed: an element's values, a transform under the canvas, an element
/// enabled or disabled, or the window's size; otherwise <see cref="EnsureLayout"/> is one check.
/// </remarks>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    [Configured] private Vector2 _referenceResolution = DefaultReferenceResolution;
    [Configured] private ScreenMatchMode _screenMatchMode = ScreenMatchMode.Expand;
    [Configured] private float _matchWidthOrHeight;
    [Configured] private int _sortOrder;

    private readonly List<RectTransform> _elements = new();
    private bool _dirty = true, _inLayout;
    private int _screenWidth = -1, _screenHeight = -1;
    private float _scale = 1f;
    private UiSystem? _system;

    internal long EnableOrder;

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set { _referenceResolution = value; MarkDirty(); }
    }

    public ScreenMatchMode ScreenMatchMode
    {
        get => _screenMatchMode;
        set { _screenMatchMode = value; MarkDirty(); }
    }

    /// <summary>0 fits the width, 1 the height, between blends (in <see cref="ScreenMatchMode.MatchWidthOrHeight"/>).</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set { _matchWidthOrHeight = value; MarkDirty(); }
    }

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            _system?.MarkUnsorted();
        }
    }

    /// <summary>Screen pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor
    {
        get { EnsureLayout(); return _scale; }
    }

    /// <summary>The canvas's own rectangle in canvas units: the whole window.</summary>
    public ScreenRect Rect
    {
        get
        {
            EnsureLayout();
            return new ScreenRect(0f, 0f, _screenWidth / _scale, _screenHeight / _scale);
        }
    }

    /// <summary>The screen's safe area in canvas units (the whole window on the desktop).</summary>
    public ScreenRect SafeArea
    {
        get
        {
            EnsureLayout();
            var s = EntityUnchecked.Runtime.Input.SafeArea;
            return new ScreenRect(s.X / _scale, s.Y / _scale, s.Width / _scale, s.Height / _scale);
        }
    }

    /// <summary>Laid-out elements in drawing order (parents before children, siblings in order).</summary>
    public IReadOnlyList<RectTransform> Elements
    {
        get { EnsureLayout(); return _elements; }
    }

    /// <summary>Times the layout ran (for tests and benchmarks of the dirty check).</summary>
    public int LayoutCount { get; private set; }

    internal void MarkDirty()
    {
        if (!_inLayout) _dirty = true;
    }

    internal void MarkStructureDirty() => _dirty = true;

    protected internal override void OnEnabled()
    {
        _system = EntityUnchecked.Runtime.Rendering.Ui;
        _system?.AddCanvas(this);
        MarkStructureDirty();
    }

    protected internal override void OnDisabled()
    {
        _system?.RemoveCanvas(this);
        _system = null;
    }

    /// <summary>Lays the canvas out if anything changed since the last time.</summary>
    public void EnsureLayout()
    {
        var input = EntityUnchecked.Runtime.Input;
        if (!_dirty && input.ScreenWidth == _screenWidth && input.ScreenHeight == _screenHeight) return;
        if (!IsActiveAndEnabled) return;
        Layout(input.ScreenWidth, input.ScreenHeight);
    }

    private void Layout(int width, int height)
    {
        _inLayout = true;
        try
        {
            _screenWidth = width;
            _screenHeight = height;
            _scale = ComputeScale(width, height);
            var t = EntityUnchecked.TransformUnchecked;
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = new Vector3(_scale, _scale, 1f);
            _elements.Clear();
            _hiddenElements = 0;
            var rect = new ScreenRect(0f, 0f, width / _scale, height / _scale);
            var children = t.Children;
            for (int i = 0; i < children.Count; i++) Place(children[i], rect);
            // Room for the hidden elements too, so a window or a pooled image that appears later adds no allocation.
            _elements.EnsureCapacity(_elements.Count + _hiddenElements);
            for (int i = 0; i < _elements.Count; i++) _elements[i].UpdateScreenRect();
            _dirty = false;
            LayoutCount++;
        }
        finally { _inLayout = false; }
    }

    private void Place(Transform t, ScreenRect parentRect)
    {
        var e = t.Entity;
        if (e.IsDestroyed) return;
        if (!e.ActiveSelf)
        {
            _hiddenElements += CountElements(t);
            return;
        }
        var rect = parentRect;
        var rt = t.Rect;
        if (rt is not null && ReferenceEquals(rt.Canvas, this))
        {
            if (!rt.Layout(parentRect)) return; // a broken element hides its subtree; the rest of the screen goes on
            _elements.Add(rt);
            rect = rt.Rect;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Place(children[i], rect);
    }

    private int _hiddenElements;

    private static int CountElements(Transform t)
    {
        // Rect is set only while an element is enabled; a hidden one is known by its component.
        int count = t.Entity.GetComponent<RectTransform>() is not null ? 1 : 0;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) count += CountElements(children[i]);
        return count;
    }

    private float ComputeScale(int width, int height)
    {
        float rw = _referenceResolution.X, rh = _referenceResolution.Y;
        if (!(rw > 0f) || !(rh > 0f) || !float.IsFinite(rw) || !float.IsFinite(rh) || width <= 0 || height <= 0) return 1f;
        float sx = width / rw, sy = height / rh;
        return _screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(float.IsFinite(_matchWidthOrHeight) ? _matchWidthOrHeight : 0f, 0f, 1f))),
        };
    }
}

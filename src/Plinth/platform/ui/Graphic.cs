namespace Plinth.Platform;

/// <summary>Base of the UI elements that draw something tinted: images and text labels.</summary>
/// <remarks>
/// A graphic draws in its entity's <see cref="RectTransform"/>; without one it is not drawn. A graphic marked
/// <see cref="RaycastTarget"/> takes the pointer (and keeps presses that start on it away from the game).
/// </remarks>
public abstract class Graphic : Behaviour
{
    [Configured] private Color _color = Color.White;
    [Configured] private bool _raycastTarget = true;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public float Alpha
    {
        get => _color.A;
        set => _color = _color with { A = value };
    }

    /// <summary>Whether the pointer hits this graphic (buttons and backdrops that should block the game do).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The element this graphic draws in, or null when its entity has none.</summary>
    public RectTransform? RectTransform => EntityUnchecked.TransformUnchecked.Rect ?? GetComponent<RectTransform>();

    protected internal override void OnEnabled()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        rt.Graphic = this;
        rt.Canvas?.MarkDirty();
    }

    protected internal override void OnDisabled()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        if (ReferenceEquals(rt.Graphic, this)) rt.Graphic = null;
        rt.Canvas?.MarkDirty();
    }
}

/// <summary>Pictures drawn from shapes in code, so the game ships no image files.</summary>
public enum UiSprite
{
    /// <summary>The element's rectangle filled with the colour.</summary>
    None = 0,
    Ellipse,
    /// <summary>A gold coin with a rim and a stamped mark.</summary>
    Coin,
    /// <summary>A pointing hand (the tutorial's).</summary>
    Hand,
    /// <summary>A circular arrow: restart.</summary>
    Restart,
    /// <summary>A right-pointing triangle.</summary>
    Play,
    Pause,
    Star,
    Check,
    Cross,
    /// <summary>An arrow pointing right; rotate the element for other directions.</summary>
    Arrow,
    /// <summary>Three horizontal bars: a menu or settings.</summary>
    Menu,
    /// <summary>An arrow turning back to the left: undo.</summary>
    Undo,
    /// <summary>A light bulb: a hint.</summary>
    Hint,
}

/// <summary>Which way an image's fill amount reveals it.</summary>
public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    /// <summary>A sweep around the centre, from the top, clockwise unless told otherwise.</summary>
    Radial360 = 2,
}

/// <summary>A UI image: a tinted rectangle or a code-drawn <see cref="UiSprite"/>, of which <see cref="FillAmount"/> shows a part.</summary>
public class Image : Graphic
{
    [Configured] private UiSprite _sprite;
    [Configured] private float _fillAmount = 1f;
    [Configured] private FillMethod _fillMethod;
    [Configured] private int _fillOrigin;
    [Configured] private bool _fillClockwise = true;
    [Configured] private bool _preserveAspect = true;

    public UiSprite Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    /// <summary>0 (nothing) to 1 (all); NaN counts as 0.</summary>
    public float FillAmount
    {
        get => Math.Clamp(float.IsNaN(_fillAmount) ? 0f : _fillAmount, 0f, 1f);
        set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => _fillMethod = value;
    }

    /// <summary>Where the fill starts: 0 the left (horizontal) or bottom (vertical), 1 the other side.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => _fillOrigin = value;
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set => _fillClockwise = value;
    }

    /// <summary>Sprites keep their square shape inside a rectangle that is not square.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => _preserveAspect = value;
    }
}

/// <summary>The shape settings of a <see cref="RoundedImage"/>, read and written as one value.</summary>
/// <param name="CornerRadii">Radii of the top-left, top-right, bottom-right and bottom-left corners, in canvas units.</param>
public readonly record struct RoundedRectShape(System.Numerics.Vector4 CornerRadii);

/// <summary>A rectangle with four independently rounded corners, drawn smooth at any size (no texture).</summary>
/// <remarks>A radius larger than half the shorter side is drawn as half of it, so a large radius makes a pill.</remarks>
public sealed class RoundedImage : Image
{
    [Configured] private System.Numerics.Vector4 _cornerRadii = new(24f);

    public RoundedRectShape Shape
    {
        get => new(_cornerRadii);
        set => _cornerRadii = value.CornerRadii;
    }

    public System.Numerics.Vector4 CornerRadii
    {
        get => _cornerRadii;
        set => _cornerRadii = value;
    }
}

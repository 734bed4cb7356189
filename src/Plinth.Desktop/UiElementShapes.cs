using System.Numerics;
using Plinth.Platform;
using PlinthImage = Plinth.Platform.Image;

namespace Plinth.Desktop;

/// <summary>
/// An element's slider and image as quads, relative to the top-left corner of its rectangle in window units (y
/// down): kept from frame to frame and built again only when what they are made of changes.
/// </summary>
/// <remarks>Needs no window: it only builds geometry, which the renderer hands to <see cref="UiBatch"/>.</remarks>
internal sealed class UiElementShapes
{
    private readonly UiPainter _painter = new();
    private readonly UiShapeCache _cache = new();
    // Shapes are built here first, then copied into the element's kept mesh at their final size.
    private readonly UiMesh _scratch = new(1024);

    /// <summary>The pixel size of one window unit (more than 1 on a high-DPI screen).</summary>
    public float PixelsPerUnit
    {
        get => _painter.PixelsPerUnit;
        set => _painter.PixelsPerUnit = value;
    }

    /// <summary>The painter, for shapes drawn where they stand (the focus ring).</summary>
    public UiPainter Painter => _painter;

    public UiShapeCache Cache => _cache;

    /// <summary>
    /// The shapes of <paramref name="rt"/> at a size of <paramref name="w"/> × <paramref name="h"/> window units and
    /// <paramref name="scale"/> window units per canvas unit; empty when it shows none. Valid until the next call
    /// for the same element.
    /// </summary>
    public ReadOnlySpan<UiVertex> Of(RectTransform rt, float w, float h, float scale)
    {
        var slider = rt.Slider is { Enabled: true } s ? s : null;
        var image = rt.Graphic is PlinthImage { Enabled: true } i && i.Color.A > 0f && i.FillAmount > 0f ? i : null;
        if (slider is null && image is null) return default;
        var mesh = _cache.Get(rt, KeyOf(slider, image, w, h, scale), out bool stale);
        if (!stale) return mesh.Vertices;
        Build(slider, image, w, h, scale);
        return _cache.Keep(_scratch);
    }

    private UiShapeKey KeyOf(Slider? slider, PlinthImage? image, float w, float h, float scale)
    {
        var rounded = image as RoundedImage;
        return new UiShapeKey(w, h, scale, PixelsPerUnit,
            image is not null, image?.Color ?? default, image?.Sprite ?? UiSprite.None, image?.PreserveAspect ?? false,
            rounded is not null, rounded?.CornerRadii ?? Vector4.Zero,
            image?.FillAmount ?? 0f, image?.FillMethod ?? default, image?.FillOrigin ?? 0, image?.FillClockwise ?? false,
            slider is not null, slider?.TrackColor ?? default, slider?.FillColor ?? default, slider?.NormalizedValue ?? 0f);
    }

    /// <summary>The element's shapes into the scratch mesh, with the rectangle's top-left corner at the origin.</summary>
    private void Build(Slider? slider, PlinthImage? image, float w, float h, float scale)
    {
        _scratch.Clear();
        _painter.Target = _scratch;
        if (slider is not null) DrawSlider(slider, 0f, 0f, w, h);
        if (image is not null) DrawImage(image, 0f, 0f, w, h, scale);
    }

    private void DrawImage(PlinthImage image, float x, float y, float w, float h, float scale)
    {
        float fill = image.FillAmount;
        var colour = image.Color;
        if (image.Sprite is not (UiSprite.None or UiSprite.Ellipse))
        {
            float size = image.PreserveAspect ? MathF.Min(w, h) : MathF.Max(w, h);
            UiSprites.Draw(_painter, image.Sprite, x + (w - size) * 0.5f, y + (h - size) * 0.5f, size, colour);
            return;
        }
        if (fill >= 1f && image.Sprite == UiSprite.None && image is not RoundedImage) { _painter.Rect(x, y, w, h, colour); return; }
        if (image.Sprite == UiSprite.Ellipse) _painter.Ellipse(x, y, w, h);
        else _painter.RoundedRect(x, y, w, h, image is RoundedImage rounded ? rounded.CornerRadii : Vector4.Zero, scale);
        if (fill >= 1f) { _painter.Fill(colour); return; }
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                if (image.FillOrigin == 1) _painter.ClipHalfPlane(new Vector2(-1f, 0f), -(x + w - w * fill));
                else _painter.ClipHalfPlane(new Vector2(1f, 0f), x + w * fill);
                _painter.Fill(colour);
                break;
            case FillMethod.Vertical:
                if (image.FillOrigin == 1) _painter.ClipHalfPlane(new Vector2(0f, 1f), y + h * fill);
                else _painter.ClipHalfPlane(new Vector2(0f, -1f), -(y + h - h * fill));
                _painter.Fill(colour);
                break;
            default:
                float sweep = fill * MathF.Tau;
                float start = -MathF.PI / 2f + image.FillOrigin * MathF.PI / 2f;
                if (!image.FillClockwise) start -= sweep;
                _painter.FillRadial(colour, new Vector2(x + w * 0.5f, y + h * 0.5f), start, sweep);
                break;
        }
    }

    private void DrawSlider(Slider slider, float x, float y, float w, float h)
    {
        var radius = new Vector4(MathF.Min(w, h) * 0.5f);
        _painter.RoundedRect(x, y, w, h, radius, 1f);
        _painter.Fill(slider.TrackColor);
        float v = slider.NormalizedValue;
        if (v <= 0f) return;
        _painter.RoundedRect(x, y, w, h, radius, 1f);
        if (v < 1f) _painter.ClipHalfPlane(new Vector2(1f, 0f), x + w * v);
        _painter.Fill(slider.FillColor);
    }

}

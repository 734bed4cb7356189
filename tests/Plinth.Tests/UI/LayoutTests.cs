/*
 * Checks how canvases turn anchors, pivots, offsets and window size into screen rectangles, and
 * which elements a canvas keeps in its list. Each test builds its own fixture, adds elements, and
 * steps frames so that layout runs before it reads ScreenRect, Elements or LayoutCount. Expected
 * positions are in pixels with the origin at the bottom left and Y pointing up, while element
 * offsets and sizes are in canvas units. Later tests cover elements that are broken, moved between
 * canvases or have no canvas.
 */
using System.Numerics;
using Plinth.Platform;

namespace Plinth.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// The reference is 1080 × 1920. An 800 × 800 window gives ratios of 800 / 1080 = 0.741 and 800
    /// / 1920 = 0.417: Expand takes the smaller, so the whole reference fits, and Shrink takes the
    /// larger. MatchWidthOrHeight uses the width ratio at 0 and the height ratio at 1; at 0.5 it
    /// blends them by logarithm, so 2 and 0.5 give 1, where a plain average would give 1.25.
    /// </summary>
    [Theory]
    // window, mode, match → pixels per reference unit
    [InlineData(540, 960, ScreenMatchMode.Expand, 0f, 0.5f)]
    [InlineData(1920, 1080, ScreenMatchMode.Expand, 0f, 0.5625f)]
    [InlineData(800, 800, ScreenMatchMode.Expand, 0f, 0.41666f)]
    [InlineData(800, 800, ScreenMatchMode.Shrink, 0f, 0.74074f)]
    [InlineData(1920, 1080, ScreenMatchMode.MatchWidthOrHeight, 0f, 1.77778f)]
    [InlineData(1920, 1080, ScreenMatchMode.MatchWidthOrHeight, 1f, 0.5625f)]
    [InlineData(2160, 960, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1f)] // log-average of 2 and 0.5
    public void The_canvas_scales_its_reference_resolution_to_the_window(int width, int height, ScreenMatchMode mode, float match, float expected)
    {
        using var ui = new UiFixture(width, height);
        var canvas = ui.Canvas(mode: mode);
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ScaleFactor, 3);
        // The canvas rectangle is in units, so it is the window divided by the factor. One decimal
        // is compared because the expected factors are themselves rounded.
        Assert.Equal(width / expected, canvas.Rect.Width, 1);
        Assert.Equal(height / expected, canvas.Rect.Height, 1);
    }

    [Fact]
    public void Anchors_pivots_and_nesting_place_elements_and_follow_the_window()
    {
        using var ui = new UiFixture(540, 960); // 0.5 px per unit, canvas 1080 × 1920
        var canvas = ui.Canvas();
        // Top-left corner element, 40 units in from both edges.
        var corner = ui.Element(canvas.Entity, "Corner", new(0f, 1f), new(0f, 1f), new(0f, 1f), new(40f, -40f), new(200f, 100f));
        // A bar stretched across the top, 20 units in at each side, 80 tall.
        var bar = ui.Element(canvas.Entity, "Bar", new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, -200f), new(-40f, 80f));
        // A child centred at the right edge of the corner element.
        var child = ui.Element(corner.Entity, "Child", new(1f, 0.5f), new(1f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(20f, 20f));
        ui.Step();

        // At 0.5 px per unit the 40-unit inset is 20 px and the height 50 px, so the bottom edge
        // is 960 - 20 - 50 = 890.
        Assert.Equal(new ScreenRect(20f, 960f - 20f - 50f, 100f, 50f), corner.ScreenRect);
        // With anchors stretched from 0 to 1, the size's -40 is added to the parent's width: 1080
        // - 40 = 1040 units, or 520 px, leaving 10 px at each side.
        Assert.Equal(new ScreenRect(10f, 960f - 100f - 40f, 520f, 40f), bar.ScreenRect);
        // The parent's right edge is at 20 + 100 = 120 and its middle at 890 + 25 = 915; half of
        // the child's 10 px is taken off both.
        Assert.Equal(new ScreenRect(120f - 5f, 915f - 5f, 10f, 10f), child.ScreenRect);

        ui.Screen(1920, 1080); // 0.5625 px per unit, canvas 3413.3 × 1920
        Assert.Equal(40f * 0.5625f, corner.ScreenRect.X, 3);
        Assert.Equal(1080f - 40f * 0.5625f, corner.ScreenRect.YMax, 3);
        Assert.Equal(1920f - 40f * 0.5625f, bar.ScreenRect.Width, 2);
        // A resize changes the pixels, never the authored offset.
        Assert.Equal(new Vector2(40f, -40f), corner.AnchoredPosition);
    }

    [Fact]
    public void A_tween_or_code_moving_the_transform_moves_the_element_and_keeps_its_anchoring_on_resize()
    {
        using var ui = new UiFixture(540, 960);
        var canvas = ui.Canvas();
        var box = ui.Element(canvas.Entity, "Box", new(1f, 0f), new(1f, 0f), new(1f, 0f), new(-10f, 10f), new(100f, 100f));
        ui.Step();
        // Moving the transform by -100 units must be folded into the anchored offset, -10 - 100 =
        // -110; if it were not, the resize below would put the box back in its old place.
        box.Transform.LocalPosition += new Vector3(-100f, 0f, 0f);
        Assert.Equal(new Vector2(-110f, 10f), box.AnchoredPosition);
        Assert.Equal(540f - 55f - 50f, box.ScreenRect.X, 3);
        // The pivot is the bottom-right corner, so doubling the scale widens the box from 50 to
        // 100 px towards the left and the right edge stays put.
        box.Transform.LocalScale = new Vector3(2f);
        Assert.Equal(100f, box.ScreenRect.Width, 3);

        // The factor becomes 1, so the same -110 units are now 110 px from the right edge.
        ui.Screen(1080, 1920);
        Assert.Equal(new Vector2(-110f, 10f), box.AnchoredPosition);
        Assert.Equal(1080f - 110f, box.ScreenRect.XMax, 3);
    }

    [Fact]
    public void Nothing_changed_means_no_layout_beyond_the_dirty_check()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        for (int i = 0; i < 20; i++) ui.Box(canvas.Entity, $"B{i}", new(i * 10f, 0f), new(50f, 50f));
        // Lets the initial layout settle before the count is taken.
        ui.Step(2);
        int before = canvas.LayoutCount;
        ui.Step(10);
        Assert.Equal(before, canvas.LayoutCount);

        var first = canvas.Elements[0];
        first.SizeDelta = new Vector2(60f, 60f);
        ui.Step();
        // One changed size costs exactly one more layout of the canvas, however many elements it
        // holds.
        Assert.Equal(before + 1, canvas.LayoutCount);
        first.Entity.SetActive(false);
        // Holds straight after the switch-off, with no Step in between.
        Assert.DoesNotContain(first, canvas.Elements);
    }

    [Theory]
    [InlineData("size", "a negative size")]
    [InlineData("anchor", "non-finite anchors")]
    public void A_broken_element_is_named_once_and_the_rest_of_the_screen_works(string fault, string message)
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var good = ui.Box(canvas.Entity, "Good", Vector2.Zero, new(100f, 100f));
        var bad = ui.Box(canvas.Entity, "Bad", Vector2.Zero, new(100f, 100f)).RectTransform!;
        ui.Box(bad.Entity, "UnderBad", Vector2.Zero, new(10f, 10f));
        if (fault == "size") bad.SizeDelta = new Vector2(-5f, 10f);
        else bad.AnchorMin = new Vector2(float.NaN, 0f);
        // The fault persists over three frames, yet the Single check below allows one report, so a
        // broken element does not fill the log.
        ui.Step(3);

        var error = Assert.Single(ui.Scene.Errors, e => e.Contains("'Canvas/Bad'"));
        Assert.Contains(message, error);
        // UnderBad is sound in itself but is missing too: an element cannot be placed under a
        // parent that has no valid rectangle.
        Assert.Equal(new[] { good.RectTransform! }, canvas.Elements);
        Assert.Same(good.RectTransform, ui.Ui.Raycast(new Vector2(270f, 480f)));
    }

    [Fact]
    public void An_element_moved_under_another_canvas_is_laid_out_there()
    {
        using var ui = new UiFixture(540, 960);
        var hud = ui.Canvas("Hud");
        var window = ui.Canvas("Window", sortOrder: 2);
        var coin = ui.Box(hud.Entity, "Coin", Vector2.Zero, new(100f, 100f)).RectTransform!;
        // Starts without a canvas, so the test covers an element gaining one as well as the coin
        // changing from one to another.
        var stray = ui.Scene.Entity("Stray").AddComponent<RectTransform>();
        ui.Step();
        coin.Transform.SetParent(window.Transform, false);
        stray.Transform.SetParent(window.Transform, false);
        ui.Step();
        Assert.Same(window, coin.Canvas);
        Assert.DoesNotContain(coin, hud.Elements);
        Assert.Equal(new[] { coin, stray }, window.Elements);
    }

    [Fact]
    public void An_element_without_a_canvas_says_so_and_is_left_out()
    {
        using var ui = new UiFixture();
        var stray = ui.Scene.Entity("Stray").AddComponent<RectTransform>();
        stray.Entity.AddComponent<Image>();
        ui.Step();
        Assert.Contains(ui.Scene.Errors, e => e.Contains("'Stray' has no Canvas"));
        Assert.False(stray.IsLaidOut);
        Assert.Null(ui.Ui.Raycast(new Vector2(270f, 480f)));
    }
}

/*
 * Plays button animations on a centred button and checks scale, colour, alpha and corner radii
 * after a given number of frames. Button builds the entity inactive, lets the test configure the
 * animation, then activates it; Press and Release queue pointer input at the centre and step the
 * frames in which the tweens run. Fifteen frames are 0.25 s, enough for the default press and
 * release tweens to finish. The last test calls the button's handler directly and counts active
 * tweens instead.
 */
using System.Numerics;
using Plinth.Platform;
using Plinth.Tests.Support;
using Plinth.UI;

namespace Plinth.Tests.UI;

public sealed class UIAnimTests : IDisposable
{
    private static readonly Vector2 Centre = new(270f, 480f);
    private readonly UiFixture _ui = new(540, 960);
    private readonly Canvas _canvas;

    public UIAnimTests() => _canvas = _ui.Canvas();

    public void Dispose() => _ui.Dispose();

    /// <summary>A button with an animation configured before its creation hooks run.</summary>
    private (PButton Button, T Anim) Button<T>(Action<T, RoundedImage>? configure = null) where T : UIAnim, new()
    {
        var rt = _ui.Element(_canvas.Entity, "Button", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(200f, 100f));
        // Hooks must wait until the image, the button and the animation are all present and
        // configure has run, since the animation records its starting values from what it finds
        // then.
        rt.Entity.SetActive(false);
        var image = rt.Entity.AddComponent<RoundedImage>();
        var button = rt.Entity.AddComponent<PButton>();
        var anim = rt.Entity.AddComponent<T>();
        // Receives the image as well, because colour and roundness animations need it in their
        // target lists before activation.
        configure?.Invoke(anim, image);
        rt.Entity.SetActive(true);
        return (button, anim);
    }

    /// <summary>
    /// The press is handled within the first of the stepped frames, so a tween of 0.2 s (12 frames)
    /// needs 13 to be complete.
    /// </summary>
    private void Press(int frames) { _ui.Input.PressPointer(Centre); _ui.Step(frames); }
    private void Release(int frames) { _ui.Input.ReleasePointer(Centre); _ui.Step(frames); }

    [Fact]
    public void A_press_shrinks_the_button_and_a_quick_release_blends_back_from_mid_way()
    {
        var (button, _) = Button<SizeUIAnim>();
        var t = button.Transform;
        Press(13); // 0.2 s and a frame
        Assert.Equal(0.9f, t.LocalScale.X, 3);
        Release(20);
        Assert.Equal(1f, t.LocalScale.X, 3);

        Press(6); // 0.1 s: part way down
        // Read part way through the shrink, to compare with the scale one frame after the release.
        float mid = t.LocalScale.X;
        Assert.InRange(mid, 0.9f, 0.99f);
        Release(1);
        // A release that restarted from the rest scale would read close to 1 here; the small
        // margin allows for one frame of growth.
        Assert.InRange(t.LocalScale.X, 0.9f, mid + 0.01f); // both tweens still write; no jump back to rest
        _ui.Step(30);
        Assert.Equal(1f, t.LocalScale.X, 3);
    }

    [Fact]
    public void A_relative_alpha_press_fades_by_its_offset_and_release_restores()
    {
        var (button, _) = Button<ColorUIAnim>((anim, image) =>
        {
            TestScene.Configure(anim, "isAlphaOnly", true);
            TestScene.Configure(anim, "isRelative", true);
            // With relative mode on, the alpha is an offset: 1 - 0.3 = 0.7. In absolute mode the
            // same value would ask for a negative alpha.
            TestScene.Configure(anim, "to", new Color(0f, 0f, 0f, -0.3f));
            TestScene.Configure(anim, "targetGraphics", new List<Graphic> { image });
        });
        var image = button.GetComponent<Image>()!;
        Press(15);
        Assert.Equal(0.7f, image.Alpha, 3);
        Release(15);
        Assert.Equal(1f, image.Alpha, 3);
    }

    [Fact]
    public void A_relative_colour_adds_to_the_recorded_colour_and_release_restores_it_exactly()
    {
        var start = new Color(0.2f, 0.4f, 0.6f, 1f);
        var (button, _) = Button<ColorUIAnim>((anim, image) =>
        {
            // Set before activation, so this is the colour the animation records as its base: red
            // goes to 0.2 + 0.1 = 0.3 and blue to 0.6 - 0.2 = 0.4.
            image.Color = start;
            TestScene.Configure(anim, "isRelative", true);
            TestScene.Configure(anim, "to", new Color(0.1f, 0.1f, -0.2f, 0f));
            TestScene.Configure(anim, "targetGraphics", new List<Graphic> { image });
        });
        var image = button.GetComponent<Image>()!;
        Press(15);
        Assert.Equal(0.3f, image.Color.R, 3);
        Assert.Equal(0.4f, image.Color.B, 3);
        Release(15);
        // Compared without a tolerance, unlike the pressed values: the release has to end on the
        // recorded colour itself, with no rounding error left from adding and removing the offset.
        Assert.Equal(start, image.Color);
    }

    [Fact]
    public void Roundness_makes_all_corners_equal_and_returns_to_the_first_targets_first_radius()
    {
        RoundedImage? second = null;
        var (button, _) = Button<RoundnessUIAnim>((anim, image) =>
        {
            // Four different radii make it visible which one is used on the way back.
            image.CornerRadii = new Vector4(4f, 8f, 16f, 32f);
            second = _ui.Element(image.Entity, "Inner", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(50f, 50f)).Entity.AddComponent<RoundedImage>();
            second.CornerRadii = new Vector4(1f, 2f, 3f, 50f);
            TestScene.Configure(anim, "targets", new List<RoundedImage> { image, second });
        });
        var first = button.GetComponent<RoundedImage>()!;
        Press(15);
        Assert.Equal(new Vector4(12f), first.CornerRadii);
        Assert.Equal(new Vector4(12f), second!.CornerRadii);
        Release(15);
        Assert.Equal(new Vector4(4f), first.CornerRadii);
        // The second target does not return to its own 1, 2, 3, 50. Both images share one resting
        // radius, the first component of the first target, which is 4.
        Assert.Equal(new Vector4(4f), second.CornerRadii);
    }

    [Fact]
    public void Hover_feedback_follows_enter_and_exit_not_presses_and_stays_still_on_a_disabled_button()
    {
        var (button, _) = Button<SizeUIAnim>((anim, _) =>
        {
            TestScene.Configure(anim, "_eventType", UIEvent.Hover);
            TestScene.Configure(anim, "to", 1.1f);
        });
        var t = button.Transform;
        _ui.Input.MovePointer(Centre);
        _ui.Step(15);
        Assert.Equal(1.1f, t.LocalScale.X, 3);
        // The pointer stays on the button throughout, so a full press and release must leave the
        // hover scale as it is.
        Press(15);
        Release(15);
        Assert.Equal(1.1f, t.LocalScale.X, 3);
        _ui.Input.MovePointer(new Vector2(5f, 5f));
        _ui.Step(15);
        Assert.Equal(1f, t.LocalScale.X, 3);

        // Disabled while the pointer is away and the scale is back at rest, so the next enter is a
        // fresh hover that must have no effect.
        button.IsInteractive = false;
        _ui.Input.MovePointer(Centre);
        _ui.Step(15);
        Assert.Equal(1f, t.LocalScale.X, 3);
    }

    [Fact]
    public void Each_extra_enable_starts_the_tweens_once_more_per_event()
    {
        var (button, anim) = Button<SizeUIAnim>();
        int Started()
        {
            // The handler is called directly and no frame is stepped between the two readings, so
            // the difference is just what this one event started.
            int before = Plinth.Platform.Tweening.Tweens.ActiveCount;
            button.OnPointerDown(new PointerEventData());
            return Plinth.Platform.Tweening.Tweens.ActiveCount - before;
        }
        Assert.Equal(1, Started());
        anim.Enabled = false;
        anim.Enabled = true;
        // The animation was already listening from its creation, and switching it off and on adds
        // one more start, so a single press now begins two tweens.
        Assert.Equal(2, Started());
    }
}

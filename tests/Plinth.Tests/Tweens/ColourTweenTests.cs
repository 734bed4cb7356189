/*
 * Drives colour tweens on image, text and sprite components through the fixture's clock, comparing
 * the colours part-way and at the end, then checks that a tween lets go of a destroyed target.
 */
using Plinth.Platform;
using Plinth.Platform.Tweening;

// Not "Tweens": a namespace of that name would hide the Tweens facade.
namespace Plinth.Tests.Tweening;

public sealed class ColourTweenTests : TweenFixture
{
    [Fact]
    public void Fade_changes_only_the_alpha_of_an_image_and_of_a_sprite()
    {
        var image = NewEntity().AddComponent<Image>();
        image.Color = new Color(1f, 0.5f, 0.25f, 1f);
        var sprite = NewEntity().AddComponent<SpriteRenderer>();
        Tweens.Fade(image, 0f, 1f).SetEase(Ease.Linear);
        Tweens.Fade(sprite, 0.5f, 1f).SetEase(Ease.Linear);
        // Half-way through the linear second the image's alpha is 0.5; its colour channels all
        // differ, so a mix-up between them would show.
        Seconds(0.5f);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.5f), image.Color);
        Seconds(0.5f);
        Assert.Equal(0f, image.Color.A);
        Assert.Equal(Color.White.WithAlpha(0.5f), sprite.Color);
    }

    [Fact]
    public void Tint_blends_the_whole_colour_and_relative_adds_to_it()
    {
        var text = NewEntity().AddComponent<Text>();
        text.Color = Color.Black;
        var sprite = NewEntity().AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0.5f, 0f, 0f, 0.5f);
        Tweens.Tint(text, new Color(1f, 1f, 0f, 1f), 1f).SetEase(Ease.Linear);
        // Relative adds channel by channel to the start colour: red 0.5 + 0.25 = 0.75, alpha 0.5 +
        // 0.5 = 1. Only the end is checked, so the ease does not matter.
        Tweens.Tint(sprite, new Color(0.25f, 0.25f, 0f, 0.5f), 1f).SetRelative();
        Seconds(0.5f);
        Assert.Equal(new Color(0.5f, 0.5f, 0f, 1f), text.Color);
        Seconds(0.5f);
        Assert.Equal(new Color(0.75f, 0.25f, 0f, 1f), sprite.Color);
    }

    [Fact]
    public void Colour_tween_of_a_destroyed_graphic_is_dropped_quietly()
    {
        var image = NewEntity().AddComponent<Image>();
        var t = Tweens.Fade(image, 0f, 1f);
        // One step first, so the tween is already under way when its target goes.
        Host.Step();
        Engine.Destroy(image);
        Seconds(0.5f);
        Assert.False(t.IsActive);
    }
}

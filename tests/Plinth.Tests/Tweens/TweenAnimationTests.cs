/*
 * Checks the TweenAnimation component, which builds a tween from its own fields and plays,
 * restarts and kills it. Configured adds the component to a fresh entity and fills in the fields
 * before the entity becomes active; the tests then advance the fixture's host and look at the
 * transform, the tween handle or the console.
 */
using System.Numerics;
using Plinth.Platform;
using Plinth.Platform.Tweening;

// Not "Tweens": a namespace of that name would hide the Tweens facade.
namespace Plinth.Tests.Tweening;

public sealed class TweenAnimationTests : TweenFixture
{
    private static TweenAnimation Configured(Entity e, Action<TweenAnimation> configure)
    {
        // The entity is inactive while the fields are set, so the hooks that run on activation
        // find them filled in. Adding the component to an active entity could start it with its
        // defaults.
        e.SetActive(false);
        var a = e.AddComponent<TweenAnimation>();
        configure(a);
        e.SetActive(true);
        return a;
    }

    [Fact]
    public void A_restarted_shake_shakes_around_where_the_target_is_now_and_comes_back_there()
    {
        var e = NewEntity();
        var shake = Configured(e, a =>
        {
            a.autoPlay = false;
            a.kind = TweenAnimationKind.ShakePosition;
            a.endValue = new Vector3(0.5f);
            a.duration = 0.5f;
        });
        Seconds(1f);
        // A full second passes with autoPlay off, so nothing but Restart may start the shake.
        Assert.False(shake.Tween.IsActive);

        shake.Restart();
        Host.Step();
        Assert.NotEqual(Vector3.Zero, e.Transform.LocalPosition);
        Seconds(0.5f);
        Assert.Equal(Vector3.Zero, e.Transform.LocalPosition);

        // The target is moved between two shakes. If the second kept the first one's start, it
        // would end at zero instead of X = 5.
        e.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        shake.Restart();
        Seconds(1f);
        Assert.Equal(new Vector3(5f, 0f, 0f), e.Transform.LocalPosition);
    }

    [Fact]
    public void A_move_plays_on_the_first_frame_and_restart_replays_it_from_its_start()
    {
        var e = NewEntity();
        var move = Configured(e, a =>
        {
            a.kind = TweenAnimationKind.Move;
            a.endValue = new Vector3(0f, 4f, 0f);
            a.duration = 0.5f;
            a.ease = Ease.Linear;
        });
        Seconds(1f);
        Assert.Equal(new Vector3(0f, 4f, 0f), e.Transform.Position);
        move.Restart();
        Host.Step();
        // One frame is 0.125 s of 0.5 s, a quarter of the way to 4. The 1 also proves that the
        // move began from 0 again and not from where it had ended.
        Assert.Equal(1f, e.Transform.Position.Y, 4);
    }

    [Fact]
    public void Restart_all_with_id_reaches_other_tweens_and_destroying_the_component_kills_its_own()
    {
        var e = NewEntity();
        var scale = Configured(e, a =>
        {
            a.kind = TweenAnimationKind.Scale;
            a.endValue = new Vector3(2f);
            a.duration = 4f;
            a.id = "pulse";
        });
        var box = new Box();
        // This tween ends well before the restart, and without auto-kill off it would be gone by
        // then and the count below would be 1.
        box.To(1f, 0.25f).SetId("pulse").SetAutoKill(false);
        Seconds(0.5f);
        Assert.Equal(2, scale.RestartAllWithId("pulse"));
        Assert.Equal(0f, box.V);

        // The handle is taken before the component is destroyed, so that its tween can still be
        // asked about afterwards.
        var tween = scale.Tween;
        Engine.Destroy(scale);
        Host.Step();
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_fade_of_an_entity_without_a_sprite_or_graphic_names_both()
    {
        // The fixture throws hook errors into the test; here the error is the expected result, so
        // it has to go to the console instead.
        Host.Runtime.RethrowHookErrors = false;
        Configured(NewEntity("bare"), a => a.kind = TweenAnimationKind.Fade);
        Host.Step();
        Assert.Contains(Host.Console.Errors, l => l.Contains("can't fade 'bare'"));
    }
}

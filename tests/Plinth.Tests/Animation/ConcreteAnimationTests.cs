/*
 * Steps movement, rotation, fade, jump, punch, shake and scale animations through a headless scene
 * and checks the position, angle, scale or colour they leave. A test configures a component with
 * Make or Attach, starts it by Play or lets it start itself, then advances time in whole frames of
 * 1/8 s, so a 0.5 s tween takes exactly four. The fixture rethrows hook errors, so a test that
 * expects one must switch that off first. FineFrames shortens the frame for motion too quick for
 * that step.
 */
using System.Numerics;
using Plinth.Animations;
using Plinth.Common;
using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.Utilities;

namespace Plinth.Tests.Animation;

public sealed class ConcreteAnimationTests : AnimationFixture
{
    /// <summary>
    /// Measures the straight-line distance between the points, so the tolerance bounds all three
    /// axes together and not each one.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A configuration pair that keeps an animation from starting by itself. Tests that leave it
    /// out rely on the component playing once it is enabled.
    /// </summary>
    private static readonly (string, object?) ByScript = ("_playMode", AnimationPlayMode.PlayByScript);

    [Fact]
    public void Relative_move_up_by_two_moves_two_more_on_every_play()
    {
        // Being relative, each play starts where the last one ended: Y reads 2, 4, then 6. An
        // absolute target would stay at 2.
        var move = Make<MovementAnimation>("m", ("to", 2f), ("_axis", Axis.Y), ("_isRelative", true), ByScript);
        for (int play = 1; play <= 3; play++)
        {
            move.Play();
            Seconds(1f);
            Near(new(0f, 2f * play, 0f), move.Transform.Position);
        }
    }

    [Fact]
    public void End_point_then_re_init_and_play_lands_exactly_there_over_the_set_duration()
    {
        var parent = Engine.CreateEntity("parent");
        parent.Transform.Position = new(5f, 0f, 0f);
        var move = Make<MovementAnimation>("m", ("_ease", Ease.Linear), ByScript);
        // Passing false keeps the local position instead of the world one, so the child moves to
        // the parent's place and the tween starts from (5, 0, 0).
        move.Transform.SetParent(parent.Transform, false);
        move.SetEndPoint(new Vector3(1f, 2f, 3f)).SetDuration(1f).ReInit(false).Play();
        Seconds(0.5f);
        // Four of the eight frames have passed, so a linear move from (5, 0, 0) to (1, 2, 3) is at
        // its midpoint. The end point is thus in world space, not relative to the parent.
        Near(new(3f, 1f, 1.5f), move.Transform.Position);
        Seconds(0.5f);
        // Compared exactly, without a tolerance: the last frame has to write the end value itself
        // and not a rounded sum of steps.
        Assert.Equal(new Vector3(1f, 2f, 3f), move.Transform.Position);
    }

    [Fact]
    public void Half_mode_jumps_back_by_the_distance_then_swings_symmetrically_about_the_start()
    {
        var e = Engine.CreateEntity("m");
        e.Transform.Position = new(10f, 0f, 0f);
        // Starting at 10 with a distance of 1, the swing runs from 9 to 11. Those 2 units take 0.5
        // s, or four frames of 0.5 each, so both ends fall on sampled frames.
        var move = Attach<MovementAnimation>(e, ("to", 1f), ("_isHalf", true), ("_isRelative", true), ("_loops", -1), ("_ease", Ease.Linear));
        Scene.Step();
        var xs = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            Scene.Step();
            xs.Add(e.Transform.Position.X);
        }
        Assert.Equal(9f, xs.Min(), 3);
        Assert.Equal(11f, xs.Max(), 3);
        Assert.Equal(0.5f, move.CurrentTween.Duration()); // the normal duration covers the doubled distance
    }

    [Fact]
    public void Rotation_to_ninety_played_twice_does_not_turn_again()
    {
        var rotate = Make<RotateAnimation>("r", ("to", 90f), ByScript);
        rotate.Play();
        Seconds(1f);
        Assert.Equal(90f, rotate.Transform.EulerAngles.Z, 2);
        rotate.Play();
        Seconds(1f);
        // The target is an absolute angle, so the second play goes from 90 to 90. Adding the angle
        // again would give 180.
        Assert.Equal(90f, rotate.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void Full_rotation_goes_round_more_than_once_and_incremental_adds_about_the_local_axes()
    {
        var full = Make<RotateAnimation>("f", ("to", 450f), ("_ease", Ease.Linear), ("duration", 1f));
        var e = Engine.CreateEntity("i");
        e.Transform.EulerAngles = new(0f, 90f, 0f);
        Attach<RotateAnimation>(e, ("to", 90f), ("_axis", Axis.X), ("_isIncremental", true));
        Seconds(0.5f); // the tween turns from the first frame on
        // Half of 450 degrees. A turn by the shortest way would cover only 90 degrees and read 45
        // here.
        Assert.Equal(225f, full.Transform.EulerAngles.Z, 2);
        Seconds(1f);
        // The added quarter turn stands on the right of the starting one, which makes it a turn
        // about the entity's own X axis; swapping the factors would turn it about the world's. The
        // check below compares the angle between rotations because different Euler triples can
        // name the same one.
        var expected = Euler.ToQuaternion(0f, 90f, 0f) * Euler.ToQuaternion(90f, 0f, 0f);
        Assert.True(Euler.Angle(expected, e.Transform.Rotation) < 0.05f);
    }

    [Fact]
    public void Fade_to_zero_fades_a_ui_image_out()
    {
        var e = Engine.CreateEntity("img");
        var image = e.AddComponent<Image>();
        Attach<FadeAnimation>(e, ("to", 0f), ("_ease", Ease.Linear));
        // Two frames into the default 0.5 s, a linear fade from 1 to 0 is at one half.
        Seconds(0.25f);
        Assert.Equal(0.5f, image.Color.A, 3);
        Seconds(0.5f);
        Assert.Equal(0f, image.Color.A);
    }

    [Fact]
    public void Fade_with_a_sprite_and_a_graphic_fades_both_and_controls_the_graphics_tween()
    {
        var e = Engine.CreateEntity("both");
        var sprite = e.AddComponent<SpriteRenderer>();
        var text = e.AddComponent<Text>();
        var fade = Attach<FadeAnimation>(e, ("to", 0.5f), ByScript);
        fade.Play();
        // Stopped before any frame is stepped, so the text has not begun to fade and must still
        // read exactly 1.
        fade.Stop();
        Seconds(1f);
        Assert.Equal(1f, text.Color.A);     // the controlled tween is paused
        Assert.Equal(0.5f, sprite.Color.A); // the other one ran on
    }

    [Fact]
    public void Fade_of_an_entity_with_only_a_mesh_raises_the_fade_error_and_builds_nothing()
    {
        // Has to come before Attach, which enables the entity and may run hooks: the error is then
        // collected in Scene.Errors instead of ending the test.
        Scene.Runtime.RethrowHookErrors = false;
        var e = Engine.CreateEntity("mesh");
        e.AddComponent<MeshRenderer>();
        var fade = Attach<FadeAnimation>(e, ("to", 0f));
        Scene.Step();
        Assert.Contains(Scene.Errors, l => l.Contains("can't fade 'mesh'") && l.Contains("neither a maskable UI graphic nor a sprite renderer"));
        Assert.False(fade.CurrentTween.IsActive);
    }

    [Fact]
    public void Jump_with_three_steps_and_power_one_makes_three_hops_of_height_one_to_the_end_point()
    {
        var jump = Make<JumpAnimation>("j", ("steps", 3), ("power", 1f), ("_endPoint", new Vector3(3f, 0f, 0f)), ("duration", 1.5f), ("_ease", Ease.Linear), ByScript);
        jump.Play();
        var path = new List<Vector3>();
        // The jump takes 12 frames, four to a hop; the other four show that it stays at the end
        // point.
        for (int i = 0; i < 16; i++)
        {
            Scene.Step();
            path.Add(jump.Transform.Position);
        }
        Assert.Equal(new Vector3(3f, 0f, 0f), path[^1]);
        for (int hop = 0; hop < 3; hop++)
        {
            // The strict bounds leave out the landing points at whole X values, so each hop is
            // judged by its own frames.
            var top = path.Where(p => p.X > hop && p.X < hop + 1).Max(p => p.Y);
            Assert.InRange(top, 0.9f, 1f);
        }
        // Each hop falls through half height once, so counting those falls counts the hops.
        Assert.Equal(3, path.Zip(path.Skip(1)).Count(p => p.First.Y > 0.5f && p.Second.Y <= 0.5f));
    }

    [Fact]
    public void Jump_set_end_point_builds_the_tween_at_once()
    {
        var jump = Make<JumpAnimation>("j", ("steps", 1), ("power", 1f), ByScript);
        // Play is never called: setting the end point alone builds the tween and sets it running,
        // even on a component played by script.
        jump.SetEndPoint(new Vector3(0f, 0f, 4f));
        Assert.True(jump.CurrentTween.IsActive);
        Seconds(1f);
        Assert.Equal(new Vector3(0f, 0f, 4f), jump.Transform.Position);
    }

    [Fact]
    public void Ui_punch_follows_the_default_preset_with_the_components_own_ease()
    {
        var punch = Make<PunchAnimation>("p", ("_isPunchUI", true), ("_ease", Ease.Linear), ByScript);
        punch.Play();
        Assert.Equal(0.3f, punch.CurrentTween.Duration(), 4);
        Assert.Equal(Ease.Linear, punch.CurrentTween.Ease);
        var xs = new List<float>();
        // The punch lasts 0.3 s, which is under three normal frames but 144 of these, about 18 for
        // each oscillation. The old frame length returns when the loop ends.
        using (var fine = new FineFrames(Scene.Host, 1f / 480f))
            while (punch.CurrentTween.IsPlaying) { Scene.Step(); xs.Add(punch.Transform.LocalScale.X); }
        Assert.InRange(xs.Max(), 1.18f, 1.2f);
        // Frames that land exactly on a crossing (the offset is 0 there) are skipped, so each crossing counts once.
        var offsets = xs.Select(x => x - 1f).Where(d => MathF.Abs(d) > 1e-5f).ToList();
        // A negative product means that two neighbouring samples lie on opposite sides of scale 1.
        // Eight full oscillations cross it 15 times between their ends, and the range allows one
        // either way.
        int crossings = offsets.Zip(offsets.Skip(1)).Count(p => p.First * p.Second < 0f);
        Assert.InRange(crossings, 14, 16); // 8 oscillations
        Assert.Equal(1f, xs[^1], 5);
    }

    [Fact]
    public void Shake_presets_shake_and_return_and_an_asset_without_one_shakes_nothing()
    {
        var e = Engine.CreateEntity("s");
        Assert.False(TweenSugar.ShakeGameplay(e.Transform).IsActive); // the construction defaults hold no shake

        // Set after the scene has started, so this passes only if the shake reads the settings at
        // the time of the call.
        Settings.Get<TweenSettings>().GameplayShake = new ShakeData { duration = 0.5f, amplitude = 0.25f, vibrato = 10, randomness = 90f, ease = Ease.Linear };
        var t = TweenSugar.ShakeGameplay(e.Transform);
        Assert.Equal(Ease.Linear, t.Ease);
        float largest = 0f;
        while (t.IsActive)
        {
            Scene.Step();
            largest = MathF.Max(largest, e.Transform.LocalPosition.Length());
        }
        // The lower bound proves that it moved at all. The upper one is the corner of a cube: 0.25
        // on all three axes at once is about 0.433 from the centre.
        Assert.InRange(largest, 0.05f, MathF.Sqrt(3f) * 0.25f);
        Assert.Equal(Vector3.Zero, e.Transform.LocalPosition);
    }

    [Fact]
    public void Restart_tween_restarts_every_tween_with_the_id_through_the_targets_tween_animation()
    {
        var carrier = Engine.CreateEntity("carrier");
        carrier.AddComponent<TweenAnimation>().autoPlay = false;
        var other = Engine.CreateEntity("other");
        // Without SetAutoKill(false) the tween would be gone when it finishes at 0.5 s, leaving
        // nothing with this id to restart.
        Tweens.Move(other.Transform, new(4f, 0f, 0f), 0.5f).SetId("wave").SetAutoKill(false).SetEase(Ease.Linear);
        Seconds(1f);
        TweenSugar.RestartTween(carrier, "wave");
        Scene.Step();
        // One frame is a quarter of the 0.5 s, so X is 1 after a restart; a tween left finished
        // would still read 4.
        Assert.Equal(1f, other.Transform.Position.X, 4);

        // An entity without a TweenAnimation can't pass the restart on, and the error has to name
        // it.
        var bare = Engine.CreateEntity("bare");
        var error = Assert.Throws<InvalidOperationException>(() => TweenSugar.RestartTween(bare, "wave"));
        Assert.Contains("'bare'", error.Message);
    }

    [Fact]
    public void Settings_records_play_on_any_transform_with_their_defaults()
    {
        var e = Engine.CreateEntity("r");
        e.Transform.Position = new(1f, 0f, 0f);
        // The global prefix is needed because, inside the Plinth namespaces, plain Utilities means
        // Plinth.Utilities.
        var move = new global::Utilities.Move { to = new(0f, 1f, 0f) };
        Assert.True(move.isRelative);
        move.Play(e.Transform);
        new global::Utilities.Rotation { to = new(0f, 90f, 0f), isLocal = true }.Play(e.Transform);
        var scale = new global::Utilities.Scale { to = 3f, duration = 0.5f }.Play(e.Transform);
        Assert.Equal(Ease.Linear, scale.Ease);
        Seconds(1f);
        // The move is relative by default, so (0, 1, 0) is added to the start at (1, 0, 0). All
        // three records run at once, each on its own property of the transform.
        Near(new(1f, 1f, 0f), e.Transform.Position);
        Assert.Equal(90f, e.Transform.LocalEulerAngles.Y, 2);
        Near(new(3f), e.Transform.LocalScale);
        Assert.False(scale.IsActive); // auto-killed: the library's default
    }
}

/// <summary>Runs the host with a finer frame for a while, then puts the old frame back.</summary>
internal sealed class FineFrames : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// Read before the constructor overwrites the host's value, so nested uses unwind to the right
    /// frame length.
    /// </summary>
    private readonly float _old;

    public FineFrames(HeadlessHost host, float delta)
    {
        _host = host;
        _old = host.FrameDelta;
        host.FrameDelta = delta;
    }

    /// <summary>
    /// Under a using statement this also runs when the body throws, so the finer frame doesn't
    /// outlast its block.
    /// </summary>
    public void Dispose() => _host.FrameDelta = _old;
}

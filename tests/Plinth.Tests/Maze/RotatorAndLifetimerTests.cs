/*
 * Checks components that act over time: Rotator, through the transform and through a kinematic
 * body, and Lifetimer with its fading variant. Fields are configured before the component starts,
 * then the scene is stepped for a known time and the resulting angle, alpha or destruction is
 * compared with speed or lifetime worked out by hand. Tests that need their own frame length build
 * a separate TestScene from the fixture's Settings; the others use the fixture's scene.
 */
using System.Numerics;
using Plinth.Common;
using Plinth.Platform;
using Plinth.Tests.Animation;
using Plinth.Tests.Support;

namespace Plinth.Tests.Maze;

public sealed class ExposedLifetimer : Lifetimer
{
    /// <summary>
    /// Makes the inherited lifetime draw readable, so that a test can compare the moment of death
    /// with the value really drawn.
    /// </summary>
    public float Drawn => CalculatedLifetime;
}

public sealed class RotatorAndLifetimerTests : AnimationFixture
{
    [Theory]
    [InlineData(1f / 10f)]
    [InlineData(1f / 60f)]
    public void A_rotator_turns_its_speed_in_degrees_per_second_about_its_local_axis_at_any_frame_rate(float frame)
    {
        using var scene = new TestScene(Settings, frameDelta: frame).Start();
        var e = Engine.CreateEntity("spinner");
        e.Transform.EulerAngles = new Vector3(90, 0, 0); // local y now points along world -z
        // Keeps the entity inactive while its fields are written, so the rotator comes alive with
        // the configured speed and axis.
        e.SetActive(false);
        var rotator = e.AddComponent<Rotator>();
        TestScene.Configure(rotator, "speed", 90f);
        TestScene.Configure(rotator, "_axis", Axis.Y);
        e.SetActive(true);
        // Half a second is 5 steps at 1/10 or 30 at 1/60, and both must give 45 degrees; rounding
        // absorbs float error in the division.
        scene.Step((int)MathF.Round(0.5f / frame));
        Assert.Equal(90f, rotator.CalculatedSpeed);
        // The right-hand factor is applied first, which makes it a turn about the entity's own y
        // axis rather than the world's.
        var expected = Euler.ToQuaternion(90, 0, 0) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 45f * Euler.Deg2Rad);
        Assert.True(Euler.Angle(expected, e.Transform.Rotation) < 0.01f, $"off by {Euler.Angle(expected, e.Transform.Rotation)} degrees");
        rotator.speedFactor = 0f;
        var before = e.Transform.Rotation;
        scene.Step(10);
        Assert.Equal(before, e.Transform.Rotation);
    }

    [Fact]
    public void A_randomised_sign_turns_each_rotator_one_way_or_the_other_and_a_range_is_drawn_from()
    {
        // The set folds equal speeds together, so it ends with exactly two members only if both
        // signs came up in twenty draws.
        var speeds = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            var r = Make<Rotator>($"r{i}", ("speed", 90f), ("_randomizeSign", true));
            speeds.Add(r.CalculatedSpeed);
        }
        Assert.Equal(new HashSet<float> { 90f, -90f }, speeds);
        var ranged = Make<Rotator>("ranged", ("_speed", new Vector2(10, 20)), ("isRandom", true));
        Assert.InRange(ranged.CalculatedSpeed, 10f, 20f);
    }

    [Fact]
    public void Through_its_body_a_rotator_turns_by_kinematic_moves_that_add_up_between_steps()
    {
        using var scene = new TestScene(Settings, frameDelta: 0.01f).Start(); // two frames per physics step
        var e = Engine.CreateEntity("wheel");
        e.AddComponent<BoxCollider>();
        e.AddComponent<Rigidbody>().IsKinematic = true;
        e.SetActive(false);
        var rotator = e.AddComponent<Rotator>();
        TestScene.Configure(rotator, "speed", 90f);
        TestScene.Configure(rotator, "_useRigidbody", true);
        e.SetActive(true);
        scene.Step(100); // one second
        // At 90 degrees per second a 0.01 s frame adds 0.9 degrees, so one waiting frame leaves
        // about 89.1.
        Assert.InRange(e.Transform.EulerAngles.Z, 89f, 90f); // the last frame's turn waits for the next step
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void A_lifetimer_kills_once_after_its_draw_and_a_zero_range_never_kills()
    {
        var mortal = Make<ExposedLifetimer>("mortal", ("lifetime", new Vector2(2, 4)));
        var immortal = Make<ExposedLifetimer>("immortal", ("lifetime", Vector2.Zero));
        float drawn = mortal.Drawn;
        Assert.InRange(drawn, 2f, 4f);
        float diedAt = -1f;
        // The step limit ends the loop if nothing dies; diedAt then stays at -1 and fails the
        // range check below.
        for (int i = 0; i < 48 && diedAt < 0; i++)
        {
            Scene.Step();
            if (mortal.IsDestroyed) diedAt = Engine.Time.Time;
        }
        // Death can only be seen on a frame boundary, hence up to one frame after the drawn time,
        // plus a little for rounding.
        Assert.InRange(diedAt, drawn, drawn + Frame + 1e-4f);
        Seconds(10f);
        Assert.False(immortal.IsDestroyed);
        Assert.Equal(0f, immortal.Drawn);
    }

    [Fact]
    public void A_fadeout_lifetimer_stays_opaque_then_fades_to_nothing_as_it_dies()
    {
        var e = Engine.CreateEntity("coin");
        var image = e.AddComponent<Image>();
        e.SetActive(false);
        var lifetimer = e.AddComponent<FadeoutLifetimer>();
        // Equal bounds fix the draw at 2 s, so the checks below fall at 0.5, 1.25, 1.875 and 2.125
        // s of its life.
        TestScene.Configure(lifetimer, "lifetime", new Vector2(2, 2));
        e.SetActive(true);
        Seconds(0.5f);
        Assert.Equal(1f, image.Color.A, 3);
        Seconds(0.75f);
        Assert.InRange(image.Color.A, 0.05f, 0.95f);
        Seconds(0.625f);
        Assert.True(image.Color.A < 0.1f);
        Seconds(0.25f);
        Assert.True(e.IsDestroyed);
    }
}

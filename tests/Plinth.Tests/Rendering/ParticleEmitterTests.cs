/*
 * Runs particle effects in a headless host with a fixed frame length, so that counts, heights and
 * colours can be predicted from elapsed time. Emitter sets up an effect on an inactive entity and
 * then activates it, and the tests step the host and read the live particles. The last two tests
 * guard repeatability: a seeded effect repeats itself, and effects leave the game's own random
 * sequence alone.
 */
using System.Numerics;
using Plinth.Platform;

namespace Plinth.Tests.Rendering;

public sealed class ParticleEmitterTests
{
    private static ParticleEmitter Emitter(HeadlessHost host, Action<ParticleEmitter> setup)
    {
        var e = Engine.CreateEntity("Effect");
        // Kept inactive until setup has run, because the burst goes off on activation: the first
        // test counts 30 particles before any frame. Activated earlier, it would start with
        // default settings.
        e.SetActive(false);
        var p = e.AddComponent<ParticleEmitter>();
        setup(p);
        e.SetActive(true);
        return p;
    }

    [Fact]
    public void A_burst_flies_falls_under_gravity_and_dies_after_its_lifetime()
    {
        using var host = new HeadlessHost(0.02f);
        host.Start();
        var p = Emitter(host, p => { p.Burst = 30; p.Lifetime = new Vector2(0.5f, 0.5f); p.Speed = new Vector2(3, 3); p.SpreadAngle = 0; });
        Assert.Equal(30, p.ParticleCount);
        host.Run(10); // 0.2 s: still rising (3 - 9.81 * 0.2 > 0)
        // After 0.2 s the height is about 3 × 0.2 - 0.5 × 9.81 × 0.04 ≈ 0.4, just above the bound.
        foreach (var q in p.Particles) Assert.True(q.Position.Y > 0.3f && q.Velocity.Y < 3f);
        host.Run(20); // 0.6 s in all
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsAlive);
    }

    [Fact]
    public void Steady_rate_emits_for_its_duration_within_the_pool()
    {
        using var host = new HeadlessHost(0.1f);
        host.Start();
        var p = Emitter(host, p => { p.Burst = 0; p.Rate = 50; p.Duration = 1f; p.Lifetime = new Vector2(10, 10); p.MaxParticles = 40; });
        host.Run(5);
        // 50 a second for 0.5 s makes 25, with one either way for rounding at frame edges.
        Assert.InRange(p.ParticleCount, 24, 26);
        host.Run(10);
        Assert.Equal(40, p.ParticleCount); // 50 wanted, the pool holds 40
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void Palette_colours_fade_to_the_end_tint_and_the_same_seed_repeats_the_effect()
    {
        Vector3[] Run()
        {
            using var host = new HeadlessHost(1f / 30f);
            host.Start();
            var p = Emitter(host, p => { p.Seed = 7; p.Burst = 12; p.Colors.Add(Color.Red); p.Colors.Add(Color.Blue); p.Lifetime = new Vector2(1, 1); });
            foreach (var q in p.Particles) Assert.True(q.StartColor == Color.Red || q.StartColor == Color.Blue);
            host.Run(15);
            var q0 = p.Particles[0];
            // 15 frames at 30 a second is half of the 1 s lifetime, so the fade has brought alpha
            // to about a half.
            Assert.Equal(0.5f, p.ColorOf(q0).A, 1);
            var result = new Vector3[p.ParticleCount];
            for (int i = 0; i < result.Length; i++) result[i] = p.Particles[i].Position;
            return result;
        }
        // Each run has its own host, and the arrays are compared element by element.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Effects_do_not_touch_the_game_random_sequence()
    {
        uint NextAfter(bool withEffect)
        {
            using var host = new HeadlessHost(seed: 3);
            host.Start();
            if (withEffect) Emitter(host, p => p.Burst = 50);
            host.Run(3);
            return Engine.Random.NextUInt();
        }
        // Both hosts start from seed 3, so a single draw by the effect from Engine.Random would
        // shift the next number and break the match.
        Assert.Equal(NextAfter(false), NextAfter(true));
    }
}

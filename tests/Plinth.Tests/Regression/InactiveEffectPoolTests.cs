/*
 * Loads a scene with one visible and one hidden emitter, then measures what activating the hidden
 * one allocates. Dust runs the emitter code during the first frames, so one-time costs fall before
 * the measurement, while its pool of 8 could not serve the 300.
 */
using Plinth.Platform;
using Plinth.Tests.Content;

namespace Plinth.Tests.Regression;

/// <summary>An effect that starts hidden (a win's confetti) has its configured particle pool made while its scene loads, not when first shown.</summary>
public sealed class InactiveEffectPoolTests
{
    private const string Scene = """
        entities:
          - name: Dust
            components:
              - type: ParticleEmitter
                _maxParticles: 8
          - name: Confetti
            active: false
            components:
              - type: ParticleEmitter
                _maxParticles: 300
                _burst: 300
        """;

    [Fact]
    public void Showing_a_hidden_effect_allocates_nothing_and_bursts_its_configured_pool()
    {
        using var content = new ContentFixture("Effects").Scene("Effects", Scene);
        using var host = content.Start("Effects", out _);
        host.Run(2);
        var confetti = host.Runtime.At("Confetti");

        long before = GC.GetAllocatedBytesForCurrentThread();
        confetti.SetActive(true);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // No frame runs after SetActive, so the whole burst must happen during activation.
        Assert.Equal(300, confetti.GetComponent<ParticleEmitter>()!.ParticleCount);
    }
}

using System.Numerics;

namespace Plinth.Platform;

/// <summary>One noise layer: per-axis amplitude (units, or degrees for rotation) and frequency (cycles per second).</summary>
public sealed class NoiseChannel
{
    public Vector3 amplitude = Vector3.One;
    public Vector3 frequency = Vector3.One;

    public NoiseChannel() { }

    public NoiseChannel(Vector3 amplitude, Vector3 frequency)
    {
        this.amplitude = amplitude;
        this.frequency = frequency;
    }
}

/// <summary>The shape of a camera's noise: layers of Perlin noise on position and on rotation.</summary>
public sealed class NoiseProfile
{
    public List<NoiseChannel> position = new();
    public List<NoiseChannel> rotation = new();

    /// <summary>A general-purpose shake: mostly rotation, a little position, two layers each.</summary>
    public static NoiseProfile Shake() => new()
    {
        position =
        {
            new NoiseChannel(new Vector3(0.04f, 0.04f, 0.02f), new Vector3(1.1f, 1.3f, 0.9f)),
            new NoiseChannel(new Vector3(0.015f, 0.015f, 0.01f), new Vector3(3.1f, 2.7f, 3.3f)),
        },
        rotation =
        {
            new NoiseChannel(new Vector3(0.6f, 0.6f, 0.4f), new Vector3(0.9f, 1.2f, 1.0f)),
            new NoiseChannel(new Vector3(0.25f, 0.25f, 0.15f), new Vector3(2.9f, 3.4f, 2.6f)),
        },
    };

    /// <summary>A slow drift like a hand-held camera.</summary>
    public static NoiseProfile Handheld() => new()
    {
        position = { new NoiseChannel(new Vector3(0.02f, 0.02f, 0.01f), new Vector3(0.25f, 0.3f, 0.2f)) },
        rotation = { new NoiseChannel(new Vector3(0.4f, 0.4f, 0.2f), new Vector3(0.2f, 0.25f, 0.15f)) },
    };
}

/// <summary>
/// The noise stage of a virtual camera (on the rig's entity): Perlin noise scaled by an amplitude gain and sped up by
/// a frequency gain, added to the rig's pose every frame.
/// </summary>
/// <remarks>
/// An amplitude gain of 0 (the default, so a stage waits for a shake to raise it) leaves the camera exactly still.
/// The noise advances with game time, sped up by the frequency gain.
/// </remarks>
public sealed class CameraNoise : Behaviour
{
    [Configured] private NoiseProfile? _profile;
    [Configured] private float _amplitudeGain;
    [Configured] private float _frequencyGain = 1f;
    private float _time;

    public NoiseProfile Profile
    {
        get => _profile ??= NoiseProfile.Shake();
        set => _profile = value;
    }

    // The default profile is built with the stage rather than at the first shake, which comes mid-play.
    protected internal override void OnCreate() => _profile ??= NoiseProfile.Shake();

    public float AmplitudeGain
    {
        get => _amplitudeGain;
        set => _amplitudeGain = float.IsFinite(value) ? value : 0f;
    }

    public float FrequencyGain
    {
        get => _frequencyGain;
        set => _frequencyGain = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Advances the noise by <paramref name="dt"/> seconds and returns the offset in the rig's local axes.</summary>
    internal void Step(float dt, out Vector3 positionOffset, out Vector3 rotationDegrees)
    {
        _time += dt * _frequencyGain;
        positionOffset = Vector3.Zero;
        rotationDegrees = Vector3.Zero;
        if (_amplitudeGain == 0f) return;
        var profile = Profile;
        positionOffset = Sum(profile.position, _time, 0) * _amplitudeGain;
        rotationDegrees = Sum(profile.rotation, _time, 1000) * _amplitudeGain;
    }

    private static Vector3 Sum(List<NoiseChannel> channels, float t, int seedBase)
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < channels.Count; i++)
        {
            var c = channels[i];
            int seed = seedBase + i * 3;
            sum += new Vector3(
                c.amplitude.X * PerlinNoise.Sample(t * c.frequency.X, seed),
                c.amplitude.Y * PerlinNoise.Sample(t * c.frequency.Y, seed + 1),
                c.amplitude.Z * PerlinNoise.Sample(t * c.frequency.Z, seed + 2));
        }
        return sum;
    }
}

using System.Numerics;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Audio;

/// <summary>One sound effect to fire from scene events (a maze button's stomp, a click): a one-shot on its entity's <see cref="AudioSource"/>.</summary>
/// <remarks>Each play draws its pitch from <c>_pitch</c> (min, max), so repeats do not sound mechanical.</remarks>
public sealed class SoundCue : Behaviour
{
    [Configured] private AudioClip? _clip = null;
    [Configured] private float _volume = 1f;
    [Configured] private Vector2 _pitch = new(1f, 1f);

    private AudioSource? _source;

    // Taken (or added) with the entity, never mid-play.
    protected internal override void OnEnabled() => _source = GetComponent<AudioSource>() ?? Entity.AddComponent<AudioSource>();

    public void Play()
    {
        if (_clip is null || !IsActiveAndEnabled || _source.IsAbsent()) return;
        _source.PlayOneShot(_clip, _volume, PMath.RandomFloat(_pitch));
    }
}

using System.Numerics;
using Plinth.Animations;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Audio;

/// <summary>The player's own sounds: a whoosh as a slide starts, a thump as it arrives, a tick per newly painted chunk.</summary>
/// <remarks>
/// The thump's pitch is drawn per stop from <c>_stopPitch</c>; the ticks of one slide climb a major scale from
/// the first, so a long painted run sounds like a rising run of notes, and start again at the next slide.
/// </remarks>
public sealed class PlayerSounds : Behaviour
{
    private static readonly int[] Scale = [0, 2, 4, 5, 7, 9, 11, 12, 14, 16, 17, 19, 21, 23, 24];

    [Configured] private AudioClip? _slide = null;
    [Configured] private AudioClip? _stop = null;
    [Configured] private AudioClip? _paint = null;
    [Configured] private float _slideVolume = 0.5f;
    [Configured] private float _stopVolume = 0.8f;
    [Configured] private float _paintVolume = 0.35f;
    [Configured] private Vector2 _stopPitch = new(0.85f, 1.15f);

    private AudioSource? _source;
    private PlayerMovement? _movement;
    private PlayerPainting? _painting;
    private MovementAnimation? _travel;
    private readonly Action<MazeChunk> _onPainted;
    private readonly Action _onArrived;
    private TravelPoint? _heading;
    private int _ticksThisSlide;

    public PlayerSounds()
    {
        _onPainted = OnPainted;
        _onArrived = OnArrived;
    }

    protected internal override void OnEnabled()
    {
        _source = GetComponent<AudioSource>() ?? Entity.AddComponent<AudioSource>();
        _movement = GetComponent<PlayerMovement>();
        _painting = GetComponent<PlayerPainting>();
        _travel = GetComponent<MovementAnimation>();
        if (_painting is not null) _painting.ChunkPainted += _onPainted;
        if (_travel is not null) _travel.Completed += _onArrived;
        _heading = _movement?.CurrentPoint;
    }

    protected internal override void OnDisabled()
    {
        if (_painting is not null) _painting.ChunkPainted -= _onPainted;
        if (_travel is not null) _travel.Completed -= _onArrived;
    }

    // A slide is a new point to head for: moves that follow each other without an idle frame still count one each.
    protected internal override void OnFrame()
    {
        if (_movement.IsAbsent()) return;
        var heading = _movement.CurrentPoint;
        if (ReferenceEquals(heading, _heading)) return;
        bool first = _heading is null;
        _heading = heading;
        if (first) return;
        _ticksThisSlide = 0;
        Shot(_slide, _slideVolume, 1f);
    }

    private void OnArrived() => Shot(_stop, _stopVolume, PMath.RandomFloat(_stopPitch));

    private void OnPainted(MazeChunk chunk)
    {
        int step = Scale[Math.Min(_ticksThisSlide++, Scale.Length - 1)];
        Shot(_paint, _paintVolume, MathF.Pow(2f, step / 12f));
    }

    private void Shot(AudioClip? clip, float volume, float pitch)
    {
        if (clip is null || _source.IsAbsent() || !IsActiveAndEnabled) return;
        _source.PlayOneShot(clip, volume, pitch);
    }
}

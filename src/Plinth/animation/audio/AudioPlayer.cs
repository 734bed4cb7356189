using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Audio;

/// <summary>Plays a randomly chosen clip of its <see cref="AudioData"/> on its entity's <see cref="AudioSource"/>, once or over and over.</summary>
/// <remarks>
/// Looping is a chain of single plays: each play schedules the next one ("Play", in game time) after its clip's
/// length, so slow motion stretches the pause between clips and a pause holds the chain. Every call of
/// <see cref="Play()"/> on a looped player starts one more chain. A list that cannot be played (empty, or asked for
/// always-different clips with fewer than two) is one error line naming the entity; the player then stays silent.
/// </remarks>
public class AudioPlayer : Behaviour
{
    public const string EmptyListMessage = "You trying to get random element from null or empty list!";

    [Configured] private AudioData? audioResource = null;
    [Configured] private bool playOnStart = false;
    [Configured] private bool isLooped = false;
    [Configured] private bool clipsAlwaysDifferent = false;

    private AudioSource? audioSource;
    private bool _reported;

    public AudioSource? Source => audioSource;

    protected internal override void OnFirstFrame()
    {
        TakeSource();
        if (playOnStart) Play();
    }

    public void Play()
    {
        if (IsDestroyed || !TakeSource()) return;
        if (!CanPlay(out var problem))
        {
            if (!_reported) Engine.Console.Error($"{GetType().Name} on '{DisplayName}': {problem}; it stays silent.");
            _reported = true;
            return;
        }
        RandomizeClips();
        audioSource!.Play();
        if (isLooped) Invoke(nameof(Play), audioSource.clip!.Length);
    }

    /// <summary>Plays after <paramref name="delay"/> seconds of game time.</summary>
    public void Play(float delay) => Invoke(nameof(Play), delay);

    private bool TakeSource()
    {
        if (audioSource.IsPresent()) return true;
        audioSource = GetComponent<AudioSource>();
        if (audioSource is null)
        {
            if (!_reported) Engine.Console.Error($"{GetType().Name} on '{DisplayName}' has no AudioSource on its entity; it stays silent.");
            _reported = true;
            return false;
        }
        audioSource.playOnEnable = false;
        return true;
    }

    private bool CanPlay(out string problem)
    {
        problem = "";
        var clips = audioResource?.clips;
        if (clips is null || clips.Count == 0 || clips[0] is null)
        {
            problem = $"its audio list is missing or empty ({EmptyListMessage})";
            return false;
        }
        if (clipsAlwaysDifferent && audioResource!.DistinctCount < 2)
        {
            problem = "it asks for always-different clips, but its audio list holds fewer than two different clips";
            return false;
        }
        return true;
    }

    private void RandomizeClips()
    {
        var clips = audioResource!.clips;
        var before = audioSource!.clip;
        AudioClip next;
        do next = clips.GetRandomElement();
        while (next is null || (clipsAlwaysDifferent && ReferenceEquals(next, before)));
        audioSource.clip = next;
    }
}

/// <summary>The music player that outlives scene loads: the first one stays, copies in later scenes remove themselves.</summary>
public sealed class CrossSceneAudio : AudioPlayer
{
    private static readonly List<CrossSceneAudio> Found = new();

    protected internal override void OnCreate()
    {
        if (RemoveDuplicates()) return;
        Engine.KeepAcrossLoads(Entity);
    }

    /// <returns>Whether this one was the duplicate.</returns>
    private bool RemoveDuplicates()
    {
        Engine.Current.FindAll(Found);
        try
        {
            if (Found.Count <= 1) return false;
            var doomed = ReferenceEquals(Found[0], this) ? Found[0] : Found[1];
            // Off at once, so the copy never reaches its first frame (and never starts a second music).
            doomed.Entity.SetActive(false);
            Engine.Destroy(doomed.Entity);
            return ReferenceEquals(doomed, this);
        }
        finally { Found.Clear(); }
    }
}

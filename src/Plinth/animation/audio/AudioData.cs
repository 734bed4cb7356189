using Plinth.Platform;

namespace Plinth.Audio;

/// <summary>A list of clips that players choose from at random.</summary>
public sealed class AudioData : SettingsAsset
{
    public List<AudioClip> clips = new();

    /// <summary>How many different clips the list holds (the same clip object listed twice counts once).</summary>
    public int DistinctCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < clips.Count; i++)
            {
                if (clips[i] is null) continue;
                bool seen = false;
                for (int j = 0; j < i && !seen; j++) seen = ReferenceEquals(clips[j], clips[i]);
                if (!seen) n++;
            }
            return n;
        }
    }
}

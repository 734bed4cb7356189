namespace Plinth.Platform;

/// <summary>One sound to start, as the audio system hands it to a backend.</summary>
public readonly record struct AudioVoiceStart(AudioClip Clip, float Gain, float Pitch, bool Loop, AudioBus Bus, string SourceName);

/// <summary>What actually makes the sound: the desktop's audio device, or a recording sink in tests.</summary>
/// <remarks>
/// The audio system owns the voices' lives (when they end, which one is stolen when too many play); a backend only
/// mirrors them. Calls come on the main thread. A handle is any number the backend chooses; −1 means "not started".
/// </remarks>
public interface IAudioBackend
{
    int Start(in AudioVoiceStart voice);
    void Stop(int handle);
    void SetGain(int handle, float gain);
    /// <summary>Once per frame (streams refill here).</summary>
    void Update();
}

/*
 * Checks the audio system against a recording sink that notes each sound started and those still
 * playing. A test starts a scene, makes a source with the Source helper, plays clips and then
 * reads scene.Host.Audio or the source's own state. Frames must be stepped for time to pass and,
 * in these tests, before changed bus levels are read back. Sound length follows unscaled time, so
 * the game's time scale has no part in it.
 */
using Plinth.Platform;
using Plinth.Tests.Support;

namespace Plinth.Tests.Audio;

public sealed class AudioEngineTests
{
    /// <summary>
    /// Only sets the source up; the caller decides when to play. The clip may be null for a source
    /// used just for one-shots.
    /// </summary>
    private static AudioSource Source(TestScene scene, AudioClip? clip, AudioBus bus = AudioBus.Effects, float pitch = 1f)
    {
        var source = scene.Add<AudioSource>("Speaker");
        source.clip = clip;
        source.bus = bus;
        source.pitch = pitch;
        return source;
    }

    [Fact]
    public void A_played_clip_sounds_for_its_length_over_its_pitch_in_real_time_even_with_the_game_frozen()
    {
        using var scene = new TestScene(frameDelta: 0.05f).Start();
        scene.Runtime.Time.TimeScale = 0f;
        var clip = new AudioClip(SynthSound.Coin);
        var source = Source(scene, clip, pitch: 2f);
        source.Play();
        Assert.True(source.IsPlaying);
        var start = Assert.Single(scene.Host.Audio.Starts);
        Assert.Equal((SynthSound.Coin, "Speaker", 2f), (start.Sound, start.Source, start.Pitch));

        // Double pitch halves the playing time. The end is noticed on a frame, so it may come up
        // to one 0.05 s frame late.
        float length = clip.Length / 2f;
        scene.Host.RunUntil(() => !source.IsPlaying, 100);
        Assert.InRange(scene.Runtime.Time.UnscaledTime, length, length + 0.05f + 1e-4f);
        Assert.Empty(scene.Host.Audio.Playing);
    }

    [Fact]
    public void Bus_volume_and_mute_scale_what_is_heard_now_and_later()
    {
        using var scene = new TestScene().Start();
        var audio = scene.Runtime.Audio;
        audio.Music.Volume = 0.5f;
        var music = Source(scene, new AudioClip(SynthSound.Music, gain: 0.8f), AudioBus.Music);
        music.loop = true;
        music.volume = 0.5f;
        music.Play();
        // The gains multiply: 0.8 of the clip, 0.5 of the source and 0.5 of the bus give 0.2. With
        // the bus at 1 below, 0.4 is left.
        Assert.Equal(0.2f, Assert.Single(scene.Host.Audio.Playing).Gain, 4);

        audio.Music.Muted = true;
        scene.Step();
        Assert.Equal(0f, Assert.Single(scene.Host.Audio.Playing).Gain);
        audio.Music.Muted = false;
        audio.Music.Volume = 1f;
        audio.Effects.Volume = 0f; // another bus changes nothing here
        scene.Step();
        Assert.Equal(0.4f, Assert.Single(scene.Host.Audio.Playing).Gain, 4);

        scene.Step(600); // looped: still on after ten seconds
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Disabling_or_destroying_a_source_stops_its_clip_and_its_one_shots()
    {
        using var scene = new TestScene().Start();
        var source = Source(scene, new AudioClip(SynthSound.Music));
        source.loop = true;
        source.Play();
        source.PlayOneShot(new AudioClip(SynthSound.Coin));
        Assert.Equal(2, scene.Host.Audio.Playing.Count);
        // Disabling silences both sounds at once, with no frame in between; the destroyed source
        // further down is checked after a step.
        source.Enabled = false;
        Assert.Empty(scene.Host.Audio.Playing);
        Assert.False(source.IsPlaying);

        source.Enabled = true;
        source.Play();
        scene.Runtime.Destroy(source.Entity);
        scene.Step();
        Assert.Empty(scene.Host.Audio.Playing);
    }

    [Fact]
    public void Past_the_voice_limit_a_new_sound_takes_the_one_shot_nearest_its_end()
    {
        using var scene = new TestScene().Start();
        var music = Source(scene, new AudioClip(SynthSound.Music));
        music.loop = true;
        music.Play();
        var source = Source(scene, null);
        var tick = new AudioClip(SynthSound.Tick);
        var jingle = new AudioClip(SynthSound.WinJingle);
        source.PlayOneShot(tick);
        // Starts at 2 because the music and the tick already hold two voices, so the loop fills
        // the limit exactly.
        for (int i = 2; i < AudioSystem.MaxVoices; i++) source.PlayOneShot(jingle);
        Assert.Equal(AudioSystem.MaxVoices, scene.Runtime.Audio.ActiveVoices);

        source.PlayOneShot(jingle);
        Assert.Equal(AudioSystem.MaxVoices, scene.Runtime.Audio.ActiveVoices);
        // The short tick is the one-shot with the least left to play, so it gives up its voice;
        // the looping music is not picked.
        Assert.DoesNotContain(scene.Host.Audio.Playing, c => c.Sound == SynthSound.Tick);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void A_backend_attached_late_hears_the_music_already_playing_but_not_old_one_shots()
    {
        using var scene = new TestScene().Start();
        // Takes the sink away first, so both sounds start with nothing listening.
        scene.Runtime.Audio.AttachBackend(null);
        var music = Source(scene, new AudioClip(SynthSound.Music), AudioBus.Music);
        music.loop = true;
        music.Play();
        music.PlayOneShot(new AudioClip(SynthSound.Click));

        var late = new RecordingAudioSink(scene.Runtime.Time);
        scene.Runtime.Audio.AttachBackend(late);
        // Only the looping music is handed over to the new sink; the click is left out although no
        // frame has passed since it began.
        var heard = Assert.Single(late.Playing);
        Assert.Equal((SynthSound.Music, true), (heard.Sound, heard.Loop));
    }
}

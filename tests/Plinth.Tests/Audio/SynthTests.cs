/*
 * Checks the generated samples directly, without a scene: length, loudness, peak and ends for each
 * sound, then repeatability and the wave file layout. The music is judged as a loop and the other
 * sounds as single shots that must begin and end near silence.
 */
using Plinth.Platform;

namespace Plinth.Tests.Audio;

public sealed class SynthTests
{
    /// <summary>
    /// Built from the enum, so a newly added sound is tested without a change here.
    /// </summary>
    public static TheoryData<SynthSound> Sounds => new(Enum.GetValues<SynthSound>());

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_sound_renders_its_stated_length_loud_enough_without_clipping_or_clicks_at_its_ends(SynthSound sound)
    {
        var pcm = SoundSynth.Render(sound);
        Assert.Equal(SoundSynth.SampleCount(sound), pcm.Length);
        double sum = 0;
        int peak = 0;
        foreach (var s in pcm)
        {
            // Squares are summed as double because three full-scale ones would already overflow an
            // int.
            sum += (double)s * s;
            // Widened to int first, since Math.Abs throws for the lowest short value.
            peak = Math.Max(peak, Math.Abs((int)s));
        }
        double rms = Math.Sqrt(sum / pcm.Length) / short.MaxValue;
        Assert.InRange(rms, 0.03, 0.4);
        Assert.InRange(peak, short.MaxValue / 3, short.MaxValue - 1);
        if (sound == SynthSound.Music)
        {
            // A loop: the join is no bigger a step than the music makes anyway.
            int seam = Math.Abs(pcm[0] - pcm[^1]);
            int largest = 0;
            for (int i = 1; i < pcm.Length; i++) largest = Math.Max(largest, Math.Abs(pcm[i] - pcm[i - 1]));
            Assert.True(seam <= largest, $"seam step {seam}, largest step {largest}");
        }
        else
        {
            // The limit is 32767 / 50 = 655, about 2 % of full scale.
            Assert.InRange(Math.Abs((int)pcm[0]), 0, short.MaxValue / 50);
            Assert.InRange(Math.Abs((int)pcm[^1]), 0, short.MaxValue / 50);
        }
    }

    [Fact]
    public void The_same_sound_renders_the_same_samples_and_writes_a_playable_wave_file()
    {
        Assert.Equal(SoundSynth.Render(SynthSound.Whoosh), SoundSynth.Render(SynthSound.Whoosh));
        var pcm = SoundSynth.Render(SynthSound.Click);
        var wav = SoundSynth.ToWav(pcm);
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        // In the plain 44-byte header the sample rate sits at byte 24 and the data size at byte
        // 40, with two bytes to a sample.
        Assert.Equal(SoundSynth.SampleRate, BitConverter.ToInt32(wav, 24));
        Assert.Equal(pcm.Length * 2, BitConverter.ToInt32(wav, 40));
        Assert.Equal(pcm[^1], BitConverter.ToInt16(wav, wav.Length - 2));
    }
}

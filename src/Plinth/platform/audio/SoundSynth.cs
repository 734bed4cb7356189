namespace Plinth.Platform;

/// <summary>
/// Renders the game's sounds from code: short effects and a calm loop of music, mono 16-bit at
/// <see cref="SampleRate"/> Hz. The same sound always renders to the same samples.
/// </summary>
/// <remarks>
/// Lengths are fixed per sound, so a clip's length is known without rendering it (the headless host never
/// renders). The music is rendered as a ring: notes that ring past the end carry on at its start, so the loop
/// joins without a seam.
/// </remarks>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    private const float MusicBpm = 84f;
    private const int MusicBeats = 32; // eight bars of four
    private const float Beat = 60f / MusicBpm;

    private static readonly float[] Sine = BuildSine();
    private const int SineSize = 4096;

    /// <summary>Seconds of <paramref name="sound"/>.</summary>
    public static float LengthOf(SynthSound sound) => SampleCount(sound) / (float)SampleRate;

    public static int SampleCount(SynthSound sound) => sound switch
    {
        SynthSound.Whoosh => Samples(0.30f),
        SynthSound.Thump => Samples(0.20f),
        SynthSound.Tick => Samples(0.09f),
        SynthSound.Click => Samples(0.06f),
        SynthSound.Stomp => Samples(0.40f),
        SynthSound.Coin => Samples(0.65f),
        SynthSound.WinJingle => Samples(1.9f),
        SynthSound.Music => Samples(MusicBeats * Beat),
        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, "No such sound."),
    };

    /// <summary>The sound as 16-bit samples.</summary>
    public static short[] Render(SynthSound sound)
    {
        var buffer = new float[SampleCount(sound)];
        switch (sound)
        {
            case SynthSound.Whoosh: Whoosh(buffer); break;
            case SynthSound.Thump: Thump(buffer); break;
            case SynthSound.Tick: Tick(buffer); break;
            case SynthSound.Click: Click(buffer); break;
            case SynthSound.Stomp: Stomp(buffer); break;
            case SynthSound.Coin: Coin(buffer); break;
            case SynthSound.WinJingle: WinJingle(buffer); break;
            case SynthSound.Music: Music(buffer); break;
        }
        Normalise(buffer, sound == SynthSound.Music ? 0.5f : 0.8f, fadeEdges: sound != SynthSound.Music);
        var pcm = new short[buffer.Length];
        for (int i = 0; i < buffer.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(buffer[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    /// <summary>A canonical 44-byte-header WAV file of mono 16-bit samples.</summary>
    public static byte[] ToWav(ReadOnlySpan<short> pcm)
    {
        var bytes = new byte[44 + pcm.Length * 2];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length * 2);
        foreach (var s in pcm) w.Write(s);
        return bytes;
    }

    // ---- The sounds ----

    /// <summary>Air past the body: noise through a band-pass that sweeps up and back, swelling and fading.</summary>
    private static void Whoosh(float[] b)
    {
        var noise = new Noise(11);
        var band = new BandPass();
        var soft = new LowPass(2400f);
        for (int i = 0; i < b.Length; i++)
        {
            float u = i / (float)b.Length;
            float centre = 280f + 950f * MathF.Sin(MathF.PI * MathF.Pow(u, 0.7f));
            band.Tune(centre, 1.1f);
            float env = MathF.Pow(MathF.Sin(MathF.PI * u), 2f);
            b[i] = soft.Next(band.Next(noise.Next())) * env;
        }
    }

    /// <summary>A soft landing: a low sine that drops in pitch, with a dull puff of noise on top.</summary>
    private static void Thump(float[] b)
    {
        var noise = new Noise(23);
        var low = new LowPass(600f);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 52f + 80f * MathF.Exp(-t * 35f);
            phase += f / SampleRate;
            float body = Osc(phase) * MathF.Exp(-t * 20f);
            float puff = low.Next(noise.Next()) * MathF.Exp(-t * 90f) * 0.6f;
            b[i] = (body + puff) * Attack(t, 0.003f);
        }
    }

    /// <summary>A small glassy tick (a C an octave over the treble staff); its pitch is raised per chunk when played.</summary>
    private static void Tick(float[] b)
    {
        const float f = 1046.5f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            float s = Osc(f * t) + 0.35f * Osc(2f * f * t) * MathF.Exp(-t * 40f) + 0.12f * Osc(3.01f * f * t) * MathF.Exp(-t * 70f);
            b[i] = s * MathF.Exp(-t * 45f) * Attack(t, 0.0015f);
        }
    }

    /// <summary>A button's click: a bright blip over a very short tap of noise.</summary>
    private static void Click(float[] b)
    {
        var noise = new Noise(5);
        var band = new BandPass();
        band.Tune(3500f, 1.4f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            float blip = Osc(1760f * t) * MathF.Exp(-t * 110f);
            float tap = band.Next(noise.Next()) * MathF.Exp(-t * 400f) * 1.2f;
            b[i] = (blip + tap) * Attack(t, 0.001f);
        }
    }

    /// <summary>Stepping on a maze button: a heavy low thud, a wooden clack and a short rattle.</summary>
    private static void Stomp(float[] b)
    {
        var noise = new Noise(31);
        var low = new LowPass(900f);
        double phase = 0, clack = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 42f + 110f * MathF.Exp(-t * 28f);
            phase += f / SampleRate;
            clack += 380f / SampleRate;
            float thud = Osc(phase) * MathF.Exp(-t * 9f);
            float wood = (Osc(clack) + 0.5f * Osc(clack * 2.3)) * MathF.Exp(-t * 45f) * 0.35f;
            float rattle = low.Next(noise.Next()) * MathF.Exp(-t * 30f) * 0.45f;
            b[i] = (thud + wood + rattle) * Attack(t, 0.002f);
        }
    }

    /// <summary>A coin: two bell notes a fourth apart (B then E), the second left to ring.</summary>
    private static void Coin(float[] b)
    {
        Bell(b, 987.8f, 0f, 0.09f, 0.55f, 30f);
        Bell(b, 1318.5f, 0.075f, 10f, 0.8f, 6f);
    }

    /// <summary>A short fanfare: a rising C major arpeggio, then its chord left to ring and fade.</summary>
    private static void WinJingle(float[] b)
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int n = 0; n < notes.Length; n++) Pluck(b, notes[n], n * 0.11f, 0.7f, 4.5f, wrap: false);
        float chordAt = 0.5f;
        float[] chord = [261.63f, 523.25f, 659.25f, 783.99f, 1046.5f];
        for (int n = 0; n < chord.Length; n++) Pluck(b, chord[n], chordAt, n == 0 ? 0.5f : 0.4f, 1.6f, wrap: false);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            b[i] *= 1f - Smooth((t - 1.4f) / 0.5f);
        }
    }

    /// <summary>
    /// Eight calm bars at 84 beats a minute: a soft pad on Cmaj7, Am7, Fmaj7 and G6 (two bars each), a round bass
    /// on the first and third beats and a gentle arpeggio in eighths over it.
    /// </summary>
    private static void Music(float[] b)
    {
        // Chord tones as MIDI notes, low to high.
        int[][] chords =
        [
            [48, 52, 55, 59], // Cmaj7
            [45, 48, 52, 55], // Am7
            [41, 45, 48, 52], // Fmaj7
            [43, 47, 50, 52], // G6
        ];
        int[] arpeggio = [0, 1, 2, 3, 2, 1, 2, 3];
        float bar = 4f * Beat;
        for (int c = 0; c < chords.Length; c++)
        {
            float start = c * 2f * bar;
            var chord = chords[c];
            foreach (int note in chord) Pad(b, Midi(note + 12), start, 2f * bar, 0.055f);
            for (int barInChord = 0; barInChord < 2; barInChord++)
            {
                float barStart = start + barInChord * bar;
                Pluck(b, Midi(chord[0] - 12), barStart, 0.22f, 2.2f, wrap: true);
                Pluck(b, Midi(chord[0] - 12), barStart + 2f * Beat, 0.16f, 2.6f, wrap: true);
                for (int e = 0; e < 8; e++)
                {
                    int tone = chord[arpeggio[e]] + 24;
                    float accent = e % 2 == 0 ? 0.075f : 0.055f;
                    Pluck(b, Midi(tone), barStart + e * Beat * 0.5f, accent, 5.5f, wrap: true);
                }
            }
        }
        // A touch of warmth: roll off the highest partials.
        // Each pass starts warmed up on the loop's end, so the join stays seamless.
        for (int pass = 0; pass < 2; pass++)
        {
            var low = new LowPass(5200f);
            for (int i = b.Length - Samples(0.1f); i < b.Length; i++) low.Next(b[i]);
            for (int i = 0; i < b.Length; i++) b[i] = low.Next(b[i]);
        }
    }

    // ---- Voices ----

    private static void Bell(float[] b, float f, float at, float hold, float level, float decay)
    {
        int first = Samples(at);
        for (int i = first; i < b.Length; i++)
        {
            float t = (i - first) / (float)SampleRate;
            if (t > hold + 1f) break;
            float release = t > hold ? MathF.Exp(-(t - hold) * 60f) : 1f;
            float s = Osc(f * t) + 0.3f * Osc(2.76f * f * t) * MathF.Exp(-t * 12f) + 0.15f * Osc(5.4f * f * t) * MathF.Exp(-t * 25f);
            b[i] += s * level * MathF.Exp(-t * decay) * release * Attack(t, 0.001f);
        }
    }

    /// <summary>A plucked note: sine and a little of its octave, decaying; with <paramref name="wrap"/> its tail continues at the buffer's start.</summary>
    private static void Pluck(float[] b, float f, float at, float level, float decay, bool wrap)
    {
        int first = Samples(at);
        int length = Math.Min(Samples(6f / decay), wrap ? b.Length : b.Length - first);
        for (int k = 0; k < length; k++)
        {
            float t = k / (float)SampleRate;
            float s = Osc(f * t) + 0.25f * Osc(2f * f * t) * MathF.Exp(-t * decay * 2f);
            int i = first + k;
            if (i >= b.Length) i -= b.Length;
            b[i] += s * level * MathF.Exp(-t * decay) * Attack(t, 0.004f);
        }
    }

    /// <summary>A held chord tone: two slightly detuned sines that swell in and fade out, the fade ringing into the next chord.</summary>
    private static void Pad(float[] b, float f, float at, float length, float level)
    {
        const float attack = 0.9f, release = 1.2f;
        int first = Samples(at);
        int count = Samples(length + release);
        for (int k = 0; k < count; k++)
        {
            float t = k / (float)SampleRate;
            float env = Smooth(t / attack) * (t < length ? 1f : 1f - Smooth((t - length) / release));
            float s = Osc(f * 0.9985f * t) + Osc(f * 1.0015f * t) + 0.2f * Osc(2f * f * t);
            int i = (first + k) % b.Length;
            b[i] += s * level * env;
        }
    }

    // ---- Building blocks ----

    private static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>A sine of <paramref name="cycles"/> turns, from a table.</summary>
    private static float Osc(double cycles)
    {
        double frac = cycles - Math.Floor(cycles);
        double x = frac * SineSize;
        int i = (int)x;
        float w = (float)(x - i);
        return Sine[i] + (Sine[i + 1] - Sine[i]) * w;
    }

    private static float[] BuildSine()
    {
        var table = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) table[i] = MathF.Sin(2f * MathF.PI * i / SineSize);
        return table;
    }

    private static float Attack(float t, float length) => t >= length ? 1f : t / length;

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    private static void Normalise(float[] b, float peak, bool fadeEdges)
    {
        float max = 1e-6f;
        foreach (var s in b) max = MathF.Max(max, MathF.Abs(s));
        float k = peak / max;
        int fade = fadeEdges ? Math.Min(b.Length / 4, Samples(0.004f)) : 0;
        for (int i = 0; i < b.Length; i++)
        {
            float g = k;
            int fromEnd = b.Length - 1 - i;
            if (fromEnd < fade) g *= fromEnd / (float)fade;
            b[i] *= g;
        }
    }

    private struct Noise
    {
        private uint _state;

        public Noise(uint seed) => _state = seed * 2654435761u + 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue) * 2f - 1f;
        }
    }

    /// <summary>A state-variable band-pass filter.</summary>
    private struct BandPass
    {
        private float _f, _q, _low, _band;

        public void Tune(float centre, float q)
        {
            _f = 2f * MathF.Sin(MathF.PI * MathF.Min(centre, SampleRate / 6f) / SampleRate);
            _q = 1f / q;
        }

        public float Next(float x)
        {
            _low += _f * _band;
            float high = x - _low - _q * _band;
            _band += _f * high;
            return _band;
        }
    }

    /// <summary>A one-pole low-pass filter.</summary>
    private struct LowPass
    {
        private readonly float _a;
        private float _y;

        public LowPass(float cutoff)
        {
            _a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
            _y = 0f;
        }

        public float Next(float x) => _y += _a * (x - _y);
    }
}

namespace Herofuse.Platform.Desktop;

/// <summary>
/// The game's sounds, made in code at start: effects as short decaying tones and shaped noise,
/// the two music loops as a few bars of simple synth parts. Samples are floats in -1..1 at
/// <see cref="SampleRate"/>; nothing here touches the audio library, so it runs in tests.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Every effect by the name the game plays it by.</summary>
    public static IEnumerable<(string name, float[] samples)> Effects()
    {
        yield return ("click", Render(0.06f, Click));
        yield return ("whoosh", Render(0.32f, Whoosh));
        yield return ("merge", Render(0.7f, Merge));
        yield return ("deny", Render(0.25f, Deny));
        // Three takes of each blow: body, pitch and grit differ a little.
        for (int v = 1; v <= 3; v++)
        {
            int take = v;
            yield return ("hit" + v, Render(0.26f, (t, n) => Hit(t, n, take)));
            yield return ("punch" + v, Render(0.24f, (t, n) => Punch(t, n, take)));
        }
        yield return ("knockout", Render(1.1f, Knockout));
        yield return ("win", Render(1.6f, Win));
        yield return ("lose", Render(1.5f, Lose));
    }

    /// <summary>The music loops by name; each ends where it starts, so it repeats without a seam.</summary>
    public static IEnumerable<(string name, float[] samples)> Music()
    {
        yield return ("selection", SelectionLoop());
        yield return ("ring", RingLoop());
    }

    // ---- effects ----

    private static float[] Render(float seconds, Func<float, Noise, float> shape)
    {
        var noise = new Noise(0x5EED);
        var data = new float[(int)(SampleRate * seconds)];
        int fade = Math.Min(data.Length / 4, SampleRate / 200); // 5 ms: no click at the end
        for (int i = 0; i < data.Length; i++)
        {
            float s = shape(i / (float)SampleRate, noise) * Attack(i);
            int left = data.Length - 1 - i;
            if (left < fade) s *= left / (float)fade;
            data[i] = SoftClip(s);
        }
        return data;
    }

    private static float Click(float t, Noise n) => (0.6f * Sin(2400, t) + 0.3f * n.Next()) * Env(t, 90);

    private static float Whoosh(float t, Noise n)
    {
        // Noise through a one-pole filter whose opening follows a swell.
        float swell = MathF.Sin(MathF.PI * Math.Clamp(t / 0.32f, 0, 1));
        n.Low += (n.Next() - n.Low) * (0.05f + 0.25f * swell);
        return 1.6f * n.Low * swell * swell;
    }

    private static float Merge(float t, Noise n)
    {
        // A rising two-note chime with a sparkle on top.
        float a = Sin(523.25f, t) + 0.5f * Sin(1046.5f, t);
        float b = t > 0.12f ? Sin(783.99f, t) + 0.5f * Sin(1567.98f, t) : 0;
        float sparkle = 0.15f * Sin(3136f + 800 * t, t) * Env(t, 12);
        return 0.35f * (a * Env(t, 5) + b * Env(MathF.Max(0, t - 0.12f), 4)) + sparkle;
    }

    private static float Deny(float t, Noise n) => 0.4f * Square(140, t) * Env(t, 10);

    private static float Hit(float t, Noise n, int take)
    {
        float body = 110 + 25 * take;
        n.Low += (n.Next() - n.Low) * (0.35f + 0.1f * take);
        float thump = Sin(body * (1 + 1.5f * Env(t, 40)), t) * Env(t, 16);
        return 0.9f * thump + (0.55f + 0.1f * take) * n.Low * Env(t, 30);
    }

    private static float Punch(float t, Noise n, int take)
    {
        float body = 80 + 18 * take;
        n.Low += (n.Next() - n.Low) * 0.2f;
        return Sin(body * (1 + Env(t, 30)), t) * Env(t, 14) + 0.4f * n.Low * Env(t, 45 - 5 * take);
    }

    private static float Knockout(float t, Noise n)
    {
        n.Low += (n.Next() - n.Low) * 0.08f;
        float boom = Sin(55 * (1 + 2 * Env(t, 12)), t) * Env(t, 3.5f);
        float crack = n.Low * 2.2f * Env(t, 9);
        float fall = 0.25f * Sin(440 * MathF.Pow(0.5f, t * 2), t) * Env(t, 3);
        // Below full scale with room to spare: a loss plays the sting over it, with the music.
        return 0.55f * (boom + crack + fall);
    }

    private static float Win(float t, Noise n)
    {
        // C E G, then the high C held: a short fanfare.
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        float s = 0;
        for (int i = 0; i < notes.Length; i++)
        {
            float start = i * 0.14f;
            if (t < start) break;
            float u = t - start;
            float decay = i == notes.Length - 1 ? 2.2f : 7f;
            s += (Square(notes[i], t) * 0.25f + Sin(notes[i], t) * 0.5f) * Env(u, decay);
        }
        return 0.45f * s;
    }

    private static float Lose(float t, Noise n)
    {
        // G, E flat, C, sliding down at the end.
        float[] notes = [392f, 311.13f, 261.63f];
        float s = 0;
        for (int i = 0; i < notes.Length; i++)
        {
            float start = i * 0.3f;
            if (t < start) break;
            float u = t - start;
            float f = notes[i] * (i == notes.Length - 1 ? MathF.Pow(0.85f, u * 2) : 1);
            s += (Triangle(f, t) * 0.6f + Sin(f * 0.5f, t) * 0.3f) * Env(u, i == notes.Length - 1 ? 1.6f : 5f);
        }
        return 0.5f * s;
    }

    // ---- music ----

    /// <summary>Relaxed: four bars of C, A minor, F, G at 100 bpm, a plucked arpeggio over a soft bass.</summary>
    private static float[] SelectionLoop()
    {
        const float beat = 60f / 100f;
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        var song = new Song(16 * beat);
        for (int bar = 0; bar < 4; bar++)
        {
            var chord = chords[bar];
            float at = bar * 4 * beat;
            song.Note(at, 4 * beat, Midi(chord[0] - 24), 0.26f, Voice.Bass);
            for (int step = 0; step < 8; step++)
            {
                int note = chord[step % 3] + (step >= 6 ? 12 : 0);
                song.Note(at + step * beat / 2, beat * 0.9f, Midi(note), 0.16f, Voice.Pluck);
            }
        }
        return song.Mix();
    }

    /// <summary>Driving: four bars in A minor at 128 bpm, kick on the beat, off-beat hats, a pulsing bass and a stab.</summary>
    private static float[] RingLoop()
    {
        const float beat = 60f / 128f;
        int[] roots = [45, 41, 43, 40]; // A, F, G, E
        var song = new Song(16 * beat);
        for (int bar = 0; bar < 4; bar++)
        {
            float at = bar * 4 * beat;
            for (int b = 0; b < 4; b++)
            {
                song.Note(at + b * beat, 0.3f, 0, 0.55f, Voice.Kick);
                song.Note(at + (b + 0.5f) * beat, 0.06f, 0, 0.12f, Voice.Hat);
                for (int e = 0; e < 2; e++)
                    song.Note(at + (b + e * 0.5f) * beat, beat * 0.45f, Midi(roots[bar] - 12 + (e == 1 ? 12 : 0)), 0.2f, Voice.Bass);
            }
            song.Note(at + 1.5f * beat, beat * 0.5f, Midi(roots[bar] + 12), 0.08f, Voice.Stab);
            song.Note(at + 3.5f * beat, beat * 0.5f, Midi(roots[bar] + 19), 0.07f, Voice.Stab);
        }
        return song.Mix();
    }

    private enum Voice { Pluck, Bass, Kick, Hat, Stab }

    /// <summary>Notes laid on a loop of fixed length; a note running past the end wraps to the start.</summary>
    private sealed class Song(float seconds)
    {
        private readonly float[] _mix = new float[(int)(SampleRate * seconds)];
        private readonly Noise _noise = new(0xBEA7);

        public void Note(float start, float length, float freq, float gain, Voice voice)
        {
            int first = (int)(start * SampleRate);
            int count = (int)((length + 0.05f) * SampleRate);
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)SampleRate;
                float s = voice switch
                {
                    Voice.Pluck => (Triangle(freq, t) + 0.3f * Sin(freq * 2, t)) * Env(t, 5),
                    Voice.Bass => Sin(freq, t) * (1 - Env(t, 200)) * (t < length ? 1 : Env(t - length, 60)),
                    Voice.Kick => Sin(50 * (1 + 2.5f * Env(t, 25)), t) * Env(t, 9),
                    Voice.Hat => _noise.High() * Env(t, 70),
                    Voice.Stab => (Square(freq, t) * 0.5f + Sin(freq, t)) * Env(t, 9),
                    _ => 0,
                };
                _mix[(first + i) % _mix.Length] += s * gain * Attack(i);
            }
        }

        public float[] Mix()
        {
            for (int i = 0; i < _mix.Length; i++) _mix[i] = SoftClip(_mix[i]);
            return _mix;
        }
    }

    // ---- building blocks ----

    private static float Midi(int note) => 440f * MathF.Pow(2, (note - 69) / 12f);
    private static float Sin(float freq, float t) => MathF.Sin(2 * MathF.PI * freq * t);
    private static float Square(float freq, float t) => (freq * t % 1f) < 0.5f ? 1f : -1f;
    private static float Triangle(float freq, float t) => 4 * MathF.Abs(freq * t % 1f - 0.5f) - 1;
    private static float Env(float t, float decay) => MathF.Exp(-t * decay);

    /// <summary>
    /// A 1.5 ms ramp in at a sound's first samples: a wave that starts at its crest (a triangle,
    /// a square) would otherwise step from silence and tick.
    /// </summary>
    private static float Attack(int sample) => MathF.Min(1f, sample / (SampleRate * 0.0015f));

    /// <summary>Keeps peaks under full scale without the hard edge of clamping.</summary>
    private static float SoftClip(float s) => MathF.Tanh(s);

    /// <summary>A small repeatable noise source with the filter state the shapes keep between samples.</summary>
    private sealed class Noise(uint seed)
    {
        private uint _state = seed;
        private float _last;
        public float Low;

        public float Next()
        {
            _state = _state * 1664525u + 1013904223u;
            return (_state >> 8) / (float)(1 << 23) - 1f;
        }

        /// <summary>Noise with its low end taken off (hats, cymbals).</summary>
        public float High()
        {
            float n = Next();
            float h = n - _last;
            _last = n;
            return 0.5f * h;
        }
    }

    /// <summary>Samples as a 16-bit mono WAV file image (the music streams read that from memory).</summary>
    public static byte[] ToWav(float[] samples)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples) w.Write(ToPcm(s));
        return bytes;
    }

    public static short ToPcm(float s) => (short)(Math.Clamp(s, -1f, 1f) * 30000f);
}

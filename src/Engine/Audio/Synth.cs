namespace Glimmet.Engine;

/// <summary>
/// Renders sound effects from <see cref="SynthRecipe"/>s and music loops from <see cref="MusicScore"/>s into mono
/// <see cref="AudioClip"/>s at 44100 Hz. Rendering is deterministic: the same data always gives the same samples.
/// </summary>
public static partial class Synth
{
    public const int SampleRate = AudioClip.DefaultSampleRate;

    /// <summary>Renders a sound effect; the clip lasts exactly the recipe's duration.</summary>
    public static AudioClip Render(SynthRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        recipe.Validate();
        int total = Math.Max(1, (int)Math.Round(recipe.Duration * (double)SampleRate));
        var data = new float[total];
        for (int i = 0; i < recipe.Layers.Count; i++)
        {
            SynthLayer layer = recipe.Layers[i];
            int start = (int)Math.Round(layer.Delay * (double)SampleRate);
            if (start >= total) continue;
            float span = layer.Length > 0 ? layer.Length : recipe.Duration - layer.Delay;
            float gate = Math.Max(0f, span - layer.Release);
            float end = layer.EndFreq > 0 ? layer.EndFreq : layer.StartFreq;
            var rng = new Rng(recipe.Seed, i);
            RenderLayer(layer, data, start, gate, layer.StartFreq, end, 1f, ref rng, wrap: false);
        }
        FadeTail(data, 0.003f);
        Finish(data, recipe.Volume);
        return AudioClip.Wrap(recipe.Name, data, 1);
    }

    /// <summary>Renders a music loop lasting exactly bars x beats-per-bar beats at the score's tempo.</summary>
    public static AudioClip RenderMusic(MusicScore score)
    {
        ArgumentNullException.ThrowIfNull(score);
        score.Validate();
        int total = Math.Max(1, (int)Math.Round(score.LengthSeconds * SampleRate));
        double secondsPerBeat = 60.0 / score.Bpm;
        double totalBeats = (double)score.Bars * score.BeatsPerBar;
        // Rendered in a scratch buffer of the thread's, kept at 16 bits: a music loop is long, and its float
        // samples would double what it holds for the life of the process. The buffer serves the loops rendered
        // one after the other and is the collector's once the thread renders no more.
        if (_musicScratch?.TryGetTarget(out var scratch) != true || scratch!.Length < total)
        {
            scratch = new float[total];
            _musicScratch = new WeakReference<float[]>(scratch);
        }
        Span<float> data = scratch.AsSpan(0, total);
        data.Clear();
        for (int t = 0; t < score.Tracks.Count; t++)
        {
            MusicTrack track = score.Tracks[t];
            List<NoteParser.Note> notes = NoteParser.Parse(track.Notes, $"Music \"{score.Name}\", track {t + 1}");
            var rng = new Rng(score.Seed, t);
            double beat = 0;
            for (int n = 0; beat < totalBeats - 1e-9; n = (n + 1) % notes.Count)
            {
                NoteParser.Note note = notes[n];
                double beats = Math.Min(note.Beats, totalBeats - beat);
                if (!note.IsRest)
                {
                    int start = (int)Math.Round(beat * secondsPerBeat * SampleRate);
                    float gate = (float)(beats * secondsPerBeat);
                    foreach (float f in note.Frequencies)
                    {
                        foreach (SynthLayer layer in track.Instrument)
                        {
                            float f0 = f * layer.Ratio;
                            float f1 = f0 * MathF.Pow(2f, layer.Bend / 12f);
                            int offset = (int)Math.Round(layer.Delay * (double)SampleRate);
                            RenderLayer(layer, data, start + offset, gate, f0, f1, track.Volume, ref rng, wrap: true);
                        }
                    }
                }
                beat += note.Beats;
            }
        }
        Finish(data, score.Volume);
        return AudioClip.WrapPcm16(score.Name, data, 1);
    }

    [ThreadStatic] private static WeakReference<float[]>? _musicScratch;

    /// <summary>
    /// Adds one layer into <paramref name="dst"/> from frame <paramref name="start"/>: the gate lasts
    /// <paramref name="gate"/> seconds and the release follows it. With <paramref name="wrap"/> the sound that runs
    /// past the end continues at the start (seamless loops); otherwise it is cut.
    /// </summary>
    private static void RenderLayer(SynthLayer layer, Span<float> dst, int start, float gate, float f0, float f1,
        float gain, ref Rng rng, bool wrap)
    {
        float release = layer.Release;
        int frames = (int)Math.Ceiling((gate + release) * SampleRate);
        if (!wrap) frames = Math.Min(frames, dst.Length - start);
        else frames = Math.Min(frames, dst.Length); // a tail never overlaps its own start
        if (frames <= 0) return;

        const float dt = 1f / SampleRate;
        float gateLevel = Envelope(layer, gate);
        float glideSpan = Math.Max(gate, 1e-6f);
        double phase = 0;
        float held = 0f; // sample-and-hold value for noise
        bool first = true;
        float lp1 = 0f, lp2 = 0f;
        float lpCoeff = layer.LowPass > 0 ? 1f - MathF.Exp(-2f * MathF.PI * layer.LowPass / SampleRate) : 1f;
        float volume = layer.Volume * gain;

        for (int i = 0; i < frames; i++)
        {
            float t = i * dt;
            if (t >= gate && release <= 0) break;
            float env = t < gate ? Envelope(layer, t) : gateLevel * Squared(1f - (t - gate) / release);

            float p = Math.Min(t / glideSpan, 1f);
            float freq = f1 == f0 ? f0
                : layer.Curve == FrequencyCurve.Exp ? f0 * MathF.Pow(f1 / f0, p) : f0 + (f1 - f0) * p;
            if (layer.VibratoDepth > 0)
                freq *= MathF.Pow(2f, layer.VibratoDepth / 12f * MathF.Sin(2f * MathF.PI * layer.VibratoRate * t));
            double inc = Math.Min(freq * (double)dt, 1.0);

            float sample;
            switch (layer.Wave)
            {
                case Waveform.Sine:
                    sample = MathF.Sin(2f * MathF.PI * (float)phase);
                    break;
                case Waveform.Triangle:
                    sample = 1f - 4f * MathF.Abs((float)phase - 0.5f);
                    break;
                case Waveform.Saw:
                    sample = 2f * (float)phase - 1f - PolyBlep(phase, inc);
                    break;
                case Waveform.Square:
                {
                    sample = phase < layer.Duty ? 1f : -1f;
                    sample += PolyBlep(phase, inc);
                    double shifted = phase - layer.Duty;
                    if (shifted < 0) shifted += 1;
                    sample -= PolyBlep(shifted, inc);
                    break;
                }
                default:
                    if (first) held = rng.NextSigned();
                    sample = held;
                    break;
            }
            first = false;
            phase += inc;
            if (phase >= 1.0)
            {
                phase -= 1.0;
                if (layer.Wave == Waveform.Noise) held = rng.NextSigned();
            }

            if (layer.LowPass > 0)
            {
                lp1 += lpCoeff * (sample - lp1);
                lp2 += lpCoeff * (lp1 - lp2);
                sample = lp2;
            }
            if (layer.TremoloDepth > 0)
                sample *= 1f - layer.TremoloDepth * (0.5f - 0.5f * MathF.Cos(2f * MathF.PI * layer.TremoloRate * t));

            int index = start + i;
            if (index >= dst.Length) index %= dst.Length;
            dst[index] += sample * env * volume;
        }
    }

    /// <summary>Attack-decay-sustain level at <paramref name="t"/> seconds while the gate is open.</summary>
    private static float Envelope(SynthLayer layer, float t)
    {
        if (t < layer.Attack) return t / layer.Attack;
        t -= layer.Attack;
        if (t < layer.Decay) return 1f - (1f - layer.Sustain) * (t / layer.Decay);
        return layer.Sustain;
    }

    private static float Squared(float x) => x <= 0 ? 0 : x * x;

    /// <summary>Polynomial band-limited step correction (removes most aliasing of saw and square edges).</summary>
    private static float PolyBlep(double phase, double inc)
    {
        if (inc <= 0) return 0f;
        if (phase < inc)
        {
            double x = phase / inc;
            return (float)(x + x - x * x - 1.0);
        }
        if (phase > 1.0 - inc)
        {
            double x = (phase - 1.0) / inc;
            return (float)(x * x + x + x + 1.0);
        }
        return 0f;
    }

    private static void FadeTail(Span<float> data, float seconds)
    {
        int n = Math.Min(data.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++) data[data.Length - 1 - i] *= (float)i / n;
    }

    /// <summary>Applies the overall volume and scales down anything that would peak above 0.95.</summary>
    private static void Finish(Span<float> data, float volume)
    {
        float peak = 0f;
        for (int i = 0; i < data.Length; i++) peak = Math.Max(peak, MathF.Abs(data[i]));
        if (peak <= 0f) return;
        float scale = volume;
        if (peak * scale > 0.95f) scale = 0.95f / peak;
        for (int i = 0; i < data.Length; i++) data[i] *= scale;
    }

    /// <summary>Small deterministic generator (xorshift) for the noise oscillator.</summary>
    internal struct Rng
    {
        private uint _state;

        public Rng(int seed, int stream)
        {
            _state = (uint)seed * 2654435761u ^ (uint)(stream + 1) * 40503u ^ 0x9E3779B9u;
            if (_state == 0) _state = 1;
        }

        public uint NextUInt()
        {
            uint x = _state;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            _state = x;
            return x;
        }

        /// <summary>Uniform in [-1, 1).</summary>
        public float NextSigned() => (NextUInt() >> 8) * (2f / (1 << 24)) - 1f;
    }
}

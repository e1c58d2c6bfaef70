namespace Glimmet.Engine;

/// <summary>
/// How a synthesized voice sounds: its base pitch (Hz), size (scale of the vowel formants), breathiness (0..1),
/// growl (0..1 amplitude and pitch roughness), tempo (syllable length multiplier) and an optional vowel path sung
/// before every syllable (e.g. "m" for a hum). <see cref="Name"/> names its clips and <see cref="Seed"/> its noise.
/// </summary>
public sealed record VoiceDescription(string Name, int Seed, float BasePitch, float FormantScale, float Breath,
    float Growl, float Speed, string? Prefix = null);

/// <summary>What a voice chirp expresses.</summary>
public enum VoiceExpression { Happy, Sad, Surprise, Scare, No, Impact, Lift, Landing }

public static partial class Synth
{
    /// <summary>Formant frequencies (Hz) of the vowels of an adult voice; each voice scales them.</summary>
    private static readonly Dictionary<char, (float F1, float F2, float F3)> Vowels = new()
    {
        ['a'] = (800, 1250, 2600),
        ['e'] = (430, 2000, 2650),
        ['i'] = (300, 2300, 3000),
        ['o'] = (480, 850, 2500),
        ['u'] = (340, 700, 2350),
        ['m'] = (250, 1100, 2400), // nasal hum, for the start of a meow
    };

    /// <summary>One sung syllable: a vowel path and a pitch contour (multiples of the voice's base pitch).</summary>
    private readonly record struct Syllable(float Seconds, string VowelPath, float PitchStart, float PitchPeak, float PitchEnd,
        float GapAfter = 0f, float Vibrato = 0f, float VibratoRate = 0f, float Breath = 0f);

    private static Syllable[] Phrase(VoiceExpression expression) => expression switch
    {
        VoiceExpression.Happy => [new(0.13f, "ai", 1.0f, 1.25f, 1.2f, 0.04f), new(0.17f, "ai", 1.2f, 1.6f, 1.45f)],
        VoiceExpression.Sad => [new(0.5f, "ou", 1.0f, 1.02f, 0.66f, Vibrato: 0.35f, VibratoRate: 4.5f, Breath: 0.08f)],
        VoiceExpression.Surprise => [new(0.26f, "oa", 0.85f, 1.3f, 1.85f)],
        VoiceExpression.Scare => [new(0.38f, "ie", 1.7f, 1.95f, 1.8f, Vibrato: 1.0f, VibratoRate: 11f, Breath: 0.15f)],
        VoiceExpression.No => [new(0.12f, "uo", 1.15f, 1.2f, 1.0f, 0.07f), new(0.2f, "ou", 1.05f, 0.95f, 0.72f)],
        VoiceExpression.Impact => [new(0.11f, "uo", 0.95f, 0.85f, 0.55f, Breath: 0.3f)],
        VoiceExpression.Lift => [new(0.34f, "ei", 0.8f, 1.2f, 1.75f, Vibrato: 0.2f, VibratoRate: 7f)],
        VoiceExpression.Landing => [new(0.09f, "au", 1.15f, 1.0f, 0.8f, 0.03f), new(0.06f, "u", 0.85f, 0.8f, 0.75f, Breath: 0.2f)],
        _ => throw new ArgumentOutOfRangeException(nameof(expression), expression, "Unknown voice expression."),
    };

    /// <summary>
    /// A short pitched vocal chirp: a glottal buzz shaped by moving vowel formants along a pitch contour. Each voice
    /// has its own pitch, size (formant scale) and texture; each expression its own rhythm and contour.
    /// </summary>
    public static AudioClip Voice(VoiceDescription voice, VoiceExpression expression)
    {
        ArgumentNullException.ThrowIfNull(voice);
        ArgumentException.ThrowIfNullOrEmpty(voice.Name);
        if (!(voice.BasePitch > 0f) || !(voice.FormantScale > 0f) || !(voice.Speed > 0f) || !float.IsFinite(voice.BasePitch)
            || !float.IsFinite(voice.FormantScale) || !float.IsFinite(voice.Speed))
            throw new ArgumentException($"Voice \"{voice.Name}\" needs a positive pitch, formant scale and speed.", nameof(voice));
        if (!(voice.Breath is >= 0f and <= 1f) || !(voice.Growl is >= 0f and <= 1f))
            throw new ArgumentException($"Voice \"{voice.Name}\": breath and growl lie in 0..1.", nameof(voice));
        foreach (char c in voice.Prefix ?? "")
            if (!Vowels.ContainsKey(c))
                throw new ArgumentException($"Voice \"{voice.Name}\": no vowel '{c}' in its prefix; vowels: {string.Concat(Vowels.Keys)}.", nameof(voice));
        Syllable[] phrase = Phrase(expression);
        double seconds = 0.02; // lead-out
        foreach (Syllable s in phrase) seconds += (s.Seconds + s.GapAfter) * voice.Speed;
        var data = new float[(int)Math.Ceiling(seconds * SampleRate)];
        var rng = new Rng(voice.Seed * 31 + (int)expression, 7);
        var filter = new FormantBank();
        int at = 0;
        foreach (Syllable s in phrase)
        {
            int frames = (int)(s.Seconds * voice.Speed * SampleRate);
            string path = voice.Prefix + s.VowelPath;
            RenderSyllable(data.AsSpan(at, frames), s, path, voice, ref rng, ref filter);
            at += frames + (int)(s.GapAfter * voice.Speed * SampleRate);
        }
        Normalize(data, 0.8f);
        return AudioClip.Wrap($"voice_{voice.Name}_{expression}".ToLowerInvariant(), data, 1);
    }

    private static void RenderSyllable(Span<float> dst, Syllable s, string path, VoiceDescription traits, ref Rng rng,
        ref FormantBank filter)
    {
        int n = dst.Length;
        const float dt = 1f / SampleRate;
        double phase = 0;
        float breath = traits.Breath + s.Breath;
        for (int i = 0; i < n; i++)
        {
            float p = (float)i / n;
            float t = i * dt;
            // Pitch: start -> peak at 40% -> end, smoothly.
            float contour = p < 0.4f
                ? Lerp(s.PitchStart, s.PitchPeak, Smooth(p / 0.4f))
                : Lerp(s.PitchPeak, s.PitchEnd, Smooth((p - 0.4f) / 0.6f));
            float f0 = traits.BasePitch * contour;
            if (s.Vibrato > 0) f0 *= MathF.Pow(2f, s.Vibrato / 12f * MathF.Sin(2f * MathF.PI * s.VibratoRate * t));
            if (traits.Growl > 0) f0 *= 1f + traits.Growl * 0.06f * MathF.Sin(2f * MathF.PI * 32f * t);

            // Glottal buzz: a band-limited saw, softened, plus breath noise.
            double inc = f0 * (double)dt;
            float buzz = 2f * (float)phase - 1f - PolyBlep(phase, inc);
            phase += inc;
            if (phase >= 1.0) phase -= 1.0;
            float source = buzz * (1f - breath) + rng.NextSigned() * breath * 1.5f;
            if (traits.Growl > 0) source *= 1f - traits.Growl * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 32f * t));

            if ((i & 31) == 0)
            {
                VowelAt(path, p, out float f1, out float f2, out float f3);
                filter.Tune(f1 * traits.FormantScale, f2 * traits.FormantScale, f3 * traits.FormantScale);
            }
            float env = Math.Min(1f, t / 0.012f) * Math.Min(1f, (n - i) * dt / 0.035f);
            dst[i] += filter.Process(source) * env;
        }
    }

    /// <summary>Formants at position <paramref name="p"/> (0..1) along a vowel path such as "mau".</summary>
    private static void VowelAt(string path, float p, out float f1, out float f2, out float f3)
    {
        if (path.Length == 1)
        {
            (f1, f2, f3) = Vowels[path[0]];
            return;
        }
        float x = p * (path.Length - 1);
        int k = Math.Min((int)x, path.Length - 2);
        float w = Smooth(x - k);
        var a = Vowels[path[k]];
        var b = Vowels[path[k + 1]];
        f1 = Lerp(a.F1, b.F1, w);
        f2 = Lerp(a.F2, b.F2, w);
        f3 = Lerp(a.F3, b.F3, w);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static void Normalize(float[] data, float peakTarget)
    {
        float peak = 0f;
        foreach (float x in data) peak = Math.Max(peak, MathF.Abs(x));
        if (peak <= 0f) return;
        float scale = peakTarget / peak;
        for (int i = 0; i < data.Length; i++) data[i] *= scale;
    }

    /// <summary>Three parallel band-pass resonators (constant peak gain) for F1, F2 and F3.</summary>
    private struct FormantBank
    {
        private Biquad _b1, _b2, _b3;

        public void Tune(float f1, float f2, float f3)
        {
            _b1.BandPass(f1, 6f);
            _b2.BandPass(f2, 9f);
            _b3.BandPass(f3, 12f);
        }

        public float Process(float x) => _b1.Process(x) + 0.6f * _b2.Process(x) + 0.3f * _b3.Process(x);
    }

    private struct Biquad
    {
        private float _b0, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public void BandPass(float freq, float q)
        {
            freq = Math.Min(freq, SampleRate * 0.45f);
            float w0 = 2f * MathF.PI * freq / SampleRate;
            float alpha = MathF.Sin(w0) / (2f * q);
            float a0 = 1f + alpha;
            _b0 = alpha / a0;
            _b2 = -alpha / a0;
            _a1 = -2f * MathF.Cos(w0) / a0;
            _a2 = (1f - alpha) / a0;
        }

        public float Process(float x)
        {
            float y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}

/*
 * Holds the built-in sound effects as layer recipes and turns a name into a rendered clip. Preset
 * passes the name to PresetRecipe, which looks up a factory in a case-insensitive table and runs
 * it, and the recipe that comes back goes to Render. The factories assemble layers through small
 * helpers: one wraps them with a name, duration and volume, the others shape a recurring tone from
 * a frequency and a delay. PresetNames repeats the table's keys by hand, so a new preset must be
 * added in both places.
 */
namespace Glimmet.Engine;

public static partial class Synth
{
    /// <summary>
    /// Values are factories rather than finished recipes, because recipes and layers are mutable
    /// and a shared one would carry a caller's edits into later sounds. Delay and Length do the
    /// sequencing: in "coin" the first tone lasts 0.08 s and the second starts at 0.08 s, so they
    /// play back to back. In "tada" three tones stop at 0.14 s and four start at 0.16 s with length
    /// 0, which holds them to the end and selects Brass's long 0.45 s release and its vibrato.
    /// </summary>
    private static readonly Dictionary<string, Func<SynthRecipe>> Presets = new(StringComparer.OrdinalIgnoreCase)
    {
        ["pop"] = () => Recipe("pop", 0.14f, 0.8f,
            new SynthLayer { Wave = Waveform.Sine, StartFreq = 900, EndFreq = 180, Attack = 0.002f, Decay = 0.09f, Sustain = 0, Release = 0.03f },
            new SynthLayer { Wave = Waveform.Noise, StartFreq = 9000, LowPass = 3500, Attack = 0.001f, Decay = 0.015f, Sustain = 0, Release = 0.005f, Length = 0.025f, Volume = 0.35f }),
        ["chime"] = () => Recipe("chime", 0.9f, 0.6f,
            new SynthLayer { StartFreq = 1568, Attack = 0.003f, Decay = 0.85f, Sustain = 0, Release = 0.04f, TremoloRate = 5, TremoloDepth = 0.15f },
            new SynthLayer { StartFreq = 1568 * 2.76f, Attack = 0.002f, Decay = 0.4f, Sustain = 0, Release = 0.04f, Volume = 0.35f },
            new SynthLayer { StartFreq = 1568 * 5.4f, Attack = 0.001f, Decay = 0.15f, Sustain = 0, Release = 0.02f, Volume = 0.15f }),
        ["sparkle"] = () => Recipe("sparkle", 0.55f, 0.55f,
            Ping(2093, 0.00f), Ping(2637, 0.06f), Ping(3136, 0.12f), Ping(3951, 0.18f), Ping(4186, 0.24f),
            new SynthLayer { Wave = Waveform.Noise, StartFreq = 16000, LowPass = 9000, Attack = 0.05f, Decay = 0.3f, Sustain = 0, Release = 0.05f, Volume = 0.08f }),
        ["whoosh"] = () => Recipe("whoosh", 0.45f, 0.7f,
            new SynthLayer { Wave = Waveform.Noise, StartFreq = 1200, EndFreq = 9000, Curve = FrequencyCurve.Exp, LowPass = 2600, Attack = 0.18f, Decay = 0.2f, Sustain = 0.2f, Release = 0.07f },
            new SynthLayer { Wave = Waveform.Sine, StartFreq = 180, EndFreq = 420, Attack = 0.15f, Decay = 0.2f, Sustain = 0, Release = 0.05f, Volume = 0.25f }),
        ["click"] = () => Recipe("click", 0.04f, 0.6f,
            new SynthLayer { Wave = Waveform.Square, StartFreq = 2200, EndFreq = 1400, Attack = 0.0005f, Decay = 0.02f, Sustain = 0, Release = 0.005f, LowPass = 6000 },
            new SynthLayer { Wave = Waveform.Noise, StartFreq = 12000, Attack = 0.0005f, Decay = 0.008f, Sustain = 0, Release = 0.002f, Length = 0.012f, Volume = 0.4f }),
        ["coin"] = () => Recipe("coin", 0.42f, 0.5f,
            new SynthLayer { Wave = Waveform.Square, Duty = 0.25f, StartFreq = 988, Attack = 0.002f, Decay = 0.02f, Sustain = 0.8f, Release = 0.01f, Length = 0.08f, LowPass = 5000 },
            new SynthLayer { Wave = Waveform.Square, Duty = 0.25f, StartFreq = 1319, Delay = 0.08f, Attack = 0.002f, Decay = 0.3f, Sustain = 0, Release = 0.03f, LowPass = 5000 }),
        ["fail"] = () => Recipe("fail", 0.6f, 0.55f,
            new SynthLayer { Wave = Waveform.Saw, StartFreq = 392, EndFreq = 196, Curve = FrequencyCurve.Linear, Attack = 0.01f, Decay = 0.2f, Sustain = 0.6f, Release = 0.15f, VibratoRate = 6, VibratoDepth = 0.4f, LowPass = 1600 },
            new SynthLayer { Wave = Waveform.Square, StartFreq = 370, EndFreq = 185, Curve = FrequencyCurve.Linear, Attack = 0.01f, Decay = 0.2f, Sustain = 0.5f, Release = 0.15f, LowPass = 1200, Volume = 0.4f }),
        ["tada"] = () => Recipe("tada", 1.1f, 0.55f,
            Brass(523.25f, 0f, 0.14f), Brass(659.25f, 0f, 0.14f), Brass(783.99f, 0f, 0.14f),
            Brass(523.25f, 0.16f, 0f), Brass(659.25f, 0.16f, 0f), Brass(783.99f, 0.16f, 0f), Brass(1046.5f, 0.16f, 0f),
            new SynthLayer { Wave = Waveform.Noise, StartFreq = 14000, LowPass = 8000, Delay = 0.16f, Attack = 0.005f, Decay = 0.5f, Sustain = 0, Release = 0.1f, Volume = 0.1f }),
    };

    /// <summary>Names of the built-in sound effects.</summary>
    public static IReadOnlyList<string> PresetNames { get; } = ["pop", "chime", "sparkle", "whoosh", "click", "coin", "fail", "tada"];

    /// <summary>A fresh copy of a built-in recipe (free to change); unknown names throw with the list of names.</summary>
    public static SynthRecipe PresetRecipe(string name)
    {
        // Checked here so the exception names this parameter; the dictionary's own null check
        // would report "key".
        ArgumentNullException.ThrowIfNull(name);
        // "POP" finds "pop", and the recipe still carries the lower-case name given in its
        // factory. The error text is built from PresetNames, not from the table's keys.
        if (!Presets.TryGetValue(name, out Func<SynthRecipe>? make))
            throw new ArgumentException($"No sound preset \"{name}\"; presets: {string.Join(", ", PresetNames)}.", nameof(name));
        // Running the factory here builds a new recipe with new layers for each call.
        return make();
    }

    /// <summary>Renders a built-in sound effect.</summary>
    public static AudioClip Preset(string name) => Render(PresetRecipe(name));

    /// <summary>
    /// The spread copies the layers into a new list, so callers can add or remove some. Seed keeps
    /// its default of 1, which makes the noise layers repeat exactly from render to render.
    /// </summary>
    private static SynthRecipe Recipe(string name, float duration, float volume, params SynthLayer[] layers) =>
        new() { Name = name, Duration = duration, Volume = volume, Layers = [.. layers] };

    /// <summary>
    /// The pitch rises 2% over the layer, about a third of a semitone: 2093 Hz ends near 2135 Hz.
    /// Attack and decay finish at 0.222 s, before the release begins at 0.23 s (0.28 - 0.05), so
    /// the tone has already faded out by then. The last ping of "sparkle" ends at 0.24 + 0.28 =
    /// 0.52 s, inside its 0.55 s.
    /// </summary>
    private static SynthLayer Ping(float freq, float delay) => new()
    {
        Wave = Waveform.Triangle, StartFreq = freq, EndFreq = freq * 1.02f, Delay = delay, Length = 0.28f,
        Attack = 0.002f, Decay = 0.22f, Sustain = 0, Release = 0.05f, VibratoRate = 14, VibratoDepth = 0.15f,
    };

    /// <summary>A bright chord tone; length 0 holds to the end of the sound.</summary>
    private static SynthLayer Brass(float freq, float delay, float length) => new()
    {
        Wave = Waveform.Square, Duty = 0.4f, StartFreq = freq * 0.985f, EndFreq = freq, Delay = delay, Length = length,
        Attack = 0.012f, Decay = 0.12f, Sustain = 0.55f, Release = length > 0 ? 0.03f : 0.45f, LowPass = 3200,
        VibratoRate = 5.5f, VibratoDepth = delay > 0 ? 0.12f : 0f, Volume = 0.3f,
    };
}

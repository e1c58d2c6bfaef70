using System.Text.Json;
using System.Text.Json.Serialization;

namespace Glimmet.Engine;

/// <summary>Oscillator shapes of a <see cref="SynthLayer"/>.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    /// <summary>Pulse wave; <see cref="SynthLayer.Duty"/> sets the high part of the cycle.</summary>
    Square,
    Saw,
    /// <summary>Sample-and-hold noise: a new random level at the layer's frequency (higher is brighter).</summary>
    Noise,
}

/// <summary>How a layer's frequency moves from its start to its end value.</summary>
public enum FrequencyCurve
{
    Linear,
    /// <summary>Even steps in pitch (a constant number of semitones per second).</summary>
    Exp,
}

/// <summary>
/// One oscillator of a sound: wave, frequency glide, ADSR envelope, vibrato, tremolo and a low-pass. In a sound
/// effect the layer sounds from <see cref="Delay"/> for <see cref="Length"/> seconds, its release inside that span.
/// As a music instrument the note gives the frequency (times <see cref="Ratio"/>, gliding by <see cref="Bend"/>
/// semitones) and the note length is the gate, the release ringing after it.
/// </summary>
public sealed class SynthLayer
{
    public Waveform Wave { get; set; } = Waveform.Sine;

    /// <summary>High part of a square wave's cycle, (0, 1).</summary>
    public float Duty { get; set; } = 0.5f;

    /// <summary>Frequency at the start, in Hz (sound effects only).</summary>
    public float StartFreq { get; set; } = 440f;

    /// <summary>Frequency at the end of the layer, in Hz; 0 keeps the start frequency (sound effects only).</summary>
    public float EndFreq { get; set; }

    public FrequencyCurve Curve { get; set; } = FrequencyCurve.Exp;

    /// <summary>Seconds from silence to full level.</summary>
    public float Attack { get; set; } = 0.005f;

    /// <summary>Seconds from full level down to <see cref="Sustain"/>.</summary>
    public float Decay { get; set; } = 0.05f;

    /// <summary>Level held after the decay, [0, 1].</summary>
    public float Sustain { get; set; } = 0.7f;

    /// <summary>Seconds from the end of the gate to silence.</summary>
    public float Release { get; set; } = 0.05f;

    /// <summary>Vibrato speed in Hz.</summary>
    public float VibratoRate { get; set; }

    /// <summary>Vibrato depth in semitones.</summary>
    public float VibratoDepth { get; set; }

    /// <summary>Tremolo speed in Hz.</summary>
    public float TremoloRate { get; set; }

    /// <summary>Tremolo depth, [0, 1] (1 dips to silence).</summary>
    public float TremoloDepth { get; set; }

    /// <summary>Cut-off of a gentle two-pole low-pass in Hz; 0 leaves the layer unfiltered.</summary>
    public float LowPass { get; set; }

    public float Volume { get; set; } = 1f;

    /// <summary>Seconds after the sound's start at which the layer begins.</summary>
    public float Delay { get; set; }

    /// <summary>Seconds the layer lasts, release included; 0 runs to the end of the sound (sound effects only).</summary>
    public float Length { get; set; }

    /// <summary>Frequency multiple of the note (instruments only).</summary>
    public float Ratio { get; set; } = 1f;

    /// <summary>Semitones the pitch glides over each note (instruments only).</summary>
    public float Bend { get; set; }

    internal void Validate(string where)
    {
        Check(where, "duty", Duty, 0.01f, 0.99f);
        Check(where, "startFreq", StartFreq, 1f, 44100f);
        if (EndFreq != 0) Check(where, "endFreq", EndFreq, 1f, 44100f);
        Check(where, "attack", Attack, 0f, 60f);
        Check(where, "decay", Decay, 0f, 60f);
        Check(where, "sustain", Sustain, 0f, 1f);
        Check(where, "release", Release, 0f, 60f);
        Check(where, "vibratoRate", VibratoRate, 0f, 200f);
        Check(where, "vibratoDepth", VibratoDepth, 0f, 24f);
        Check(where, "tremoloRate", TremoloRate, 0f, 200f);
        Check(where, "tremoloDepth", TremoloDepth, 0f, 1f);
        if (LowPass != 0) Check(where, "lowPass", LowPass, 20f, 22050f);
        Check(where, "volume", Volume, 0f, 4f);
        Check(where, "delay", Delay, 0f, 600f);
        Check(where, "length", Length, 0f, 600f);
        Check(where, "ratio", Ratio, 0.01f, 64f);
        Check(where, "bend", Bend, -48f, 48f);
        if (!Enum.IsDefined(Wave)) throw new FormatException($"{where}: unknown wave {(int)Wave}.");
        if (!Enum.IsDefined(Curve)) throw new FormatException($"{where}: unknown curve {(int)Curve}.");
    }

    internal static void ValidateAll(List<SynthLayer>? layers, string where, string field, string item)
    {
        if (layers == null || layers.Count == 0) throw new FormatException($"{where}: \"{field}\" must hold at least one layer.");
        for (int i = 0; i < layers.Count; i++)
        {
            if (layers[i] == null) throw new FormatException($"{where}: {item} {i + 1} is null.");
            layers[i].Validate($"{where}, {item} {i + 1}");
        }
    }

    internal static void Check(string where, string field, float value, float min, float max)
    {
        if (!float.IsFinite(value) || value < min || value > max)
            throw new FormatException($"{where}: \"{field}\" is {value}; it must lie in [{min}, {max}].");
    }

}

/// <summary>
/// A sound effect as data: layers mixed over <see cref="Duration"/> seconds. Stored as JSON
/// (<c>content/sounds/&lt;name&gt;.json</c>); field names are the camel-case property names.
/// </summary>
public sealed class SynthRecipe
{
    public string Name { get; set; } = "";

    /// <summary>Length of the rendered clip in seconds.</summary>
    public float Duration { get; set; } = 0.5f;

    /// <summary>Overall level (the render never exceeds a peak of 0.95).</summary>
    public float Volume { get; set; } = 0.8f;

    /// <summary>Seeds the noise, so the same recipe always renders the same samples.</summary>
    public int Seed { get; set; } = 1;

    public List<SynthLayer> Layers { get; set; } = new();

    /// <summary>Reads a recipe; a malformed or out-of-range recipe throws <see cref="FormatException"/> naming the field.</summary>
    public static SynthRecipe FromJson(string json, string? nameIfMissing = null)
    {
        SynthRecipe recipe = SynthJson.Parse<SynthRecipe>(json, nameIfMissing ?? "sound recipe");
        recipe.Name = SynthJson.NameOr(recipe.Name, nameIfMissing);
        recipe.Validate();
        return recipe;
    }

    public string ToJson() => JsonSerializer.Serialize(this, SynthJson.Options);

    /// <summary>Throws <see cref="FormatException"/> when a field is missing or out of range.</summary>
    public void Validate()
    {
        string where = $"Sound \"{Name}\"";
        SynthLayer.Check(where, "duration", Duration, 0.001f, 30f);
        SynthLayer.Check(where, "volume", Volume, 0f, 4f);
        SynthLayer.ValidateAll(Layers, where, "layers", "layer");
    }
}

/// <summary>One part of a <see cref="MusicScore"/>: an instrument and its notes.</summary>
public sealed class MusicTrack
{
    /// <summary>The layers every note of the track sounds with.</summary>
    public List<SynthLayer> Instrument { get; set; } = new();

    public float Volume { get; set; } = 1f;

    /// <summary>
    /// Notes in order, each "NAME:BEATS" (beats default to 1): "C5", "D#4:0.5", "Bb3:2", "r:1" for a rest, and
    /// chords joined with '+' ("C4+E4+G4:2"). An entry may hold several notes separated by spaces. The notes repeat
    /// until the score's end.
    /// </summary>
    public List<string> Notes { get; set; } = new();
}

/// <summary>
/// A music loop as data (<c>content/music/&lt;name&gt;.json</c>). The rendered clip lasts exactly
/// <see cref="Bars"/> x <see cref="BeatsPerBar"/> beats at <see cref="Bpm"/>, and notes ringing past the end wrap to
/// the start so the clip loops without a seam.
/// </summary>
public sealed class MusicScore
{
    public string Name { get; set; } = "";
    public float Bpm { get; set; } = 120f;
    public int Bars { get; set; } = 4;
    public int BeatsPerBar { get; set; } = 4;
    public float Volume { get; set; } = 0.7f;
    public int Seed { get; set; } = 1;
    public List<MusicTrack> Tracks { get; set; } = new();

    /// <summary>Length of the loop in seconds.</summary>
    [JsonIgnore]
    public double LengthSeconds => (double)Bars * BeatsPerBar * 60.0 / Bpm;

    public static MusicScore FromJson(string json, string? nameIfMissing = null)
    {
        MusicScore score = SynthJson.Parse<MusicScore>(json, nameIfMissing ?? "music");
        score.Name = SynthJson.NameOr(score.Name, nameIfMissing);
        score.Validate();
        return score;
    }

    public string ToJson() => JsonSerializer.Serialize(this, SynthJson.Options);

    public void Validate()
    {
        string where = $"Music \"{Name}\"";
        SynthLayer.Check(where, "bpm", Bpm, 20f, 400f);
        SynthLayer.Check(where, "bars", Bars, 1, 256);
        SynthLayer.Check(where, "beatsPerBar", BeatsPerBar, 1, 16);
        SynthLayer.Check(where, "volume", Volume, 0f, 4f);
        if (LengthSeconds > 600) throw new FormatException($"{where}: the loop lasts {LengthSeconds:0} s; at most 600 s.");
        if (Tracks == null || Tracks.Count == 0) throw new FormatException($"{where}: \"tracks\" must hold at least one track.");
        for (int t = 0; t < Tracks.Count; t++)
        {
            MusicTrack track = Tracks[t] ?? throw new FormatException($"{where}: track {t + 1} is null.");
            string tw = $"{where}, track {t + 1}";
            SynthLayer.Check(tw, "volume", track.Volume, 0f, 4f);
            SynthLayer.ValidateAll(track.Instrument, tw, "instrument", "instrument layer");
            if (NoteParser.Parse(track.Notes, tw).Count == 0)
                throw new FormatException($"{tw}: \"notes\" must hold at least one note or rest.");
        }
    }
}

internal static class SynthJson
{
    internal static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    internal static string NameOr(string? name, string? fallback) => string.IsNullOrEmpty(name) ? fallback ?? "" : name;

    internal static T Parse<T>(string json, string what) where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options)
                   ?? throw new FormatException($"{what}: the JSON holds null.");
        }
        catch (JsonException e)
        {
            throw new FormatException($"{what}: {e.Message}", e);
        }
    }
}

/*
 * Tests the sound synthesis: effect presets, JSON recipes, music scores, character voices and the
 * WAV writer. Sounds are rendered to clips and judged by numbers, such as exact sample counts, RMS
 * and peak levels, zero crossings as a measure of pitch, and equality of two renders. Rendering
 * must be repeatable, noise included, or the equality checks fail. Parsing tests expect a
 * FormatException whose message points to the faulty field or note. Some tests also pass their
 * clips to Export, which writes them out for listening when an environment variable is set.
 */
using Glimmet.Engine;

namespace Glimmet.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// The comment and the trailing commas are deliberate parts of the input: the score reader has
    /// to accept both. Another test swaps out the third track's note text by exact match, so change
    /// the two together.
    /// </summary>
    private const string Score = """
        {
          // a cheerful four-bar loop
          "name": "test_loop",
          "bpm": 112,
          "bars": 4,
          "tracks": [
            { "instrument": [ { "wave": "square", "duty": 0.25, "attack": 0.01, "decay": 0.1, "sustain": 0.5, "release": 0.3, "lowPass": 3000 } ],
              "volume": 0.6,
              "notes": [ "C5:0.5 E5:0.5 G5 E5:0.5 D5:0.5 C5:2", "D#5:0.5 r:0.5 Bb4:1 A4:2" ] },
            { "instrument": [ { "wave": "triangle", "release": 0.5 }, { "wave": "sine", "ratio": 2, "volume": 0.3 } ],
              "notes": [ "C3+G3:2 F3:2" ] },
            { "instrument": [ { "wave": "noise", "attack": 0.001, "decay": 0.05, "sustain": 0, "release": 0.02 } ],
              "volume": 0.3,
              "notes": [ "C8:0.5 r:0.5" ] },
          ],
        }
        """;

    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float x in s) sum += x * x;
        // The divisor is at least 1, so an empty span gives 0 and not NaN.
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    private static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (float x in s) p = Math.Max(p, Math.Abs(x));
        return p;
    }

    /// <summary>Set GLIMMET_WAV_DIR to write every rendered clip there for listening or checking with sox.</summary>
    private static void Export(AudioClip clip)
    {
        string? dir = Environment.GetEnvironmentVariable("GLIMMET_WAV_DIR");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        // The clip's name becomes the file name, so exported clips need distinct names to end up
        // in separate files.
        WavFile.Save(Path.Combine(dir, clip.Name + ".wav"), clip);
    }

    /// <summary>
    /// One theory row per preset name, so a new preset is held to the same limits without a change
    /// here.
    /// </summary>
    public static TheoryData<string> PresetNames() => new(Synth.PresetNames);

    [Theory]
    [MemberData(nameof(PresetNames))]
    public void PresetsAreAudibleDeterministicAndExactLength(string name)
    {
        SynthRecipe recipe = Synth.PresetRecipe(name);
        AudioClip clip = Synth.Preset(name);
        Export(clip);
        Assert.Equal(name, clip.Name);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(44100, clip.SampleRate);
        // Length is the recipe's duration rounded to a whole sample.
        Assert.Equal((int)Math.Round(recipe.Duration * 44100.0), clip.Samples);
        Assert.InRange(Rms(clip.Data), 0.02, 0.6);
        Assert.InRange(Peak(clip.Data), 0.1f, 0.95f);
        Assert.True(Math.Abs(clip.Data[^1]) < 0.01f, "the clip fades out instead of ending on a click");
        // A second render must match sample for sample, so random sources have to restart from the
        // same state on each call.
        Assert.True(clip.Data.SequenceEqual(Synth.Preset(name).Data));
    }

    [Fact]
    public void PresetsDifferAndUnknownNamesAreListed()
    {
        var clips = Synth.PresetNames.Select(Synth.Preset).ToArray();
        // Compares each pair once. Two presets with identical samples point to a copied recipe.
        for (int a = 0; a < clips.Length; a++)
            for (int b = a + 1; b < clips.Length; b++)
                Assert.False(clips[a].Data.SequenceEqual(clips[b].Data), $"{clips[a].Name} = {clips[b].Name}");
        var e = Assert.Throws<ArgumentException>(() => Synth.Preset("boing"));
        // The error for an unknown name must list valid ones, with "sparkle" as the sample.
        Assert.Contains("sparkle", e.Message);
    }

    [Fact]
    public void RecipeRoundTripsThroughJson()
    {
        SynthRecipe recipe = Synth.PresetRecipe("coin");
        string json = recipe.ToJson();
        Assert.Contains("\"wave\": \"square\"", json);
        Assert.Contains("\"startFreq\"", json);
        SynthRecipe back = SynthRecipe.FromJson(json);
        // Compares the rendered sound and not the recipe's fields, so a value lost in the JSON
        // shows up when it affects the audio.
        Assert.True(Synth.Render(back).Data.SequenceEqual(Synth.Render(recipe).Data));
    }

    [Fact]
    public void RecipeLayersShapeTheSound()
    {
        // A delayed layer is silent before its delay; an end frequency makes a glide (more zero crossings later).
        var recipe = SynthRecipe.FromJson("""
            { "name": "glide", "duration": 1, "volume": 1,
              "layers": [ { "wave": "sine", "startFreq": 200, "endFreq": 1600, "curve": "linear", "delay": 0.5,
                            "attack": 0, "decay": 0, "sustain": 1, "release": 0 } ] }
            """);
        AudioClip clip = Synth.Render(recipe);
        // The delay of 0.5 s ends at sample 22050; the slice stops just before it and must be
        // exactly silent.
        Assert.Equal(0f, Peak(clip.Data[..22000]));
        static int Crossings(ReadOnlySpan<float> s)
        {
            int n = 0;
            // The comparisons bind tighter than !=, so this asks whether the two neighbours differ
            // in sign. Zero counts as positive.
            for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 != s[i] < 0) n++;
            return n;
        }
        int early = Crossings(clip.Data.Slice(22050, 4410));
        // Ends 200 samples before the clip does, which keeps its very last part out of the
        // measurement.
        int late = Crossings(clip.Data.Slice(44100 - 4410 - 200, 4410));
        // A sine crosses zero twice per cycle. The average of 200 and 480 Hz over 0.1 s is 34
        // cycles, or about 68 crossings, the middle of the range.
        Assert.InRange(early, 62, 74);   // 200 -> 480 Hz over the first 0.1 s
        // About 1446 Hz on average over 0.1 s gives some 289 crossings. The glide spans the 0.5 s
        // left after the delay, so it rises by 2800 Hz per second.
        Assert.InRange(late, 275, 305);  // 1306 -> 1586 Hz over the last
    }

    /// <summary>
    /// Malformed JSON, unknown keys, unknown wave names and values out of range must all surface as
    /// FormatException. An unknown key such as "frequency" is refused and not ignored, so a
    /// misspelt field cannot silently fall back to its default.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "x", "duration": 0, "layers": [ {} ] }""", "duration")]
    [InlineData("""{ "name": "x", "layers": [] }""", "layers")]
    [InlineData("""{ "name": "x", "layers": [ { "wave": "sine", "sustain": 2 } ] }""", "sustain")]
    [InlineData("""{ "name": "x", "layers": [ { "wave": "kazoo" } ] }""", "")]
    [InlineData("""{ "name": "x", "layers": [ { "frequency": 440 } ] }""", "frequency")]
    [InlineData("""{ "name": "x", "layers": [ { "startFreq": -5 } ] }""", "startFreq")]
    [InlineData("""not json""", "")]
    public void BadRecipesFailWithTheField(string json, string field)
    {
        var e = Assert.Throws<FormatException>(() => SynthRecipe.FromJson(json));
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void MusicLastsExactlyBarsTimesBeatsAndLoopsSeamlessly()
    {
        MusicScore score = MusicScore.FromJson(Score);
        AudioClip clip = Synth.RenderMusic(score);
        Export(clip);
        // 16 beats at 112 per minute last 8.571 s, which is exactly 378000 samples. Any error here
        // would make the loop drift against the beat.
        Assert.Equal((int)Math.Round(4 * 4 * 60.0 / 112 * 44100), clip.Samples);
        Assert.Equal(4 * 4 * 60.0 / 112, clip.Length, 4);
        Assert.InRange(Rms(clip.Data), 0.05, 0.5);
        Assert.True(Peak(clip.Data) <= 0.95f);
        Assert.True(clip.Data.SequenceEqual(Synth.RenderMusic(MusicScore.FromJson(Score)).Data));
        // The bass's release rings past the end and wraps to the start: the loop point has no jump to silence.
        Assert.True(Rms(clip.Data[..200]) > 0.01);
        // Compares the last sample with the first, which follow each other when the clip loops; a
        // large step would be heard as a click.
        Assert.True(Math.Abs(clip.Data[0] - clip.Data[^1]) < 0.2f);

        score.Bpm = 90;
        score.Bars = 3;
        score.BeatsPerBar = 3;
        // 9 beats at 90 per minute are 6 s, or 264600 samples. This shows that the bar length
        // comes from the score and is not fixed at four beats.
        Assert.Equal((int)Math.Round(3 * 3 * 60.0 / 90 * 44100), Synth.RenderMusic(score).Samples);
    }

    [Fact]
    public void MusicIsHeldAtSixteenBits_AndALoopAfterALongerOneIsUnharmed()
    {
        MusicScore score = MusicScore.FromJson(Score);
        AudioClip clip = Synth.RenderMusic(score);
        // Music takes two bytes per sample, half of what a preset effect uses.
        Assert.Equal(2, clip.BytesPerSample);
        Assert.Equal(4, Synth.Preset(Synth.PresetNames[0]).BytesPerSample);
        var data = clip.Data;
        for (int i = 0; i < data.Length; i += 97)
        {
            // Each tested value must be a whole multiple of 1/32767, allowing for float rounding.
            // The stride of 97 samples the clip without checking all 378000 values.
            Assert.Equal(MathF.Round(data[i] * 32767f), data[i] * 32767f, 1e-2f);
            // A mono clip must deliver the same value on both sides.
            clip.ReadFrame(i, out float left, out float right);
            Assert.Equal(data[i], left);
            Assert.Equal(data[i], right);
        }

        // The thread renders in one buffer: a longer loop first leaves nothing in a shorter one.
        MusicScore longer = MusicScore.FromJson(Score);
        longer.Bars = 9;
        Assert.True(Synth.RenderMusic(longer).Samples > clip.Samples);
        // The clip rendered before the longer loop is the reference: leftovers of the nine-bar
        // loop in the shared buffer would change this second short render.
        Assert.True(clip.Data.SequenceEqual(Synth.RenderMusic(MusicScore.FromJson(Score)).Data));
    }

    [Theory]
    [InlineData("H4", "letter")]
    [InlineData("C#", "octave")]
    [InlineData("C10", "octave")]
    [InlineData("C4:0", "beats")]
    [InlineData("C4:abc", "beats")]
    public void BadNotesFailWithTheNote(string note, string reason)
    {
        // Puts the bad note second in the third track, which is the position the message must
        // name, counting from 1.
        string json = Score.Replace("C8:0.5 r:0.5", "C8 " + note);
        var e = Assert.Throws<FormatException>(() => MusicScore.FromJson(json));
        Assert.Contains("track 3, note 2", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void NoteNamesMapToEqualTemperament()
    {
        // A4 is the 440 Hz reference and an octave doubles it. C4 lies nine semitones lower: 440 *
        // 2^(-9/12) = 261.63. D# and Eb are the same key and must match exactly.
        Assert.Equal(440f, NoteParser.Frequency("A4", ""), 2);
        Assert.Equal(261.63f, NoteParser.Frequency("C4", ""), 2);
        Assert.Equal(NoteParser.Frequency("D#4", ""), NoteParser.Frequency("Eb4", ""));
        Assert.Equal(880f, NoteParser.Frequency("A5", ""), 2);
    }

    /// <summary>Voices far apart in pitch, size, texture and tempo, one with a hummed start.</summary>
    private static readonly VoiceDescription[] TestVoices =
    [
        new("middle", 0, 330f, 1.15f, 0.04f, 0f, 1f),
        new("growly", 1, 210f, 0.9f, 0.08f, 0.35f, 0.9f),
        new("hummed", 2, 520f, 1.3f, 0.06f, 0f, 1.1f, "m"),
        new("squeaky", 3, 720f, 1.55f, 0.18f, 0f, 0.7f),
    ];

    [Fact]
    public void VoicesAreDistinctPerVoiceAndExpression()
    {
        var clips = new List<AudioClip>();
        foreach (VoiceDescription voice in TestVoices)
        {
            foreach (VoiceExpression expression in Enum.GetValues<VoiceExpression>())
            {
                AudioClip clip = Synth.Voice(voice, expression);
                Export(clip);
                Assert.InRange(clip.Length, 0.08f, 0.8f);
                Assert.InRange(Rms(clip.Data), 0.05, 0.6);
                // The "with { }" makes an equal copy, so the sound must follow from the
                // description's values and not from which object was passed.
                Assert.True(clip.Data.SequenceEqual(Synth.Voice(voice with { }, expression).Data));
                clips.Add(clip);
            }
        }
        Assert.Equal(clips.Count, clips.Select(c => c.Name).Distinct().Count());
        // Compares clips across voices and across expressions of the same voice. For scale, a
        // length ratio of about 1.22 would by itself reach 0.2.
        for (int a = 0; a < clips.Count; a++)
            for (int b = a + 1; b < clips.Count; b++)
                Assert.True(Distance(clips[a], clips[b]) > 0.2, $"{clips[a].Name} sounds like {clips[b].Name}");
        Assert.Equal("voice_hummed_no", Synth.Voice(TestVoices[2], VoiceExpression.No).Name);
    }

    /// <summary>
    /// NaN has its own row because a plain "&lt;= 0" test lets it through. A prefix may hold hummed
    /// letters such as "m", but "x" is refused by name, and the message has to quote the voice it
    /// concerns.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 0f, "", "positive")]
    [InlineData(300f, 0f, 1f, 0f, "", "positive")]
    [InlineData(300f, 1f, float.NaN, 0f, "", "positive")]
    [InlineData(300f, 1f, 1f, 1.5f, "", "0..1")]
    [InlineData(300f, 1f, 1f, 0f, "mx", "no vowel 'x'")]
    public void BadVoicesFailWithTheReason(float pitch, float formants, float speed, float growl, string prefix, string reason)
    {
        var voice = new VoiceDescription("odd", 0, pitch, formants, 0f, growl, speed, prefix);
        var e = Assert.Throws<ArgumentException>(() => Synth.Voice(voice, VoiceExpression.Happy));
        Assert.Contains("\"odd\"", e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// 0 for the same sound; grows with the difference in length, in the pitch contour (zero-crossing rate per
    /// eighth of the clip, in log ratio) and in the loudness contour.
    /// </summary>
    private static double Distance(AudioClip a, AudioClip b)
    {
        (double[] za, double[] ra) = Contours(a);
        (double[] zb, double[] rb) = Contours(b);
        // The log ratio is the same in either order: a clip twice as long adds 0.69 whichever
        // comes first.
        double d = Math.Abs(Math.Log((double)a.Samples / b.Samples));
        // The 1e-3 keeps the logarithm finite for a slice without crossings. Dividing by the slice
        // count averages the contours, so they weigh about as much as the length term.
        for (int k = 0; k < za.Length; k++)
            d += (Math.Abs(Math.Log((za[k] + 1e-3) / (zb[k] + 1e-3))) + Math.Abs(ra[k] - rb[k])) / za.Length;
        return d;
    }

    /// <summary>
    /// Cuts the clip into eight equal slices, leaving out up to seven samples at the end, and
    /// returns crossings per sample and RMS for each.
    /// </summary>
    private static (double[] Zcr, double[] Rms) Contours(AudioClip clip)
    {
        var z = new double[8];
        var r = new double[8];
        ReadOnlySpan<float> d = clip.Data;
        int slice = d.Length / 8;
        for (int k = 0; k < 8; k++)
        {
            ReadOnlySpan<float> s = d.Slice(k * slice, slice);
            int n = 0;
            for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 != s[i] < 0) n++;
            z[k] = n / (double)slice;
            r[k] = Rms(s);
        }
        // Scaling to the loudest slice removes overall volume, leaving only the shape. A silent
        // clip would divide by zero; the voice test checks the RMS of its clips before it compares
        // them.
        double max = r.Max();
        for (int k = 0; k < 8; k++) r[k] /= max;
        return (z, r);
    }

    [Fact]
    public void WavHeaderDescribesTheClip()
    {
        var clip = AudioClip.FromSamples("st", [0f, 0.5f, -1f, 1f], 2);
        using var stream = new MemoryStream();
        WavFile.Write(stream, clip);
        byte[] wav = stream.ToArray();
        // A 44-byte header plus four 16-bit samples. Offset 22 holds the channel count, 24 the
        // sample rate, 40 the data size in bytes, and the samples start at 44.
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(2, BitConverter.ToInt16(wav, 22));
        Assert.Equal(44100, BitConverter.ToInt32(wav, 24));
        Assert.Equal(8, BitConverter.ToInt32(wav, 40));
        // 0.5 * 32767 = 16383.5 is rounded to 16384, not cut off. Full scale is symmetric, so -1
        // becomes -32767 and not -32768.
        Assert.Equal(16384, BitConverter.ToInt16(wav, 46));
        Assert.Equal(-32767, BitConverter.ToInt16(wav, 48));
    }
}

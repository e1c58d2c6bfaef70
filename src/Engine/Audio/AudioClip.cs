namespace Glimmet.Engine;

/// <summary>
/// PCM sound held in memory: interleaved samples in [-1, 1], mono or stereo, as floats or, for long clips such as
/// rendered music, as 16-bit values. Clips are immutable once made, so one clip can be shared by any number of voices.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The sample rate the engine works at.</summary>
    public const int DefaultSampleRate = 44100;

    private const float Pcm16Scale = 32767f;

    // One of the two holds the samples.
    private readonly float[]? _samples;
    private readonly short[]? _pcm16;

    private AudioClip(string name, int sampleRate, int channels, float[]? samples, short[]? pcm16)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        _samples = samples;
        _pcm16 = pcm16;
    }

    /// <summary>The clip's name (voice lines and narrations are looked up by it).</summary>
    public string Name { get; }

    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo, interleaved left/right).</summary>
    public int Channels { get; }

    /// <summary>Number of sample frames (one frame holds one sample per channel).</summary>
    public int Samples => (_samples?.Length ?? _pcm16!.Length) / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)Samples / SampleRate;

    /// <summary>The interleaved sample data (a clip held at 16 bits hands out a decoded copy on each call).</summary>
    public ReadOnlySpan<float> Data => _samples ?? Decode(_pcm16!);

    /// <summary>Bytes one sample takes in memory: 4 (float) or 2 (16-bit).</summary>
    public int BytesPerSample => _samples != null ? sizeof(float) : sizeof(short);

    /// <summary>
    /// Makes a clip from interleaved samples (copied). Samples must be finite; a stereo buffer must hold whole frames.
    /// </summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels = 1,
        int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "An audio clip has 1 or 2 channels.");
        if (sampleRate is < 8000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate,
                "The sample rate must lie between 8000 and 192000 Hz.");
        if (interleaved.Length % channels != 0)
            throw new ArgumentException(
                $"Clip \"{name}\": {interleaved.Length} samples do not make whole frames of {channels} channels.",
                nameof(interleaved));
        for (int i = 0; i < interleaved.Length; i++)
        {
            if (!float.IsFinite(interleaved[i]))
                throw new ArgumentException($"Clip \"{name}\": sample {i} is not a finite number.", nameof(interleaved));
        }
        return new AudioClip(name, sampleRate, channels, interleaved.ToArray(), null);
    }

    /// <summary>Takes ownership of an array the caller will not touch again (no copy, no checks beyond the shape).</summary>
    internal static AudioClip Wrap(string name, float[] interleaved, int channels, int sampleRate = DefaultSampleRate)
    {
        System.Diagnostics.Debug.Assert(interleaved.Length % channels == 0);
        return new AudioClip(name, sampleRate, channels, interleaved, null);
    }

    /// <summary>A clip holding the samples (in [-1, 1]) at 16 bits, cut toward zero so that no sample grows.</summary>
    internal static AudioClip WrapPcm16(string name, ReadOnlySpan<float> interleaved, int channels, int sampleRate = DefaultSampleRate)
    {
        System.Diagnostics.Debug.Assert(interleaved.Length % channels == 0);
        var pcm = new short[interleaved.Length];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)(Math.Clamp(interleaved[i], -1f, 1f) * Pcm16Scale);
        return new AudioClip(name, sampleRate, channels, null, pcm);
    }

    private static float[] Decode(short[] pcm)
    {
        var samples = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) samples[i] = pcm[i] / Pcm16Scale;
        return samples;
    }

    /// <summary>Left and right sample of frame <paramref name="frame"/> (mono repeats the one channel).</summary>
    internal void ReadFrame(int frame, out float left, out float right)
    {
        if (_pcm16 is { } pcm)
        {
            if (Channels == 1) left = right = pcm[frame] / Pcm16Scale;
            else
            {
                left = pcm[2 * frame] / Pcm16Scale;
                right = pcm[2 * frame + 1] / Pcm16Scale;
            }
            return;
        }
        var samples = _samples!;
        if (Channels == 1)
        {
            left = right = samples[frame];
        }
        else
        {
            left = samples[2 * frame];
            right = samples[2 * frame + 1];
        }
    }

    public override string ToString() => $"AudioClip \"{Name}\" ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}

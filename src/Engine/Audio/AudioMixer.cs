namespace Glimmet.Engine;

/// <summary>
/// The software mixer of one world. It owns the groups "Master", "Music", "Effects" and "Narrations" (the last three
/// route into "Master") and a pool of <see cref="AudioVoice"/>s. The host either pulls sound with <see cref="Mix"/>
/// (which also moves the voices on) or, without a sound device, calls <see cref="Advance"/> with the frame time so
/// playing state and play positions stay true. All calls belong to the main thread.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Receives every warning of the audio layer (wired to the log by the host).</summary>
    public static Action<string>? Warning { get => HostContext.Current.AudioWarning; set => HostContext.Current.AudioWarning = value; }

    /// <summary>The output level above which the limiter starts to bend the signal.</summary>
    public const float LimiterThreshold = 0.8f;

    private readonly List<AudioVoice> _voices = new();
    private readonly Stack<AudioVoice> _free = new();
    private readonly MixerGroup[] _groups;

    public AudioMixer(int sampleRate = AudioClip.DefaultSampleRate)
    {
        if (sampleRate is < 8000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate,
                "The output sample rate must lie between 8000 and 192000 Hz.");
        SampleRate = sampleRate;
        Master = new MixerGroup(this, "Master", null);
        Music = new MixerGroup(this, "Music", Master);
        Effects = new MixerGroup(this, "Effects", Master);
        Narrations = new MixerGroup(this, "Narrations", Master);
        _groups = [Master, Music, Effects, Narrations];
    }

    /// <summary>Output frames per second.</summary>
    public int SampleRate { get; }

    public MixerGroup Master { get; }
    public MixerGroup Music { get; }
    public MixerGroup Effects { get; }
    public MixerGroup Narrations { get; }

    /// <summary>Every group, "Master" first.</summary>
    public IReadOnlyList<MixerGroup> Groups => _groups;

    /// <summary>Voices handed out and not yet released.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Total output time produced or advanced, in seconds.</summary>
    public double ElapsedSeconds => _elapsedFrames / SampleRate;

    private double _elapsedFrames;

    /// <summary>The group of that name, or null.</summary>
    public MixerGroup? FindGroup(string name)
    {
        foreach (MixerGroup g in _groups)
            if (g.Name == name) return g;
        return null;
    }

    /// <summary>A stopped voice with default settings (volume 1, pitch 1, no loop) routed to <paramref name="group"/>.</summary>
    public AudioVoice CreateVoice(MixerGroup? group = null)
    {
        if (group != null && group.Mixer != this)
            throw new ArgumentException($"Mixer group \"{group.Name}\" belongs to another mixer.", nameof(group));
        AudioVoice voice = _free.Count > 0 ? _free.Pop() : new AudioVoice(this);
        voice.Reset(group);
        voice.IsLive = true;
        _voices.Add(voice);
        return voice;
    }

    /// <summary>Stops the voice and returns it to the pool. The caller must drop its reference.</summary>
    public void ReleaseVoice(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (voice.Mixer != this) throw new ArgumentException("The voice belongs to another mixer.", nameof(voice));
        if (!voice.IsLive) return;
        voice.Stop();
        voice.IsLive = false;
        _voices.Remove(voice);
        _free.Push(voice);
    }

    /// <summary>Stops every live voice (their settings stay).</summary>
    public void StopAll()
    {
        for (int i = 0; i < _voices.Count; i++) _voices[i].Stop();
    }

    /// <summary>
    /// Writes the mix of every playing voice into <paramref name="interleavedStereo"/> (left, right, ...),
    /// replacing its contents, and moves the voices on by its length. Gains glide across the buffer from the last
    /// mix, and a soft limiter keeps the output within [-1, 1]. Allocates nothing.
    /// </summary>
    public void Mix(Span<float> interleavedStereo)
    {
        if ((interleavedStereo.Length & 1) != 0)
            throw new ArgumentException("A stereo buffer holds an even number of samples.", nameof(interleavedStereo));
        interleavedStereo.Clear();
        for (int v = 0; v < _voices.Count; v++)
        {
            AudioVoice voice = _voices[v];
            float target = voice.Volume * (voice.Group ?? Master).EffectiveGain;
            float start = voice.LastGain < 0f ? target : voice.LastGain;
            voice.LastGain = target;
            if (start == 0f && target == 0f)
                voice.Advance(interleavedStereo.Length / 2);
            else
                voice.MixInto(interleavedStereo, start, target);
        }
        Limit(interleavedStereo);
        _elapsedFrames += interleavedStereo.Length / 2;
    }

    /// <summary>Moves every playing voice on by <paramref name="seconds"/> without producing sound.</summary>
    public void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Audio time advances by a finite, non-negative amount.");
        double frames = seconds * SampleRate;
        for (int v = 0; v < _voices.Count; v++) _voices[v].Advance(frames);
        _elapsedFrames += frames;
    }

    /// <summary>Linear below the threshold, then a tanh knee that approaches but never reaches full scale.</summary>
    internal static void Limit(Span<float> samples)
    {
        const float t = LimiterThreshold;
        const float room = 1f - t;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            float a = MathF.Abs(x);
            if (a <= t) continue;
            float y = t + room * MathF.Tanh((a - t) / room);
            samples[i] = x < 0 ? -y : y;
        }
    }

    internal static void Warn(string message) => Warning?.Invoke(message);
}

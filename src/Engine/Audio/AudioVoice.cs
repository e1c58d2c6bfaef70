namespace Glimmet.Engine;

/// <summary>
/// A playing instance owned by an <see cref="AudioMixer"/> (made by <see cref="AudioMixer.CreateVoice"/>, given back by
/// <see cref="AudioMixer.ReleaseVoice"/>): one main clip with volume, pitch, loop and a play position, plus any
/// number of overlapping one-shots that share the voice's volume, pitch, group and pause state.
/// <para>
/// <see cref="Play"/> restarts a playing clip from the start, resumes a paused voice, and starts a stopped one at
/// <see cref="Time"/>. A clip that plays to its end without looping stops and rewinds to 0. <see cref="IsPlaying"/>
/// is true while the main clip or any one-shot sounds and the voice is not paused. A pitch of 0 or less holds the
/// play position and sounds nothing.
/// </para>
/// </summary>
public sealed class AudioVoice
{
    /// <summary>At most this many one-shots overlap on one voice; a further one replaces the one nearest its end.</summary>
    public const int MaxOneShots = 32;

    internal struct PlayHead
    {
        public AudioClip? Clip;
        public double Position; // in source frames
        public float Scale;
        public bool Loop;
        public bool Active;
    }

    private PlayHead _main;
    private PlayHead[] _shots = new PlayHead[4];
    private int _shotCount;
    private bool _paused;
    private float _volume = 1f;
    private float _pitch = 1f;
    private MixerGroup? _group;
    internal float LastGain = -1f; // gain used at the end of the last mixed buffer; -1 = none yet

    internal AudioVoice(AudioMixer mixer) => Mixer = mixer;

    public AudioMixer Mixer { get; }

    /// <summary>False once given back to the mixer's pool.</summary>
    public bool IsLive { get; internal set; }

    /// <summary>The main clip. Changing it stops the main clip and rewinds; one-shots play on.</summary>
    public AudioClip? Clip
    {
        get => _main.Clip;
        set
        {
            if (ReferenceEquals(value, _main.Clip)) return;
            _main.Clip = value;
            _main.Active = false;
            _main.Position = 0;
        }
    }

    /// <summary>The group the voice plays into; null routes straight to "Master".</summary>
    public MixerGroup? Group
    {
        get => _group;
        set
        {
            if (value != null && value.Mixer != Mixer)
                throw new ArgumentException($"Mixer group \"{value.Name}\" belongs to another mixer.", nameof(value));
            _group = value;
        }
    }

    /// <summary>Voice volume in [0, 1] (clamped).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) { AudioMixer.Warn("Audio voice: volume NaN ignored."); return; }
            _volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Playback rate: 1 is the clip's own speed, 2 an octave up at half the duration, 0 or less silent.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!float.IsFinite(value)) { AudioMixer.Warn($"Audio voice: pitch {value} ignored."); return; }
            _pitch = value;
        }
    }

    /// <summary>Whether the main clip starts over when it reaches its end.</summary>
    public bool Loop
    {
        get => _main.Loop;
        set => _main.Loop = value;
    }

    /// <summary>True while the main clip or a one-shot sounds and the voice is not paused.</summary>
    public bool IsPlaying => !_paused && (_main.Active || _shotCount > 0);

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/>/<see cref="Play"/>/<see cref="Stop"/>.</summary>
    public bool IsPaused => _paused;

    /// <summary>Number of one-shots still sounding.</summary>
    public int OneShotCount => _shotCount;

    /// <summary>
    /// Play position of the main clip in seconds. Set it to seek (also before <see cref="Play"/>); values outside
    /// the clip are clamped with a warning.
    /// </summary>
    public float Time
    {
        get => _main.Clip == null ? 0f : (float)(_main.Position / _main.Clip.SampleRate);
        set
        {
            AudioClip? clip = _main.Clip;
            if (clip == null)
            {
                AudioMixer.Warn("Audio voice: cannot seek without a clip.");
                return;
            }
            if (!float.IsFinite(value) || value < 0f || value >= clip.Length)
            {
                AudioMixer.Warn($"Audio voice: seek to {value} s is outside clip \"{clip.Name}\" ({clip.Length} s); clamped.");
                value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, clip.Length);
            }
            _main.Position = Math.Min((double)value * clip.SampleRate, Math.Max(0, clip.Samples - 1));
        }
    }

    /// <summary>Starts the main clip (see the class remarks); a voice without a clip only resumes its one-shots.</summary>
    public void Play()
    {
        ThrowIfReleased();
        if (_paused)
        {
            _paused = false;
            if (_main.Active || _main.Clip == null) return;
        }
        else if (_main.Active)
        {
            _main.Position = 0;
        }
        if (_main.Clip == null || _main.Clip.Samples == 0) return;
        _main.Active = true;
        _main.Scale = 1f;
    }

    /// <summary>Stops the main clip and every one-shot; rewinds to 0.</summary>
    public void Stop()
    {
        _main.Active = false;
        _main.Position = 0;
        _paused = false;
        Array.Clear(_shots, 0, _shotCount);
        _shotCount = 0;
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (_main.Active || _shotCount > 0) _paused = true;
    }

    /// <summary>Continues after <see cref="Pause"/>.</summary>
    public void UnPause() => _paused = false;

    /// <summary>
    /// Plays <paramref name="clip"/> once on top of whatever the voice plays, at <paramref name="volumeScale"/> times
    /// the voice volume. The main clip, its position and its loop flag are not touched.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        ThrowIfReleased();
        if (clip == null)
        {
            AudioMixer.Warn("PlayOneShot was called without a clip.");
            return;
        }
        if (!float.IsFinite(volumeScale) || volumeScale < 0f)
        {
            AudioMixer.Warn($"PlayOneShot(\"{clip.Name}\"): volume scale {volumeScale} treated as 0.");
            volumeScale = 0f;
        }
        if (clip.Samples == 0) return;
        int slot;
        if (_shotCount < _shots.Length)
        {
            slot = _shotCount++;
        }
        else if (_shots.Length < MaxOneShots)
        {
            Array.Resize(ref _shots, Math.Min(MaxOneShots, _shots.Length * 2));
            slot = _shotCount++;
        }
        else
        {
            slot = NearestToEnd();
        }
        _shots[slot] = new PlayHead { Clip = clip, Position = 0, Scale = volumeScale, Active = true };
    }

    private void ThrowIfReleased()
    {
        if (!IsLive)
            throw new InvalidOperationException("This audio voice was given back to its mixer; create a new one to play.");
    }

    private int NearestToEnd()
    {
        int best = 0;
        double bestLeft = double.MaxValue;
        for (int i = 0; i < _shotCount; i++)
        {
            double left = _shots[i].Clip!.Samples - _shots[i].Position;
            if (left < bestLeft) { bestLeft = left; best = i; }
        }
        return best;
    }

    /// <summary>Back to the state of a new voice (pool reuse).</summary>
    internal void Reset(MixerGroup? group)
    {
        Stop();
        _main = default;
        _volume = 1f;
        _pitch = 1f;
        _group = group;
        LastGain = -1f;
    }

    /// <summary>Source frames per output frame for a clip of <paramref name="clipRate"/>.</summary>
    private double Step(int clipRate) => _pitch <= 0f ? 0.0 : _pitch * (double)clipRate / Mixer.SampleRate;

    /// <summary>Moves every play head on by <paramref name="outputFrames"/> output frames without sound.</summary>
    internal void Advance(double outputFrames)
    {
        if (!IsPlaying || _pitch <= 0f) return;
        if (_main.Active)
            Skip(ref _main, outputFrames * Step(_main.Clip!.SampleRate));
        for (int i = _shotCount - 1; i >= 0; i--)
        {
            Skip(ref _shots[i], outputFrames * Step(_shots[i].Clip!.SampleRate));
            if (!_shots[i].Active) RemoveShot(i);
        }
    }

    /// <summary>Adds the voice's sound to <paramref name="dst"/> (interleaved stereo) with the gain ramping g0 to g1.</summary>
    internal void MixInto(Span<float> dst, float g0, float g1)
    {
        if (!IsPlaying || _pitch <= 0f) return;
        if (_main.Active)
            Render(ref _main, dst, Step(_main.Clip!.SampleRate), g0, g1);
        for (int i = _shotCount - 1; i >= 0; i--)
        {
            Render(ref _shots[i], dst, Step(_shots[i].Clip!.SampleRate), g0, g1);
            if (!_shots[i].Active) RemoveShot(i);
        }
    }

    private void RemoveShot(int i)
    {
        _shotCount--;
        _shots[i] = _shots[_shotCount];
        _shots[_shotCount] = default;
    }

    private static void Skip(ref PlayHead head, double sourceFrames)
    {
        int length = head.Clip!.Samples;
        head.Position += sourceFrames;
        if (head.Position < length) return;
        if (head.Loop)
        {
            head.Position %= length;
        }
        else
        {
            head.Active = false;
            head.Position = 0;
        }
    }

    private static void Render(ref PlayHead head, Span<float> dst, double step, float g0, float g1)
    {
        AudioClip clip = head.Clip!;
        int length = clip.Samples;
        int frames = dst.Length / 2;
        double pos = head.Position;
        float gain = g0 * head.Scale;
        float gainStep = frames > 0 ? (g1 - g0) * head.Scale / frames : 0f;
        for (int i = 0; i < frames; i++)
        {
            if (pos >= length)
            {
                if (!head.Loop)
                {
                    head.Active = false;
                    head.Position = 0;
                    return;
                }
                pos %= length;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            clip.ReadFrame(i0, out float l0, out float r0);
            float l1 = 0f, r1 = 0f;
            if (i0 + 1 < length) clip.ReadFrame(i0 + 1, out l1, out r1);
            else if (head.Loop) clip.ReadFrame(0, out l1, out r1);
            dst[2 * i] += gain * (l0 + (l1 - l0) * frac);
            dst[2 * i + 1] += gain * (r0 + (r1 - r0) * frac);
            gain += gainStep;
            pos += step;
        }
        if (pos >= length)
        {
            if (head.Loop) pos %= length;
            else { head.Active = false; pos = 0; }
        }
        head.Position = pos;
    }
}

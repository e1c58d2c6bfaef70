namespace Glimmet.Engine;

/// <summary>
/// Plays clips through the world's mixer. The settings live on the component, so they can be set at any time; the
/// voice that carries them is taken from the mixer when the behaviour is first enabled and given back when it is
/// destroyed. Disabling the behaviour (or its object) stops the sound; with <see cref="PlayOnAwake"/> it starts
/// again when the behaviour starts and each time it is enabled afterwards.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioVoice? _voice;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private MixerGroup? _group;

    /// <summary>The main clip; changing it stops the main clip (one-shots play on).</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (_voice != null) _voice.Clip = value;
        }
    }

    /// <summary>Volume in [0, 1] (clamped); also scales this source's one-shots.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) { Log.Warning("AudioSource: volume NaN ignored", this); return; }
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Playback rate; 1 is the clip's own speed.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!float.IsFinite(value)) { Log.Warning($"AudioSource: pitch {value} ignored", this); return; }
            _pitch = value;
            if (_voice != null) _voice.Pitch = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != null) _voice.Loop = value;
        }
    }

    /// <summary>Silences the source while it keeps playing (its volume stays as set).</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Starts <see cref="Clip"/> when the behaviour starts and whenever it is enabled again. Off by default.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The mixer group the source plays into; null plays straight into "Master".</summary>
    public MixerGroup? OutputGroup
    {
        get => _group;
        set
        {
            if (value != null && value.Mixer != Mixer)
                throw new ArgumentException($"Mixer group \"{value.Name}\" belongs to another world's mixer.", nameof(value));
            _group = value;
            if (_voice != null) _voice.Group = value;
        }
    }

    /// <summary>Routes the source to the group of that name ("Music", "Effects", "Narrations", "Master").</summary>
    public bool SetOutputGroup(string name)
    {
        var group = AudioSystem.Of(SceneObject.World).Group(name);
        if (group == null) return false;
        OutputGroup = group;
        return true;
    }

    /// <summary>Play position of the main clip in seconds; set it to seek.</summary>
    public float Time
    {
        get => _voice?.Time ?? 0f;
        set
        {
            if (_voice == null) { Log.Warning("AudioSource: cannot seek before the source is enabled", this); return; }
            _voice.Time = value;
        }
    }

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    /// <summary>The mixer voice, while the source holds one (for the mixer's own inspection).</summary>
    public AudioVoice? Voice => _voice;

    private AudioMixer Mixer => AudioSystem.Of(SceneObject.World).Mixer;

    /// <summary>Starts the clip from the beginning, or resumes it after <see cref="Pause"/>.</summary>
    public void Play()
    {
        if (!CanPlay(nameof(Play))) return;
        if (_clip == null) { Log.Warning($"AudioSource on \"{Name}\": Play without a clip", this); return; }
        _voice!.Play();
    }

    /// <summary>Stops the clip and every one-shot and rewinds.</summary>
    public void Stop() => _voice?.Stop();

    public void Pause() => _voice?.Pause();

    public void UnPause() => _voice?.UnPause();

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at <paramref name="volumeScale"/> times the volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(nameof(PlayOneShot))) return;
        _voice!.PlayOneShot(clip, volumeScale);
    }

    private bool CanPlay(string what)
    {
        if (_voice != null && IsActiveAndEnabled) return true;
        Log.Warning($"AudioSource on \"{(IsDestroyed ? "a destroyed object" : Name)}\": {what} ignored, the source is disabled or inactive", this);
        return false;
    }

    private void ApplyVolume()
    {
        if (_voice != null) _voice.Volume = _mute ? 0f : _volume;
    }

    protected internal override void OnEnable()
    {
        if (_voice == null)
        {
            var mixer = Mixer;
            if (_group != null && _group.Mixer != mixer) _group = null;
            _voice = mixer.CreateVoice(_group);
            _voice.Clip = _clip;
            _voice.Pitch = _pitch;
            _voice.Loop = _loop;
            ApplyVolume();
        }
        if (Started && PlayOnAwake && _clip != null) _voice.Play();
    }

    protected internal override void OnStart()
    {
        if (PlayOnAwake && _clip != null && _voice != null) _voice.Play();
    }

    protected internal override void OnDisable() => _voice?.Stop();

    protected internal override void OnDestroy()
    {
        if (_voice == null) return;
        if (_voice.IsLive) _voice.Mixer.ReleaseVoice(_voice);
        _voice = null;
    }
}

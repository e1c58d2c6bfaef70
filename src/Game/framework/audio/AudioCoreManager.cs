using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>Supplies the narration language when an audio core is created (the user's language in the game).</summary>
public interface INarrationLanguage
{
    string? Language { get; }
}

/// <summary>
/// The framework's single sound service. It owns three sources (effects, music, narrations), each routed to its own
/// mixer group, and offers one-shot effects, effects on sources of their own, a music track with a history and a
/// crossfade, narrations with a queue, fades, and mute switches. It is meant to live on the root object, which
/// outlives scene changes. Every mute and group fade writes the group's "Volume" parameter in dB (0 full, -80 silent).
/// </summary>
public class AudioCoreManager : Behaviour
{
    /// <summary>The "Volume" of a silenced group.</summary>
    public const float SilentDb = MixerGroup.SilentDb;

    /// <summary>Seconds a music group fade takes (crossfades, faded stops).</summary>
    public const float GroupFadeSeconds = 0.75f;

    /// <summary>The root folder of the translated narrations: "Narrations/&lt;language&gt;/&lt;clip name&gt;".</summary>
    public const string NarrationsFolder = "Narrations/";

    private AudioMixer? _masterMixer;
    private MixerGroup? _musicGroup;
    private MixerGroup? _sfxGroup;
    private MixerGroup? _narrationsGroup;
    private AudioSource? _sfxSource;
    private AudioSource? _musicSource;
    private AudioSource? _narrationsSource;
    private readonly List<AudioClip> _narrationQueue = new();
    // Every track given to the music, in call order: a clip handed in directly, or a loop by name (clip null).
    private readonly List<(string Name, AudioClip? Clip)> _playedMusic = new();
    private readonly MusicLoops _musicLoops = new();
    // The loop the music source plays (null for a clip handed in directly), and the loop waiting for its render.
    private string? _musicLoop;
    private string? _pendingLoop;
    private float _pendingLoopVolume;
    private string? _currentLanguage;
    private bool _musicMuted;
    private bool _sfxMuted;
    private readonly List<string> _alreadyPlayedNarrations = new();
    private readonly List<AudioSource> _independentAudioSources = new();

    // The music group's level as the fades leave it; the mute masks it with -80 dB without losing it.
    private float _musicLevelDb;
    private SequenceHandle? _musicRoutine;
    private SequenceHandle? _queueRoutine;
    private readonly Dictionary<AudioSource, SourceFade> _sourceFades = new();
    // Random-pitch one-shot sources; a silent one is reused instead of making another child.
    private readonly List<AudioSource> _oneShotSources = new();
    // Sources handed to callers for one sound each; a finished one is reused the same way.
    private readonly List<AudioSource> _ownSources = new();
    private readonly Dictionary<(string Prefix, string Clip), string> _sourceNames = new();
    private const string OneShotPrefix = "AudioSource_";
    private const string OwnSourcePrefix = "ASource_";

    /// <summary>The registered audio core, or else the first one in the loaded scenes (searched each time).</summary>
    public static AudioCoreManager? Get => Registry.GetOrFind<AudioCoreManager>();

    public AudioMixer? MasterMixer { get => _masterMixer; set => _masterMixer = value; }
    public MixerGroup? MusicGroup => _musicGroup;
    public MixerGroup? SfxGroup => _sfxGroup;
    public MixerGroup? NarrationsGroup => _narrationsGroup;
    public AudioSource? SfxSource => _sfxSource;
    public AudioSource? MusicSource => _musicSource;
    public AudioSource? NarrationsSource => _narrationsSource;

    /// <summary>Names of every track given to the music (<see cref="PlayMusic"/>, <see cref="PlayMusicLoop"/>), in call order.</summary>
    public IReadOnlyList<string> PlayedMusic => _playedMusic.ConvertAll(t => t.Name);

    /// <summary>The music loops held: the one playing and the one the music is changing to.</summary>
    public MusicLoops MusicLoops => _musicLoops;

    /// <summary>The loop asked for whose render has not finished yet (the music changes when it has); null when none.</summary>
    public string? PendingMusicLoop => _pendingLoop;

    /// <summary>Narrations waiting for the narration source to fall silent.</summary>
    public IReadOnlyList<AudioClip> NarrationQueue => _narrationQueue;

    /// <summary>Sources made for single sounds (random pitch or own source).</summary>
    public IReadOnlyList<AudioSource> IndependentAudioSources => _independentAudioSources;

    /// <summary>The folder name of the translated narrations; null until a language is set.</summary>
    public string? CurrentLanguage => _currentLanguage;

    protected override void OnCreate()
    {
        base.OnCreate();
        SceneObject.World.Services.Add(this);
        AudioMixer mixer = AudioSystem.Of(SceneObject.World).Mixer;
        _masterMixer ??= mixer;
        _musicGroup ??= mixer.Music;
        _sfxGroup ??= mixer.Effects;
        _narrationsGroup ??= mixer.Narrations;
        _sfxSource = MakeSource("ASource_SFX", _sfxGroup);
        _musicSource = MakeSource("ASource_Music", _musicGroup);
        _musicSource.PlayOnAwake = false;
        _musicSource.Loop = true;
        _narrationsSource = MakeSource("ASource_Narrations", _narrationsGroup);
        // A stepped (headless) world waits for a loop's render, so its music starts on the same frame every run.
        _musicLoops.WaitForRenders = SceneObject.World.TimeState.IsStepped;
        // Without a registered source the default language stays.
        string? language = SceneObject.World.Services.Get<INarrationLanguage>()?.Language;
        if (!string.IsNullOrWhiteSpace(language)) SetNarrationLanguage(language);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Sequences die with the object's activity, so the queue restarts whenever the core comes back.
        if (_queueRoutine is not { IsRunning: true }) _queueRoutine = StartSequence(NarrationQueueSteps());
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (_pendingLoop != null) TryStartPendingLoop();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _narrationQueue.Clear();
        _pendingLoop = null;
        _musicLoops.KeepOnly(null, null);
        SceneObject.World.Services.Remove(this);
    }

    private AudioSource MakeSource(string name, MixerGroup? group)
    {
        var source = new SceneObject(name, Transform).AddComponent<AudioSource>();
        source.OutputGroup = group;
        return source;
    }

    // ----- effects -----

    /// <summary>
    /// Plays the entry once. Without random pitch it is a one-shot on the shared effects source at the entry's volume;
    /// with it the clip plays on a source of its own pitched in [0.9, 1.1], set to (or faded in to) the entry's volume.
    /// Nothing when the clip is missing or effects are muted.
    /// </summary>
    public void PlaySound(GameAudio? gameAudio, bool fadeIn = false)
    {
        AudioClip? clip = gameAudio?.Clip;
        if (gameAudio == null || clip == null || _sfxMuted) return;
        if (!gameAudio.RandomPitch)
        {
            AudioCoreManager core = Registry.Get<AudioCoreManager>() ?? this;
            core._sfxSource?.PlayOneShot(clip, gameAudio.Volume);
            return;
        }
        AudioSource source = TakeIdleSource(_oneShotSources, OneShotPrefix, clip);
        source.Pitch = Rng.Range(0.9f, 1.1f);
        source.Volume = fadeIn ? 0f : gameAudio.Volume;
        source.PlayOneShot(clip, 1f);
        if (fadeIn) FadeSfx(source, gameAudio.Volume, 0.5f);
    }

    /// <summary>Plays a bare clip as an effect entry (volume 1, no random pitch, no fade-in).</summary>
    public void PlaySound(AudioClip? audioClip, bool loop = false) => PlaySound(new GameAudio(audioClip, loop));

    /// <summary>
    /// Plays the entry on a new source of its own (volume, loop and random pitch of the entry) and returns it for the
    /// caller to stop or fade; null when the entry or its clip is missing or effects are muted.
    /// </summary>
    public AudioSource? PlaySoundAndGetSource(GameAudio? gameAudio, bool fadeIn = false)
    {
        AudioClip? clip = gameAudio?.Clip;
        if (gameAudio == null || clip == null || _sfxMuted) return null;
        AudioSource source = TakeIdleSource(_ownSources, OwnSourcePrefix, clip);
        source.Clip = clip;
        source.Volume = fadeIn ? 0f : gameAudio.Volume;
        source.Loop = gameAudio.Loop;
        source.Pitch = gameAudio.RandomPitch ? Rng.Range(0.9f, 1.1f) : 1f;
        source.Play();
        if (fadeIn) FadeSfx(source, gameAudio.Volume, 0.5f);
        return source;
    }

    public AudioSource? PlaySoundAndGetSource(AudioClip? clip, bool fadeIn = false, bool loop = false) =>
        PlaySoundAndGetSource(new GameAudio(clip, loop), fadeIn);

    /// <summary>Fades the source to silence and stops it.</summary>
    public SequenceHandle FadeOut(AudioSource? source, float duration = 0.5f) => FadeSfx(source, 0f, duration);

    /// <summary>Starts the source (when silent) and fades it to <paramref name="volume"/>.</summary>
    public SequenceHandle FadeIn(AudioSource? source, float volume = 1f, float duration = 0.5f) =>
        FadeSfx(source, volume, duration);

    /// <summary>
    /// Moves the source's volume linearly to <paramref name="targetVolume"/> over <paramref name="duration"/> seconds
    /// of scaled time; the source is started first unless the target is 0, and stopped at the end when it is. A new
    /// fade of the same source replaces the running one.
    /// </summary>
    public SequenceHandle FadeSfx(AudioSource? source, float targetVolume = 1f, float duration = 0.5f)
    {
        if (source == null) return SequenceHandle.Finished;
        if (!float.IsFinite(targetVolume) || !float.IsFinite(duration))
        {
            Log.Warning($"Audio: fade of \"{source.Name}\" to {targetVolume} over {duration} s ignored", this);
            return SequenceHandle.Finished;
        }
        if (_sourceFades.TryGetValue(source, out SourceFade? running)) running.Handle?.Stop();
        var fade = new SourceFade();
        _sourceFades[source] = fade;
        fade.Handle = StartSequence(FadeSfxSteps(source, targetVolume, duration, fade));
        return fade.Handle;
    }

    private IEnumerator FadeSfxSteps(AudioSource source, float target, float duration, SourceFade fade)
    {
        float start = source.Volume;
        float t = 0f;
        if (target != 0f && source.Clip != null && !source.IsPlaying) source.Play();
        yield return null;
        while (source != null)
        {
            if (t >= 1f)
            {
                if (target == 0f) source.Stop();
                break;
            }
            t = duration > 0f ? t + Time.DeltaTime / duration : 1f;
            source.Volume = start + Math.Clamp(t, 0f, 1f) * (target - start);
            yield return null;
        }
        if (_sourceFades.TryGetValue(source!, out SourceFade? current) && current == fade) _sourceFades.Remove(source!);
    }

    private bool IsFading(AudioSource source) => _sourceFades.ContainsKey(source);

    /// <summary>
    /// A silent source of the pool (not fading, not paused) named for the clip, or a new child added to the pool;
    /// sounds played over and over (footsteps) reuse their sources instead of adding one child per sound.
    /// </summary>
    private AudioSource TakeIdleSource(List<AudioSource> pool, string prefix, AudioClip clip)
    {
        if (!_sourceNames.TryGetValue((prefix, clip.Name), out string? name))
        {
            name = prefix + clip.Name;
            _sourceNames[(prefix, clip.Name)] = name;
        }
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            AudioSource pooled = pool[i];
            if (pooled == null)
            {
                pool.RemoveAt(i);
                continue;
            }
            if (pooled.IsPlaying || pooled.Voice?.IsPaused == true || IsFading(pooled) || !pooled.IsActiveAndEnabled) continue;
            pooled.SceneObject.Name = name;
            return pooled;
        }
        AudioSource source = MakeSource(name, _sfxGroup);
        pool.Add(source);
        _independentAudioSources.Add(source);
        return source;
    }

    /// <summary>Stops the shared effects source now and every single-sound source one frame later.</summary>
    public void StopAllSfx()
    {
        _sfxSource?.Stop();
        StartSequence(StopIndependentSourcesNextFrame());
    }

    private IEnumerator StopIndependentSourcesNextFrame()
    {
        yield return null;
        foreach (AudioSource source in _independentAudioSources)
            if (source != null) source.Stop();
    }

    public bool IsSfxMuted() => _sfxMuted;

    /// <summary>Flips the effects mute and writes the effects group's "Volume": -80 dB muted, 0 dB not.</summary>
    public void SetSfxMute() => SetSfxMuted(!_sfxMuted);

    public void SetSfxMuted(bool muted)
    {
        _sfxMuted = muted;
        _sfxGroup?.SetFloat(MixerGroup.VolumeParameter, muted ? SilentDb : 0f);
    }

    // ----- music -----

    /// <summary>
    /// Plays <paramref name="clip"/> as the looping music track and adds it to the history. While a track plays the
    /// change is a crossfade through the music group (down 0.75 s, swap, up 0.75 s); otherwise it starts at once.
    /// The track plays at <paramref name="volume"/> whether or not music is muted: the mute lives on the group.
    /// A missing clip is skipped.
    /// </summary>
    public AudioSource? PlayMusic(AudioClip? clip, bool crossfade = false, float volume = 1f)
    {
        if (_musicSource == null) return null;
        if (clip == null) return _musicSource;
        _playedMusic.Add((clip.Name, clip));
        _pendingLoop = null;
        ChangeTrack(clip, null, volume);
        return _musicSource;
    }

    /// <summary>
    /// Plays the music loop <paramref name="name"/> (content/music/&lt;name&gt;.json) like <see cref="PlayMusic"/>,
    /// once it is rendered: a loop not held yet renders on a worker thread while the current track plays on, and the
    /// change starts on the first frame after. A later change asked for in the meantime replaces this one. Returns the
    /// music source.
    /// </summary>
    public AudioSource? PlayMusicLoop(string name, float volume = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_musicSource == null) return null;
        _playedMusic.Add((name, null));
        _pendingLoop = name;
        _pendingLoopVolume = volume;
        // Only the track playing and this one stay; a loop asked for before and not started yet is let go.
        _musicLoops.KeepOnly(_musicLoop, name);
        TryStartPendingLoop();
        return _musicSource;
    }

    private void TryStartPendingLoop()
    {
        if (!_musicLoops.TryGet(_pendingLoop!, out AudioClip? clip)) return;
        string name = _pendingLoop!;
        _pendingLoop = null;
        if (clip == null)
        {
            // The reason was logged by the render; the music stays as it is.
            _musicLoops.KeepOnly(_musicLoop, null);
            return;
        }
        ChangeTrack(clip, name, _pendingLoopVolume);
    }

    /// <summary>Forgets a change to a loop still rendering (a stop or pause asked for after it wins).</summary>
    private void CancelPendingLoop()
    {
        if (_pendingLoop == null) return;
        _pendingLoop = null;
        _musicLoops.KeepOnly(_musicLoop, null);
    }

    private void ChangeTrack(AudioClip clip, string? loop, float volume)
    {
        if (_musicSource!.IsPlaying)
        {
            StartMusicRoutine(CrossfadeMusic(clip, loop, volume));
            return;
        }
        StopMusicRoutine();
        SetMusicLevel(0f);
        StartTrack(clip, loop, volume);
    }

    private void StartTrack(AudioClip clip, string? loop, float volume)
    {
        _musicSource!.Clip = clip;
        _musicSource.Volume = volume;
        _musicSource.Loop = true;
        _musicSource.Play();
        // The loop that played before is let go (a change asked for meanwhile keeps its own).
        _musicLoop = loop;
        _musicLoops.KeepOnly(loop, _pendingLoop);
    }

    /// <summary>Plays the track before the last one of the history again; null (logged) without two entries.</summary>
    public AudioSource? PlayPreviousMusic()
    {
        if (_playedMusic.Count >= 2)
        {
            (string name, AudioClip? clip) = _playedMusic[^2];
            return clip != null ? PlayMusic(clip) : PlayMusicLoop(name);
        }
        Log.Error("Last played music is null", this);
        return null;
    }

    /// <summary>Pauses the music; with a fade the group first goes silent over 0.75 s.</summary>
    public void PauseMusic(bool fadeOut = false)
    {
        if (_musicSource == null) return;
        CancelPendingLoop();
        if (!fadeOut)
        {
            StopMusicRoutine();
            _musicSource.Pause();
            return;
        }
        StartMusicRoutine(FadedPause());
    }

    private IEnumerator FadedPause()
    {
        yield return FadeAudioGroup(SilentDb, _musicGroup);
        _musicSource?.Pause();
        SetMusicLevel(0f);
    }

    /// <summary>Resumes paused music; with a fade the group comes up from silence over 0.75 s.</summary>
    public void ResumeMusic(bool fadeIn = false)
    {
        if (_musicSource == null || _musicSource.IsPlaying) return;
        StopMusicRoutine();
        if (_musicSource.Clip == null) return;
        if (fadeIn) SetMusicLevel(SilentDb);
        _musicSource.Play();
        if (fadeIn) StartMusicRoutine(FadeAudioGroup(0f, _musicGroup));
    }

    /// <summary>Stops the music at once, or with a fade silences the music group over 0.75 s while it plays on.</summary>
    public void StopMusic(bool fadeOut = false)
    {
        CancelPendingLoop();
        if (!fadeOut)
        {
            StopMusicRoutine();
            _musicSource?.Stop();
            return;
        }
        StartMusicRoutine(FadeAudioGroup(SilentDb, _musicGroup));
    }

    public bool IsMusicMuted() => _musicMuted;

    /// <summary>Flips the music mute and writes the music group's "Volume": -80 dB muted, its level otherwise.</summary>
    public void SetMusicMute() => SetMusicMuted(!_musicMuted);

    /// <summary>Sets the music mute (the user's saved setting drives it). The track goes on playing silently.</summary>
    public void SetMusicMuted(bool muted)
    {
        _musicMuted = muted;
        ApplyMusicLevel();
    }

    private IEnumerator CrossfadeMusic(AudioClip newClip, string? loop, float volume)
    {
        if (_musicMuted)
        {
            // Muted: the track still changes, silently, so unmuting plays the music of the place the player is in.
            SetMusicLevel(0f);
            StartTrack(newClip, loop, volume);
            yield break;
        }
        yield return FadeAudioGroup(SilentDb, _musicGroup);
        if (_musicSource == null) yield break;
        StartTrack(newClip, loop, volume);
        yield return FadeAudioGroup(0f, _musicGroup);
    }

    /// <summary>Moves a group's "Volume" linearly to <paramref name="targetVolume"/> dB over 0.75 s of scaled time.</summary>
    private IEnumerator FadeAudioGroup(float targetVolume, MixerGroup? group)
    {
        if (group == null) yield break;
        float start = GroupLevel(group);
        float t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime / GroupFadeSeconds;
            SetGroupLevel(group, start + Math.Clamp(t, 0f, 1f) * (targetVolume - start));
            yield return null;
        }
    }

    private float GroupLevel(MixerGroup group)
    {
        if (group == _musicGroup) return _musicLevelDb;
        group.GetFloat(MixerGroup.VolumeParameter, out float db);
        return db;
    }

    private void SetGroupLevel(MixerGroup group, float db)
    {
        if (group == _musicGroup) SetMusicLevel(db);
        else group.SetFloat(MixerGroup.VolumeParameter, db);
    }

    private void SetMusicLevel(float db)
    {
        _musicLevelDb = db;
        ApplyMusicLevel();
    }

    private void ApplyMusicLevel() =>
        _musicGroup?.SetFloat(MixerGroup.VolumeParameter, _musicMuted ? SilentDb : _musicLevelDb);

    private void StartMusicRoutine(IEnumerator routine)
    {
        StopMusicRoutine();
        _musicRoutine = StartSequence(routine);
    }

    private void StopMusicRoutine()
    {
        _musicRoutine?.Stop();
        _musicRoutine = null;
    }

    // ----- narrations -----

    /// <summary>
    /// Speaks a narration. Dropped while music is muted; with <paramref name="doNotRepeat"/> a clip name is spoken
    /// once per run. Translated narrations are looked up as "Narrations/&lt;language&gt;/&lt;clip name&gt;". While a
    /// narration plays the new one waits in the queue, unless <paramref name="cutPreviousNarration"/> empties the
    /// queue and cuts in. <paramref name="blockSpamVoice"/> is accepted and not used.
    /// </summary>
    public void PlayNarration(AudioClip? clip, bool translate = true, bool doNotRepeat = false,
        bool blockSpamVoice = false, bool cutPreviousNarration = false)
    {
        _ = blockSpamVoice;
        if (_musicMuted || _narrationsSource == null) return;
        if (clip == null)
        {
            Log.Error("Trying to play a missing clip!", this);
            return;
        }
        if (doNotRepeat)
        {
            if (_alreadyPlayedNarrations.Contains(clip.Name)) return;
            _alreadyPlayedNarrations.Add(clip.Name);
        }
        AudioClip? toPlay = clip;
        if (translate)
        {
            toPlay = AudioClips.Find(SceneObject.World, NarrationsFolder + _currentLanguage + "/" + clip.Name);
            if (_narrationsSource.IsPlaying)
            {
                if (!cutPreviousNarration)
                {
                    // A narration that does not exist is reported now rather than queued as nothing.
                    if (toPlay == null) Log.Warning("Narration not found!", this);
                    else AddToNarrationQueue(toPlay);
                    return;
                }
                _narrationQueue.Clear();
            }
            if (toPlay == null)
            {
                Log.Warning("Narration not found!", this);
                return;
            }
        }
        _narrationsSource.Clip = toPlay;
        _narrationsSource.Play();
    }

    /// <summary>Stores the folder name of the translated narrations.</summary>
    public void SetCurrentLanguage(string lang) => _currentLanguage = lang;

    /// <summary>
    /// Follows the user's language: <paramref name="code"/> ("en", "fr", "de", "pt", "es", "la") names the folder
    /// of the translated narrations. An empty code is ignored with a warning.
    /// </summary>
    public void SetNarrationLanguage(string? code)
    {
        if (string.IsNullOrWhiteSpace(code) || code.Contains('/'))
        {
            Log.Warning($"Audio: narration language \"{code}\" ignored", this);
            return;
        }
        SetCurrentLanguage(code.Trim().ToLowerInvariant());
    }

    /// <summary>Stops the narration source; the queue stays.</summary>
    public void StopNarrations() => _narrationsSource?.Stop();

    internal void AddToNarrationQueue(AudioClip clip) => _narrationQueue.Add(clip);

    private IEnumerator NarrationQueueSteps()
    {
        while (true)
        {
            if (_narrationsSource != null && _narrationQueue.Count > 0 && !_narrationsSource.IsPlaying && !_musicMuted)
            {
                AudioClip next = _narrationQueue[0];
                _narrationQueue.RemoveAt(0);
                PlayNarration(next);
            }
            yield return null;
        }
    }

    // ----- all together -----

    /// <summary>Stops the narration, every effect and the music.</summary>
    public void StopEverything()
    {
        _narrationsSource?.Stop();
        StopAllSfx();
        StopMusicRoutine();
        CancelPendingLoop();
        _musicSource?.Stop();
    }

    private sealed class SourceFade
    {
        public SequenceHandle? Handle;
    }
}

using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// One sound entry of a sound library: a clip with its volume, random pitch and loop flags, played through the
/// audio core. The clip is either set directly or named by a resource path ("Sounds/pop") and then looked up on the
/// current world the first time it is asked for.
/// </summary>
[Serializable]
public sealed class GameAudio
{
    private AudioClip? _clip;

    public GameAudio() { }

    /// <summary>Volume 1, no random pitch.</summary>
    public GameAudio(AudioClip? clip, bool loop = false)
    {
        _clip = clip;
        Loop = loop;
    }

    /// <summary>An entry whose clip is the resource at <paramref name="clipPath"/>.</summary>
    public static GameAudio FromResource(string clipPath, float volume = 1f, bool randomPitch = false, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(clipPath);
        return new GameAudio { ClipPath = clipPath, Volume = volume, RandomPitch = randomPitch, Loop = loop };
    }

    /// <summary>The clip; null when none is set and <see cref="ClipPath"/> names nothing on the current world.</summary>
    public AudioClip? Clip
    {
        get
        {
            if (_clip == null && ClipPath != null && World.HasCurrent) _clip = AudioClips.Find(World.Current, ClipPath);
            return _clip;
        }
        set => _clip = value;
    }

    /// <summary>Resource path of the clip, used while no clip is set.</summary>
    public string? ClipPath { get; set; }

    public float Volume { get; set; } = 1f;

    public bool RandomPitch { get; set; }

    public bool Loop { get; set; }

    /// <summary>Bookkeeping flag of the sound designers; no code reads it.</summary>
    public bool Implemented { get; set; }

    /// <summary>Plays the entry as a one-shot effect, without fade-in.</summary>
    public void Play() => AudioCoreManager.Get?.PlaySound(this);

    /// <summary>Plays the entry on a source of its own and returns it (null when nothing plays).</summary>
    public AudioSource? PlayAndGetSource() => AudioCoreManager.Get?.PlaySoundAndGetSource(this);

    /// <summary>Plays the clip as the music track at the entry's volume; returns the music source.</summary>
    public AudioSource? PlayAsMusic() => AudioCoreManager.Get?.PlayMusic(Clip, false, Volume);

    /// <summary>Speaks the clip as a translated, repeatable narration.</summary>
    public void PlayAsNarration(bool cutPrevious = false) =>
        AudioCoreManager.Get?.PlayNarration(Clip, translate: true, doNotRepeat: false, blockSpamVoice: false,
            cutPreviousNarration: cutPrevious);

    public override string ToString() => $"GameAudio {(_clip?.Name ?? ClipPath ?? "(no clip)")} x{Volume}";
}

/// <summary>The base of every sound library: a configuration object holding <see cref="GameAudio"/> entries.</summary>
public abstract class AudioLibrary
{
    /// <summary>Where the libraries were kept as assets; no code reads it.</summary>
    public const string SO_PATH = "ScriptableObjects/Audio/";
}

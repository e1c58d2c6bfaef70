using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// One sound entry of a sound library: a clip with its volume, random pitch and loop flags, played through the
/// audio core. The clip is either set directly or named by a resource path ("Sounds/pop") and then looked up on the
/// current world the first time it is asked for. An entry naming a music loop ("Music/lobby") keeps no clip: the
/// audio core renders and holds the loop only while it plays.
/// </summary>
[Serializable]
public sealed class GameAudio
{
    private AudioClip? _clip;
    private Task<AudioClip?>? _prefetched;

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

    /// <summary>
    /// The clip; null when none is set and <see cref="ClipPath"/> names nothing on the current world. A music loop's
    /// clip is rendered on the asker's thread (or shared, while another holder keeps it) and not kept by the entry.
    /// </summary>
    public AudioClip? Clip
    {
        get
        {
            if (_clip != null) return _clip;
            if (MusicLoopName is { } loop)
            {
                if (_prefetched is not { } prefetched) return MusicLoops.RenderShared(loop);
                _prefetched = null;
                return prefetched.GetAwaiter().GetResult();
            }
            if (ClipPath != null && World.HasCurrent) _clip = AudioClips.Find(World.Current, ClipPath);
            return _clip;
        }
        set => _clip = value;
    }

    /// <summary>
    /// Starts rendering the music loop the entry names on a worker thread, for a caller that plays it on a source of
    /// its own at a set moment (a dance level's song): the next read of <see cref="Clip"/> takes that render, waiting
    /// for it if it is not done, and the entry keeps nothing after. Nothing for an entry naming no loop.
    /// </summary>
    public void PrefetchMusic()
    {
        if (MusicLoopName is not { } loop || _prefetched != null) return;
        _prefetched = Task.Run(() => MusicLoops.RenderShared(loop));
    }

    /// <summary>Whether <paramref name="clip"/> is this entry's sound (a loop compared by name, so nothing renders).</summary>
    public bool IsClip(AudioClip? clip) =>
        clip != null && (MusicLoopName is { } loop ? clip.Name == loop : clip == Clip);

    /// <summary>The music loop the entry names ("lobby" for "Music/lobby") while no clip is set; null otherwise.</summary>
    public string? MusicLoopName =>
        _clip == null && ClipPath != null && ClipPath.Length > GameAudioContent.MusicFolder.Length
        && ClipPath.StartsWith(GameAudioContent.MusicFolder, StringComparison.Ordinal)
            ? ClipPath[GameAudioContent.MusicFolder.Length..]
            : null;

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

    /// <summary>
    /// Plays the clip as the music track at the entry's volume; returns the music source. A music loop starts once
    /// rendered, without holding up the frame (see <see cref="AudioCoreManager.PlayMusicLoop"/>).
    /// </summary>
    public AudioSource? PlayAsMusic() => PlayAsMusic(Volume);

    /// <summary>Plays the clip as the music track at <paramref name="volume"/>.</summary>
    public AudioSource? PlayAsMusic(float volume)
    {
        if (AudioCoreManager.Get is not { } core) return null;
        return MusicLoopName is { } loop ? core.PlayMusicLoop(loop, volume) : core.PlayMusic(Clip, false, volume);
    }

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

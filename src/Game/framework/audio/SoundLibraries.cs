/*
 * Groups the game's sounds and music into AudioLibrary subclasses, one shared by the whole game
 * and the others for single activities or screens. The libraries hold entries and play nothing
 * themselves: whoever fills them assigns the properties, and callers read an entry to use it.
 * Three lookups add logic: building music by BuildingID, dance notes by index, and AudioList,
 * which hands out its entries in rotation. AudioList is also the one type here that changes state
 * when it is asked for a sound.
 */
namespace Glimmet.Game;

/// <summary>Sounds and music shared by the whole game.</summary>
public sealed class CommonSoundsAudioLibrary : AudioLibrary
{
    /// <summary>The music of one building interior.</summary>
    public record struct InnerBuildingMusic(BuildingID BuildingID, GameAudio Music);

    /// <summary>
    /// Single-sound slots start as a fresh GameAudio, not null, so a slot nobody configured can
    /// still be read.
    /// </summary>
    public GameAudio GetGem { get; set; } = new();
    public GameAudio Step { get; set; } = new();
    public GameAudio Swipe { get; set; } = new();
    public GameAudio KissCartoon { get; set; } = new();
    public GameAudio Popping { get; set; } = new();
    public GameAudio TicTac { get; set; } = new();
    public GameAudio WhistleCartoon { get; set; } = new();
    public GameAudio Boing { get; set; } = new();
    public GameAudio Tadaa { get; set; } = new();
    public GameAudio Appears { get; set; } = new();
    public GameAudio ChorusKids { get; set; } = new();
    public GameAudio Yeaaaah { get; set; } = new();
    public GameAudio Claps { get; set; } = new();
    public GameAudio GenericTap { get; set; } = new();
    public GameAudio ConffetiSFX { get; set; } = new();
    public GameAudio BirdHit { get; set; } = new();
    public GameAudio CityMenuMusic { get; set; } = new();
    /// <summary>
    /// Empty until configured, and then GetInnerBuildingMusic returns null for every building.
    /// </summary>
    public InnerBuildingMusic[] InnerBuildingMusics { get; set; } = [];
    public GameAudio ChooseGameLevelMusic { get; set; } = new();

    /// <summary>The music of the first element for <paramref name="buildingID"/>; null when none matches.</summary>
    public GameAudio? GetInnerBuildingMusic(BuildingID buildingID)
    {
        // Scans in array order, so if two entries share a BuildingID the earlier one wins and the
        // later is never returned.
        foreach (InnerBuildingMusic entry in InnerBuildingMusics)
            if (entry.BuildingID == buildingID) return entry.Music;
        return null;
    }
}

/// <summary>The basket runner's sounds (the skate runner shares Jump, Impact and AddPoints).</summary>
public sealed class BasketAudioLibrary : AudioLibrary
{
    /// <summary>Entries handed out in turn: each request gives the next one, wrapping around.</summary>
    [Serializable]
    public sealed class AudioList
    {
        private GameAudio[] _listVoices;
        /// <summary>
        /// Counts the requests served and is not itself an array position; it is reduced to one
        /// only when an entry is read.
        /// </summary>
        private int _index;

        /// <summary>
        /// Makes an empty list, which the other constructor refuses. It lets the library's
        /// properties start non-null, but GetRandomAudio throws until a filled list is assigned.
        /// </summary>
        public AudioList() => _listVoices = [];

        /// <exception cref="ArgumentException">No entries: a list must hold at least one.</exception>
        public AudioList(params GameAudio[] voices)
        {
            // Must come before the length check, which would otherwise fail on a null array.
            ArgumentNullException.ThrowIfNull(voices);
            if (voices.Length == 0) throw new ArgumentException("An audio list holds at least one entry.", nameof(voices));
            // Refusing null entries here lets GetRandomAudio return an entry without checking it.
            if (Array.IndexOf(voices, null) >= 0) throw new ArgumentException("An audio list holds no null entry.", nameof(voices));
            // Keeps the caller's array, not a copy, so later writes to that array change what the
            // list hands out.
            _listVoices = voices;
        }

        /// <summary>
        /// Shows the entries in rotation order; reading them does not move the rotation on.
        /// </summary>
        public IReadOnlyList<GameAudio> Voices => _listVoices;

        /// <summary>Entry number <c>_index</c> modulo the length, then the index moves on by one.</summary>
        /// <exception cref="InvalidOperationException">The list is empty (a configuration error).</exception>
        public GameAudio GetRandomAudio()
        {
            if (_listVoices.Length == 0) throw new InvalidOperationException("The audio list is empty; configure at least one entry.");
            // With three entries, successive requests read positions 0, 1, 2, 0, 1. The uint casts
            // keep the position in range even when _index has overflowed to a negative number.
            GameAudio entry = _listVoices[(int)((uint)_index % (uint)_listVoices.Length)];
            _index++;
            return entry;
        }
    }

    public GameAudio Music { get; set; } = new();
    public GameAudio BounceBall { get; set; } = new();
    public GameAudio BasketScoreBall { get; set; } = new();
    public GameAudio Jump { get; set; } = new();
    public GameAudio Slide { get; set; } = new();
    public GameAudio SlideImproved { get; set; } = new();
    public GameAudio Whistle { get; set; } = new();
    public GameAudio WhistleStart { get; set; } = new();
    public GameAudio WhistleEnd { get; set; } = new();
    public GameAudio Impact { get; set; } = new();
    public GameAudio Spotlight { get; set; } = new();
    public GameAudio LandingWood { get; set; } = new();
    /// <summary>
    /// Each AudioList property has its own instance and so its own index: asking for a movement
    /// sound does not advance the voices.
    /// </summary>
    public AudioList Movement { get; set; } = new();
    public GameAudio MeteoriteTrail { get; set; } = new();
    public GameAudio Explosion { get; set; } = new();
    public GameAudio BipBip { get; set; } = new();
    public GameAudio AddPoints { get; set; } = new();
    public AudioList HitVoices { get; set; } = new();
    public AudioList HappyVoices { get; set; } = new();
    public AudioList TiredVoices { get; set; } = new();
    public AudioList ShootVoices { get; set; } = new();
    public AudioList MovementVoices { get; set; } = new();
}

public sealed class SkateAudioLibrary : AudioLibrary
{
    public GameAudio Music { get; set; } = new();
    public GameAudio DummyAudio { get; set; } = new();
}

public sealed class PaintAudioLibrary : AudioLibrary
{
    public GameAudio Music { get; set; } = new();
    /// <summary>Own source while the joystick is held.</summary>
    public GameAudio ArmMovementLoop { get; set; } = new();
    public GameAudio DropButtonPress { get; set; } = new();
    public GameAudio DropSticker { get; set; } = new();
    public GameAudio StickerImpact { get; set; } = new();
    public GameAudio PaintFinish { get; set; } = new();
    public GameAudio PaintPicture { get; set; } = new();
}

public sealed class DanceAudioLibrary : AudioLibrary
{
    public GameAudio Music { get; set; } = new();
    /// <summary>One note per lane or step index.</summary>
    public GameAudio[] OnCorrectStep { get; set; } = [];
    public GameAudio OnSpecialStep { get; set; } = new();

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="i"/> names no configured note.</exception>
    public GameAudio GetCorrectAudioNote(int i)
    {
        // The uint cast covers both bounds in one test: -1 becomes 4294967295 and fails like an
        // index that is too large. With four notes, 0 to 3 pass; with none, every index throws.
        if ((uint)i >= (uint)OnCorrectStep.Length)
            throw new ArgumentOutOfRangeException(nameof(i), i, $"The dance library has {OnCorrectStep.Length} step notes.");
        return OnCorrectStep[i];
    }
}

public sealed class FashionAudioLibrary : AudioLibrary
{
    public GameAudio Music { get; set; } = new();
    public GameAudio ColorMachineWorking { get; set; } = new();
    public GameAudio SewingMachineWorking { get; set; } = new();
    public GameAudio Squeeze { get; set; } = new();
    public GameAudio Sparkle { get; set; } = new();
    public GameAudio Curtains { get; set; } = new();
    public GameAudio Chaching { get; set; } = new();
}

/// <summary>
/// Only holds the entries; starting CurrencyCount and stopping it when the count ends is up to the
/// code that plays it.
/// </summary>
public sealed class FinishScreenAudioLibrary : AudioLibrary
{
    public GameAudio IntroMusic { get; set; } = new();
    public GameAudio StarAppear { get; set; } = new();
    public GameAudio StarMultiplier { get; set; } = new();
    public GameAudio XpThrowing { get; set; } = new();
    public GameAudio PresentsThrowing { get; set; } = new();
    public GameAudio PresentsExplosion { get; set; } = new();
    /// <summary>Own source while the diamonds count up.</summary>
    public GameAudio CurrencyCount { get; set; } = new();
}

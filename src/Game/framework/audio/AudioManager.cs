namespace Glimmet.Game;

/// <summary>
/// The game's audio manager: the audio core with the game's sound libraries. Game code reaches it through
/// <see cref="Get"/>, picks an entry from a library and plays it with the <see cref="GameAudio"/> operations. The
/// libraries start as the game's own content (<see cref="GameAudioContent"/>) and may be replaced.
/// </summary>
public sealed class AudioManager : AudioCoreManager
{

    public CommonSoundsAudioLibrary CommonSounds { get; set; } = GameAudioContent.CreateCommonSounds();
    public CharacterExpressionsAudioLibrary Expressions { get; set; } = GameAudioContent.CreateExpressions();
    public BasketAudioLibrary BasketSounds { get; set; } = GameAudioContent.CreateBasketSounds();
    public SkateAudioLibrary SkateSounds { get; set; } = GameAudioContent.CreateSkateSounds();
    public PaintAudioLibrary PaintSounds { get; set; } = GameAudioContent.CreatePaintSounds();
    public DanceAudioLibrary DanceSounds { get; set; } = GameAudioContent.CreateDanceSounds();
    public FashionAudioLibrary FashionSounds { get; set; } = GameAudioContent.CreateFashionSounds();
    public FinishScreenAudioLibrary FinishScreen { get; set; } = GameAudioContent.CreateFinishScreen();

    /// <summary>The instance registered when it started; null before that (it never searches the scenes).</summary>
    public static new AudioManager? Get => Registry.Get<AudioManager>();

    protected override void OnStart()
    {
        base.OnStart();
        SceneObject.World.Services.Add(this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        SceneObject.World.Services.Remove(this);
    }
}

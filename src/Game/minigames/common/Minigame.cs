using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The base of every minigame controller: registers the running controller, applies the minigame UI state and music,
/// counts rounds, ends the game once and hands the rating and gem count to the finish screen.
/// </summary>
public abstract class Minigame : Behaviour
{
    public const string HandResource = "Hand";
    public const string FirstRunSuffix = "_FirstRun";

    private SceneObject? _hand;

    /// <summary>Level override for development; -1 (none) outside development builds.</summary>
    public int DebugLevel { get; set; } = -1;
    public GameId GameId { get; set; }
    public StarCounter? StarsCounter { get; set; }
    public IngameCurrencyView? IngameCurrencyView { get; set; }
    public bool GameFinished { get; set; }
    public bool Victory { get; set; }
    /// <summary>The outcome passed to <see cref="End"/> after the last round.</summary>
    public bool WinConditionMet { get; set; } = true;
    /// <summary>When set, ending the game writes the "&lt;GameId&gt;_FirstRun" preference.</summary>
    public bool IsFirstTime { get; set; }
    public bool PlayInstructionOnEnter { get; set; } = true;
    public AudioClip? InstructionSound { get; set; }
    public int RoundsToComplete { get; set; } = 5;
    public int CurrentRound { get; set; }
    public AudioSource? BackgroundMusicSource { get; set; }

    /// <summary>Where the game selection was opened from ("GamesButton", "LockedBuildingButton", "FurnitureWanted").</summary>
    public static string GameOrigin
    {
        get => Registry.Get<MinigameOrigin>()?.Origin ?? "";
        set => World.Current.Services.GetOrAdd(() => new MinigameOrigin()).Origin = value;
    }

    /// <summary>The running controller; when none is registered, the first one in the loaded scenes (then stored).</summary>
    public static Minigame? Instance => Registry.GetOrAdopt<Minigame>();

    protected override void OnCreate()
    {
        SceneObject.World.Services.Add(this);
        if (!Platform.IsDevBuild) DebugLevel = -1;
    }

    protected override void OnStart()
    {
        UIManager.Get?.ApplyNewState(Onboarding.Running ? UIStates.HideAll : UIStates.Minigame);
        GameMusic()?.PlayAsMusic();
        OnStartMinigame();
    }

    protected override void OnFrame() => OnUpdate();

    protected override void OnDestroy()
    {
        SceneObject.World.Services.Remove(this);
    }

    private GameAudio? GameMusic()
    {
        var audio = AudioManager.Get;
        if (audio == null) return null;
        return GameId switch
        {
            GameId.BASKET => audio.BasketSounds.Music,
            GameId.SKATE => audio.SkateSounds.Music,
            GameId.PAINT => audio.PaintSounds.Music,
            _ => null,
        };
    }

    /// <summary>The tutorial hand: made from the resource "Hand" on first use, at the scene root and inactive.</summary>
    public SceneObject? GetHand()
    {
        if (_hand != null) return _hand;
        var template = Resources.Load<Prefab>(HandResource);
        if (template == null)
        {
            Log.Warning($"<color=orange>Minigame</color>: no resource \"{HandResource}\" for the tutorial hand", this);
            return null;
        }
        _hand = template.Instantiate(null);
        _hand.SetActive(false);
        return _hand;
    }

    /// <summary>Ends the game once: the first-run preference, <see cref="OnEndMinigame"/>, the end animation and the finish screen.</summary>
    public void End(bool victory)
    {
        if (GameFinished) return;
        if (IsFirstTime) Prefs.SetInt(GameId + FirstRunSuffix, 1);
        GameFinished = true;
        StartSequence(EndSequence(victory));
        OnEndMinigame();
    }

    private IEnumerator EndSequence(bool victory)
    {
        yield return EndAnimation();
        GameFinished = true;
        ShowFinishSCreen(victory);
    }

    /// <summary>Ends the game after the last round with <see cref="WinConditionMet"/>; else moves to the next round.</summary>
    public void NextRound()
    {
        if (RoundsToComplete == CurrentRound + 1)
        {
            End(WinConditionMet);
            return;
        }
        CurrentRound += 1;
        OnNextRound();
    }

    public static void Win() => Instance?.End(true);
    public static void Lose() => Instance?.End(false);

    /// <summary>The end animation; the base waits one frame.</summary>
    protected virtual IEnumerator EndAnimation()
    {
        yield return null;
    }

    /// <summary>Opens the finish screen with the current rating and gems; <paramref name="victory"/> is not used.</summary>
    protected virtual void ShowFinishSCreen(bool victory)
    {
        var halfStars = StarsCounter != null ? StarsCounter.GetStars() : 0;
        var gems = IngameCurrencyView != null ? IngameCurrencyView.CurrencyAmount : 0;
        if (StarsCounter == null) Log.Warning("<color=orange>Minigame</color>: no star counter, the rating is 0", this);
        var opener = SceneObject.World.Services.Need<IFinishScreenOpener>("opening the finish screen");
        var screen = opener?.Open();
        if (screen == null)
        {
            Log.Warning($"<color=orange>Minigame</color>: no finish screen for {GameId} ({halfStars} half-stars, {gems} gems)", this);
            return;
        }
        screen.Setup(GameId, halfStars, gems);
    }

    protected virtual void OnStartMinigame() { }
    protected virtual void OnEndMinigame() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnNextRound() { }

    /// <summary>Lets <see cref="End"/> work again.</summary>
    public virtual void Restart() => GameFinished = false;

    /// <summary>Wrong-move feedback: the wrong step and the wrong overlay flash.</summary>
    public virtual void OnWrongAnswer()
    {
        var fx = FXManager.Get;
        if (fx == null) return;
        fx.WrongStep(playNarration: true, forceOffscreenCharacter: false);
        fx.WrongOverlayFlash(playSFX: true);
    }
}

using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>
/// A short sequence of full-screen items (3, 2, 1, go) shown one after the other, each popping in with its sound or
/// narration, in front of a big play button that pops in when the countdown is shown. Each run ends with its
/// callback and resets itself.
/// </summary>
public class FullScreenCountDown : Behaviour
{
    /// <summary>Time each item stays before the next one.</summary>
    public const float ItemSeconds = 1.15f;

    private bool _debugMode;
    private SceneObject?[] _countDownItems = [];
    private readonly GameEvent _onEndCountDown = new();
    private float _timePerItem = 1f;
    private AudioClip?[] _soundEffects = [];
    private bool _translateSoundFX = true;
    private SceneObject? _clickCatcher;
    private BigPlayOverlay? _overlay;
    private int _currentItem = -1;
    private bool _counting;
    private readonly Action _raiseEnd;

    public FullScreenCountDown() => _raiseEnd = _onEndCountDown.Invoke;

    /// <summary>With debug mode the countdown ends at once; it is forced off when created.</summary>
    public bool DebugMode { get => _debugMode; set => _debugMode = value; }

    /// <summary>The items shown one after the other (editor data).</summary>
    public SceneObject?[] CountDownItems { get => _countDownItems; set => _countDownItems = value ?? []; }

    public GameEvent OnEndCountDown => _onEndCountDown;

    /// <summary>Scale-in time of an item.</summary>
    public float TimePerItem { get => _timePerItem; set => _timePerItem = value; }

    /// <summary>One clip per item, or none.</summary>
    public AudioClip?[] SoundEffects { get => _soundEffects; set => _soundEffects = value ?? []; }

    /// <summary>The clips are translated narrations (true) or plain sound effects.</summary>
    public bool TranslateSoundFX { get => _translateSoundFX; set => _translateSoundFX = value; }

    /// <summary>Hidden when counting starts.</summary>
    public SceneObject? ClickCatcher { get => _clickCatcher; set => _clickCatcher = value; }

    public BigPlayOverlay? Overlay { get => _overlay; set => _overlay = value; }

    public int CurrentItem => _currentItem;
    public bool IsCounting => _counting;

    protected override void OnCreate() => _debugMode = false;

    /// <summary>Activates the countdown and pops its play button in.</summary>
    public void Show()
    {
        SceneObject.SetActive(true);
        _overlay?.Show();
    }

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Counts every item down and then raises <see cref="OnEndCountDown"/> (at once in debug mode).</summary>
    public void StartCountDown()
    {
        if (_debugMode) _onEndCountDown.Invoke();
        else StartCountDown(0, _raiseEnd);
    }

    /// <summary>Shows the items from <paramref name="startAt"/> on, 1.15 s each, then runs the callback and resets.</summary>
    public void StartCountDown(int startAt, Action? callback)
    {
        if (_counting) return;
        AudioCoreManager.Get?.StopNarrations();
        _clickCatcher?.SetActive(false);
        _counting = true;
        HideItems();
        SceneObject.SetActive(true);
        _currentItem = startAt - 1;
        StartSequence(CountDown(callback));
    }

    private IEnumerator CountDown(Action? callback)
    {
        do
        {
            if (ValidItem(_currentItem)) _countDownItems[_currentItem]?.SetActive(false);
            _currentItem++;
            if (ValidItem(_currentItem)) ShowItem(_currentItem);
            yield return Wait.Seconds(ItemSeconds);
        }
        while (_currentItem < _countDownItems.Length - 1);

        callback?.Invoke();
        _currentItem = -1;
        _counting = false;
        HideItems();
        SceneObject.SetActive(false);
    }

    private void ShowItem(int index)
    {
        var item = _countDownItems[index];
        if (item != null)
        {
            item.SetActive(true);
            item.Transform.LocalScale = Vector3.Zero;
            item.Transform.Scale(Vector3.One, _timePerItem, CurveType.OUT_CUBIC);
        }
        if (_soundEffects.Length == 0) return;
        if (index >= _soundEffects.Length)
        {
            Log.Error($"The countdown has no clip for item {index}", this);
            return;
        }
        var clip = _soundEffects[index];
        if (_translateSoundFX) AudioCoreManager.Get?.PlayNarration(clip, translate: true);
        else AudioCoreManager.Get?.PlaySound(clip);
    }

    private bool ValidItem(int index) => index >= 0 && index < _countDownItems.Length;

    private void HideItems()
    {
        foreach (var item in _countDownItems) item?.SetActive(false);
    }

    // ----- builder -----

    /// <summary>The narrations of the four items, in order.</summary>
    public static readonly string[] NarrationNames = ["CountDown_3", "CountDown_2", "CountDown_1", "CountDown_Go"];

    private static readonly string[] ItemArt = ["countdown_3", "countdown_2", "countdown_1", "countdown_go"];

    /// <summary>
    /// The full-screen countdown on the interface layer: a click catcher over the view, the big play overlay and
    /// the items 3, 2, 1 and the go-star with their narrations. Built inactive; <see cref="Show"/> brings it up.
    /// </summary>
    public static FullScreenCountDown Build(Transform? parent)
    {
        var uiLayer = Layers.NameToLayer(GameLayers.UI);
        var root = new SceneObject("Full Screen Count Down", parent) { Layer = uiLayer };
        root.Transform.LocalPosition = new Vector3(0f, 0f, -2f);

        var catcher = new SceneObject("Click Catcher", root.Transform) { Layer = uiLayer };
        catcher.AddComponent<BoxCollider2D>().Size = PopupLayout.OverlaySize;

        var overlay = BigPlayOverlay.Build(root.Transform);

        var items = new SceneObject?[ItemArt.Length];
        for (var i = 0; i < ItemArt.Length; i++)
        {
            var item = new SceneObject("Item " + i, root.Transform) { Layer = uiLayer };
            item.Transform.LocalPosition = new Vector3(0f, 0f, -0.2f);
            var art = item.AddComponent<SpriteRenderer>();
            art.Sprite = Sprites.Get(TimerBar.ArtFolder + ItemArt[i]);
            art.SortingLayer = GameSortingLayers.UI;
            art.SortingOrder = 40;
            item.SetActive(false);
            items[i] = item;
        }

        var countDown = root.AddComponent<FullScreenCountDown>();
        countDown._countDownItems = items;
        countDown._clickCatcher = catcher;
        countDown._overlay = overlay;
        countDown._soundEffects = [.. NarrationNames.Select(GameAudioContent.Narration)];
        root.SetActive(false);
        return countDown;
    }
}

/// <summary>The big round play button that pops in front of the countdown and then pulses.</summary>
public class BigPlayOverlay : Behaviour
{
    private AppDefaultButton? _playButton;
    private float _playButtonInitialScale = 1f;
    private SequenceHandle? _popIn;

    public AppDefaultButton? PlayButton { get => _playButton; set => _playButton = value; }
    public float PlayButtonInitialScale => _playButtonInitialScale;

    protected override void OnCreate()
    {
        if (_playButton != null) _playButtonInitialScale = _playButton.Transform.LocalScale.X;
        SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (_playButton == null) return;
        _playButton.Enable(false);
        _playButton.Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>Activates the overlay; after a second the button springs to its size, then pulses and takes taps.</summary>
    public void Show()
    {
        SceneObject.SetActive(true);
        _popIn?.Stop();
        _popIn = StartSequence(PopIn());
    }

    public void Hide()
    {
        _playButton?.Enable(false);
        SceneObject.SetActive(false);
    }

    private IEnumerator PopIn()
    {
        yield return Wait.Seconds(1f);
        if (_playButton == null) yield break;
        var s = _playButtonInitialScale;
        _playButton.Transform.Scale(new Vector3(s, s, s), 0.7f, CurveType.OUT_ELASTIC);
        yield return Wait.Seconds(0.7f);
        _playButton.StartIdleAnimation(1.2f);
        _playButton.Enable(true);
    }

    public static BigPlayOverlay Build(Transform? parent)
    {
        var uiLayer = Layers.NameToLayer(GameLayers.UI);
        var root = new SceneObject("Big Play Overlay", parent) { Layer = uiLayer };
        root.Transform.LocalPosition = new Vector3(0f, 0f, -0.1f);
        var dim = new SceneObject("Dim", root.Transform) { Layer = uiLayer }.AddComponent<SpriteRenderer>();
        dim.Size = PopupLayout.OverlaySize;
        dim.Color = PopupLayout.OverlayTint with { A = 0.45f };
        dim.SortingLayer = GameSortingLayers.UI;
        dim.SortingOrder = 30;
        var overlay = root.AddComponent<BigPlayOverlay>();
        overlay._playButton = ButtonBuilder.Make("Play Button", root.Transform, TimerBar.ArtFolder + "play", new Vector3(0f, 0f, -0.1f), 1f, 32);
        return overlay;
    }
}

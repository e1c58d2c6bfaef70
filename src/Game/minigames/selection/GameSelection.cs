using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>What the game selection remembers between its openings, kept per world.</summary>
public sealed class GameSelectionState
{
    /// <summary>The UI state to return to when the game selection closes ("" until one was remembered).</summary>
    public string AnchorState { get; set; } = "";
}

/// <summary>One game's card in the game selection: the game's doll, its next level and a play button.</summary>
public class CharacterSelectionView : Behaviour
{
    public GameId _gameId { get; set; }
    public AppDefaultButton? _defaultButton { get; set; }
    public TextRenderer? _leveLabel { get; set; }
    public SkeletonAnimation? _mainCharacter { get; set; }
    public bool _coomingSoon { get; set; }
    public SceneObject? _coomingSoonObject { get; set; }

    private Action<GameId>? onPlayPress;
    private readonly Action _onClick;

    public CharacterSelectionView() => _onClick = OnPlayPress;

    public bool IsComingSoon => _coomingSoon;

    protected override void OnCreate()
    {
        if (_coomingSoon)
        {
            _coomingSoonObject?.SetActive(true);
            if (_defaultButton != null)
            {
                _defaultButton.Enable(false);
                _defaultButton.SceneObject.SetActive(false);
            }
            return;
        }
        _coomingSoonObject?.SetActive(false);
        _defaultButton?.OnClick.AddListener(_onClick);
    }

    /// <summary>Keeps the action, shows the next level to play and poses the doll as at its highest level.</summary>
    public void Setup(Action<GameId> action)
    {
        onPlayPress = action;
        var skills = SkillsManager.Get;
        var max = skills?.GetMaxUnlockedLevel(_gameId) ?? 0;
        if (_leveLabel != null) _leveLabel.Text = _coomingSoon ? "" : "Level " + (max + 1);
        var animation = skills?.GetLevelSkillAnimation(_gameId, max);
        if (_mainCharacter != null && !string.IsNullOrEmpty(animation) && _mainCharacter.State is { } state
            && state.Data.SkeletonData.FindAnimation(animation) != null)
            state.SetAnimation(0, animation, true);
    }

    public void OnPlayPress()
    {
        if (_coomingSoon) return;
        onPlayPress?.Invoke(_gameId);
    }

    public GameId GetID() => _gameId;

    /// <summary>An endless beat on the button's art, for the onboarding to point at; returns that art.</summary>
    public Transform? Hightlight()
    {
        if (_defaultButton == null || _defaultButton.Transform.ChildCount == 0)
        {
            Log.Error($"The {_gameId} card has no button art to highlight", this);
            return null;
        }
        var art = _defaultButton.Transform.GetChild(0);
        art.ScaleBeating(0.3f, CurveType.IN_OUT_SINE);
        return art;
    }
}

/// <summary>
/// The game selection popup: a card per game. A card's play button replaces the popup with that game's level
/// selection; closing the popup returns the interface to the state it was opened from.
/// </summary>
public class PlayGamesPopupController : PopupController
{
    public const string GameSelectionLog = "Hide everything behind popup";
    public const string CityLog = "Hidding scenario";
    public const string NothingLog = "Everything is null!";

    public List<CharacterSelectionView> _characterSelectionViews { get; } = new();

    private bool _inLevelSelection;
    private readonly Action _reOpen;
    private readonly Action<GameId> _onCardPlay;

    public PlayGamesPopupController()
    {
        _reOpen = ReOpen;
        _onCardPlay = id => OnPlayButtonPress(id, false);
    }

    /// <summary>Run after the popup closed back to its anchor state.</summary>
    public Action? OnBackAction { get; set; }

    public bool InLevelSelection => _inLevelSelection;

    private static GameSelectionState Memory => World.Current.Services.GetOrAdd(() => new GameSelectionState());

    /// <summary>The UI state the game selection returns to.</summary>
    public static string AnchorState => Memory.AnchorState;

    protected override void OnStart()
    {
        var ui = UIManager.Get;
        var current = ui?.GetState()?.Id;
        if (current is UIStates.BuildingInterior or UIStates.CityMenu) Memory.AnchorState = current;
        foreach (var card in _characterSelectionViews) card.Setup(_onCardPlay);
        // Opened and passed on to a game's levels in the same frame: the level selection's state stands.
        if (_inLevelSelection) return;
        ui?.ApplyNewState(UIStates.GameSelection);
        InputManager.Get?.EnableInput(false);
    }

    /// <summary>Opens the level selection of the game in place of this popup.</summary>
    public void OnPlayButtonPress(GameId id, bool instantHide)
    {
        if (IsBeingClosed() || _inLevelSelection) return;
        _inLevelSelection = true;
        HideAnimated();
        if (instantHide && Transform.ChildCount > 1) Transform.GetChild(1).SceneObject.SetActive(false);
        var levels = PopupManager.Get?.Open<LevelSelectPopupController>();
        levels?.Initialize(id, _reOpen);
        HideOrShowScenarioBehind(true);
    }

    /// <summary>Opens a fresh game selection and shows the scenery behind it again.</summary>
    public void ReOpen()
    {
        _inLevelSelection = false;
        PopupManager.Get?.Open<PlayGamesPopupController>();
        HideOrShowScenarioBehind(false);
    }

    /// <summary>
    /// For a scene that starts with the game or level selection already open (opened by the action run when the
    /// scene loaded): the selection returns to <paramref name="arrivalState"/> and keeps its own state and music.
    /// True when a selection is open.
    /// </summary>
    public static bool OpenedOnArrival(string arrivalState)
    {
        if (Registry.Get<IUIMenus>() is not { IsGameSelectionOpen: true }) return false;
        Memory.AnchorState = arrivalState;
        return true;
    }

    public static void HideOrShowScenarioBehind(bool hide)
    {
        if (Scenes.FindFirst<BuildingInteriorController>() is { } interior)
        {
            interior.HideEverythingToShowLevelSelection(hide);
            Log.Info(GameSelectionLog);
        }
        else if (Scenes.FindFirst<CityMenuController>() is { } city)
        {
            city.HideEverythingToShowLevelSelection(hide);
            Log.Info(CityLog);
        }
        else
        {
            Log.Info(NothingLog);
        }
    }

    public override void OnClose()
    {
        base.OnClose();
        var anchor = Memory.AnchorState;
        if (_inLevelSelection || anchor.Length == 0) return;
        UIManager.Get?.ApplyNewState(anchor);
        InputManager.Get?.EnableInput(true);
        OnBackAction?.Invoke();
    }

    public void AddOnBackListener(Action action) => OnBackAction = action;

    /// <summary>The card of a game (null when the popup has none).</summary>
    public CharacterSelectionView? CardOf(GameId id)
    {
        foreach (var card in _characterSelectionViews)
            if (card.GetID() == id) return card;
        return null;
    }
}

/// <summary>
/// The menus the HUD and the city open: the game selection and the basket level selection; a finish screen's
/// continue opens a game's levels through it.
/// </summary>
public sealed class GameMenus : IUIMenus, ILevelSelectionOpener
{
    public bool IsGameSelectionOpen =>
        PopupManager.Get is { } popups
        && (popups.IsPopupOpen<PlayGamesPopupController>() || popups.IsPopupOpen<LevelSelectPopupController>());

    public void OpenGameSelection()
    {
        if (IsGameSelectionOpen) return;
        PopupManager.Get?.Open<PlayGamesPopupController>();
    }

    /// <summary>Opens the game selection and, in its place, the game's level selection.</summary>
    public void OpenGameLevels(GameId game, bool instantHide)
    {
        if (PopupManager.Get is not { } popups || popups.IsPopupOpen<LevelSelectPopupController>()) return;
        var selection = popups.IsPopupOpen<PlayGamesPopupController>()
            ? popups.GetPopup<PlayGamesPopupController>()
            : popups.Open<PlayGamesPopupController>();
        if (selection == null)
        {
            Log.Error($"The game selection could not open, so the {game} levels cannot open either");
            return;
        }
        selection.OnPlayButtonPress(game, instantHide);
    }

    public void SetGameOrigin(string origin) => Minigame.GameOrigin = origin;

    /// <summary>Opens the character collection, unless it is open already.</summary>
    public void OpenCharacters()
    {
        if (PopupManager.Get is not { } popups || popups.IsPopupOpen<CharactersPopupController>()) return;
        popups.Open<CharactersPopupController>();
    }

    public void OpenBasketLevelSelection()
    {
        if (PopupManager.Get is not { } popups || popups.IsPopupOpen<LevelSelectPopupController>()) return;
        popups.Open<LevelSelectPopupController>()?.Initialize(GameId.BASKET, OpenGameSelection);
    }

    /// <summary>Whether the game's scene is in the scene catalog (a game without one is coming soon).</summary>
    public static bool IsPlayable(GameId game)
    {
        var scene = (SkillsManager.Get?.Settings ?? SkillsContent.Settings).InfoOf(game).GameScene;
        if (string.IsNullOrEmpty(scene) || !World.HasCurrent) return false;
        var catalog = World.Current.Scenes.Catalog;
        for (var i = 0; i < catalog.Count; i++)
            if (catalog.NameAt(i) == scene) return true;
        return false;
    }
}

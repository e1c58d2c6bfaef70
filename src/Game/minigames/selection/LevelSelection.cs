/*
 * Runs the popup in which a player picks a level of one game, and the buttons on its path. Whoever
 * opens the popup must call Initialize, which fits the path to the screen, gives each button its
 * level data, adds the game's backdrop and starts a delayed scroll to the next level. A click
 * passes from the button, if its level is unlocked, to the popup, which saves the choice and loads
 * a scene. Closing then checks whether a choice was made: if not, the caller's close action runs
 * and the previous music returns. Level indices are zero-based throughout; only the button text
 * adds one.
 */
using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>
/// A game's level selection: a path of level buttons that scrolls with the finger, centred on the next level to
/// play. An unlocked level among the first ten loads the game; closing without a choice brings the game selection back.
/// </summary>
public class LevelSelectPopupController : PopupController
{
    /// <summary>The backdrop made for one game.</summary>
    public readonly record struct ContentByGameID(GameId GameId, Prefab ContentTemplate);

    /// <summary>
    /// Seconds between Initialize and the scroll to the next level; the hand appears after the same
    /// wait.
    /// </summary>
    public const float CentringDelay = 0.3f;
    public const float HandScale = 0.75f;

    // The hand points at the button from its right rim, lying on its side, so the stars under the button, the gift
    // badges above and the next buttons of the path all stay in sight.
    public static readonly Vector3 HandOffset = new(0.42f, -0.02f, -0.1f);
    public const float HandAngle = 90f;

    public GameId _gameId { get; private set; }
    public SceneObject? _selectionViewsParent { get; set; }
    public List<LevelSelectionView> _selectionViews { get; } = new();
    public List<ContentByGameID> _contentsByGame { get; } = new();
    public Transform? _gameContentParent { get; set; }
    public SceneObject? _specificGameContent { get; private set; }
    public ScrollableScenario? _scroll { get; set; }
    public DragSurface? _dragSurface { get; set; }
    /// <summary>
    /// Buttons from this index on are set up without a press action, so they ignore clicks even
    /// when their level is unlocked.
    /// </summary>
    public int _maxLevelsAvaliable { get; set; } = 10;
    public AppDefaultButton? _dancingButton { get; set; }
    /// <summary>
    /// Scroll positions are the negated local x of the button in mid-screen: -21 centres a button
    /// at x 21, and 0.4 one at x -0.4. The ground's width and the centring clamp both use these two
    /// limits.
    /// </summary>
    public float _minScrollX { get; set; } = -21f;
    public float _maxScrollX { get; set; } = 0.4f;

    private Action? _onCloseAction;
    /// <summary>
    /// Must be true before the popup closes because of a choice; OnClose reads it to tell a choice
    /// from a plain close.
    /// </summary>
    private bool _levelSelected;
    /// <summary>
    /// Set when a drag begins and cleared only by the next press, not by the drag's end, so a click
    /// that arrives as the finger lifts from a drag still counts as part of it.
    /// </summary>
    private bool _draggedThisPress;
    private readonly Action<int> _onLevelPress;
    private readonly Action _onDance;
    private readonly List<SkeletonAnimation> _figures = new();

    public LevelSelectPopupController()
    {
        _onLevelPress = OnPlayButtonPress;
        _onDance = OnDancePress;
    }

    /// <summary>The hand pointing at the next level, while the player has fewer than ten levels.</summary>
    public Hand? PointingHand { get; private set; }

    /// <summary>The x the centring sequence scrolls to (NaN before it runs).</summary>
    public float CentringTarget { get; private set; } = float.NaN;

    protected override void OnEnable()
    {
        // A surface assigned after this has run stays unconnected until the popup is enabled
        // again.
        if (_dragSurface == null) return;
        _dragSurface.BeginDrag += OnBeginDrag;
        _dragSurface.Drag += OnDrag;
        _dragSurface.EndDrag += OnEndDrag;
    }

    protected override void OnDisable()
    {
        if (_dragSurface == null) return;
        _dragSurface.BeginDrag -= OnBeginDrag;
        _dragSurface.Drag -= OnDrag;
        _dragSurface.EndDrag -= OnEndDrag;
    }

    protected override void OnFrame()
    {
        if (Input.GetMouseButtonDown(0)) _draggedThisPress = false;
    }

    private void OnBeginDrag(Vector2 press, Vector2 now)
    {
        _draggedThisPress = true;
        _scroll?.OnPressDown();
        // The drag starts from the press point rather than the current one, so the distance moved
        // before the drag was recognised is included.
        _scroll?.OnBeginDrag(new Vector3(press, 0f));
    }

    private void OnDrag(Vector2 press, Vector2 now) => _scroll?.OnDrag(new Vector3(now, 0f));

    private void OnEndDrag(Vector2 press, Vector2 now) => _scroll?.OnEndDrag(new Vector3(now, 0f));

    /// <summary>Fills the popup with the game's levels, its backdrop and music, and centres on the next level.</summary>
    public void Initialize(GameId gameId, Action? onCloseAction)
    {
        _gameId = gameId;
        _onCloseAction = onCloseAction;
        UIManager.Get?.ApplyNewState(UIStates.LevelSelection);
        // The game selection turns input off when it starts, so it has to be turned on again here.
        InputManager.Get?.EnableInput(true);

        FitPathToView();
        // Refilled from the children in the order they are found, and that order decides which
        // level each button gets. Without a parent the list stays empty and no centring starts.
        _selectionViews.Clear();
        _selectionViewsParent?.GetComponentsInChildren(_selectionViews);
        var skills = SkillsManager.Get;
        // Index of the highest unlocked level, so 0 means only the first one; also 0 when there is
        // no skills manager.
        var max = skills?.GetMaxUnlockedLevel(gameId) ?? 0;
        var levels = skills?.GetSkillData(gameId)?.LevelsData;
        for (var i = 0; i < _selectionViews.Count; i++)
        {
            if (levels == null || i >= levels.Count)
            {
                Log.Error($"{gameId} has no level {i} for its level button", this);
                // A button without level data is skipped and keeps the look it was built with; the
                // remaining buttons are still checked.
                continue;
            }
            _selectionViews[i].Setup(i, levels[i], i < _maxLevelsAvaliable ? _onLevelPress : null);
        }

        _figures.Clear();
        foreach (var content in _contentsByGame)
        {
            if (content.GameId != gameId || _gameContentParent == null) continue;
            _specificGameContent = content.ContentTemplate.Instantiate(_gameContentParent);
            // The figures are found before the layers holding them move out beside the path.
            _specificGameContent.GetComponentsInChildren(_figures);
            AdoptLayers(_specificGameContent);
            // Only the first backdrop registered for the game is used.
            break;
        }

        if (_selectionViews.Count > 0)
        {
            // With more levels unlocked than there are buttons, the last button is the target: max
            // 12 with 10 buttons gives index 9. The hand depends on the unclamped max, so it still
            // shows at index 9, the tenth level.
            var target = _selectionViews[Math.Clamp(max, 0, _selectionViews.Count - 1)];
            StartSequence(Centre(target.Transform, max < 10));
        }

        foreach (var figure in _figures)
            if (figure.State?.GetCurrent(0) is { } track) track.TimeScale = Rng.Range(0.9f, 1.1f);

        AudioManager.Get?.CommonSounds.ChooseGameLevelMusic.PlayAsMusic();

        // The dance button needs at least the second dance level unlocked, and stays as it is
        // while the onboarding runs.
        if (gameId == GameId.DANCE && !Onboarding.Running && (skills?.GetMaxUnlockedLevel(GameId.DANCE) ?? 0) > 0
            && _dancingButton != null)
        {
            _dancingButton.SceneObject.SetActive(true);
            _dancingButton.OnClick.AddListener(_onDance);
        }
    }

    /// <summary>
    /// Stretches the path's ground so that, at the screen's aspect, dragging reaches exactly the centring limits: the
    /// first button can come to the middle of the screen and so can the last, and no further. The path starts at its
    /// left end.
    /// </summary>
    private void FitPathToView()
    {
        if (_scroll?._backgroundRenderer is not { } ground || _scroll.MainCamera is not { } camera)
        {
            Log.Error("The level path has no ground or camera to fit to the screen; it keeps its authored size", this);
            return;
        }
        // World width of the screen, taken between the viewport's left and right edges, so it
        // follows the aspect ratio.
        var view = camera.ViewportToWorldPoint(Vector3.One).X - camera.ViewportToWorldPoint(Vector3.Zero).X;
        // Half a screen is added beyond each limit so the ground still reaches the screen's edge
        // there. With a view of 10 and the default limits, left is -5.4 and right is 26, giving a
        // width of 31.4 centred on 10.3.
        var left = -_maxScrollX - view / 2f;
        var right = -_minScrollX + view / 2f;
        ground.Size = ground.Size with { X = right - left };
        ground.Transform.LocalPosition = ground.Transform.LocalPosition with { X = (left + right) / 2f };
        // The limits are computed after the ground has its new size and place, and before the
        // first scroll.
        _scroll.ComputeLimits();
        _scroll.ScrollScenario(_maxScrollX);
    }

    /// <summary>The backdrop's figures (skeletal animations), wherever its layers went.</summary>
    public IReadOnlyList<SkeletonAnimation> BackdropFigures => _figures;

    /// <summary>
    /// Moves the backdrop's parallax layers next to the scroll content and registers each with the
    /// scroller at its own speed. They are no longer children of the backdrop object afterwards, so
    /// hiding or destroying that object does not reach them. Without scroll content they stay where
    /// they are.
    /// </summary>
    private void AdoptLayers(SceneObject content)
    {
        if (_scroll?._scrollContent is not { } scrollContent) return;
        var parent = scrollContent.Parent;
        var layers = new List<ParallaxAutoLayer>();
        // Collected into a list first, because the loop changes the hierarchy being searched.
        content.GetComponentsInChildren(layers);
        foreach (var layer in layers)
        {
            layer.Transform.SetParent(parent, true);
            _scroll._layers.Add(new ParallaxLayer { Transform = layer.Transform, Speed = layer.Speed });
        }
    }

    private IEnumerator Centre(Transform button, bool showHand)
    {
        yield return Wait.Seconds(CentringDelay);
        // A missing hand prefab only leaves out the hand; the scroll below still runs.
        if (showHand && Resources.Load<Prefab>(HandTemplates.OnboardingHandResource) is { } prefab)
        {
            // Parented to the button, so the hand travels with it as the path scrolls.
            var obj = prefab.Instantiate(button);
            obj.Transform.LocalScale *= HandScale;
            obj.Transform.LocalPosition = HandOffset;
            obj.Transform.LocalEulerAngles = new Vector3(0f, 0f, HandAngle);
            PointingHand = obj.GetComponent<Hand>();
            if (PointingHand != null)
            {
                PointingHand.Show();
                PointingHand.ClickLoop();
            }
        }
        // Moving the content by the button's negated x brings that button to the middle. A button
        // at x 7 gives -7, while one at x 25 gives -25 and is held at -21, leaving it right of
        // centre.
        CentringTarget = Math.Clamp(-button.LocalPosition.X, _minScrollX, _maxScrollX);
        _scroll?.ComputeLimits();
        _scroll?.ScrollScenario(CentringTarget, true);
    }

    /// <summary>Plays a level: saves it as the one to play and loads the game's scene.</summary>
    public void OnPlayButtonPress(int level)
    {
        // A click that ends a drag of the path must not start a level.
        if (IsBeingClosed() || _draggedThisPress) return;
        if (SkillsManager.Get is not { } skills) return;
        skills.SetCurrentPlayingLevel(_gameId, level);
        // The choice is stored and saved before the scene changes. The flag is then set ahead of
        // HideAnimated, so that closing does not bring the game selection back over the loading
        // level.
        skills.SaveData();
        _levelSelected = true;
        HideAnimated();
        InitLevelAfterPlayingAD();
    }

    /// <summary>Loads the game's scene; a game whose scene is not built yet loads nothing.</summary>
    public void InitLevelAfterPlayingAD()
    {
        var scene = SkillsManager.Get?.GetSkillGameScene(_gameId);
        // Without a playable scene another one is loaded instead: the city menu if no anchor state
        // was remembered, otherwise the last building scene, or the city menu when there is none.
        if (string.IsNullOrEmpty(scene) || !GameMenus.IsPlayable(_gameId))
        {
            Log.Warning($"{_gameId} has no playable scene ({scene ?? "none"}); the city comes back", this);
            ScenesManager.Get.LoadScene(string.IsNullOrEmpty(PlayGamesPopupController.AnchorState) ? ScenesManager.CityMenu
                : UIManager.Get?.LastBuildingScene ?? ScenesManager.CityMenu);
            return;
        }
        ScenesManager.Get.LoadScene(scene);
    }

    private void OnDancePress()
    {
        if (IsBeingClosed()) return;
        ScenesManager.Get.LoadScene("Dancing");
        // Marks the visit as a choice before hiding, so OnClose skips the close action and leaves
        // the music alone.
        _levelSelected = true;
        HideAnimated();
    }

    public override void OnClose()
    {
        base.OnClose();
        // Input comes on before the close action runs, since a game selection reopened by that
        // action turns it off again when it starts.
        InputManager.Get?.EnableInput(true);
        if (_levelSelected) return;
        _onCloseAction?.Invoke();
        AudioCoreManager.Get?.PlayPreviousMusic();
    }

    public bool LevelSelected => _levelSelected;
}

/// <summary>One level button: number, stars, lock, unlock timer and gift badges.</summary>
public class LevelSelectionView : Behaviour
{
    public int _level { get; private set; }
    /// <summary>
    /// Counted in half-stars and copied in Setup, so a later change in the level data shows only
    /// after another Setup.
    /// </summary>
    public int _stars { get; private set; }
    public Transform? _mainButton { get; set; }
    public TextRenderer? _levelText { get; set; }
    public SceneObject? _lockRenderer { get; set; }
    public SceneObject? _shineEffect { get; set; }
    public SceneObject? _starsParent { get; set; }
    public SpriteRenderer[] _starsRenderer { get; set; } = [];
    public Sprite? _fullStarSprite { get; set; }
    public Sprite? _emptyStarSprite { get; set; }
    public Sprite? _halfStarSprite { get; set; }
    public SceneObject? _singleReward { get; set; }
    public SceneObject? _doubleReward { get; set; }
    public TimerBar? _timerBar { get; set; }
    /// <summary>
    /// Kept by reference to be read again on each refresh and click, which is how a level unlocked
    /// while the popup is open becomes playable.
    /// </summary>
    public LevelData? _data { get; private set; }

    /// <summary>The icon of the skill the level teaches (hidden for a game without skills).</summary>
    public SpriteRenderer? _skillIcon { get; set; }

    /// <summary>
    /// Null for a button beyond the popup's available levels; its clicks then do nothing.
    /// </summary>
    private Action<int>? _onButtonPress;
    /// <summary>
    /// Remembers that the beat has started, so repeated refreshes do not stack a second one on the
    /// same button.
    /// </summary>
    private QuovAnimation? _beat;
    private readonly Action _onSkip;
    private readonly Action _onTimerCompleted;

    public LevelSelectionView()
    {
        _onSkip = OnSkipTimePress;
        _onTimerCompleted = OnTimerCompleted;
    }

    public void Setup(int index, LevelData levelData, Action<int>? onPress)
    {
        _data = levelData;
        _level = index;
        _stars = levelData.Stars;
        _onButtonPress = onPress;
        if (_levelText != null) _levelText.Text = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The parts tied to a state are hidden first, because RefreshState mostly switches on what
        // the current state needs.
        _timerBar?.SceneObject.SetActive(false);
        _starsParent?.SetActive(false);
        _lockRenderer?.SetActive(false);
        // Shines on each fifth level: indices 4, 9, 14 and so on.
        _shineEffect?.SetActive((index + 1) % 5 == 0);
        ShowSkill(levelData.GameId, index);
        RefreshState();
        SetStars();
    }

    private void ShowSkill(GameId game, int index)
    {
        if (_skillIcon == null) return;
        var skill = (SkillsManager.Get?.Settings ?? SkillsContent.Settings).InfoOf(game).SkillAt(index);
        _skillIcon.Sprite = skill?.Icon;
        // A level without a skill, or a skill without an icon path, hides the icon.
        _skillIcon.SceneObject.SetActive(skill?.IconPath != null);
    }

    public void RefreshState()
    {
        if (_data == null) return;
        // The fallbacks mean nothing is left to give: without these managers both badges stay
        // hidden.
        var allPets = CharactersManager.Get?.AllPetsUnlocked() ?? true;
        var furnitureLeft = BuildingsManager.Get?.AreThereItemsLeftToUnlock() ?? false;
        var giftLevel = _level > 0 && (_level + 1) % 5 == 0;
        switch (_data.State)
        {
            case ProgressState.Unlocked:
                _starsParent?.SetActive(true);
                if (_data.RewardObtained)
                {
                    _singleReward?.SetActive(false);
                    _doubleReward?.SetActive(false);
                }
                else
                {
                    Badges(allPets, furnitureLeft, giftLevel);
                    if (_beat == null && _mainButton != null) _beat = _mainButton.ScaleBeating(0.4f, CurveType.IN_OUT_SINE);
                }
                break;
            case ProgressState.InProgress:
                // Without a start time there is nothing to count from, so no timer is shown.
                if (_timerBar != null && _data.UnlockDateTime is { } start)
                {
                    _timerBar.SceneObject.SetActive(true);
                    _timerBar.StartTimer(_data.UnlockDuration, start, _onTimerCompleted);
                    // Removed before being added, so that several refreshes leave one subscription
                    // and one press opens the skip popup once.
                    _timerBar.OnSkipTimePressEvent.RemoveListener(_onSkip);
                    _timerBar.OnSkipTimePressEvent.AddListener(_onSkip);
                }
                break;
            // Any other state is shown as locked, with its gifts still announced.
            default:
                _lockRenderer?.SetActive(true);
                Badges(allPets, furnitureLeft, giftLevel);
                break;
        }
    }

    private void Badges(bool allPets, bool furnitureLeft, bool giftLevel)
    {
        // At most one badge shows. A gift level with pets left uses the double badge, whose first
        // child appears only if furniture is left too; any other level uses the single badge, and
        // only while furniture is left. Index 4 with pets but no furniture left shows the double
        // badge without that child.
        _singleReward?.SetActive(furnitureLeft && (allPets || !giftLevel));
        var two = !allPets && giftLevel;
        _doubleReward?.SetActive(two);
        if (two && _doubleReward is { } badge && badge.Transform.ChildCount > 0)
            badge.Transform.GetChild(0).SceneObject.SetActive(furnitureLeft);
    }

    public void SetStars()
    {
        for (var i = 0; i < _starsRenderer.Length; i++)
        {
            var star = _starsRenderer[i];
            if (star == null) continue;
            // Each renderer covers two half-stars. For 5, the integer division gives 2, so the
            // first two are full and the odd remainder makes the third a half; for 4 the third is
            // empty.
            star.Sprite = i < _stars / 2 ? _fullStarSprite
                : i == _stars / 2 && _stars % 2 == 1 ? _halfStarSprite
                : _emptyStarSprite;
        }
    }

    /// <summary>The button's click: an unlocked level with a press action runs it.</summary>
    public void OnButtonPress()
    {
        // The state is checked at the click rather than in Setup, because the timer can unlock the
        // level in between. Missing data also fails this test.
        if (_data?.State != ProgressState.Unlocked || _onButtonPress == null) return;
        _onButtonPress(_level);
    }

    public void OnSkipTimePress()
    {
        var popups = PopupManager.Get;
        // One skip popup at a time: a second press while it is open is ignored.
        if (popups == null || _timerBar == null || popups.IsPopupOpen<SkipTimePopupController>()) return;
        // The local copy ties the callbacks to the bar that was pressed, even if the property
        // changes later.
        var bar = _timerBar;
        popups.Open<SkipTimePopupController>()?.Setup(bar.OnSuccessfulSkipTime, SkipTimePopupController.SkipType.GAME_LEVEL,
            () => bar.BlockTimerInteraction = false, bar);
    }

    /// <summary>The unlock timer ended: the level becomes the highest unlocked one (once) and the button follows.</summary>
    public void OnTimerCompleted()
    {
        if (_data == null || SkillsManager.Get is not { } skills) return;
        // CompleteInProgressLevel takes only the game, so this first makes sure that the level
        // next in line is this one: with index 3 the highest unlocked, only the button at index 4
        // passes. A repeated call after the unlock fails the test and completes nothing more.
        if (_data.State == ProgressState.InProgress && skills.GetMaxUnlockedLevel(_data.GameId) + 1 == _level)
            skills.CompleteInProgressLevel(_data.GameId);
        // Hidden before the refresh, which shows it again if the level is still in progress.
        _timerBar?.SceneObject.SetActive(false);
        RefreshState();
    }

    /// <summary>
    /// Also true before Setup, when there is no data at all.
    /// </summary>
    public bool TimerNotStartedYet() => _data?.UnlockDateTime == null;
}

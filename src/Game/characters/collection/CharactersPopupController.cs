/*
 * Lays out the saved characters as a row of cards fixed to the scene camera, and carries a chosen
 * character from its card into the place behind. OnCreate finds that place and copies the records;
 * OnStart takes over the UI state and input and starts the sequence that builds the cards; OnClose
 * undoes the takeover, and OnDestroy calls it if no close has begun. The interior and street
 * controllers exclude each other, and placing, looking and the presence test branch on which one
 * was found. A placed character's flight runs on an object that can outlive the popup, with a
 * counter of airborne characters as the link back. Closing waits for that counter to reach zero.
 */
using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>
/// The character collection: a scrolling row of cards, one per collectible doll and pet, in front of the scene
/// camera. A card buys its character with diamonds or sends the child to the games that award it; an owned
/// character jumps out of its card into the open interior (or onto the street), or the view scrolls to where it
/// already stands. A tap outside the cards closes the popup, never while a placed character is still in the air.
/// </summary>
public class CharactersPopupController : PopupController, ICharacterCollection
{
    public const float CameraDistance = 1.5f;
    public const float RowJumpX = -20f;
    public const float RowScrollX = -5f;
    public const float RowScrollTime = 0.75f;
    public const float JumpTime = 1f;
    public const float JumpHeight = 1.5f;
    /// <summary>
    /// Largest sideways drift of a landing, to either side: a character that starts at x = 2 comes
    /// down between 1.5 and 2.5.
    /// </summary>
    public const float JumpSpread = 0.5f;
    public const float LiftLineDelay = 0.4f;
    public const float AliveDelay = 0.5f;
    public const float LookScrollTime = 0.75f;
    public const int JumpSortingOrder = 2;
    /// <summary>
    /// Distance kept from the view's right edge. OnCreate places the control at size * aspect / fit
    /// minus this; as the fit is size / design size, the camera's size cancels out and only the
    /// design size and the aspect decide the place.
    /// </summary>
    public const float CloseEdgeInset = 0.9f;
    /// <summary>
    /// Zero-based, so the tutorial points at the fourth card and needs at least four of them.
    /// </summary>
    public const int TutorialCardIndex = 3;
    public const string NoFreeCharacterLog = "No characters without requests";
    public const string TooFewCardsLog = "The collection's tutorial mode needs at least four cards; it stays as it is";

    public Prefab? _characterPanelTemplate { get; set; }
    public Transform? _charactersContainer { get; set; }
    /// <summary>
    /// Filled in OnStart only when the popup opens over the interior or the city menu. While it is
    /// empty, OnClose leaves the UI state as it finds it.
    /// </summary>
    private string _anchorState = "";
    public ParticleSystem? _onDropCharacterVFX { get; set; }
    /// <summary>
    /// At most one of this and the street controller is set: OnCreate looks for the street only
    /// when there is no interior. With neither, characters cannot be placed or looked for.
    /// </summary>
    private BuildingInteriorController? _buildingController;
    private CityCharactersController? _cityCharactersController;
    private readonly List<CharacterPanelView> _viewButtons = new();
    public Sprite?[] _backgroundSprites { get; set; } = [];
    public Sprite?[] _backgroundLockedSprites { get; set; } = [];
    public ScrollableScenario? _scroll { get; set; }
    public HorizontalLayout? _charactersLayout { get; set; }
    /// <summary>
    /// Counts the cards added so far, VIP ones included, and picks the next ordinary background
    /// from it.
    /// </summary>
    private int _viewIndex;
    public Sprite? _lockedBGSprite { get; set; }
    public Sprite? _unlockedBGSprite { get; set; }
    public Sprite? _lockedSuperVIPBGSprite { get; set; }
    public Sprite? _unlockedSuperVIPBGSprite { get; set; }
    /// <summary>
    /// Records still waiting for their turn in CreateCards. It starts above zero so that nothing
    /// counts as loaded before OnCreate has set the real number.
    /// </summary>
    private int _totalCharactersToLoad = 1;
    private bool _isInTutorialMode;

    /// <summary>The swipe reader that scrolls the row (editor data).</summary>
    public DragSurface? _dragSurface { get; set; }

    /// <summary>The invisible span of the whole row the scroller measures its limits on (editor data).</summary>
    public SpriteRenderer? _rowBounds { get; set; }

    /// <summary>The margin of the row's span beyond the first and the last card.</summary>
    public float RowMargin { get; set; } = 0.6f;

    private SceneObject? _closeButton;
    /// <summary>
    /// Raised once for each started jump and lowered once in that jump's finally block. The two
    /// must stay paired, or the popup would refuse to hide or would hide too early.
    /// </summary>
    private int _charactersInAir;
    private bool _hideQueued;
    private bool _started;
    /// <summary>
    /// Ratio of the scene camera's size to the size the cards were designed for: a camera 1.5 times
    /// the design size gives 1.5, and the cards keep their size on screen. It stays 1 without a
    /// camera.
    /// </summary>
    private float _fit = 1f;
    private readonly GameEvent<string> _characterPurchased = new();
    private readonly Action<CharacterView, CharacterPanelView, CharacterData> _placeCharacter;
    private readonly Action<CharacterData> _onBought;
    private readonly Action _leaveForGames;
    private readonly List<CharacterData> _records = new();

    public CharactersPopupController()
    {
        _placeCharacter = PlaceCharacter;
        _onBought = OnCharacterBought;
        _leaveForGames = HideAnimated;
    }

    /// <summary>The close control (editor data).</summary>
    public SceneObject? CloseButton { get => _closeButton; set => _closeButton = value; }

    public GameEvent<string> CharacterPurchased => _characterPurchased;

    /// <summary>The cards, in creation order.</summary>
    public IReadOnlyList<CharacterPanelView> Cards => _viewButtons;

    /// <summary>The UI state the popup returns to when it closes ("" when it was opened elsewhere).</summary>
    public string AnchorState => _anchorState;

    public bool IsInTutorialMode => _isInTutorialMode;

    /// <summary>How many placed characters are still jumping out of their cards.</summary>
    public int CharactersInAir => _charactersInAir;

    /// <summary>Every card exists.</summary>
    public bool AllCardsCreated => _started && _totalCharactersToLoad <= 0;

    public bool IsOpen => this != null && SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Stricter than the inherited method of the same name: callers that go through the interface
    /// also wait for the last card, while the calls inside this class test only the opening itself.
    /// </summary>
    bool ICharacterCollection.IsFullOpened => IsFullOpened() && AllCardsCreated;

    public void Hide() => HideAnimated();

    protected override void OnCreate()
    {
        base.OnCreate();
        SceneObject.World.Services.Add<ICharacterCollection>(this);
        _buildingController = Scenes.FindFirst<BuildingInteriorController>();
        _cityCharactersController = _buildingController == null ? Scenes.FindFirst<CityCharactersController>() : null;
        // In front of the scene camera, following it, so that a placed character jumps from its card into the scene.
        var camera = Camera.Main;
        if (camera != null)
        {
            Transform.SetParent(camera.Transform, false);
            Transform.LocalPosition = new Vector3(0f, 0f, CameraDistance);
            Transform.LocalRotation = Quaternion.Identity;
            // The frame takes this factor once as its scale, but the row takes it piece by piece:
            // scroller position, card width, spacing and each card's own scale. A new measure of
            // the row needs the factor too.
            _fit = camera.OrthographicSize / CollectionTemplates.DesignOrthographicSize;
            if (Content?.Parent is { } frame) frame.LocalScale = new Vector3(_fit, _fit, 1f);
            if (_scroll != null) _scroll.Transform.LocalPosition *= _fit;
            // The close control keeps to the view's right edge, whatever the screen's shape.
            if (_closeButton != null)
                _closeButton.Transform.LocalPosition = _closeButton.Transform.LocalPosition with
                {
                    X = camera.OrthographicSize * camera.Aspect / _fit - CloseEdgeInset,
                };
        }
        else
        {
            Log.Error("The character collection found no scene camera to stand in front of", this);
        }
        if (_charactersLayout != null)
        {
            _charactersLayout.ContentWidth = CollectionTemplates.CardSize.X * _fit;
            _charactersLayout.spacing = CollectionTemplates.CardSpacing * _fit;
        }
        _records.Clear();
        // Copied into a list of its own, because CreateCards walks it over many frames and a list
        // changed during enumeration throws. The records themselves are shared, so a purchase
        // shows in them at once.
        if (CharactersManager.Get is { } characters) _records.AddRange(characters.GetPurchasableCharacters());
        _totalCharactersToLoad = _records.Count;
        // Sized from the number of records, before any card exists, so that the limits computed in
        // OnStart already cover the cards still to come.
        FitRowSpan(_records.Count);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_dragSurface == null) return;
        _dragSurface.BeginDrag += OnBeginDrag;
        _dragSurface.Drag += OnDrag;
        _dragSurface.EndDrag += OnEndDrag;
    }

    protected override void OnDisable()
    {
        if (_dragSurface != null)
        {
            _dragSurface.BeginDrag -= OnBeginDrag;
            _dragSurface.Drag -= OnDrag;
            _dragSurface.EndDrag -= OnEndDrag;
        }
        base.OnDisable();
    }

    protected override void OnStart()
    {
        base.OnStart();
        var ui = UIManager.Get;
        var current = ui?.CurrentState;
        // Read before the popup applies its own state on the next line, which would otherwise be
        // the one remembered.
        if (current is UIStates.BuildingInterior or UIStates.CityMenu) _anchorState = current;
        ui?.ApplyNewState(UIStates.CharactersPopup);
        // Paired with the call in OnClose that enables input again; a way of closing that skipped
        // OnClose would leave it off.
        InputManager.Get?.EnableInput(false);
        // Until this is set an empty collection, whose count is already zero, does not report its
        // cards as created.
        _started = true;
        // The row's scroller took the place of the room's own as the scene's scroller: give it back.
        if (_buildingController?.Scroller is { } roomScroll) SceneObject.World.Services.Add(roomScroll);
        StartSequence(CreateCards());
        if (_scroll != null)
        {
            _scroll.ComputeLimits();
            // Puts the row at -20 first, then scrolls it to -5 over 0.75 seconds, so the cards
            // slide in as the popup opens.
            _scroll.ScrollScenario(RowJumpX);
            _scroll.ScrollScenario(RowScrollX, true, null, RowScrollTime);
        }
    }

    protected override void OnDestroy()
    {
        // Gone with its scene (the back key while it shows): it leaves the stack and gives the input back all the same.
        if (!IsBeingClosed()) OnClose();
        SceneObject.World.Services.Remove<ICharacterCollection>(this);
        base.OnDestroy();
    }

    // ----- cards -----

    private IEnumerator CreateCards()
    {
        foreach (var record in _records)
        {
            // One record per frame, which spreads the cost of building the figures. Anything that
            // needs the whole row has to wait for AllCardsCreated.
            yield return null;
            var info = record.GetInfo();
            if (info == null)
            {
                Log.Error("Character " + record.ID + " is saved but not configured: it has no card", this);
            }
            else
            {
                AddCharacter(info, record, IsPresent(record));
                _charactersLayout?.ApplyAnchoredLayout();
            }
            // Counts down for a record that got no card as well; otherwise one unconfigured
            // character would keep AllCardsCreated false and the tutorial waiting.
            _totalCharactersToLoad--;
        }
    }

    /// <summary>
    /// Whether the character already stands where the collection was opened: among the interior's characters, or
    /// held by one of the street's characters.
    /// </summary>
    private bool IsPresent(CharacterData record)
    {
        if (_buildingController != null) return FindInInterior(record.ID) != null;
        if (_cityCharactersController != null) return _cityCharactersController.FindCharacter(record) != null;
        return false;
    }

    /// <summary>
    /// Builds one card and appends it to the row. Returns null, with an error, when the template or
    /// the container is absent or the template lacks the card component; in that last case the new
    /// object is destroyed again, and the background index does not advance.
    /// </summary>
    private CharacterPanelView? AddCharacter(CharacterInfo info, CharacterData record, bool isInBuilding)
    {
        if (_characterPanelTemplate == null || _charactersContainer == null)
        {
            Log.Error("The character collection has no card template or container", this);
            return null;
        }
        var obj = _characterPanelTemplate.Instantiate(_charactersContainer);
        obj.Transform.LocalScale = new Vector3(_fit, _fit, 1f);
        var card = obj.GetComponent<CharacterPanelView>();
        if (card == null)
        {
            Log.Error("The card template has no " + nameof(CharacterPanelView), this);
            SceneObject.Destroy(obj);
            return null;
        }
        // Ordinary cards cycle through the backgrounds: with three of them, the card at index 5
        // gets background 2. The test for an empty array avoids a division by zero.
        var index = _backgroundSprites.Length == 0 ? 0 : _viewIndex % _backgroundSprites.Length;
        var (unlocked, locked) = info.CharacterTier switch
        {
            CharacterTier.Vip => (_unlockedBGSprite, _lockedBGSprite),
            CharacterTier.SuperVIP => (_unlockedSuperVIPBGSprite, _lockedSuperVIPBGSprite),
            _ => (At(_backgroundSprites, index), At(_backgroundLockedSprites, index)),
        };
        card.OnBought = _onBought;
        card.OnLeaveForGames = _leaveForGames;
        var id = record.ID;
        card.Setup(info, record, _placeCharacter, () => LookAtCharacter(id), isInBuilding, unlocked, locked);
        // Runs after Setup and reaches only the card's object and its direct children. The tap
        // test in IsPointerOverUIElement looks at this layer alone, so a card left off it would
        // count as outside.
        CharacterPanelView.SetLayerWithChildren(obj, Layers.NameToLayer(GameLayers.CharactersPopup));
        _viewButtons.Add(card);
        _viewIndex++;
        return card;
    }

    /// <summary>
    /// The index is wrapped to the length of the unlocked set, so the locked set may be too short
    /// for it. Null then makes the card keep the background it has.
    /// </summary>
    private static Sprite? At(Sprite?[] sprites, int index) => index < sprites.Length ? sprites[index] : null;

    /// <summary>Sizes the span the scroller measures to a row of <paramref name="cards"/> cards.</summary>
    private void FitRowSpan(int cards)
    {
        if (_rowBounds == null || _charactersLayout == null) return;
        // Gaps lie only between cards, hence one fewer than the cards and none below zero. Three
        // cards 2 wide with a spacing of 0.5 give 7; a margin of 0.6 at both ends makes the span
        // 8.2, centred at 3.5. No cards leave just the margins.
        var width = cards * _charactersLayout.ContentWidth + Math.Max(0, cards - 1) * _charactersLayout.spacing;
        _rowBounds.Size = new Vector2(width + 2f * RowMargin, 1f);
        _rowBounds.Transform.LocalPosition = new Vector3(width / 2f, 0f, 0.5f);
    }

    private void OnCharacterBought(CharacterData record) => _characterPurchased.Invoke(record.ID);

    // ----- placing -----

    /// <summary>
    /// A copy of the card's figure jumps into the open interior (or onto the street) and comes alive there; the
    /// card's own figure pops back in a moment later.
    /// </summary>
    public void PlaceCharacter(CharacterView figure, CharacterPanelView card, CharacterData record)
    {
        // The configured definition comes first; the one the figure was built from stands in when
        // the record finds none.
        var info = record.GetInfo() ?? figure.Info;
        Transform? container;
        float scale;
        if (_buildingController != null)
        {
            container = _buildingController.GetCharactersContainer();
            scale = _buildingController.GetCharactersScale(info);
        }
        else if (_cityCharactersController != null)
        {
            container = _cityCharactersController.GetCharactersContainer();
            scale = _cityCharactersController.GetCharactersScale();
        }
        else
        {
            Log.Error("The collection is open over neither an interior nor the street: " + record.ID + " stays on its card", this);
            return;
        }
        if (container == null || info == null)
        {
            Log.Error("No place to put " + record.ID + " in", this);
            return;
        }

        var clone = CharacterTemplates.Build(info, container, scale);
        var world = figure.Transform.Position;
        // Set in world space because the clone hangs under the room's or the street's container,
        // not under the card; this is what makes it start exactly over the figure.
        clone.Transform.Position = world;
        clone.Transform.LocalRotation = Quaternion.Identity;
        // Starts at the size it has on the card, then grows (or shrinks) to the size of the place.
        var startScale = figure.Transform.LossyScale.X / MathF.Max(1e-5f, container.LossyScale.X);
        // The start scale is the figure's world scale divided by the container's: a figure at 0.5
        // in a container at 2 starts at 0.25. The small floor on the divisor prevents a division
        // by zero.
        clone.Setup(startScale, record);
        clone.SetUIMode();
        // Comes after SetUIMode so that the jump, fall and landing animations run at normal speed
        // whatever that mode has set.
        if (clone.SkeletonAnimation != null) clone.SkeletonAnimation.TimeScale = 1f;
        CharacterPanelView.SetLayerWithChildren(clone.SceneObject, Layers.NameToLayer(GameLayers.CharactersPopup));
        if (clone._sortingGroup != null)
        {
            clone._sortingGroup.SortingLayer = GameSortingLayers.UI;
            // For the flight the clone is on the popup's layer and sorted with the UI, so it is
            // drawn with the cards; Land moves it to the scene's layer and sorting.
            clone._sortingGroup.SortingOrder = JumpSortingOrder;
        }
        _buildingController?.FitCharacter(clone);

        // The card's own figure rests and comes back.
        figure.SkeletonAnimation?.State?.SetAnimation(0, "idle", true);
        figure.SceneObject.SetActive(false);
        // Runs on the popup itself, since it concerns only the card, unlike the jump below.
        StartSequence(FigureReturns(figure, card));

        // Raised before the jump starts, so that a hide requested from here on already waits for
        // it.
        _charactersInAir++;
        // The jump runs on a longer-lived object where there is one, so that the character still
        // lands and comes alive if the popup goes away meanwhile. The popup is the last resort.
        var host = (Behaviour?)Main.Get ?? (Behaviour?)CoreMain.Instance ?? this;
        var interior = _buildingController;
        host.StartSequence(Jump(clone, info, interior));
        clone.Transform.Scale(new Vector3(scale, scale, scale), JumpTime, CurveType.IN_OUT_SINE);
        if (_onDropCharacterVFX != null)
        {
            _onDropCharacterVFX.Transform.Position = world;
            _onDropCharacterVFX.Play();
        }

        if (clone.SceneObject.GetComponent<CharacterBuildingBehaviour>() is { } behaviour)
        {
            behaviour.SetSelfData(record);
            // Hands over a new list, so that later changes to the interior's own list do not reach
            // the behaviour, nor the other way round.
            if (interior != null) behaviour.SetActiveFurnitures(new List<FurnitureView>(interior.UnlockedFurnitureList));
        }
        // On the street the work ends here: the limit on characters and the two saves below belong
        // to interiors.
        if (interior == null)
        {
            _cityCharactersController?.AddCharacter(clone);
            return;
        }

        var settings = CharactersManager.Get?.Settings ?? RecordsContent.Characters;
        // Makes room before the newcomer is added, so that the newcomer cannot be the one picked
        // to leave. When nobody is free, only a warning is logged and the character joins all the
        // same.
        if (interior.Characters.Count > settings.MaxCharactersInsideBuildings) VanishOne(interior);
        interior.AddCharacter(clone);
        BuildingsManager.Get?.SaveData();
        CharactersManager.Get?.SaveData();
    }

    private IEnumerator FigureReturns(CharacterView figure, CharacterPanelView card)
    {
        yield return Wait.Seconds(CharacterPanelView.FigureReturnDelay);
        // The card or its figure may be gone after the wait, so both are tested again before use.
        if (figure == null) yield break;
        // Taken before the animation starts, since it is the size the figure has to grow back to.
        var s = figure.Transform.LocalScale;
        figure.SceneObject.SetActive(true);
        figure.Transform.ScaleIn(s, CharacterPanelView.StarTime, CurveType.OUT_BACK);
        if (card != null) card.BehindStarReappear();
    }

    // The first free character of the room (no request, not a resident, not busy or paired) leaves in a puff.
    private void VanishOne(BuildingInteriorController interior)
    {
        foreach (var view in interior.Characters)
        {
            if (view == null || view.Info is not { } info || info.CharacterType == CharacterType.Quirra) continue;
            if (view.SceneObject.GetComponent<CharacterBuildingBehaviour>() is not { } behaviour) continue;
            if (behaviour.HasRequest() || behaviour.HasPropRequest() || behaviour.IsInteracting
                || behaviour.IsInteractingWithOtherCharacters || behaviour.IsInteractingWithProps) continue;
            // Removing changes the list being walked, so the method must return before the loop
            // takes another step. The cards of the departed character go back to offering "place".
            interior.RemoveCharacter(view);
            behaviour.Vanish();
            var id = view.SelfData?.ID ?? info.ID;
            foreach (var card in _viewButtons)
                if (card != null && card.Data?.ID == id) card.WithdrawCharacter();
            return;
        }
        Log.Warning(NoFreeCharacterLog, this);
    }

    /// <summary>
    /// Moves the clone along a straight line plus a sine arc in the container's local space, then
    /// lands it and, half a second later, switches it to menu mode. The clone is tested after each
    /// wait because it can be destroyed along the way.
    /// </summary>
    private IEnumerator Jump(CharacterView clone, CharacterInfo info, BuildingInteriorController? interior)
    {
        var t = clone.Transform;
        var start = t.LocalPosition;
        // The ground is y = 0 of the container, whatever height the card was at.
        var end = new Vector3(start.X + Rng.Range(-JumpSpread, JumpSpread), 0f, 0f);
        var curve = CodeAnimation.GetCurve(CurveType.LINEAR);
        var state = clone.SkeletonAnimation?.State;
        state?.SetAnimation(0, "jump", false);
        var lifted = false;
        var elapsed = 0f;
        // The finally block lowers the counter on a normal end, on the early exit for a lost clone
        // and on an exception alike; without it one broken jump could keep the popup open.
        try
        {
            while (elapsed < JumpTime)
            {
                if (clone == null) yield break;
                // Happens once, 0.4 seconds into the flight: the voice line plays and the looping
                // fall is queued behind the jump animation. A single frame that carries the time
                // from under 0.4 to past 1 second skips it.
                if (!lifted && elapsed >= LiftLineDelay)
                {
                    lifted = true;
                    AudioManager.Get?.Expressions.PlayEmotion(info, ExpressionType.LIFT);
                    state?.AddAnimation(0, "fall", true, 0f);
                }
                var c = curve?.Evaluate(elapsed / JumpTime) ?? elapsed / JumpTime;
                // The arc adds nothing at either end and the full 1.5 halfway: falling from y = 4
                // to 0, the clone is at 2 + 1.5 = 3.5 after half a second.
                t.LocalPosition = start + Math.Clamp(c, 0f, 1f) * (end - start) + new Vector3(0f, MathF.Sin(c * MathF.PI) * JumpHeight, 0f);
                yield return null;
                elapsed += Time.DeltaTime;
            }
        }
        finally
        {
            // The popup may already be gone, as the jump can run on another object. The count
            // falls before the landing and the half-second wait, so a queued hide does not wait
            // for those.
            if (this != null) _charactersInAir = Math.Max(0, _charactersInAir - 1);
        }
        if (clone == null) yield break;
        // The last step usually stops short of the full time, at 0.98 seconds for example, so the
        // exact end position is set here.
        t.LocalPosition = end;
        Land(clone, info, interior);
        yield return Wait.Seconds(AliveDelay);
        if (clone == null) yield break;
        clone.SetMenuMode();
    }

    private static void Land(CharacterView clone, CharacterInfo info, BuildingInteriorController? interior)
    {
        CharacterPanelView.SetLayerWithChildren(clone.SceneObject, Layers.NameToLayer(GameLayers.Character));
        clone.SkeletonAnimation?.State?.SetAnimation(0, "land", true);
        AudioManager.Get?.Expressions.PlayEmotion(info, ExpressionType.LANDING);
        if (clone._sortingGroup != null)
        {
            clone._sortingGroup.SortingLayer = GameSortingLayers.BuildingContent;
            clone._sortingGroup.SortingOrder = 0;
        }
        if (interior == null) return;
        // Follows the change of sorting above, so that the request bubble is sorted against the
        // clone's final layer and order.
        clone.SceneObject.GetComponent<IInteriorResident>()?.RefreshRequestSorting();
        if (!Onboarding.Running) interior.DelayedRequestRefresh();
    }

    // ----- looking -----

    /// <summary>Brings the character into view: the interior's scenery scrolls to it, or the street camera jumps to it.</summary>
    public void LookAtCharacter(CharacterData record) => LookAtCharacter(record.ID);

    private void LookAtCharacter(string id)
    {
        if (_buildingController != null)
        {
            var view = FindInInterior(id);
            var scroll = _buildingController.Scroller;
            if (view == null || scroll == null) return;
            // The scenery moves against the direction of view, hence the minus: a character at
            // content x = 6 asks for a scroll to -6.
            scroll.ScrollScenario(-scroll.ContentX(view.Transform.Position), true, null, LookScrollTime);
            return;
        }
        if (_cityCharactersController == null) return;
        var record = CharactersManager.Get?.GetCharacterData(id);
        var street = record == null ? null : _cityCharactersController.FindCharacter(record);
        var camera = _cityCharactersController.Cam;
        if (street == null || camera == null || camera.Cam == null) return;
        // MoveCam is given a difference, not a target: a character at 12 with the camera at 9
        // gives 3.
        camera.MoveCam(street.Transform.LocalPosition.X - camera.Cam.Transform.Position.X);
    }

    private CharacterView? FindInInterior(string id)
    {
        if (_buildingController == null) return null;
        foreach (var view in _buildingController.Characters)
            if (view != null && view.SelfData?.ID == id) return view;
        return null;
    }

    // ----- tutorial -----

    public void SetTutorialMode(bool set) => StartSequence(TutorialMode(set));

    /// <summary>
    /// Turns the tutorial's hold on the row on or off. Dragging is locked first, then the sequence
    /// waits until the cards exist, because the tutorial card is found by its index. With too few
    /// cards it frees the scroll and changes nothing else.
    /// </summary>
    private IEnumerator TutorialMode(bool set)
    {
        _scroll?.LockDragging();
        while (!AllCardsCreated) yield return null;
        if (set && _viewButtons.Count <= TutorialCardIndex)
        {
            Log.Error(TooFewCardsLog, this);
            if (_scroll != null) _scroll.EnableScroll();
            yield break;
        }
        _isInTutorialMode = set;
        if (_scroll != null)
        {
            _scroll.LockDragging();
            // The swipe handlers at the end of the class check this flag, so switching it off also
            // stops swipes that still arrive from the drag surface.
            _scroll.Enabled = !set;
            if (!set) _scroll.EnableScroll();
        }
        for (var i = 0; i < _viewButtons.Count; i++)
        {
            if (_viewButtons[i] == null) continue;
            // Turning the mode on leaves just this card answering presses and blocks the others;
            // turning it off unblocks them all, this one included.
            if (i == TutorialCardIndex && set) _viewButtons[i].SetTutorialMode();
            else _viewButtons[i].SetBlocked(set);
        }
    }

    /// <summary>
    /// Null until the fourth card has been created, so a caller that asks early has to ask again.
    /// </summary>
    public AppDefaultButton? GetTutorialDollButton() =>
        _viewButtons.Count > TutorialCardIndex ? _viewButtons[TutorialCardIndex].GetTutorialDollButton() : null;

    // ----- closing -----

    /// <summary>Hides the popup; while a placed character is in the air, once it has landed.</summary>
    public override void HideAnimated()
    {
        if (IsBeingClosed()) return;
        if (_charactersInAir > 0)
        {
            // Further requests during the wait are dropped, so only one waiting sequence runs and
            // the base hide is called once for it.
            if (_hideQueued) return;
            _hideQueued = true;
            StartSequence(HideAfterLanding());
            return;
        }
        base.HideAnimated();
    }

    /// <summary>
    /// Looks at the counter each frame, so a character placed during the wait prolongs it. It then
    /// calls the base method directly, as the override would only repeat the checks.
    /// </summary>
    private IEnumerator HideAfterLanding()
    {
        while (_charactersInAir > 0) yield return null;
        _hideQueued = false;
        base.HideAnimated();
    }

    /// <summary>Hides unless the tutorial holds the popup or it is still opening.</summary>
    public void TryHidePopup()
    {
        // Tests the opening alone, not the cards, so the popup can be hidden while the row is
        // still filling.
        if (_isInTutorialMode || !IsFullOpened()) return;
        HideAnimated();
    }

    /// <summary>
    /// Gives back what OnStart took: input is enabled and the remembered UI state applied. The
    /// scroller is switched off as well, so swipes during the closing do nothing.
    /// </summary>
    public override void OnClose()
    {
        base.OnClose();
        if (_scroll != null)
        {
            if (_scroll._blockScrollBehindPopup) _scroll.BlockScroll();
            _scroll.Enabled = false;
        }
        InputManager.Get?.EnableInput(true);
        if (_anchorState.Length > 0) UIManager.Get?.ApplyNewState(_anchorState);
    }

    /// <summary>Whether the pointer is over a card, a figure or the popup's own controls.</summary>
    public bool IsPointerOverUIElement()
    {
        var camera = Camera.Main;
        if (camera == null) return false;
        var p = camera.ScreenToWorldPoint(new Vector3(Input.PointerPosition, 0f));
        // The shift turns the layer's number into a mask with one bit set (layer 9 gives 512), so
        // colliders of the scene behind the popup are not hit.
        return Physics2D.OverlapPoint(new Vector2(p.X, p.Y), 1 << Layers.NameToLayer(GameLayers.CharactersPopup)) != null;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        // Reacts only in the frame the press begins, and not while the popup opens or closes, so
        // the tap that opened it cannot close it at once.
        if (!Input.GetMouseButtonDown(0) || _isInTutorialMode || !IsFullOpened() || IsBeingClosed()) return;
        if (!IsPointerOverUIElement()) HideAnimated();
    }

    // ----- the row's swipe -----

    private void OnBeginDrag(Vector2 press, Vector2 now)
    {
        if (_scroll == null || !_scroll.Enabled) return;
        _scroll.OnPressDown();
        // Passes the point where the finger went down, not where it is now, so the distance
        // covered before the drag was recognised counts towards the scroll.
        _scroll.OnBeginDrag(new Vector3(press, 0f));
    }

    private void OnDrag(Vector2 press, Vector2 now)
    {
        if (_scroll != null && _scroll.Enabled) _scroll.OnDrag(new Vector3(now, 0f));
    }

    private void OnEndDrag(Vector2 press, Vector2 now)
    {
        if (_scroll != null && _scroll.Enabled) _scroll.OnEndDrag(new Vector3(now, 0f));
    }
}

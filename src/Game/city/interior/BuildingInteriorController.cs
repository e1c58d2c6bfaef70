using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Turns a building's saved record into its visible interior: furniture in its saved state (locked look, gift box
/// or usable piece), the residents with their requests and the building's music. On leaving (or quitting) the
/// building's requests are reset to unassigned and saved, so that the next visit hands them out again.
/// </summary>
public class BuildingInteriorController : Behaviour, IBuildingInterior
{
    public const string PressingFurniLog = "Pressing furni";
    public const string BlockedByPopupLog = "Games blocked by popup;";
    public const string OpeningGamesLog = "Opening games from furniture";
    public const string FurnitureReadyLog = "A Furniture is ready to open!";
    public const string TimersOffLog = "Timers not enabled or tutorial in progress";
    public const string SkinTutorialKey = "SkinTutorialDone";
    public const float PresentTimerSeconds = 30f;
    public const float OpenScaleTime = 0.4f;
    public const float HintScrollTime = 0.25f;
    public const float RequestRefreshDelay = 5f;
    public const float MinCharacterY = -0.15f;
    public const float MaxCharacterY = 0.1f;
    public const int MaxSpawnRedraws = 20;
    public const int MinSortingOrder = 29;
    public const int MaxSortingOrder = 50;

    public BuildingID _buildingID { get; set; }
    private float _minDistanceBetweenCharacters = 0.3f;
    private BuildingData? _data;
    public Transform? _furnituresContainer { get; set; }
    private List<FurniturePlacement> _furniturePlacements = [];
    public Transform? _spawnContainer { get; set; }
    private float _charactersScale = 0.6f;
    public Prefab? _presentTemplate { get; set; }
    public Prefab? _dollsPresentTemplate { get; set; }
    public Prefab? _petsPresentTemplate { get; set; }
    public ScrollableScenario? _scrollableScenario { get; set; }
    public SceneObject? BottomMenu { get; set; }
    private float _minXSpawn = -7f;
    private float _maxXSpawn = 50f;
    private float _minPetsXSpawn = -7f;
    private float _maxPetsXSpawn = 50f;
    private bool _blockInputByPopup;
    private bool _delayCharactersPopupAutoOpen;
    public IPropRequestManager? _propManager { get; set; }
    private List<float> _usedYPositions = [];
    private bool _mustSaveResetRequests;

    /// <summary>Walls of the room: the layer mask the characters' movement stops at (0: none).</summary>
    public int CharacterLimitsMask { get; set; }

    /// <summary>Lowest and highest local height a dropped character lands at in this room (zero: the character's own).</summary>
    public Vector2 FloorBand { get; set; }

    private readonly Action _blockByPopup;
    private readonly Action _unblockByPopup;
    private PopupManager? _subscribedPopups;
    private FurniturePlacement? _lastPresentSlot;
    private readonly List<CharacterView> _characters = [];

    public BuildingInteriorController()
    {
        _blockByPopup = BlockInputByPopup;
        _unblockByPopup = UnblockInputByPopup;
    }

    public List<FurnitureView> UnlockedFurnitureList { get; } = [];

    /// <summary>The characters living in the interior.</summary>
    public List<IInteriorResident> CharacterBehaviours { get; } = [];

    /// <summary>Every placed character's view, residents or not.</summary>
    public IReadOnlyList<CharacterView> Characters => _characters;

    public float MinXSpawn { get => _minXSpawn; set => _minXSpawn = value; }
    public float MaxXSpawn { get => _maxXSpawn; set => _maxXSpawn = value; }
    public float MinPetsXSpawn { get => _minPetsXSpawn; set => _minPetsXSpawn = value; }
    public float MaxPetsXSpawn { get => _maxPetsXSpawn; set => _maxPetsXSpawn = value; }

    public bool IsInputBlockedByPopup => _blockInputByPopup;
    public bool DelayCharactersPopupAutoOpen { get => _delayCharactersPopupAutoOpen; set => _delayCharactersPopupAutoOpen |= value; }

    /// <summary>The slot of the last gift box placed in this pass, or null.</summary>
    public FurniturePlacement? LastPresentSlot => _lastPresentSlot;

    public ScrollableScenario? Scroller => _scrollableScenario;

    public BuildingID GetID() => _buildingID;
    public BuildingData? GetData() => _data;
    public ScrollableScenario? GetScroll() => _scrollableScenario;
    public Transform? GetFurnitureContainer() => _furnituresContainer;
    public Transform? GetCharactersContainer() => _spawnContainer;
    public float GetCharactersScale() => _charactersScale;

    /// <summary>The scale a character stands at in this room: pets smaller than dolls.</summary>
    public float GetCharactersScale(CharacterInfo? info) => _charactersScale * (info?.IsPet == true ? CharacterTemplates.PetScale : 1f);

    protected override void OnEnable()
    {
        base.OnEnable();
        // While it is enabled the world is inside this interior (the characters' request timer slows down).
        SceneObject.World.Services.Add(this);
    }

    protected override void OnStart()
    {
        base.OnStart();
        var underSelection = PlayGamesPopupController.OpenedOnArrival(UIStates.BuildingInterior);
        if (!underSelection)
        {
            UIManager.Get?.ApplyNewState(UIStates.BuildingInterior);
            AudioCoreManager.Get?.StopEverything();
        }

        _data = BuildingsManager.Get?.GetBuildingData(_buildingID);
        if (_data == null) Log.Error("No saved record for building " + _buildingID + "; the interior stays empty", this);
        _furniturePlacements.Clear();
        if (_furnituresContainer != null)
            foreach (var slot in _furnituresContainer.SceneObject.GetComponentsInChildren<FurniturePlacement>())
                if (slot.IsActiveAndEnabled) _furniturePlacements.Add(slot);

        _subscribedPopups = PopupManager.Get;
        if (_subscribedPopups != null)
        {
            _subscribedPopups.OnPopupShow.AddListener(_blockByPopup);
            _subscribedPopups.OnAllPopupsHidden.AddListener(_unblockByPopup);
        }

        if (_data != null)
        {
            BuildFurniture(_data);
            PlaceCharacters(_data);
        }

        if (!underSelection) AudioManager.Get?.CommonSounds.GetInnerBuildingMusic(_buildingID)?.PlayAsMusic();
        if (SceneObject.Scene is { } scene) UIManager.Get?.SetLastBuildingScene(scene.Name);
    }

    // ----- furniture -----

    private static bool TimersEnabled() =>
        !Onboarding.Running && (BuildingsManager.Get?.Settings?.FurnitureTimersEnabled ?? true);

    private void BuildFurniture(BuildingData data)
    {
        var timers = TimersEnabled();
        var startedTimers = false;
        foreach (var slot in _furniturePlacements)
        {
            var info = slot.Furniture;
            if (info == null)
            {
                Log.Error("Cannot find furniture info for placement " + slot.SceneObject.Name, this);
                continue;
            }
            var piece = data.GetFurniData(info.ID);
            if (piece == null)
            {
                Log.Info("No furni data for " + info.ID + ". Be sure to set the right building id", this);
                continue;
            }

            switch (piece.State)
            {
                case FurnitureState.Locked:
                    var locked = slot.InstantiateFurni(piece.ActiveSkinIndex, true);
                    locked?.SetupAsLocked(info, () => OnLockedFurniturePressed(piece));
                    break;
                case FurnitureState.Unlocked:
                    var view = slot.InstantiateFurni(piece.ActiveSkinIndex, false);
                    if (view == null) break;
                    view.SetupAsUnlocked(info, piece, this);
                    UnlockedFurnitureList.Add(view);
                    break;
                case FurnitureState.WaitingToOpen or FurnitureState.TimerInProgress or FurnitureState.ReadyToOpen:
                    startedTimers |= PlacePresent(slot, info, piece, timers);
                    break;
            }
        }
        // A timer started in this pass is kept, so the next visit resumes it instead of starting it again.
        if (startedTimers) BuildingsManager.Get?.SaveData();

        // The doll and pet gift boxes come from the character collection; it has work whenever a gift waits.
        var services = SceneObject.World.Services;
        var giftsWaiting = CharactersManager.Get?.GetCharactersToOpen().Count > 0;
        var gifts = giftsWaiting ? services.Need<IInteriorGiftBoxes>("placing the doll and pet gift boxes")
            : services.Get<IInteriorGiftBoxes>();
        gifts?.AfterFurniturePass(this, _lastPresentSlot);
    }

    /// <summary>Puts the gift box of a won piece in its slot; true when its timer started in this pass.</summary>
    private bool PlacePresent(FurniturePlacement slot, FurnitureInfo info, FurnitureData piece, bool timers)
    {
        var box = _presentTemplate?.Instantiate(slot.Transform);
        if (box == null) Log.Warning("No gift box template: the piece " + info.ID + " cannot be opened here", this);
        slot.HideObjectIfBlocked();
        Log.Info(FurnitureReadyLog, this);

        box?.GetComponent<PresentController>()?.FitToWorldScale(Interiors.RoomUIWorldScale);
        var present = box?.GetComponent<IFurniturePresent>();
        void Open() => OnFurniturePresentOpened(slot, info, piece, box?.Transform);
        var started = false;
        if (!timers)
        {
            Log.Info(TimersOffLog, this);
            present?.SetupPresent(Open, 0, null, false);
            piece.State = FurnitureState.ReadyToOpen;
        }
        else
        {
            var wasWaiting = piece.State == FurnitureState.WaitingToOpen;
            if (wasWaiting)
            {
                piece.UnlockTimerInitTime = GiftBoxClock.Now;
                piece.State = FurnitureState.TimerInProgress;
                started = true;
            }
            present?.SetupPresent(Open, (int)PresentTimerSeconds, piece.UnlockTimerInitTime, wasWaiting);
        }

        _delayCharactersPopupAutoOpen = true;
        if (_scrollableScenario != null) _scrollableScenario.ScrollScenario(1f - _scrollableScenario.ContentX(slot.Transform.Position));
        _lastPresentSlot = slot;
        return started;
    }

    /// <summary>A tap on a locked piece: the wish for it and the game selection, unless a popup is showing.</summary>
    public void OnLockedFurniturePressed(FurnitureData piece)
    {
        Log.Info(PressingFurniLog, this);
        if (_blockInputByPopup)
        {
            Log.Info(BlockedByPopupLog, this);
            return;
        }

        Log.Info(OpeningGamesLog, this);
        BuildingsManager.Get?.SetDesiredFurniture(piece.ID, _buildingID);
        if (InteriorHooks.IsGameSelectionOpen) return;
        if (UIServices.Menus("opening the game selection for a wished piece") is { } menus)
        {
            menus.OpenGameSelection();
            menus.SetGameOrigin(InteriorHooks.FurnitureWantedOrigin);
        }
        AudioManager.Get?.CommonSounds.GenericTap.Play();
    }

    /// <summary>
    /// The box's last tap: the piece appears, is unlocked and saved, and new requests are handed out. The box (when
    /// given) leaves the slot first, keeping its place, so that clearing the slot for the piece spares its opening.
    /// </summary>
    public void OnFurniturePresentOpened(FurniturePlacement slot, FurnitureInfo info, FurnitureData piece, Transform? box = null)
    {
        if (box != null && box.Parent == slot.Transform) box.SetParent(slot.Transform.Parent, worldPositionStays: true);
        var view = slot.InstantiateFurni(piece.ActiveSkinIndex, false);
        if (view != null)
        {
            view.SetupAsUnlocked(info, piece, this);
            view.Transform.ScaleIn(null, OpenScaleTime, CodeAnimation.CurveType.OUT_BACK);
            UnlockedFurnitureList.Add(view);
        }

        piece.State = FurnitureState.Unlocked;
        BuildingsManager.Get?.SaveData();

        if (_data != null) CharactersManager.Get?.RefreshBuildingRequests(_data);
        RefreshRequests();

        slot.ShowHiddenSpecialObjects();
        SetCharactersFurnitureList(UsableFurniture());

        if (view != null && SkinHintDue()) ShowSkinHint(view);
    }

    /// <summary>
    /// The skin hint follows the skin popup's own rule: a young city that has not seen it yet; never while the
    /// first-run tutorial runs, whose hand points at one thing only (and a tap opens no skin popup then).
    /// </summary>
    private static bool SkinHintDue()
    {
        if (Onboarding.Running) return false;
        var unlocked = BuildingsManager.Get?.GetAllUnlockedItemsCount() ?? 0;
        return unlocked is >= Skin.FurnitureSkinPopup.HintMinPieces and <= Skin.FurnitureSkinPopup.HintMaxPieces
               && !Prefs.HasKey(SkinTutorialKey);
    }

    private void ShowSkinHint(FurnitureView view)
    {
        if (_scrollableScenario != null && _furnituresContainer != null)
            _scrollableScenario.ScrollScenario(-_scrollableScenario.ContentX(view.Transform.Position), true, null, HintScrollTime);

        if (Resources.Load<Prefab>(FurnitureOnboarding.HandResource) is not { } template)
        {
            Log.Warning("The skin hint has no hand: resource \"" + FurnitureOnboarding.HandResource + "\" is missing.", this);
            return;
        }
        var hand = template.Instantiate(view.Transform);
        hand.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        hand.Transform.LocalScale *= 0.75f;
        var pointer = hand.GetComponent<IOnboardingHand>();
        pointer?.StartClickLoop();
        view.OnPress += () =>
        {
            if (hand != null) hand.SetActive(false);
        };
    }

    // ----- characters -----

    private void PlaceCharacters(BuildingData data)
    {
        CharacterInteractionHandler.NConsecutiveInteractions = 0;
        var characters = CharactersManager.Get;
        var order = new List<CharacterData>();
        if (characters != null)
        {
            foreach (var c in characters.GetUnlockedCharactersData())
                if (c.GetInfo() is { } info && info.CharacterType != CharacterType.Quirra) order.Add(c);
            order.Shuffle();
            var cap = Math.Max(0, characters.Settings.MaxCharactersInsideBuildings);
            if (order.Count > cap) order.RemoveRange(cap, order.Count - cap);

            var linked = BuildingsManager.Get?.GetBuildingInfo(_buildingID)?.LinkedCharacter;
            if (linked != null && characters.GetCharacterData(linked) is { } linkedData) order.Add(linkedData);
        }

        var usedX = new List<float>(order.Count);
        foreach (var record in order)
        {
            var info = record.GetInfo();
            if (info?.CharacterTemplate == null)
            {
                Log.Warning("Character " + record.ID + " has no template and is not placed", this);
                continue;
            }
            var scale = GetCharactersScale(info);
            var view = CharacterTemplates.Build(info, _spawnContainer, scale);
            var pet = info.CharacterType == CharacterType.Pet;
            var pos = DrawSpawnPosition(pet ? _minPetsXSpawn : _minXSpawn, pet ? _maxPetsXSpawn : _maxXSpawn, usedX);
            view.Transform.LocalPosition = new Vector3(pos.X, pos.Y, 0f);
            view.Setup(scale, record);
            FitCharacter(view);
            _characters.Add(view);

            if (view.SceneObject.GetComponent<IInteriorResident>() is { } resident)
            {
                resident.SetSelfData(record);
                CharacterBehaviours.Add(resident);
                resident.RefreshRequestSorting();
                if (info.CharacterType == CharacterType.Quirra) _propManager?.SetMainCharacter(resident);
            }
        }

        SetCharactersFurnitureList(UsableFurniture());
        RefreshRequests();
    }

    /// <summary>A character that arrived after the room was built (from the collection) joins its characters.</summary>
    public void AddCharacter(CharacterView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        _characters.Add(view);
        if (view.SceneObject.GetComponent<IInteriorResident>() is { } resident) CharacterBehaviours.Add(resident);
    }

    /// <summary>A character leaves the room's lists and frees its sorting order.</summary>
    public void RemoveCharacter(CharacterView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        _characters.Remove(view);
        if (view.SceneObject.GetComponent<IInteriorResident>() is { } resident) CharacterBehaviours.Remove(resident);
        if (view._sortingGroup != null) RemoveSortingOrder(view._sortingGroup.SortingOrder);
    }

    /// <summary>
    /// Makes a character placed in this room live by its rules: the walls stop it, it lands in the room's floor band,
    /// and its request bubble keeps a steady size on screen.
    /// </summary>
    public void FitCharacter(CharacterView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (CharacterLimitsMask != 0 && view.SceneObject.GetComponent<CharacterMovement>() is { } movement)
            movement.BuildingLimitsMask = CharacterLimitsMask;
        if (FloorBand != Vector2.Zero) view.OverrideFloorMinMax(FloorBand);
        if (view.SceneObject.GetComponent<CharacterBuildingBehaviour>() is { } resident)
            resident.BubbleScale = Interiors.LocalScaleFor(view.Transform.Parent, Interiors.RequestBubbleWorldScale) / GetCharactersScale(view.Info);
    }

    /// <summary>
    /// A y not used yet (it is remembered) and an x at least the least distance from those in
    /// <paramref name="usedX"/>, after at most <see cref="MaxSpawnRedraws"/> redraws (the last one is kept).
    /// </summary>
    public Vector2 DrawSpawnPosition(float minX, float maxX, List<float> usedX)
    {
        float y;
        do y = Rng.Range(MinCharacterY, MaxCharacterY);
        while (_usedYPositions.Contains(y));

        var x = Rng.Range(minX, maxX);
        for (var redraw = 0; redraw < MaxSpawnRedraws && TooClose(x, usedX); redraw++) x = Rng.Range(minX, maxX);

        _usedYPositions.Add(y);
        usedX.Add(x);
        return new Vector2(x, y);
    }

    private bool TooClose(float x, List<float> used)
    {
        foreach (var other in used)
            if (MathF.Abs(other - x) < _minDistanceBetweenCharacters) return true;
        return false;
    }

    private List<FurnitureView> UsableFurniture()
    {
        var list = new List<FurnitureView>(UnlockedFurnitureList.Count);
        foreach (var view in UnlockedFurnitureList)
            if (view != null && view.Data is { State: FurnitureState.Unlocked }) list.Add(view);
        return list;
    }

    public void SetCharactersFurnitureList(List<FurnitureView> furniture)
    {
        foreach (var resident in CharacterBehaviours)
            if (resident is not Component c || c != null) resident.SetActiveFurnitures(furniture);
    }

    /// <summary>Hands every unassigned request to a free character of its type, drawn at random.</summary>
    public void RefreshRequests()
    {
        if (_data == null) return;
        var candidates = new List<IInteriorResident>();
        foreach (var request in _data.ActiveRequests)
        {
            if (request.State != RequestState.ToBeAssigned) continue;
            candidates.Clear();
            foreach (var resident in CharacterBehaviours)
            {
                if (resident is Component c && c == null) continue;
                if (resident.ActiveRequest != null || resident.ResidentType == CharacterType.Quirra) continue;
                if (resident.ResidentType != request.RequestTargetType) continue;
                if (resident.IsInteracting || resident.IsInteractingWithOtherCharacters) continue;
                candidates.Add(resident);
            }
            if (candidates.Count > 0) candidates[Rng.Range(0, candidates.Count)].OnRecieveNewRequest(request);
        }
    }

    /// <summary>Refreshes the requests one frame later during the onboarding, otherwise after five seconds.</summary>
    public SequenceHandle DelayedRequestRefresh() => StartSequence(DelayedRefresh());

    private IEnumerator DelayedRefresh()
    {
        if (Onboarding.Running) yield return null;
        else yield return Wait.Seconds(RequestRefreshDelay);
        RefreshRequests();
    }

    /// <summary>After a skin change: the characters get the usable views and may update their requests.</summary>
    public void UpdateRequests(FurnitureView currentFurniture)
    {
        SetCharactersFurnitureList(UsableFurniture());
        foreach (var resident in CharacterBehaviours)
            if (resident is not Component c || c != null) resident.TryUpdateRequest(currentFurniture);
    }

    void IBuildingInterior.UpdateRequests()
    {
        // The skin popup adds the view it just made last.
        if (UnlockedFurnitureList.Count > 0) UpdateRequests(UnlockedFurnitureList[^1]);
        else SetCharactersFurnitureList(UsableFurniture());
    }

    public void HideEverythingToShowLevelSelection(bool hide)
    {
        _scrollableScenario?.SceneObject.SetActive(!hide);
        BottomMenu?.SetActive(!hide);
    }

    public void RemoveSortingOrder(int order) => _usedYPositions.Remove(order);

    public int GetUnusedSortingOrder()
    {
        var free = 0;
        for (var i = MinSortingOrder; i < MaxSortingOrder; i++)
            if (!_usedYPositions.Contains(i)) free++;
        if (free == 0) throw new InvalidOperationException("Every sorting order from 29 to 49 is in use");
        int order;
        do order = Rng.Range(MinSortingOrder, MaxSortingOrder);
        while (_usedYPositions.Contains(order));
        _usedYPositions.Add(order);
        return order;
    }

    public void BlockInputByPopup(bool block) => _blockInputByPopup = block;
    public void BlockInputByPopup() => _blockInputByPopup = true;
    public void UnblockInputByPopup() => _blockInputByPopup = false;

    // ----- leaving -----

    protected override void OnDisable()
    {
        base.OnDisable();
        SceneObject.World.Services.Remove(this);
        if (_subscribedPopups != null)
        {
            _subscribedPopups.OnPopupShow.RemoveListener(_blockByPopup);
            _subscribedPopups.OnAllPopupsHidden.RemoveListener(_unblockByPopup);
            _subscribedPopups = null;
        }
        ResetRequests();
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        ResetRequests();
    }

    /// <summary>Puts every open request back to unassigned and saves them; runs once per interior.</summary>
    public void ResetRequests()
    {
        if (_mustSaveResetRequests || _data == null) return;
        _mustSaveResetRequests = _data.ActiveRequests.Count > 0;
        foreach (var request in _data.ActiveRequests) request.State = RequestState.ToBeAssigned;
        if (_mustSaveResetRequests) BuildingsManager.Get?.SaveData();
    }

    /// <summary>
    /// Opens the next building: input off, locked taps blocked, the unlock, then the menu's unlock animation; the
    /// input is switched back on at the end.
    /// </summary>
    public SequenceHandle UnlockNextBuilding(Action<BuildingData>? playUnlockAnimation = null) =>
        StartSequence(UnlockNextBuildingSequence(playUnlockAnimation));

    private IEnumerator UnlockNextBuildingSequence(Action<BuildingData>? playUnlockAnimation)
    {
        var input = InputManager.Get;
        input?.EnableInput(false);
        _blockInputByPopup = true;
        var unlocked = BuildingsManager.Get?.UnlockNextBuilding();
        yield return null;
        yield return Wait.Seconds(0.5f);
        if (BottomMenu != null)
        {
            BottomMenu.SetActive(true);
            BottomMenu.Transform.ScaleIn();
        }
        yield return Wait.Seconds(0.5f);
        if (unlocked != null) playUnlockAnimation?.Invoke(unlocked);
        _blockInputByPopup = false;
        input?.EnableInput(true);
    }
}

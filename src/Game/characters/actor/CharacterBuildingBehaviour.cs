using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>One side of a paired animation: the type of character and the animation it plays.</summary>
public sealed class InteractionAnimation
{
    public CharacterType CharacterType { get; init; }

    /// <summary>The rig the animation was authored on; nothing reads it.</summary>
    public string? _skeleton { get; init; }

    public string TargetAnimation { get; init; } = "";
}

/// <summary>
/// A paired animation: the dropped character (origin) plays the origin's animation, the character it was dropped
/// on (target) the target's.
/// </summary>
public sealed class InteractionAnimationPair
{
    public InteractionAnimation InteractionOriginActor { get; init; } = new();
    public InteractionAnimation InteractionTargetActor { get; init; } = new();
}

/// <summary>Animations that replace a piece's own when the piece has no configuration (the animation test tool).</summary>
public sealed class DebugAnimations
{
    public string? _skeleton { get; init; }
    public string? PreActionAnimation { get; init; }
    public string? ActionAnimation { get; init; }
    public string? PostActionAnimation { get; init; }
}

/// <summary>
/// A character's life among furniture, props and other characters: the drop tests of a released character (another
/// free character: a paired animation; a piece of furniture: a use that pays diamonds; a fixed prop), the automatic
/// use of nearby furniture, and the request bubble with its icon and the arrow shown while dragged. Present on
/// street characters too, where there is no furniture.
/// </summary>
public class CharacterBuildingBehaviour : Behaviour, ICharacterBuildingBehaviour, IInteriorResident
{
    public const float PairRadius = 0.5f;
    public const float PairOffset = 0.5f;
    public const float PairMixTime = 0.15f;
    public const float FurnitureRadius = 0.5f;
    public const float PropRadius = 0.6f;
    public const float PropMoveTime = 0.1f;
    public const float BubbleInTime = 0.4f;
    public const float BubbleOutTime = 0.15f;
    public const float FloorMoveTime = 0.15f;
    public const int FurnitureHitCapacity = 10;
    public const string OtherCharacterLog = "Other character detected ";
    public const string NoInteractionsLog = "Cannot find interactions";
    public const string NoAnimationLog = "Cannot find animation ";
    public const string InitInteractionLog = "INit interactions from  ";
    public const string StopInteractionLog = "Stop inter";

    private List<FurnitureView>? _currentActiveFurnitures;
    private CharacterData? _selfData;
    private bool _isBeingDragged;
    private bool _interacting;
    private bool _isInInteractionLoop;
    private bool _interactingWithOtherCharacter;
    public bool IsInteractingWithFurni { get; set; }
    public IBaseProp? CurrentAccessory { get; set; }
    public Prefab? _onDropVFX_Pre { get; set; }
    public Prefab? _onDropVFX_Pos { get; set; }
    public Transform? _requestBubble { get; set; }

    /// <summary>Local scale the request bubble grows to when it shows (a room drawn large keeps it smaller).</summary>
    public float BubbleScale { get; set; } = 1f;
    public List<InteractionAnimationPair> _characterInteractionAnimations { get; set; } = [];
    public InteractionState CurrentInteractionState { get; set; }
    public SpriteRenderer? _requestIcon { get; set; }
    private CharacterRequest? _activeRequest;
    private Collider2D? _furnitureDetectorHit;
    public bool AvoidLandingSound { get; set; }
    public CharacterStateMachine? CharacterState { get; set; }
    public SkeletonAnimation? AnimatedSkeleton { get; set; }
    public Transform? _arrowPointer { get; set; }
    public CharacterView? CharacterView { get; private set; }
    private CharacterInteractionHandler? _characterInteractionHandler;
    public IBaseProp? InteractingProp { get; set; }
    private FurnitureView? _currentRequestedFurniture;
    private CharacterBuildingBehaviour? _otherInteractorCharacter;
    private bool _isRequestEnabled;
    private QuovAnimation? _bubbleAnimation;
    private IRequestableProp? _requestedProp;

    /// <summary>The prop used before <see cref="InteractingProp"/>, released too when a seated character is lifted.</summary>
    public IBaseProp? PreviousProp { get; set; }

    /// <summary>Largest side of the icon inside the bubble, in the bubble's units.</summary>
    public float IconSize { get; set; } = 0.8f;

    private CharacterAutoInteractionHandler? _autoInteraction;
    private CharactersManager? _subscribedManager;
    private readonly Action<CharacterRequest> _onRequestCreated;
    private readonly Collider2D[] _pairHits = new Collider2D[FurnitureHitCapacity];
    private readonly Collider2D[] _furnitureHits = new Collider2D[FurnitureHitCapacity];
    private Vector3 _pairEndPosition;
    private SequenceHandle? _pairRoutine;

    public CharacterBuildingBehaviour() => _onRequestCreated = OnRecieveNewRequest;

    public bool IsInteractionOnGoing { get => _interacting; set => _interacting = value; }
    public bool IsInInteractionLoop { get => _isInInteractionLoop; set => _isInInteractionLoop = value; }
    public bool IsInteractingWithOtherCharacter => _interactingWithOtherCharacter;
    public CharacterRequest? ActiveRequest => _activeRequest;
    public IRequestableProp? RequestedProp { get => _requestedProp; set => _requestedProp = value; }
    public bool IsRequestEnabled => _isRequestEnabled;
    public CharacterBuildingBehaviour? OtherInteractor => _otherInteractorCharacter;
    public CharacterInteractionHandler? InteractionHandler => _characterInteractionHandler;
    public CharacterAutoInteractionHandler? AutoInteraction => _autoInteraction;
    public IReadOnlyList<FurnitureView>? ActiveFurnitures => _currentActiveFurnitures;
    public FurnitureView? CurrentRequestedFurniture => _currentRequestedFurniture;
    public Collider2D? FurnitureDetectorHit => _furnitureDetectorHit;
    public QuovAnimation? BubbleAnimation => _bubbleAnimation;

    // ICharacterBuildingBehaviour / IInteriorResident
    public bool IsInteracting => _interacting;
    public bool IsInteractingWithOtherCharacters => _interactingWithOtherCharacter;
    public bool IsInteractingWithProps => _isInInteractionLoop;
    public CharacterType ResidentType => GetCharacterType();

    protected override void OnCreate()
    {
        base.OnCreate();
        FindCompanions();
        _characterInteractionHandler ??= new CharacterInteractionHandler(this, _onDropVFX_Pre, _onDropVFX_Pos);
        HideBubbleAtOnce();
        var settings = CharactersManager.Get?.Settings ?? RecordsContent.Characters;
        if (settings.AutoInteractionEnabled)
        {
            _autoInteraction = new CharacterAutoInteractionHandler(this, settings.AutoInteractionMinCooldown,
                settings.AutoInteractionMaxCooldown);
        }
    }

    private void FindCompanions()
    {
        if (CharacterView == null) CharacterView = SceneObject.GetComponent<CharacterView>();
        if (CharacterState == null) CharacterState = SceneObject.GetComponent<CharacterStateMachine>();
        if (AnimatedSkeleton == null) AnimatedSkeleton = SceneObject.GetComponentInChildren<SkeletonAnimation>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _subscribedManager = CharactersManager.Get;
        if (_subscribedManager != null) _subscribedManager.OnRequestCreated += _onRequestCreated;
        if (_autoInteraction != null) StartSequence(_autoInteraction.Loop());
    }

    protected override void OnDisable()
    {
        if (_subscribedManager != null) _subscribedManager.OnRequestCreated -= _onRequestCreated;
        _subscribedManager = null;
        LetPartnerGo();
        base.OnDisable();
    }

    protected override void OnStart()
    {
        base.OnStart();
        FindCompanions();
    }

    // ----- accessors -----

    public CharacterType GetCharacterType() =>
        (CharacterView?.Info ?? _selfData?.GetInfo())?.CharacterType ?? CharacterType.Glimmet;

    public bool IsCharacterType(CharacterType type) => GetCharacterType() == type;

    public bool IsBeingDragged() => _isBeingDragged;

    public void SetData(CharacterData data) => _selfData = data;

    public CharacterData? GetData() => _selfData;

    public void SetSelfData(CharacterData data) => SetData(data);

    public void SetFurnitureList(List<FurnitureView>? furniture) => _currentActiveFurnitures = furniture;

    public void SetActiveFurnitures(List<FurnitureView> furniture) => SetFurnitureList(furniture);

    public void SetInteractionState(InteractionState state) => CurrentInteractionState = state;

    public void SetNConsecutiveInteractions(int n) => CharacterInteractionHandler.NConsecutiveInteractions = n;

    public int GetNConsecutiveInteractions() => CharacterInteractionHandler.NConsecutiveInteractions;

    public bool AnimationExists(string name) => AnimatedSkeleton?.SkeletonData?.HasAnimation(name) ?? false;

    public void StopInteractionAudios() => CharacterView?.StopInteractionAudios();

    /// <summary>The character's figure as a pose point: its centre pivot, else its origin.</summary>
    public Vector3 CenterPosition => CharacterView?.CenterPivot?.Position ?? Transform.Position;

    // ----- dragging and dropping -----

    public void SetDraggingState(bool dragging)
    {
        if (!dragging) OnDropCharacter();
        else CheckSitting();
        _isBeingDragged = dragging;
        if (!IsCharacterType(CharacterType.Quirra)) EnableFurniBeatingEffect(dragging);
    }

    /// <summary>A seated character that is lifted leaves its seat first, then is held.</summary>
    public void CheckSitting()
    {
        if (CurrentInteractionState != InteractionState.Sitting) return;
        PreviousProp?.StopLoopedInteraction(this);
        InteractingProp?.StopLoopedInteraction(this);
        _isInInteractionLoop = false;
        CurrentInteractionState = InteractionState.None;
        InteractingProp = null;
        StartSequence(GrabNextFrame());
    }

    private IEnumerator GrabNextFrame()
    {
        yield return null;
        CharacterState?.ChangeState(CharacterStateName.GetGrabbed);
    }

    /// <summary>The drop tests, in order: another free character, a piece of furniture, a fixed prop.</summary>
    public void OnDropCharacter()
    {
        EnableFurnitureRadar(false);
        if (_interacting || _interactingWithOtherCharacter) return;

        if (!_isInInteractionLoop && CheckForOtherCharacters()) return;
        if (CheckForFurniture()) return;
        CheckForProps();
    }

    private bool CheckForOtherCharacters()
    {
        var cam = Camera.Main;
        if (cam == null) return false;
        var depth = cam.WorldToScreenPoint(Transform.Position).Z;
        var pointer = cam.ScreenToWorldPoint(new Vector3(Input.PointerPosition, depth));
        var n = Physics2D.OverlapCircleNonAlloc(new Vector2(pointer.X, pointer.Y), PairRadius * CharacterMovement.RowScale(Transform), _pairHits,
            LayerMaskOf(GameLayers.Character));
        for (var i = 0; i < n; i++)
        {
            var other = _pairHits[i].GetComponentInParent<CharacterBuildingBehaviour>();
            _pairHits[i] = null!;
            if (other == null || other == this) continue;
            if (other._interacting || other._isInInteractionLoop || other._interactingWithOtherCharacter) continue;
            if (_interactingWithOtherCharacter) continue;
            Array.Clear(_pairHits, i, n - i);
            return CheckForOtherCharacters(other);
        }
        return false;
    }

    /// <summary>Starts a paired animation with <paramref name="other"/>; false when no configured pair fits.</summary>
    public bool CheckForOtherCharacters(CharacterBuildingBehaviour other)
    {
        Log.Info(OtherCharacterLog + other.SceneObject.Name, this);
        var mine = GetCharacterType();
        var theirs = other.GetCharacterType();
        var count = 0;
        foreach (var pair in _characterInteractionAnimations)
            if (pair.InteractionOriginActor.CharacterType == mine && pair.InteractionTargetActor.CharacterType == theirs) count++;
        if (count == 0)
        {
            Log.Error(NoInteractionsLog, this);
            return false;
        }

        var pick = Rng.Range(0, count);
        InteractionAnimationPair? chosen = null;
        foreach (var pair in _characterInteractionAnimations)
        {
            if (pair.InteractionOriginActor.CharacterType != mine || pair.InteractionTargetActor.CharacterType != theirs) continue;
            if (pick-- == 0)
            {
                chosen = pair;
                break;
            }
        }
        var targetAnimation = chosen!.InteractionTargetActor.TargetAnimation;
        if (!other.AnimationExists(targetAnimation))
        {
            Log.Error(NoAnimationLog + targetAnimation, this);
            return false;
        }

        var o = other.Transform.LocalPosition;
        Transform.SetLocalY(o.Y);
        _pairRoutine = StartSequence(PairRoutine(this, other, chosen.InteractionOriginActor.TargetAnimation,
            new Vector3(o.X - PairOffset, o.Y, o.Z)));
        StartSequence(PairRoutine(other, this, targetAnimation, new Vector3(o.X + PairOffset, o.Y, o.Z)));
        return true;
    }

    private IEnumerator PairRoutine(CharacterBuildingBehaviour c, CharacterBuildingBehaviour partner, string animation,
        Vector3 endPosition)
    {
        Log.Info(InitInteractionLog + c.SceneObject.Name, this);
        c.BeginPair(partner, endPosition);
        c.AnimatedSkeleton?.State?.SetAnimation(0, animation, true);
        yield return null;
        if (c == null) yield break;
        c.PlayVFX(c._onDropVFX_Pre, c.CenterPosition);
        while (c != null && c._interactingWithOtherCharacter && partner != null) yield return null;
        if (c == null) yield break;
        if (c == this) _pairRoutine = null;
        yield return c.EndPair();
    }

    private void BeginPair(CharacterBuildingBehaviour partner, Vector3 endPosition)
    {
        SetHeldPropVisible(false);
        _otherInteractorCharacter = partner;
        _interactingWithOtherCharacter = true;
        _pairEndPosition = endPosition;
        SetDefaultMix(0f);
        var scale = Transform.LocalScale;
        if (scale.X < 0f) Transform.LocalScale = scale with { X = -scale.X };
        CharacterView?.PauseStateMachine();
        if (CharacterView == null) CharacterState?.Pause(true);
        SetBubbleVisible(false);
    }

    private IEnumerator EndPair()
    {
        _interactingWithOtherCharacter = false;
        _otherInteractorCharacter = null;
        SetDefaultMix(PairMixTime);
        Log.Info(StopInteractionLog, this);
        // The lifted partner is carried: it keeps following the finger.
        if (!_isBeingDragged) Transform.LocalPosition = _pairEndPosition;
        SetHeldPropVisible(true);
        PlayVFX(_onDropVFX_Pre, CenterPosition);
        if (_activeRequest != null || _requestedProp != null) SetRequestBubbleState(true);
        yield return null;
        if (this == null || _isBeingDragged || _interactingWithOtherCharacter) yield break;
        CharacterState?.ChangeState(CharacterStateName.Idle);
        CharacterState?.Resume();
    }

    /// <summary>This character goes away while paired: the partner ends the pair on its own.</summary>
    private void LetPartnerGo()
    {
        var partner = _otherInteractorCharacter;
        if (!_interactingWithOtherCharacter) return;
        _interactingWithOtherCharacter = false;
        _otherInteractorCharacter = null;
        if (partner == null || !partner._interactingWithOtherCharacter || !partner.IsActiveAndEnabled) return;
        partner._interactingWithOtherCharacter = false;
        // The pair's routines run on the dropping character; with it gone the partner finishes its own.
        if (_pairRoutine != null) partner.StartSequence(partner.EndPair());
    }

    private void SetDefaultMix(float seconds)
    {
        if (AnimatedSkeleton?.State is { } state) state.Data.DefaultMix = seconds;
    }

    /// <summary>Ends a paired animation for this character and its partner (a lift of either).</summary>
    public void StopInterCharacterInteraction()
    {
        _interactingWithOtherCharacter = false;
        if (_otherInteractorCharacter != null) _otherInteractorCharacter._interactingWithOtherCharacter = false;
    }

    public void StopCharacterInteraction() => StopInterCharacterInteraction();

    public void InterruptPropInteraction() => InteractingProp?.StopLoopedInteraction(this);

    private bool CheckForFurniture()
    {
        var p = Transform.Position;
        var k = CharacterMovement.RowScale(Transform);
        var piece = FindFurniture(new Vector2(p.X, p.Y + k), FurnitureRadius * k, _furnitureHits, false, out _furnitureDetectorHit);
        if (piece == null || piece.IsLocked()) return false;
        OnDragAtFurniture(piece, false);
        return _interacting;
    }

    /// <summary>
    /// The piece nearest the viewer (lowest z) among the furniture colliders a circle touches, or null: the flat
    /// form of a cast along the view axis. With <paramref name="usableOnly"/> locked pieces and pieces showing their
    /// skin popup are passed over.
    /// </summary>
    internal static FurnitureView? FindFurniture(Vector2 centre, float radius, Collider2D[] buffer, bool usableOnly,
        out Collider2D? hit)
    {
        hit = null;
        var n = Physics2D.OverlapCircleNonAlloc(centre, radius, buffer, LayerMaskOf(GameLayers.Furniture));
        FurnitureView? best = null;
        var bestZ = float.PositiveInfinity;
        for (var i = 0; i < n; i++)
        {
            var collider = buffer[i];
            buffer[i] = null!;
            var view = collider.GetComponentInParent<FurnitureView>();
            if (view == null || (usableOnly && (view.IsLocked() || view.IsShowingSkinPopup))) continue;
            var z = collider.Transform.Position.Z;
            if (z >= bestZ) continue;
            bestZ = z;
            best = view;
            hit = collider;
        }
        return best;
    }

    private void CheckForProps()
    {
        var centre = CenterPosition;
        var n = Physics2D.OverlapCircleNonAlloc(new Vector2(centre.X, centre.Y), PropRadius * CharacterMovement.RowScale(Transform), _furnitureHits,
            LayerMaskOf(GameLayers.Props));
        IStaticProp? prop = null;
        for (var i = 0; i < n; i++)
        {
            prop ??= _furnitureHits[i].GetComponentInParent<IStaticProp>();
            _furnitureHits[i] = null!;
        }
        if (prop == null || !prop.HasAnimations(GetCharacterType())) return;
        prop.TriggerInteraction(this, false);
        var attach = prop.AttachPoint;
        Transform.Move(new Vector3(attach.X, attach.Y, Transform.Position.Z), PropMoveTime, CurveType.IN_OUT_SINE,
            localPos: false);
    }

    private static int LayerMaskOf(string layer) => 1 << Layers.NameToLayer(layer);

    /// <summary>Uses the piece when this character may: the piece is free, accepts its type and has an action.</summary>
    public void OnDragAtFurniture(FurnitureView furniture, bool autopilot)
    {
        if (!Enabled || furniture.IsInteracting() || furniture.IsShowingSkinPopup) return;
        var info = furniture.Info;
        if (info == null || !info.TargetCharacterTypes.Contains(GetCharacterType()) || !info.HasActionAnimation) return;
        Interact(furniture, null, autopilot);
    }

    public void Interact(FurnitureView furniture, DebugAnimations? debug, bool autopilot)
    {
        CharacterView?.PauseStateMachine();
        if (CharacterView == null) CharacterState?.Pause(true);
        _characterInteractionHandler?.Interact(furniture, debug, autopilot);
    }

    public void InteractAfterAD(FurnitureView furniture, DebugAnimations? debug)
    {
        CharacterInteractionHandler.NConsecutiveInteractions = 0;
        Interact(furniture, null, false);
    }

    /// <summary>Set while a furniture use runs (by the interaction handler).</summary>
    internal void SetFurnitureInteraction(bool on)
    {
        _interacting = on;
        IsInteractingWithFurni = on;
    }

    // ----- requests -----

    public bool HasRequest() => _activeRequest != null;

    public bool HasPropRequest() => _requestedProp != null;

    /// <summary>Takes a new request meant for this character's type while it is free.</summary>
    public void OnRecieveNewRequest(CharacterRequest request)
    {
        if (request.RequestTargetType != GetCharacterType()) return;
        if (IsInteractingWithFurni || _interactingWithOtherCharacter || request.State != RequestState.ToBeAssigned) return;
        AutoAssignRequest(request);
    }

    public void AutoAssignRequest(CharacterRequest request)
    {
        if (_selfData == null || _activeRequest != null || _currentActiveFurnitures == null) return;
        var piece = FindRequestedPiece(request);
        if (piece?.GetIcon() is not { } icon) return;

        SetRequestBubbleState(true);
        SetIcon(icon);
        request.State = RequestState.Pending;
        _activeRequest = request;
        Log.Info("Request taken by <color=green>" + _selfData.ID + "</color> for <color=cyan>" + request.FunitureID + "</color>", this);
    }

    /// <summary>The piece of the furniture list the request names, in the request's own building only.</summary>
    private FurnitureView? FindRequestedPiece(CharacterRequest request)
    {
        if (_currentActiveFurnitures == null) return null;
        foreach (var view in _currentActiveFurnitures)
            if (view != null && Matches(request, view)) return view;
        return null;
    }

    /// <summary>The view is the very piece the request names (same ID and same building record).</summary>
    public static bool Matches(CharacterRequest? request, FurnitureView? view)
    {
        if (request == null || view == null || view.Data is not { } data) return false;
        if (!string.Equals(data.ID, request.FunitureID, StringComparison.Ordinal)) return false;
        return request.RelatedBuilding == null || ReferenceEquals(request.RelatedBuilding.GetFurniData(request.FunitureID), data);
    }

    /// <summary>
    /// Shows a request that lives outside the building's list (the first-run tutorial's): it takes the place of the
    /// request held, which goes back to be handed out again.
    /// </summary>
    public void ShowTutorialRequest(CharacterRequest request)
    {
        if (_activeRequest != null)
        {
            _activeRequest.State = RequestState.ToBeAssigned;
            _activeRequest = null;
        }
        AutoAssignRequest(request);
    }

    public void TryUpdateRequest(FurnitureView furniture)
    {
        if (_activeRequest == null || furniture.Info == null || !Matches(_activeRequest, furniture)) return;
        SetRequestBubbleState(true);
        SetIcon(furniture.GetIcon());
        Log.Info("Request updating by <color=green>" + _selfData?.ID + "</color> for <color=cyan>" + furniture.Info.ID + "</color>", this);
    }

    public void SetPropRequest(IRequestableProp? prop)
    {
        if (prop == null || _interactingWithOtherCharacter || IsInteractingWithFurni) return;
        _requestedProp = prop;
        SetIcon(prop.RequestIcon);
        SetRequestBubbleState(true);
    }

    private void SetIcon(Sprite? icon)
    {
        if (_requestIcon == null) return;
        _requestIcon.Sprite = icon;
        var size = icon?.WorldSize ?? Vector2.One;
        var largest = MathF.Max(size.X, size.Y);
        _requestIcon.Transform.LocalScale = new Vector3(largest > 0f ? IconSize / largest : 1f);
    }

    /// <summary>Shows (0.4 s in) or hides (0.15 s out, then deactivated) the request bubble.</summary>
    public void SetRequestBubbleState(bool enable)
    {
        CodeAnimation.Stop(_bubbleAnimation);
        _bubbleAnimation = null;
        var bubble = _requestBubble;
        if (bubble != null)
        {
            if (enable)
            {
                bubble.SceneObject.SetActive(true);
                _bubbleAnimation = bubble.ScaleIn(new Vector3(BubbleScale), BubbleInTime, CurveType.OUT_BACK);
            }
            else if (bubble.SceneObject.ActiveSelf)
            {
                _bubbleAnimation = bubble.ScaleOut(BubbleOutTime, CurveType.OUT_BACK, () =>
                {
                    if (bubble != null) bubble.SceneObject.SetActive(false);
                });
            }
        }
        _isRequestEnabled = enable;
    }

    private void HideBubbleAtOnce()
    {
        if (_requestBubble != null) _requestBubble.SceneObject.SetActive(false);
        _isRequestEnabled = false;
    }

    /// <summary>Hidden during a pair or a use; shown again afterwards when a request is held.</summary>
    private void SetBubbleVisible(bool visible) => SetRequestBubbleState(visible);

    public void UpdateBubbleSortingOrder()
    {
        var order = AnimatedSkeleton?.SortingOrder ?? 0;
        if (_requestBubble != null && _requestBubble.ChildCount > 0
            && _requestBubble.GetChild(0).SceneObject.GetComponent<Renderer>() is { } frame)
            frame.SortingOrder += order;
        if (_requestIcon != null) _requestIcon.SortingOrder += order;
    }

    public void RefreshRequestSorting() => UpdateBubbleSortingOrder();

    /// <summary>Dragging hints: the pieces this character may use beat, or the requested one beats and the arrow shows.</summary>
    public void EnableFurniBeatingEffect(bool enable)
    {
        if (_currentActiveFurnitures == null) return;
        if (_activeRequest == null)
        {
            var type = GetCharacterType();
            foreach (var view in _currentActiveFurnitures)
                if (view != null && view.Info is { } info && info.TargetCharacterTypes.Contains(type)) view.EnableBeatingEffect(enable);
            return;
        }

        if (enable) _currentRequestedFurniture = FindRequestedPiece(_activeRequest);
        if (_currentRequestedFurniture != null)
        {
            _currentRequestedFurniture.EnableBeatingEffect(enable);
            EnableFurnitureRadar(enable);
        }
        if (!enable) _currentRequestedFurniture = null;
    }

    public void EnableFurnitureRadar(bool enable)
    {
        if (_arrowPointer != null) _arrowPointer.SceneObject.SetActive(enable);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!_isBeingDragged || _arrowPointer == null) return;
        if (_currentRequestedFurniture != null)
        {
            EnableFurnitureRadar(true);
            PointArrowAt(_currentRequestedFurniture.Transform.Position + Vector3.UnitY);
        }
        else if (_requestedProp != null && _requestedProp.SceneObject != null)
        {
            EnableFurnitureRadar(true);
            PointArrowAt(_requestedProp.SceneObject.Transform.Position);
        }
        else
        {
            EnableFurnitureRadar(false);
        }
    }

    private void PointArrowAt(Vector3 target)
    {
        var arrow = _arrowPointer!;
        var d = target - arrow.Position;
        if (d.X * d.X + d.Y * d.Y < 1e-8f) return;
        // The arrow's art points up; a mirrored character mirrors the angle too.
        var angle = MathF.Atan2(d.Y, d.X) - MathF.PI / 2f;
        if (arrow.LossyScale.X < 0f) angle = -angle;
        arrow.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }

    /// <summary>The character disappears in a puff.</summary>
    public void Vanish()
    {
        SceneObject.SetActive(false);
        PlayVFX(_onDropVFX_Pre, Transform.Position);
    }

    /// <summary>Moves down (or up) to a random floor height of the figure in 0.15 s, then runs the action.</summary>
    public void MoveToFloor(Action? onDone)
    {
        var floor = CharacterView?.GetFloorHeight() ?? 0f;
        Transform.MoveY(floor, FloorMoveTime, CurveType.IN_OUT_SINE, onComplete: onDone);
    }

    // ----- effects and helpers shared with the interaction -----

    /// <summary>A copy of an effect template at a world point (under the character's parent), or nothing without one.</summary>
    internal void PlayVFX(Prefab? template, Vector3 worldPosition)
    {
        if (template == null) return;
        template.Instantiate(worldPosition, Quaternion.Identity, Transform.Parent);
    }

    /// <summary>Shows or hides the accessory the character wears.</summary>
    internal void SetHeldPropVisible(bool visible)
    {
        if (CurrentAccessory?.SceneObject is { } held && held != null) held.SetActive(visible);
    }

    /// <summary>The bubble comes back after a pair or a use when a request is still held (<paramref name="except"/>: the one just done).</summary>
    internal void ShowBubbleIfHolding()
    {
        if (_activeRequest != null || _requestedProp != null) SetRequestBubbleState(true);
    }

    /// <summary>A use of <paramref name="furniture"/> starts: a request for it becomes in progress; the bubble hides.</summary>
    internal void OnFurnitureUseStarted(FurnitureView furniture)
    {
        if (_activeRequest != null && Matches(_activeRequest, furniture)) _activeRequest.State = RequestState.InProgress;
        SetRequestBubbleState(false);
    }

    /// <summary>
    /// A use ended: 5 diamonds and the request done for the requested piece, else 1 diamond (the bubble comes back
    /// when a request is still held); the buildings are saved. Safe after the character went away.
    /// </summary>
    internal void CompleteFurnitureUse(CharacterRequest? request, bool matched, Vector3 rewardOrigin, bool alive)
    {
        var settings = CharactersManager.Get?.Settings ?? RecordsContent.Characters;
        var origin = rewardOrigin + Vector3.UnitY;
        if (matched && request != null)
        {
            CurrencyManager.Get?.AddCurrency(RewardsContent.Diamonds, settings.CurrencyPerCompletedRequest, origin);
            request.RelatedBuilding?.ActiveRequests.Remove(request);
            if (alive && ReferenceEquals(_activeRequest, request)) _activeRequest = null;
        }
        else
        {
            CurrencyManager.Get?.AddCurrency(RewardsContent.Diamonds, settings.CurrencyPerInteraction, origin);
            if (alive) ShowBubbleIfHolding();
        }
        BuildingsManager.Get?.SaveData();
    }
}

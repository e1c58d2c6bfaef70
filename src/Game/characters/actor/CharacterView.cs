using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// A doll or pet on screen: answers a tap (it dances) and a drag (it is lifted, follows the finger, scrolls the view
/// at the screen edges and on release starts an interaction or falls to a random floor height and lands), keeps its
/// sorting while dragged, plays the sounds its animations ask for and says its lift and landing lines.
/// </summary>
public class CharacterView : Behaviour, IDraggable, IPressableDown, IPressableUp
{
    /// <summary>Highest local height a lifted character is held at.</summary>
    public const float MaxDragHeight = 2.5f;
    public const float DragSmoothTime = 0.05f;
    public const float StreetEdgeScroll = 0.1f;
    public const float InteriorEdgeScroll = 0.2f;
    public const float LandingMuteSeconds = 1.5f;
    public const float LongClipSeconds = 7f;
    public const float InteractionFadeSeconds = 0.5f;

    /// <summary>Fall speed (world units per frame) used when the "Fall" state itself does not move the character down.</summary>
    public const float FallbackFallSpeed = 0.1f;

    private SkeletonAnimation? _skeletonAnimation;
    public CharacterMovement? _characterMovement { get; set; }
    private CharacterStateMachine? _stateMachine;
    public Transform? CenterPivot { get; set; }
    public Transform? RotationPivot { get; set; }
    private CharacterData? _selfData;
    private float _floorHeightMin = -0.75f;
    private float _floorHeightMax = 0.2f;
    private Vector3 _targetPosition;
    private Vector3 _currentVel;
    private bool _isBeingDragged;
    private float _borderMargin = 4f;
    private InputLayer _inputLayer = InputLayer.Character;
    private List<AudioSource> _interactionAudios = [];
    // The entry handed to the audio core for each effect (read at once, not kept), so an effect allocates nothing.
    private readonly GameAudio _effectEntry = new();
    private bool _canMakeLandingSound = true;
    public Action? OnBeginDragAction { get; set; }
    public Action? OnFinishDragAction { get; set; }

    /// <summary>Raised whenever the character says a line (lift, landing), before it is handed to the audio manager.</summary>
    public event Action<ExpressionType>? VoiceLineSaid;
    private int _prevSortingOrder;
    private bool _isPet;
    private List<string> _currentAudioLoops = [];
    public SortingGroup? _sortingGroup { get; set; }
    private bool _isFalling;

    private CharacterInfo? _info;
    private float _fallFloorHeight;
    private float _landingMuteUntil = float.NegativeInfinity;
    private AnimationState? _subscribedState;
    private readonly Action<TrackEntry, SkeletonEvent> _onSkeletonEvent;

    public CharacterView() => _onSkeletonEvent = OnSkeletonEvent;

    public CharacterData? SelfData => _selfData;

    /// <summary>The definition this figure was made from; without one it is looked up from <see cref="SelfData"/>.</summary>
    public CharacterInfo? Info
    {
        get => _info ??= _selfData?.GetInfo();
        set => _info = value;
    }

    public ICharacterBuildingBehaviour? BuildingBehaviour { get; internal set; }

    public bool IsBeingDragged => _isBeingDragged;
    public bool IsFalling => _isFalling;
    public CharacterStateMachine? StateMachine { get => _stateMachine; set => _stateMachine = value; }
    public SkeletonAnimation? SkeletonAnimation { get => _skeletonAnimation; set => _skeletonAnimation = value; }
    public float FloorHeightMin => _floorHeightMin;
    public float FloorHeightMax => _floorHeightMax;

    public InputLayer Layer => _inputLayer;
    public float CustomPriorityOrder => Transform.Position.Y;
    SceneObject IPressable.SceneObject => SceneObject;

    protected override void OnCreate()
    {
        base.OnCreate();
        FindCompanions();
    }

    private void FindCompanions()
    {
        if (_skeletonAnimation == null) _skeletonAnimation = SceneObject.GetComponentInChildren<SkeletonAnimation>();
        if (_characterMovement == null) _characterMovement = SceneObject.GetComponent<CharacterMovement>();
        if (_stateMachine == null) _stateMachine = SceneObject.GetComponent<CharacterStateMachine>();
        if (_sortingGroup == null) _sortingGroup = SceneObject.GetComponent<SortingGroup>();
        BuildingBehaviour ??= SceneObject.GetComponent<ICharacterBuildingBehaviour>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        FindCompanions();
        if (Info != null) _isPet = Info.IsPet;
        Subscribe();
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        base.OnDisable();
    }

    protected override void OnStart()
    {
        base.OnStart();
        FindCompanions();
        if (_sortingGroup != null) _prevSortingOrder = _sortingGroup.SortingOrder;
        // Companions added after the view was enabled: make sure the events are heard.
        if (_subscribedState == null) Subscribe();
    }

    private void Subscribe()
    {
        if (_subscribedState != null || _skeletonAnimation == null) return;
        if (_skeletonAnimation.State == null) _skeletonAnimation.Initialize();
        _subscribedState = _skeletonAnimation.State;
        if (_subscribedState != null) _subscribedState.Event += _onSkeletonEvent;
    }

    private void Unsubscribe()
    {
        if (_subscribedState != null) _subscribedState.Event -= _onSkeletonEvent;
        _subscribedState = null;
    }

    // ----- set-up and modes -----

    /// <summary>Uniform local scale, binds the record, finds the building behaviour; a pet by the record's type.</summary>
    public void Setup(float scale, CharacterData? data)
    {
        Transform.LocalScale = new Vector3(scale);
        _selfData = data;
        if (data != null && (_info == null || _info.ID != data.ID)) _info = data.GetInfo() ?? _info;
        BuildingBehaviour = SceneObject.GetComponent<ICharacterBuildingBehaviour>();
        _isPet = Info?.CharacterType == CharacterType.Pet;
    }

    /// <summary>For a collection card: the figure only plays its animation, a little faster or slower than others.</summary>
    public void SetUIMode()
    {
        if (BuildingBehaviour != null) BuildingBehaviour.Enabled = false;
        if (_stateMachine != null) _stateMachine.Enabled = false;
        Enabled = false;
        // The skeleton runtime here has no physics inheritance to switch off; only the speed varies.
        if (_skeletonAnimation != null) _skeletonAnimation.TimeScale = Rng.Range(0.9f, 1.1f);
    }

    public void SetMenuMode()
    {
        if (BuildingBehaviour != null) BuildingBehaviour.Enabled = true;
        if (_stateMachine != null)
        {
            _stateMachine.Enabled = true;
            _stateMachine.ChangeState(CharacterStateName.Idle);
        }
        Enabled = true;
    }

    /// <summary>A character just unpacked from a gift stands still for 1 s, then starts its life in idle.</summary>
    public void OnRecentlyUnlocked()
    {
        if (_stateMachine == null) return;
        _stateMachine.Enabled = false;
        StartSequence(WakeUpLater(_stateMachine));
    }

    private static System.Collections.IEnumerator WakeUpLater(CharacterStateMachine machine)
    {
        yield return Wait.Seconds(1f);
        if (machine == null) yield break;
        machine.Enabled = true;
        machine.ChangeState(CharacterStateName.Idle);
    }

    public void PauseStateMachine() => _stateMachine?.Pause(true);

    public void ResumeStateMachine() => _stateMachine?.Resume();

    public void ResetStateMachine()
    {
        Log.Info("Reset state machine", this);
        _stateMachine?.ChangeState(CharacterStateName.Idle);
    }

    public float GetFloorHeight() => Rng.Range(_floorHeightMin, _floorHeightMax);

    public void OverrideFloorMinMax(Vector2 minMax)
    {
        _floorHeightMin = minMax.X;
        _floorHeightMax = minMax.Y;
    }

    public bool IsInteracting() => BuildingBehaviour?.IsInteracting ?? false;

    public bool IsInteractingWithOtherCharacters() => BuildingBehaviour?.IsInteractingWithOtherCharacters ?? false;

    public bool IsInteractingWithProps() => BuildingBehaviour?.IsInteractingWithProps ?? false;

    // ----- sorting -----

    public void SetDraggingState(bool dragging)
    {
        _isBeingDragged = dragging;
        if (dragging)
        {
            SetDraggingSortingLayer();
        }
        else
        {
            SetOriginalSortingOrder();
            SetOriginalSortingLayer();
        }
        BuildingBehaviour?.SetDraggingState(dragging);
    }

    /// <summary>Switches the sorting group off, sets its order and switches it on again.</summary>
    public void ChangeSortingOrder(int order)
    {
        if (_sortingGroup == null) return;
        _sortingGroup.Enabled = false;
        _sortingGroup.SortingOrder = order;
        _sortingGroup.Enabled = true;
    }

    public void SetOriginalSortingOrder() => ChangeSortingOrder(_prevSortingOrder);

    public void SetDraggingSortingLayer() => SetSortingLayer(GameSortingLayers.Dragging);

    public void SetOriginalSortingLayer() => SetSortingLayer(GameSortingLayers.BuildingContent);

    private void SetSortingLayer(string layer)
    {
        if (_sortingGroup != null) _sortingGroup.SortingLayer = layer;
    }

    // ----- input -----

    public void OnPressDown() { }

    public void OnDrag(Vector3 touchPosition) { }

    public void OnEndDrag(Vector3 touchPosition) { }

    /// <summary>A tap: the character dances unless it is held, falling or busy with furniture, a prop or a partner.</summary>
    public void OnPressUp()
    {
        if (_stateMachine == null || _isBeingDragged || _isFalling) return;
        if (IsInteracting() || IsInteractingWithProps() || IsInteractingWithOtherCharacters()) return;
        _stateMachine.ChangeState(CharacterStateName.Dance);
    }

    /// <summary>Lifts the character, unless it is falling or busy with furniture or a prop (a partner is let go).</summary>
    public void OnBeginDrag(Vector3 touchPosition)
    {
        if (_stateMachine == null || _stateMachine.CurrentState?.Name == CharacterStateName.Fall) return;
        var paired = IsInteractingWithOtherCharacters();
        if (IsInteracting() && !paired) return;

        if (paired) BuildingBehaviour?.StopCharacterInteraction();
        if (IsInteractingWithProps()) BuildingBehaviour?.InterruptPropInteraction();

        CameraDrag.Instance?.BlockScroll();

        _stateMachine.Pause(true);
        _stateMachine.ChangeState(CharacterStateName.GetGrabbed);
        InputManager.Get?.EnableInput(false);
        SetDraggingState(true);
        _currentVel = Vector3.Zero;

        Platform.Vibrate(VibrationKind.Light);
        Say(ExpressionType.LIFT);

        if (_isPet && PetSubtype != CharacterSubtype.Dog) _landingMuteUntil = Time.TimeSinceStart + LandingMuteSeconds;

        OnBeginDragAction?.Invoke();
    }

    private CharacterSubtype PetSubtype => Info is CharacterPetInfo pet ? pet.SubType : CharacterSubtype.None;

    private void Say(ExpressionType expression)
    {
        VoiceLineSaid?.Invoke(expression);
        var info = Info;
        var audio = AudioManager.Get;
        if (info == null || audio == null) return;
        audio.Expressions.PlayEmotion(info, expression);
    }

    // ----- follow, release, fall -----

    protected override void OnFrame()
    {
        base.OnFrame();
        if (_isBeingDragged)
        {
            if (Input.GetMouseButtonUp(0)) Release();
            else Follow();
        }
        else if (_isFalling)
        {
            FallStep();
        }
    }

    private void Follow()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var pointer = Input.PointerPosition;
        var depth = cam.WorldToScreenPoint(Transform.Position).Z;
        // While the onboarding runs a dragged character scrolls nothing at the screen edges.
        if (!Onboarding.Running) EdgeScroll(cam, pointer, depth);

        var world = cam.ScreenToWorldPoint(new Vector3(pointer, depth));
        var parent = Transform.Parent;
        var local = parent != null ? parent.InverseTransformPoint(world) : world;
        var current = Transform.LocalPosition;
        _targetPosition = new Vector3(local.X, Math.Clamp(local.Y - 1f, _floorHeightMin, MaxDragHeight), current.Z);
        Transform.LocalPosition = MathUtil.SmoothDamp(current, _targetPosition, ref _currentVel, DragSmoothTime, Time.DeltaTime);
    }

    private void EdgeScroll(Camera cam, Vector2 pointer, float depth) =>
        DragEdgeScroll.Apply(cam, pointer, depth, Transform.Position.X, _borderMargin, 0.25f, StreetEdgeScroll, InteriorEdgeScroll);

    private void Release()
    {
        SetDraggingState(false);
        OnFinishDragAction?.Invoke();
        InputManager.Get?.EnableInput(true);
        CameraDrag.Instance?.EnableScroll();

        if (IsInteracting() || IsInteractingWithProps() || IsInteractingWithOtherCharacters()) return;

        _stateMachine?.ChangeState(CharacterStateName.Fall);
        _isFalling = true;
        _fallFloorHeight = GetFloorHeight();
        FallStep();
    }

    private void FallStep()
    {
        if (Transform.LocalPosition.Y <= _fallFloorHeight)
        {
            Land();
            return;
        }
        // A "Fall" state that does not move down would leave the character hanging in the air.
        var movement = _characterMovement;
        if (movement == null || !movement.IsActiveAndEnabled || movement.TargetVelocity.Y >= 0f)
            Transform.Position += new Vector3(0f, -FallbackFallSpeed * CharacterMovement.RowScale(Transform), 0f);
    }

    private void Land()
    {
        _isFalling = false;
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(local.X, _fallFloorHeight, local.Z);
        _stateMachine?.ChangeState(CharacterStateName.Land);
        _stateMachine?.Resume();
        var avoid = BuildingBehaviour?.AvoidLandingSound ?? false;
        if (!avoid && _canMakeLandingSound && Time.TimeSinceStart >= _landingMuteUntil) Say(ExpressionType.LANDING);
        if (BuildingBehaviour != null) BuildingBehaviour.AvoidLandingSound = false;
    }

    // ----- sounds of the animations -----

    /// <summary>Fades every sound the animations started to silence over 0.5 s and forgets them.</summary>
    public void StopInteractionAudios()
    {
        var audio = AudioCoreManager.Get;
        if (audio != null)
            foreach (var source in _interactionAudios)
                if (source != null) audio.FadeOut(source, InteractionFadeSeconds);
        _interactionAudios.Clear();
        _currentAudioLoops.Clear();
    }

    private void OnSkeletonEvent(TrackEntry entry, SkeletonEvent e)
    {
        switch (e.Name)
        {
            case "soundeffects":
                PlaySoundEffect(e);
                break;
            case "goBack":
                ChangeSortingOrder(-1);
                break;
            case "goFront":
                ChangeSortingOrder(_prevSortingOrder);
                break;
            case "pausemainmusic":
                AudioCoreManager.Get?.PauseMusic(false);
                break;
        }
    }

    // Built once per effect and kind: a walk asks for its step every few frames.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Name, bool IsPet, bool Dog, bool WithSuffix), string>
        SoundEffectPaths = new();

    /// <summary>The resource paths tried for an effect: with the pet suffix first, then without (pets only).</summary>
    public static string SoundEffectPath(string name, bool isPet, CharacterSubtype subtype, bool withSuffix) =>
        SoundEffectPaths.GetOrAdd((name, isPet, subtype == CharacterSubtype.Dog, isPet && withSuffix), static key =>
            "Characters/" + (key.IsPet ? "Pets/" : "") + key.Name + (key.WithSuffix ? (key.Dog ? "_dog" : "_cat") : ""));

    private void PlaySoundEffect(SkeletonEvent e)
    {
        var subtype = PetSubtype;
        if (_isPet && subtype == CharacterSubtype.Bunny) return;

        var path = SoundEffectPath(e.String, _isPet, subtype, true);
        var clip = AudioClips.Find(path);
        if (clip == null && _isPet)
        {
            path = SoundEffectPath(e.String, _isPet, subtype, false);
            clip = AudioClips.Find(path);
        }
        if (clip == null)
        {
            Log.Error("Cannot find sound effect:" + path, this);
            return;
        }
        if (clip.Length > LongClipSeconds)
        {
            if (_currentAudioLoops.Contains(clip.Name)) return;
            _currentAudioLoops.Add(clip.Name);
        }
        _effectEntry.Clip = clip;
        _effectEntry.RandomPitch = e.Int == 0;
        var source = AudioCoreManager.Get?.PlaySoundAndGetSource(_effectEntry);
        _effectEntry.Clip = null;
        if (source == null) return;
        // A finished source goes back to the audio core's pool; only those still sounding are kept to fade out.
        _interactionAudios.RemoveAll(static s => s == null || !s.IsPlaying);
        if (!_interactionAudios.Contains(source)) _interactionAudios.Add(source);
    }
}

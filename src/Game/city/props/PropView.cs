/*
 * Runs a loose prop through three states: lying as a dynamic body, held by the finger, and in use
 * or worn by a character. OnBeginDrag starts the hold, OnFrame moves the prop until the button
 * goes up, and Release then tries a character, a bin and a throw, in that order. A use goes
 * through TriggerInteraction, whose hooks BeforeUse, PreInteractionActions, InteractionRoutine and
 * PosInteractionActions are overridden here, while BoneFollow keeps the prop on the character's
 * bone. IsInteracting, _wearer and _isAttachedToBone together tell the states apart, so a change
 * to one must be weighed against the checks on the others. The home set at creation or by SetHome
 * is where the prop returns after a drop, a use or getting lost.
 */
using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>
/// A loose prop: it lies on the room's floor as a light 2D body, is picked up and follows the finger (tilted,
/// pulsing, in front of everything), scrolls the view at the screen's edges and on release is used by the character
/// it was dropped on, thrown into a bin (a disposable one) or thrown across the room. Food and drinks are used up or
/// come back; hats and bags stay on their wearer's bone until picked off or knocked off by the next one.
/// </summary>
public class PropView : BasePropView, IDraggable, IPressableDown, IPressableUp, IRequestableProp
{
    public const string DRAGGING_SORTING_LAYER = GameSortingLayers.Dragging;
    public const string BreakingLog = "Breaking interaction";
    public const string BusyLog = "Ignoring because interaction";
    public const string EatOnSitLog = "Triggering eat/drink on sit";
    public const string InterruptingLog = "Interrumpting looped interaction";
    public const string MoveToFloorLog = "Move To floor";
    public const string DestroyEvent = "destroyitem";
    public const float DragSmoothTime = 0.05f;
    public const float DragLift = 0.5f;
    public const float MaxThrowSpeed = 7f;
    public const float HopImpulse = 2f;
    public const float StillSpeed = 0.1f;
    public const float DropRadius = 0.5f;
    public const float ImpactSpeed = 2f;
    public const float ImpactCooldown = 0.5f;
    public const float StreetEdgeScroll = 0.1f;
    public const float InteriorEdgeScroll = 0.2f;

    private bool _isBeingDragged;
    private Vector3 _currentVel;
    public bool _isAccessory { get; set; }
    public InputLayer _inputLayer { get; set; } = InputLayer.Character;
    public event Action? OnBeginDragging;
    private Collider2D? _characterCollider;
    public Collider2D? _selfCollider { get; set; }
    public float _borderMargin { get; set; } = 4f;
    public bool _isDisposable { get; set; }
    /// <summary>
    /// Minus one leaves the renderer's sorting order alone when a drop turns into a use.
    /// </summary>
    public int _overrideInteractionSortingOrder { get; set; } = -1;
    public bool _doNotRotateWhenInteract { get; set; }
    /// <summary>
    /// Set once the use's animation has shrunk the prop away and paid; it keeps the bone follow,
    /// the closing shrink and the payment at the end from acting a second time.
    /// </summary>
    private bool _destroyedByEvent;
    public float _dragRotation { get; set; } = 5f;
    public bool _playVFXOnDrag { get; set; }
    private QuovAnimation? _pulseAnimation;
    /// <summary>
    /// Time before which impacts stay silent, on the Time.TimeSinceStart clock.
    /// </summary>
    private float _soundCooldownUntil;
    private SequenceHandle? _boneFollowRoutine;
    private bool _isAttachedToBone;
    /// <summary>
    /// The input layer to go back to after being worn, as wearing moves the prop to the Present
    /// layer.
    /// </summary>
    private InputLayer _ownInputLayer;
    private Transform? _home;
    private CharacterBuildingBehaviour? _user;
    private CharacterBuildingBehaviour? _wearer;
    /// <summary>
    /// The animation state listened to during a use, kept so that the unsubscription reaches the
    /// same object even if the character's skeleton has changed since.
    /// </summary>
    private AnimationState? _subscribedState;
    private readonly Action<TrackEntry, SkeletonEvent> _onSkeletonEvent;
    /// <summary>
    /// Reused by each drop test, so at most eight overlapping colliders are looked at; entries are
    /// cleared after reading so that the buffer holds no stale references.
    /// </summary>
    private readonly Collider2D[] _hits = new Collider2D[8];
    private readonly RaycastHit2D[] _rayHits = new RaycastHit2D[16];

    /// <summary>
    /// One delegate is kept for the prop's life, so subscribing and unsubscribing on each use
    /// allocates nothing.
    /// </summary>
    public PropView() => _onSkeletonEvent = OnSkeletonEvent;

    public bool IsAccessory => _isAccessory;
    public bool IsDisposable => _isDisposable;
    public bool DestroyedByEvent => _destroyedByEvent;
    public bool IsBeingDragged => _isBeingDragged;
    public bool IsAttachedToBone => _isAttachedToBone;
    public Vector3 ThrowVelocity => _currentVel;

    /// <summary>The character wearing this accessory, if any.</summary>
    public CharacterBuildingBehaviour? Wearer => _wearer;

    /// <summary>Where the prop lies when the room opens (local), and where a prop lost out of the room comes back to.</summary>
    public Vector3 HomePosition { get; set; }

    /// <summary>
    /// Tells OnCreate that a home was given before it ran, so the home is not overwritten with the
    /// current parent.
    /// </summary>
    private bool _homeSet;

    /// <summary>
    /// Makes <paramref name="parent"/> the prop's place in the room (where a drop puts it back and a lost prop comes
    /// back to, at <paramref name="localPosition"/>), whatever it stands in now: a prop on a cupboard's shelf
    /// belongs to the room once taken out.
    /// </summary>
    public void SetHome(Transform parent, Vector3 localPosition)
    {
        _home = parent;
        HomePosition = localPosition;
        _homeSet = true;
    }

    /// <summary>The room's floor line in the parent's space, and the half width a lying prop must stay within.</summary>
    public float LostBelowY { get; set; } = -3f;
    public float LostBeyondX { get; set; } = 100f;

    public InputLayer Layer => _inputLayer;
    public float CustomPriorityOrder => Transform.Position.Y;
    SceneObject IPressable.SceneObject => SceneObject;
    SceneObject IRequestableProp.SceneObject => SceneObject;
    public Sprite? RequestIcon => _icon;

    protected override void OnCreate()
    {
        base.OnCreate();
        _selfCollider ??= SceneObject.GetComponent<Collider2D>();
        _ownInputLayer = _inputLayer;
        // Without an explicit home the prop belongs where it was created. PropTemplates.BuildRoom
        // moves its props to their placeholders afterwards and therefore writes HomePosition
        // itself.
        if (!_homeSet)
        {
            _home = Transform.Parent;
            HomePosition = Transform.LocalPosition;
        }
        // Starts inside the cooldown, so a new prop settling on the floor makes no sound for its
        // first half second.
        _soundCooldownUntil = Time.TimeSinceStart + ImpactCooldown;
    }

    protected override void OnDisable()
    {
        // A prop picked up and switched off (the onboarding hides props) lets the finger's input go.
        if (_isBeingDragged) Release(false);
        base.OnDisable();
    }

    /// <summary>
    /// PropStorage uses this to put the props of a shut cupboard out of reach; a drag, the end of a
    /// use and Restore switch the collider on again.
    /// </summary>
    public void SetColliderEnabled(bool enabled)
    {
        if (_selfCollider != null) _selfCollider.Enabled = enabled;
    }

    /// <summary>
    /// Freezing also clears both velocities, so a throw must set its speed after the body is made
    /// dynamic again. Without a body this does nothing.
    /// </summary>
    private void SetDynamic(bool dynamic)
    {
        if (_rigidbody == null) return;
        _rigidbody.IsKinematic = !dynamic;
        if (!dynamic)
        {
            _rigidbody.Velocity = Vector2.Zero;
            _rigidbody.AngularVelocity = 0f;
        }
    }

    // ----- the drag -----

    public void OnPressDown() { }

    /// <summary>
    /// A tap on a lying prop is meant for what stands behind it (a piece of furniture, a gift box): only a drag picks
    /// a prop up, so the tap goes on to the next thing under the finger that answers taps.
    /// </summary>
    public void OnPressUp()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(Input.PointerPosition);
        // Fills at most sixteen hits, on every physics layer.
        var n = Physics2D.GetRayIntersectionNonAlloc(ray, _rayHits, float.PositiveInfinity, Physics2D.AllLayers);
        IPressable? next = null;
        for (var i = 0; i < n; i++)
        {
            var p = _rayHits[i].Collider?.SceneObject.GetComponentInParent<IPressable>();
            _rayHits[i] = default;
            if (p == null || p is PropView || p is not (IPressableDown or IPressableUp)) continue;
            // The lowest layer number wins and the lower priority order breaks a tie: (2, 0.5)
            // beats (2, 1.0) and (3, 0). On a full tie the earlier hit stays.
            if (next == null || ((int)p.Layer, p.CustomPriorityOrder).CompareTo(((int)next.Layer, next.CustomPriorityOrder)) < 0) next = p;
        }
        if (next is IPressableDown down) down.OnPressDown();
        if (next is IPressableUp up) up.OnPressUp();
    }
    /// <summary>
    /// The drag callbacks stay empty because OnFrame reads the pointer itself and watches for the
    /// button's release.
    /// </summary>
    public void OnDrag(Vector3 touchPosition) { }
    public void OnEndDrag(Vector3 touchPosition) { }

    public void OnBeginDrag(Vector3 touchPosition)
    {
        // A prop in use can be taken only while it rides a bone, as a worn hat does; one that is
        // hidden, held for a delayed use or being thrown away refuses the drag.
        if (_isBeingDragged || IsInteracting && !_isAttachedToBone) return;
        if (_isAttachedToBone || _wearer != null)
        {
            // The follow has to end before the prop is reparented, or it would go on writing the
            // bone's position into the dragged prop.
            StopBoneFollow();
            Log.Info(BreakingLog, this);
            TakeOff();
            var s = Transform.LocalScale;
            // Drops any mirroring taken over from the wearer: a scale of (-0.8, 0.8, 1) becomes
            // (0.8, 0.8, 1).
            Transform.LocalScale = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        }
        _isBeingDragged = true;
        SetDynamic(false);
        // A worn prop may still have its collider off if it is grabbed before its use has ended.
        SetColliderEnabled(true);
        Transform.AnimatedRotation(new Vector3(0f, 0f, _dragRotation), 0.1f, CurveType.LINEAR);
        if (_playVFXOnDrag && _interactionVFX != null) _interactionVFX.Play();
        if (Renderer != null) Renderer.SortingLayer = DRAGGING_SORTING_LAYER;
        OnBeginDragging?.Invoke();
        var parent = Transform.Parent;
        // Moves up a single level, and only if the direct parent carries a sorting group; the
        // place on screen is kept, and a drop puts the prop back under its home.
        if (parent != null && parent.SceneObject.GetComponent<SortingGroup>() != null && parent.Parent is { } grand)
            Transform.SetParent(grand, worldPositionStays: true);
        if (_pulseAnimation == null || !_pulseAnimation.IsPlaying())
            _pulseAnimation = Transform.Pulse(0.2f, CurveType.IN_OUT_SINE);
        // Scrolling and input are held back from here on. Release gives both back, so each way a
        // drag can end has to go through it.
        CameraDrag.Instance?.BlockScroll();
        InputManager.Get?.EnableInput(false);
        // SmoothDamp builds this velocity up during the drag and Throw reads it at the end;
        // clearing it keeps the last drag's speed out of this one.
        _currentVel = Vector3.Zero;
    }

    /// <summary>The wearer lets the accessory go: it is nobody's any more and no use of it runs.</summary>
    private void TakeOff()
    {
        var wearer = _wearer;
        _wearer = null;
        _isAttachedToBone = false;
        IsInteracting = false;
        _inputLayer = _ownInputLayer;
        // The wearer's slot is emptied only if it still holds this prop, so an accessory that has
        // already taken its place is not lost.
        if (wearer != null && ReferenceEquals(wearer.CurrentAccessory, this)) wearer.CurrentAccessory = null;
        if (_home != null && Transform.Parent != _home) Transform.SetParent(_home, worldPositionStays: true);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (_isBeingDragged)
        {
            if (Input.GetMouseButtonUp(0)) Release(true);
            else Follow();
            return;
        }
        // Only a free, dynamic prop is checked for having left the room; one in use or worn moves
        // with its character and must not be pulled home.
        if (!IsInteracting && _wearer == null && _rigidbody is { IsKinematic: false }) ReturnWhenLost();
    }

    private void Follow()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var pointer = Input.PointerPosition;
        // The prop's distance from the camera along z, needed to turn the flat pointer position
        // into a world point at the prop's own depth.
        var depth = Transform.Position.Z - cam.Transform.Position.Z;
        var world = cam.ScreenToWorldPoint(new Vector3(pointer, depth)) + new Vector3(0f, DragLift, 0f);
        var parent = Transform.Parent;
        var current = Transform.LocalPosition;
        var local = parent != null ? parent.InverseTransformPoint(world) : world;
        // Keeps the prop's local z, so dragging never changes its depth.
        local.Z = current.Z;
        // Closes in on the finger smoothly instead of jumping, and updates _currentVel, which
        // becomes the throw's speed.
        Transform.LocalPosition = MathUtil.SmoothDamp(current, local, ref _currentVel, DragSmoothTime, Time.DeltaTime);
        EdgeScroll(cam, pointer, depth);
    }

    private void EdgeScroll(Camera cam, Vector2 pointer, float depth) =>
        DragEdgeScroll.Apply(cam, pointer, depth, Transform.Position.X, _borderMargin, 0.15f, StreetEdgeScroll, InteriorEdgeScroll);

    /// <summary>A lying prop that left the room (through the floor or past a wall) is put back where it lay first.</summary>
    private void ReturnWhenLost()
    {
        var p = Transform.LocalPosition;
        // Compared in the current parent's space, edges included. In a room 20 wide PropTemplates
        // sets the limits to -2 and 12, so x = 12 stays and x = 12.1 is brought back.
        if (p.Y >= LostBelowY && MathF.Abs(p.X) <= LostBeyondX) return;
        // The home parent comes first because HomePosition is local to it. The speed is cleared
        // below so that the prop does not fly straight out again.
        if (_home != null && Transform.Parent != _home) Transform.SetParent(_home, worldPositionStays: true);
        Transform.LocalPosition = HomePosition;
        if (_rigidbody != null) _rigidbody.Velocity = Vector2.Zero;
    }

    // ----- the drop -----

    private void Release(bool drop)
    {
        _isBeingDragged = false;
        SetDynamic(true);
        if (Renderer != null) Renderer.SortingLayer = DefaultLayer;
        InputManager.Get?.EnableInput(true);
        var popups = PopupManager.Get;
        // Scrolling stays blocked while a popup is showing.
        if (popups == null || popups.ShowingPopups.Count == 0) CameraDrag.Instance?.EnableScroll();
        // A drag cut short by OnDisable stops here: input is given back, but nothing is used,
        // binned or thrown.
        if (!drop || _home == null) return;
        if (Transform.Parent != _home && !IsInteracting) Transform.SetParent(_home, worldPositionStays: true);

        if (!IsInteracting)
        {
            // A use that starts, or is held for later, sets IsInteracting, and that alone keeps
            // the bin test and the throw from running.
            CheckForCharacter();
            if (_isDisposable && !IsInteracting && CheckForBin()) return;
            if (!IsInteracting)
            {
                SetDynamic(true);
                Throw();
            }
            if (_playVFXOnDrag && _interactionVFX != null) _interactionVFX.Stop();
            if (!IsInteracting) return;
        }
        if (_overrideInteractionSortingOrder != -1 && Renderer != null)
            Renderer.SortingOrder = _isAccessory ? 1 : _overrideInteractionSortingOrder;
    }

    private void Throw()
    {
        if (_rigidbody == null) return;
        var v = new Vector2(_currentVel.X, _currentVel.Y);
        // Keeps the direction and limits the speed: (6, 8) has length 10 and becomes (4.2, 5.6),
        // length 7.
        if (v.Length() > MaxThrowSpeed) v = Vector2.Normalize(v) * MaxThrowSpeed;
        _rigidbody.Velocity = v;
        // A prop let go at rest gets a small upward hop instead of a throw.
        if (_rigidbody.Velocity.Length() < StillSpeed) _rigidbody.AddForce(new Vector2(0f, HopImpulse), ForceMode2D.Impulse);
    }

    /// <summary>
    /// The room's world scale, so that DropRadius keeps its size relative to a scaled room: at
    /// scale 0.5 the test reaches 0.25 world units. Without a home it counts as 1.
    /// </summary>
    private float RowScale => MathF.Abs(_home?.LossyScale.X ?? 1f);

    /// <summary>The nearest collider of a layer around the prop, never the prop's own, whose object carries a T.</summary>
    private T? Nearest<T>(string layer, out Collider2D? hit) where T : class
    {
        hit = null;
        var p = Transform.Position;
        var n = Physics2D.OverlapCircleNonAlloc(new Vector2(p.X, p.Y), DropRadius * RowScale, _hits, 1 << Layers.NameToLayer(layer));
        T? found = null;
        for (var i = 0; i < n; i++)
        {
            var c = _hits[i];
            _hits[i] = null!;
            // The first match in the order the query returns is kept; the loop then runs on only
            // to clear the buffer. Colliders of the prop and its children are skipped.
            if (found != null || c == _selfCollider || c.Transform.IsChildOf(Transform)) continue;
            // Searches upwards, so a collider on a child object still finds its character or bin.
            found = c.SceneObject.GetComponentInParent<T>();
            if (found != null) hit = c;
        }
        return found;
    }

    /// <summary>The drop test: the character under the prop uses it (on its seat, after leaving it, or at once).</summary>
    private void CheckForCharacter()
    {
        var character = Nearest<CharacterBuildingBehaviour>(GameLayers.Character, out var hit);
        if (character == null) return;
        _characterCollider = hit;
        // A busy character leaves IsInteracting false, so Release goes on to the bin or the throw.
        if (character.IsInteractionOnGoing || character.IsInteractingWithOtherCharacter)
        {
            Log.Info(BusyLog, this);
            return;
        }
        var entry = FindInteraction(character.GetCharacterType());
        if (entry == null)
        {
            SayNo(character);
            return;
        }
        var fails = entry.FailsFor(character);
        // The accessory slot is taken before the use starts, because PosInteractionActions keeps
        // the prop on only if the character's CurrentAccessory is this prop. A use that fails
        // leaves the old accessory in place.
        if (_isAccessory && !fails) Wear(character);

        if (character.IsInInteractionLoop)
        {
            if (IsSeatedUse(entry) && character.CurrentInteractionState == InteractionState.Sitting)
            {
                Log.Info(EatOnSitLog, this);
                TriggerInteraction(character, true);
                return;
            }
            Log.Info(InterruptingLog, this);
            // Read before the interruption below, which can end the sitting state.
            var sitting = character.CurrentInteractionState == InteractionState.Sitting;
            character.InterruptPropInteraction();
            IsInteracting = true; // held for the delayed use: no second drop test, no throw
            // Hosted on the game's root, or else on the character, because DelayedUse switches
            // this prop off while the character moves to the floor.
            var root = (Behaviour?)CoreMain.Instance ?? character;
            root.StartSequence(DelayedUse(character, sitting));
            return;
        }
        TriggerInteraction(character, false);
    }

    private static bool IsSeatedUse(PropInteraction entry)
    {
        // Matches parts of animation names, case-sensitively. The Eat, Drink and Read uses of
        // PropTemplates ("eat", "drink", "magazine") go on while seated; "play", "brush" and
        // "happy" make the character leave the seat first.
        foreach (var a in entry.OkAnimations)
            if (a.Contains("eat", StringComparison.Ordinal) || a.Contains("magazine", StringComparison.Ordinal)
                || a.Contains("drink", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Waits a frame after the interruption, and for a sitting character also until it has landed,
    /// then tries the use again. The character may have been destroyed or become busy meanwhile, so
    /// both are checked once more.
    /// </summary>
    private IEnumerator DelayedUse(CharacterBuildingBehaviour character, bool sitting)
    {
        SetDynamic(false);
        if (sitting)
        {
            SceneObject.SetActive(false);
            var landed = false;
            yield return null;
            if (character == null) { Restore(); yield break; }
            Log.Info(MoveToFloorLog, this);
            character.MoveToFloor(() => landed = true);
            while (!landed && character != null) yield return null;
        }
        else
        {
            yield return null;
        }
        if (this == null) yield break;
        // Lifts the hold set by CheckForCharacter, so that after TriggerInteraction the flag tells
        // whether the use really began.
        IsInteracting = false;
        if (character == null || character.IsInteractionOnGoing || character.IsInteractingWithOtherCharacter)
        {
            Restore();
            yield break;
        }
        TriggerInteraction(character, false);
        if (!IsInteracting) Restore();
    }

    /// <summary>A use that did not happen leaves the prop lying where it was, seen and dynamic.</summary>
    private void Restore()
    {
        if (this == null) return;
        if (_home != null && Transform.Parent != _home) Transform.SetParent(_home, worldPositionStays: true);
        SceneObject.SetActive(true);
        SetColliderEnabled(true);
        SetDynamic(true);
    }

    /// <summary>The accessory takes the place of the character's own, which falls off.</summary>
    private void Wear(CharacterBuildingBehaviour character)
    {
        if (character.CurrentAccessory is PropView old && old != this && old != null)
        {
            // The old accessory stops following before it is reparented, then becomes a lying prop
            // again: under its home, dynamic, reachable and unmirrored.
            old.StopBoneFollow();
            old.TakeOff();
            old.Transform.SetParent(character.Transform.Parent, worldPositionStays: true);
            if (old._home != null) old.Transform.SetParent(old._home, worldPositionStays: true);
            old.SetDynamic(true);
            old.SetColliderEnabled(true);
            var s = old.Transform.LocalScale;
            old.Transform.LocalScale = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        }
        character.CurrentAccessory = this;
        _wearer = character;
    }

    /// <summary>The bin under a dropped disposable prop takes it: the bin pulses, the prop shrinks away, a diamond flies.</summary>
    private bool CheckForBin()
    {
        // Bins share the Props layer with the loose props, which are passed over because they
        // carry no PropViewBin.
        var bin = Nearest<PropViewBin>(GameLayers.Props, out _);
        if (bin == null) return false;
        bin.Transform.Pulse(0.2f, CurveType.IN_OUT_SINE);
        DisposeOf(BinDisposeTime);
        return true;
    }

    public const float BinDisposeTime = 0.25f;

    /// <summary>Gone for good, thrown away or swept up.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>A disposable prop lying free in the room (not held, not in use, not thrown away already).</summary>
    public bool CanBeDisposed => _isDisposable && !IsDisposed && !_isBeingDragged && !IsInteracting && _wearer == null
                                 && SceneObject.ActiveInHierarchy;

    /// <summary>Throws the prop away: it keeps still, shrinks away over <paramref name="time"/> seconds and pays a diamond.</summary>
    public void DisposeOf(float time)
    {
        if (IsDisposed) return;
        // Set before anything else so that a second call cannot pay again.
        IsDisposed = true;
        SetDynamic(false);
        SetColliderEnabled(false);
        // Stays set for good: it bars any new drag and keeps the lost check from bringing the
        // shrinking prop home.
        IsInteracting = true;
        // Captured for the callback, which runs after the shrink, when the object may already be
        // destroyed.
        var self = SceneObject;
        Transform.ScaleOut(time, CurveType.OUT_BACK, () =>
        {
            if (self != null) self.SetActive(false);
        });
        Pay(Transform.Position);
    }

    // ----- the use -----

    protected override void BeforeUse(CharacterBuildingBehaviour character, PropInteraction entry)
    {
        if (_playVFXOnDrag && _interactionVFX != null) _interactionVFX.Stop();
        _destroyedByEvent = false;
        if (_isAccessory || entry.FailsFor(character) || entry.IsAttachment) SetDynamic(false);
        // A worn prop cannot be grabbed while its wearing animation runs; PosInteractionActions
        // makes it reachable again.
        if (_isAccessory) SetColliderEnabled(false);
    }

    protected override string PreInteractionActions(CharacterBuildingBehaviour character, PropInteraction entry, string animation)
    {
        _user = character;
        SetDynamic(false);
        // A refused prop is not handed over: it keeps its parent and its input layer.
        if (!entry.FailsFor(character))
        {
            Transform.SetParent(character.Transform, worldPositionStays: true);
            if (_isAccessory) _inputLayer = InputLayer.Present;
        }
        // Handing over the requested prop ends the request and hides the bubble, even if the use
        // itself fails.
        if (ReferenceEquals(character.RequestedProp, this))
        {
            character.RequestedProp = null;
            character.SetRequestBubbleState(false);
        }
        _subscribedState = character.AnimatedSkeleton?.State;
        if (_subscribedState != null) _subscribedState.Event += _onSkeletonEvent;
        return base.PreInteractionActions(character, entry, animation);
    }

    protected override IEnumerator InteractionRoutine(CharacterBuildingBehaviour character, PropInteraction entry, string animation)
    {
        var failed = entry.FailsFor(character);
        if (!failed && entry.IsAttachment)
        {
            // Hosted outside the prop because BoneFollow switches the prop itself on and off.
            var root = (Behaviour?)CoreMain.Instance ?? character;
            _boneFollowRoutine = root.StartSequence(BoneFollow(character, entry));
        }
        else if (!failed && !_isDisposable)
        {
            // A prop that rides no bone is hidden for the length of the use, unless it is
            // disposable: given to a pet, a milkshake vanishes while a soda_can stays in view.
            SceneObject.SetActive(false);
        }
        yield return Wait(character, animation);
        if (this == null) yield break;
        // Accessories go on following after the animation, as they are now worn.
        if (!_isAccessory) StopBoneFollow();
        if (character != null) PosInteractionActions(character);
        else if (!_isAccessory) Restore();
    }

    /// <summary>
    /// The destroy event has already paid, so the end of the use must not pay again.
    /// </summary>
    protected override bool PaysAtEnd => !_destroyedByEvent;

    protected override void PosInteractionActions(CharacterBuildingBehaviour character)
    {
        // Worked out before _user is cleared, since the test reads it.
        var failed = _user != null && FindInteraction(character.GetCharacterType()) is { } e && e.FailsFor(character);
        if (_subscribedState != null) _subscribedState.Event -= _onSkeletonEvent;
        _subscribedState = null;
        _user = null;
        base.PosInteractionActions(character);
        if (_isAccessory && !failed && ReferenceEquals(character.CurrentAccessory, this))
        {
            SetColliderEnabled(true);
            // A worn prop counts as in use while it rides the bone, which keeps the lost check off
            // it; OnBeginDrag lets it be taken all the same.
            IsInteracting = _isAttachedToBone;
            return;
        }
        if (_home != null) Transform.SetParent(_home, worldPositionStays: true);
        if (!ConsumeAfterUse)
        {
            if (Renderer != null) Renderer.SortingOrder = 0;
            SceneObject.SetActive(true);
            SetDynamic(true);
            SetColliderEnabled(true);
            // Grows back to the original scale, because following the bone or the destroy event
            // may have changed it.
            Transform.ScaleIn(OriginalScale, 0.15f, CurveType.OUT_BACK, onComplete: () => SetDynamic(true));
        }
        else if (!_destroyedByEvent)
        {
            var self = SceneObject;
            Transform.ScaleOut(0.1f, CurveType.OUT_BACK, () =>
            {
                if (self != null) self.SetActive(false);
            });
        }
    }

    private void OnSkeletonEvent(TrackEntry entry, SkeletonEvent e)
    {
        // The whole skeleton's events arrive here, so others are filtered out by name, and a
        // repeated destroy event counts once.
        if (e.Name != DestroyEvent || _destroyedByEvent || this == null || !IsInteracting) return;
        _destroyedByEvent = true;
        var self = SceneObject;
        Transform.Scale(Vector3.Zero, 0.1f, CurveType.LINEAR, onComplete: () =>
        {
            if (self != null) self.SetActive(false);
        });
        Pay(Transform.Position);
    }

    // ----- the bone follow -----

    public void StopBoneFollow()
    {
        _boneFollowRoutine?.Stop();
        _boneFollowRoutine = null;
        _isAttachedToBone = false;
    }

    private IEnumerator BoneFollow(CharacterBuildingBehaviour character, PropInteraction entry)
    {
        var bone = character.AnimatedSkeleton?.Skeleton?.FindBone(entry.AttachingBone);
        var pivot = character.CharacterView?.RotationPivot ?? character.Transform;
        if (bone == null)
        {
            Log.Error($"No bone \"{entry.AttachingBone}\" on {character.SceneObject.Name} for {SceneObject.Name}", this);
            yield break;
        }
        _isAttachedToBone = true;
        SceneObject.SetActive(true);
        // The pivot's size at the start, as the base for later ratios; the small floor prevents a
        // division by zero.
        var s0 = MathF.Max(1e-4f, MathF.Abs(pivot.LocalScale.X));
        var offset = new Vector3(entry.PropOffset, 0f);
        var initialScale = Transform.LocalScale;
        var initialRotation = Transform.LocalEulerAngles;
        while (true)
        {
            if (this == null) yield break;
            // Ends when the character is gone, when StopBoneFollow has cleared the flag, or when a
            // use that is not an accessory's is over. The prop is left visible unless the destroy
            // event took it away.
            if (character == null || (!IsInteracting && !_isAccessory) || !_isAttachedToBone)
            {
                if (this != null && !_destroyedByEvent) SceneObject.SetActive(true);
                _isAttachedToBone = false;
                yield break;
            }
            // Equal values mean the visibility is wrong, as the prop should be hidden exactly
            // while the character uses furniture; SetActive is thus called only on a change.
            if (!_destroyedByEvent && SceneObject.ActiveSelf == character.IsInteractingWithFurni)
                SceneObject.SetActive(!character.IsInteractingWithFurni);
            var angle = bone.WorldRotation;
            Transform.LocalEulerAngles = _doNotRotateWhenInteract
                ? initialRotation
                : new Vector3(0f, 0f, angle + entry.PropRotationOffset);
            // How much the character has grown or shrunk since the start: from 0.5 to 0.6 gives
            // 1.2, which turns an offset of (0, 0.62) into (0, 0.744).
            var k = MathF.Abs(pivot.LocalScale.X) / s0;
            var r = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
            // The offset turns with the bone, so at 90 degrees (0.12, 0) becomes (0, 0.12). The
            // sum is written as a local position, which relies on the prop being a child of the
            // character.
            var p = Vector3.Transform(offset * k, r) + new Vector3(bone.WorldPosition, 0f);
            Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
            // After the destroy event the shrink owns the scale, and writing it here would undo
            // the shrink.
            if (!_destroyedByEvent)
                Transform.LocalScale = new Vector3(k * initialScale.X, k * MathF.Abs(initialScale.Y), k * initialScale.Z);
            yield return null;
        }
    }

    // ----- the impact -----

    protected override void OnCollisionEnter(Collision collision)
    {
        base.OnCollisionEnter(collision);
        if (_isBeingDragged || _impactSound == null || !SceneObject.ActiveInHierarchy) return;
        // Impacts slower than 2 units per second, and those within half a second of the last
        // sound, stay silent; a silent one does not extend the cooldown.
        if (Time.TimeSinceStart < _soundCooldownUntil || collision.RelativeVelocity.Length() < ImpactSpeed) return;
        _soundCooldownUntil = Time.TimeSinceStart + ImpactCooldown;
        ImpactsPlayed++;
        AudioCoreManager.Get?.PlaySound(_impactSound);
    }

    /// <summary>How many impact sounds the prop has played.</summary>
    public int ImpactsPlayed { get; private set; }
}

using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>
/// The game's button: a world object with a 2D collider that answers the engine's pointer messages. A press
/// squashes the visual (the first child) at once, a release bounces it back elastically, and a release over the
/// button is a click with particles, the click sound and the click event. It can raise hold events, pulse while
/// idle, and go inert while popups show (unless it lies on the "UI" layer).
/// </summary>
/// <remarks>
/// The visual parent, its sprite child and the particles are looked up when the button is created, and again
/// when it starts if they were not there yet, so a builder may add children after the component.
/// </remarks>
public class AppDefaultButton : Behaviour, IPopupBlockable
{
    public const float IdleScaleFactor = 1.1f;
    public const float PressScaleX = 0.8f;
    public const float PressScaleY = 0.7f;
    public const float ReleaseTime = 0.7f;
    public const float DefaultIdleDuration = 1.2f;

    private AudioClip? _soundFX;
    private bool _showParticles = true;
    private bool _isEnabled = true;
    private bool _mustPlayIdleAnimation;
    private bool _loopEventUntilRelease;
    private readonly GameEvent _onClick = new();
    private readonly GameEvent _onHoldDown = new();
    private readonly GameEvent _onHoldUp = new();
    private ParticleSystem? _touchParticles;
    private Transform? _buttonParent;
    private Vector3 _initialScale = Vector3.One;
    private QuovAnimation? _mouseUpAnimation;
    private QuovAnimation? _idleAnimation;
    private bool _isPressed;
    private bool _disabledByPopup;
    private bool _forceDisableByPopup;
    private bool _disableWhenBehindPopup = true;
    private SequenceHandle? _routine;

    // The running release sequence, and whether the press in progress was already ended by a popup.
    private SequenceHandle? _releaseRoutine;
    private bool _pressEndedByPopup;
    private PopupManager? _subscribedTo;

    /// <summary>Code callback on press.</summary>
    public Action? OnPressDown { get; set; }

    /// <summary>Code callback after the click event.</summary>
    public Action? OnPressUp { get; set; }

    /// <summary>The click (editor-wired listeners are persistent).</summary>
    public GameEvent OnClick => _onClick;

    /// <summary>Raised on press, once or every frame while held (<see cref="LoopEventUntilRelease"/>).</summary>
    public GameEvent OnHoldDown => _onHoldDown;

    /// <summary>Raised one frame after release.</summary>
    public GameEvent OnHoldUp => _onHoldUp;

    /// <summary>Played once on click.</summary>
    public AudioClip? SoundFX { get => _soundFX; set => _soundFX = value; }

    public bool ShowParticles { get => _showParticles; set => _showParticles = value; }

    /// <summary>Pulse while idle from the start.</summary>
    public bool MustPlayIdleAnimation { get => _mustPlayIdleAnimation; set => _mustPlayIdleAnimation = value; }

    /// <summary>Raise the hold-down event every frame while pressed.</summary>
    public bool LoopEventUntilRelease { get => _loopEventUntilRelease; set => _loopEventUntilRelease = value; }

    public bool ForceDisableByPopup { get => _forceDisableByPopup; set => _forceDisableByPopup = value; }

    public bool DisableWhenBehindPopup { get => _disableWhenBehindPopup; set => _disableWhenBehindPopup = value; }

    /// <summary>The scaled visual (the first child).</summary>
    public Transform? ButtonParent
    {
        get
        {
            FindParts();
            return _buttonParent;
        }
    }

    public ParticleSystem? TouchParticles
    {
        get
        {
            FindParts();
            return _touchParticles;
        }
        set => _touchParticles = value;
    }

    /// <summary>The visual's local scale when the button was created.</summary>
    public Vector3 InitialScale => _initialScale;

    public bool IsPressed => _isPressed;
    public bool DisabledByPopup => _disabledByPopup;
    public QuovAnimation? IdleAnimation => _idleAnimation;

    // ----- hooks and virtual operations, in slot order -----

    protected override void OnCreate() => FindParts();

    protected override void OnStart()
    {
        FindParts();
        OnValidate();
        if (_mustPlayIdleAnimation) StartIdleAnimation(DefaultIdleDuration);
        var popups = PopupManager.Get;
        if (popups != null && popups.Subscribe(this, SceneObject)) _subscribedTo = popups;
    }

    /// <summary>Marks the button as blocked (true) or freed by the popups; a press in progress is let go.</summary>
    public virtual void SetStateByPopup(bool disabled)
    {
        _disabledByPopup = disabled;
        if (disabled && _isPressed) ReleaseForPopup();
    }

    /// <summary>The pointer was pressed on the button's collider.</summary>
    protected override void OnPointerDown() => PressHandler();

    /// <summary>The press: squash at once, then the press callbacks.</summary>
    protected void PressHandler()
    {
        if (!_isEnabled || _disabledByPopup) return;
        _pressEndedByPopup = false;
        StopMotion();
        if (_buttonParent != null)
            _buttonParent.LocalScale = new Vector3(PressScaleX * _initialScale.X, PressScaleY * _initialScale.Y, _initialScale.Z);
        _isPressed = true;
        OnPressDown?.Invoke();
        MouseDownAction();
    }

    /// <summary>Raises the hold-down event once, or starts the loop that raises it every frame while pressed.</summary>
    public virtual void MouseDownAction()
    {
        if (_onHoldDown.PersistentListenerCount + _onHoldDown.RuntimeListenerCount == 0) return;
        if (_loopEventUntilRelease)
        {
            StopHoldLoop();
            _routine = StartSequence(HoldLoop());
        }
        else
        {
            _onHoldDown.Invoke();
        }
    }

    protected override void OnEnable()
    {
        FindParts();
        if (_buttonParent != null) _buttonParent.LocalScale = _initialScale;
    }

    /// <summary>The pointer was released after pressing this collider: the release sequence.</summary>
    protected override void OnPointerUp() => _releaseRoutine = StartSequence(ReleaseSequence());

    /// <summary>The release: one frame later the bounce back and the hold-up event.</summary>
    protected IEnumerator ReleaseSequence()
    {
        if (_disabledByPopup) yield break;
        if (_pressEndedByPopup)
        {
            // A popup already let this press go; its release raises nothing more.
            _pressEndedByPopup = false;
            yield break;
        }
        StopMotion();
        yield return null;
        if (_isPressed) BounceBack();
        _isPressed = false;
        MouseUpAction();
    }

    /// <summary>Raises the hold-up event.</summary>
    public virtual void MouseUpAction() => _onHoldUp.Invoke();

    /// <summary>The pointer was released over the same collider: the click.</summary>
    protected override void OnTap() => ClickHandler();

    protected void ClickHandler()
    {
        if (_onClick.PersistentListenerCount + _onClick.RuntimeListenerCount == 0) return;
        if (!_isEnabled || _disabledByPopup) return;
        if (_touchParticles != null && _showParticles) _touchParticles.Play();
        if (_soundFX != null) AudioCoreManager.Get?.PlaySound(_soundFX);
        MouseUpAsButtonAction();
    }

    /// <summary>Raises the click event, then the code callback.</summary>
    public virtual void MouseUpAsButtonAction()
    {
        _onClick.Invoke();
        OnPressUp?.Invoke();
    }

    /// <summary>Pulses the visual to 1.1 times its size and back, without end, and keeps the handle.</summary>
    public virtual void StartIdleAnimation(float duration = DefaultIdleDuration)
    {
        if (_buttonParent == null) return;
        var s = _initialScale * IdleScaleFactor;
        _idleAnimation = CodeAnimation.Animate(_buttonParent, duration, CurveType.SOFT_LOOP,
            xScale: s.X, yScale: s.Y, zScale: s.Z, loop: true, loopType: LoopType.Yoyo);
    }

    /// <summary>Switches the button on or off (the popup stack and menus use it).</summary>
    public virtual void Enable(bool enabled) => _isEnabled = enabled;

    public virtual bool IsEnabled() => _isEnabled;

    /// <summary>Sets the sprite of the visual's first child.</summary>
    public virtual void ChangeSprite(Sprite? sprite)
    {
        var renderer = SpriteChild?.GetComponent<SpriteRenderer>();
        if (renderer == null)
        {
            Log.Warning("Button " + SceneObject.Name + " has no sprite to change", this);
            return;
        }
        renderer.Sprite = sprite;
    }

    /// <summary>Puts the given object under the visual's first child, keeping where it stands.</summary>
    public virtual void AddObject(Transform? obj)
    {
        var target = SpriteChild;
        if (obj == null || target == null) return;
        obj.SetParent(target, true);
    }

    /// <summary>Logs an error when the collider the button needs is missing.</summary>
    protected virtual void OnValidate()
    {
        if (GetComponent<Collider2D>() == null)
            Log.Error("Button " + SceneObject.Name + " needs a 2D collider", this);
    }

    // ----- helpers -----

    protected override void OnDestroy()
    {
        // The popup manager lives on; its events must not keep calling a button that is gone.
        if (_subscribedTo != null) _subscribedTo.Unsubscribe(this);
        _subscribedTo = null;
    }

    private Transform? SpriteChild => ButtonParent != null && _buttonParent!.ChildCount > 0 ? _buttonParent.GetChild(0) : null;

    private void FindParts()
    {
        if (_buttonParent == null && Transform.ChildCount > 0)
        {
            _buttonParent = Transform.GetChild(0);
            _initialScale = _buttonParent.LocalScale;
        }
        if (_touchParticles == null) _touchParticles = GetComponentInChildren<ParticleSystem>();
    }

    private void StopMotion()
    {
        _idleAnimation?.Stop();
        _mouseUpAnimation?.Stop();
    }

    private void BounceBack()
    {
        if (_buttonParent == null) return;
        _mouseUpAnimation = CodeAnimation.Animate(_buttonParent, ReleaseTime, CurveType.OUT_ELASTIC,
            xScale: _initialScale.X, yScale: _initialScale.Y, zScale: _initialScale.Z);
    }

    private void StopHoldLoop()
    {
        _routine?.Stop();
        _routine = null;
    }

    private IEnumerator HoldLoop()
    {
        while (_isPressed)
        {
            _onHoldDown.Invoke();
            yield return null;
        }
    }

    /// <summary>
    /// A popup opened while the button was held: the press ends here (bounce back, hold-up event) so that the button
    /// neither stays squashed nor repeats its hold event; the pointer's later release raises nothing more.
    /// </summary>
    private void ReleaseForPopup()
    {
        _releaseRoutine?.Stop();
        _releaseRoutine = null;
        StopHoldLoop();
        StopMotion();
        BounceBack();
        _isPressed = false;
        _pressEndedByPopup = true;
        MouseUpAction();
    }
}

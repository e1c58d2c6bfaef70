using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using static Glimmet.Game.CodeAnimation;

namespace Glimmet.Game;

/// <summary>
/// A gift box in an interior: it appears (or beats at once), waits for its wall-clock timer when it has one, then
/// opens after a number of taps with its halves thrown apart, a flash of light, sounds and confetti, and hands its
/// content over through <see cref="OnOpenPresent"/>. Its collider is off while a popup shows.
/// </summary>
public class PresentController : Behaviour, IPressableDown, IFurniturePresent
{
    public const int TouchesToOpen = 5;
    public const float BeatTime = 0.4f;
    public const float AppearDelay = 0.4f;
    public const float AppearTime = 0.4f;
    public const float JoltDistance = 0.125f;
    public const float JoltTime = 0.05f;
    public const float DeactivateDelay = 1f;
    public const float HalfRiseY = 2.8f;
    public const float HalfThrowX = 2.48f;
    public const float HalfFallY = -3f;
    public const float HalfTilt = 15f;

    private int _nTouchesToOpen = TouchesToOpen;

    /// <summary>What opening hands over; the interior sets it and others may add to it.</summary>
    public Action? OnOpenPresent;

    public Transform? _presentIcon { get; set; }
    public ParticleSystem? _firstShowParticles { get; set; }
    public ParticleSystem? _openParticles { get; set; }
    public TimerBar? _timerBar { get; set; }
    private bool _canBeOpened;
    public InputLayer _inputLayer { get; set; } = InputLayer.Present;
    public SkipTimePopupController.SkipType _skipType { get; set; }
    public GameAudio? _pressSound { get; set; }
    public SceneObject? _brokenPart { get; set; }
    public SceneObject? _fullPart { get; set; }
    public Transform? _upperPart { get; set; }
    public Transform? _bottomPart { get; set; }
    public SpriteRenderer? _light { get; set; }

    private Collider2D? _collider;
    private PopupManager? _subscribedPopups;
    private QuovAnimation? _beat;
    private bool _opening;
    private readonly Action _deactivateCollider;
    private readonly Action _reactivateCollider;
    private readonly Action _onTimerCompleted;
    private readonly Action _onSkipPressed;
    private readonly Action _onSkipIgnored;

    public PresentController()
    {
        _deactivateCollider = DeactivateCollider;
        _reactivateCollider = ReactivateCollider;
        _onTimerCompleted = OnTimerCompleted;
        _onSkipPressed = OnSkipTimeButtonPress;
        _onSkipIgnored = () =>
        {
            if (_timerBar != null) _timerBar.BlockTimerInteraction = false;
        };
    }

    public InputLayer Layer => _inputLayer;
    public float CustomPriorityOrder => Transform.Position.Z;

    /// <summary>True once no timer is pending: taps count down.</summary>
    public bool CanBeOpened => _canBeOpened;

    /// <summary>Taps still needed; below zero once the box has opened and taken its one extra tap.</summary>
    public int TouchesLeft => _nTouchesToOpen;

    /// <summary>The opening show has started.</summary>
    public bool IsOpening => _opening;

    /// <summary>The box came with its appear show (first shown in this visit).</summary>
    public bool ShowedAppear { get; private set; }

    /// <summary>The endless beat runs (the appear show, when there is one, is over).</summary>
    public bool IsBeating => _beat != null;

    protected override void OnCreate()
    {
        _collider = GetComponent<Collider2D>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _subscribedPopups = PopupManager.Get;
        if (_subscribedPopups == null) return;
        _subscribedPopups.OnPopupShow.AddListener(_deactivateCollider);
        _subscribedPopups.OnAllPopupsHidden.AddListener(_reactivateCollider);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_subscribedPopups != null)
        {
            _subscribedPopups.OnPopupShow.RemoveListener(_deactivateCollider);
            _subscribedPopups.OnAllPopupsHidden.RemoveListener(_reactivateCollider);
            _subscribedPopups = null;
        }
        // The beat is hosted by the animation host, which outlives the box.
        CodeAnimation.Stop(_beat);
        _beat = null;
    }

    /// <summary>
    /// Sets the box up right after the interior made it: <paramref name="openTime"/> seconds of timer (0: none)
    /// from <paramref name="dateTime"/> (absent: now), with the appear show when <paramref name="firstTimeShow"/>.
    /// </summary>
    public void SetupPresent(Action onOpenPresent, int openTime, DateTime? dateTime = null, bool firstTimeShow = false)
    {
        OnOpenPresent = onOpenPresent;
        ShowedAppear = firstTimeShow;
        if (firstTimeShow) StartSequence(Appear());
        else StartBeat();

        InputManager.Get?.EnableInput(true);

        _canBeOpened = openTime <= 0;
        if (_timerBar == null)
        {
            if (!_canBeOpened) Log.Error("Gift box " + SceneObject.Name + " has a timer but no timer bar; it opens at once", this);
            _canBeOpened = true;
            return;
        }
        if (_canBeOpened)
        {
            _timerBar.SceneObject.SetActive(false);
            return;
        }
        _timerBar.SceneObject.SetActive(true);
        _timerBar.StartTimer(openTime, dateTime, _onTimerCompleted);
        _timerBar.OnSkipTimePressEvent.AddListener(_onSkipPressed);
    }

    private IEnumerator Appear()
    {
        Transform.LocalScale = Vector3.Zero;
        yield return Wait.Seconds(AppearDelay);
        AudioManager.Get?.CommonSounds.Appears.Play();
        Transform.Scale(new Vector3(RestScale), AppearTime, CurveType.OUT_BACK);
        _firstShowParticles?.Play();
        yield return Wait.Seconds(AppearTime);
        StartBeat();
    }

    private void StartBeat()
    {
        Transform.LocalScale = new Vector3(RestScale);
        _beat = Transform.ScaleBeating(BeatTime, CurveType.IN_OUT_SINE);
    }

    /// <summary>Local scale the box shows at (it appears from nothing up to it and beats around it).</summary>
    public float RestScale { get; set; } = 1f;

    /// <summary>Sizes the box to <paramref name="worldScale"/> whatever the scale of the row it stands in; call before <see cref="SetupPresent"/>.</summary>
    public void FitToWorldScale(float worldScale)
    {
        RestScale = Interiors.LocalScaleFor(Transform.Parent, worldScale);
        Transform.LocalScale = new Vector3(RestScale);
    }

    public void OnPressDown()
    {
        if (!_canBeOpened || _nTouchesToOpen < 0) return;
        AudioCoreManager.Get?.PlaySound(_pressSound);
        _nTouchesToOpen--;

        if (_presentIcon != null)
        {
            var p = _presentIcon.LocalPosition;
            if (Rng.Value > 0.5f) _presentIcon.MoveX(p.X + JoltDistance, JoltTime, CurveType.IN_OUT_SINE, iterations: 2);
            else _presentIcon.MoveY(p.Y + JoltDistance, JoltTime, CurveType.IN_OUT_SINE, iterations: 2);
        }

        if (Camera.Main is { } camera)
        {
            var depth = -camera.Transform.LocalPosition.Z;
            FXManager.Get?.SpawnPressDownParticles(camera.ScreenToWorldPoint(new Vector3(Input.PointerPosition, depth)));
        }
        Platform.Vibrate(VibrationKind.Light);

        if (_nTouchesToOpen == 0) OpenPresent();
    }

    /// <summary>Plays the opening and hands the content over in the same frame.</summary>
    public void OpenPresent()
    {
        _opening = true;
        StartSequence(Opening());
        OnOpenPresent?.Invoke();
    }

    private IEnumerator Opening()
    {
        _brokenPart?.SetActive(true);
        _fullPart?.SetActive(false);
        _light?.FadeIn(0.1f, 1f, CurveType.LINEAR);
        ThrowHalf(_upperPart, HalfThrowX, -HalfTilt);
        ThrowHalf(_bottomPart, -HalfThrowX, HalfTilt);

        yield return Wait.Seconds(0.05f);
        var sounds = AudioManager.Get?.CommonSounds;
        if (_skipType != SkipTimePopupController.SkipType.FURNITURE)
        {
            sounds?.WhistleCartoon.Play();
            sounds?.Popping.Play();
        }
        sounds?.Tadaa.Play();
        _light?.FadeOut(0.5f, 0f, CurveType.LINEAR, 0.1f);
        if (_openParticles != null)
        {
            _openParticles.Transform.SetParent(Transform.Parent, worldPositionStays: true);
            _openParticles.Play();
        }

        yield return Wait.Seconds(DeactivateDelay);
        SceneObject.SetActive(false);
    }

    private static void ThrowHalf(Transform? half, float x, float tilt)
    {
        if (half == null) return;
        half.MoveY(HalfRiseY, 0.1f, CurveType.OUT_QUAD);
        half.MoveX(x, 0.2f, CurveType.LINEAR);
        half.MoveY(HalfFallY, 0.2f, CurveType.IN_QUAD, 0.1f);
        half.AnimatedRotation(new Vector3(0f, 0f, tilt), 0.1f, CurveType.LINEAR);
    }

    /// <summary>The timer ran out (or was skipped): taps count from now on.</summary>
    public void OnTimerCompleted()
    {
        _canBeOpened = true;
        _timerBar?.SceneObject.SetActive(false);
    }

    /// <summary>The timer bar's skip button: the skip-time offer, unless one is showing already.</summary>
    public void OnSkipTimeButtonPress()
    {
        var popups = PopupManager.Get;
        if (popups == null || popups.IsPopupOpen<SkipTimePopupController>()) return;
        var popup = popups.Open<SkipTimePopupController>();
        if (popup == null || _timerBar == null) return;
        popup.Setup(_onTimerCompleted, _skipType, _onSkipIgnored, _timerBar);
    }

    public void DeactivateCollider()
    {
        if (_collider != null) _collider.Enabled = false;
    }

    public void ReactivateCollider()
    {
        if (_collider != null) _collider.Enabled = true;
    }
}

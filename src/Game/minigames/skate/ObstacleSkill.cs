using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Runner;
using static Glimmet.Game.CodeAnimation;

namespace Glimmet.Game.Skate;

/// <summary>
/// A trick obstacle (ramp, rail, half-pipe, kicker): carries the skater on its bone through the trick clip named by
/// <see cref="_prefix"/>, raising the start and end of the show.
/// </summary>
public class ObstacleSkill : Behaviour
{
    /// <summary>The animator's resting state between tricks.</summary>
    public const string NoneState = "none";
    /// <summary>The skater is released this long after the trick's end is raised.</summary>
    public const float ReleaseDelay = 0.15f;

    private SceneObject? _player;
    private Transform? _playerParent;
    private QuovAnimation? _stick;
    private SequenceHandle? _routine;

    /// <summary>The name of the trick's animator state and clip.</summary>
    public string _prefix { get; set; } = "";
    public Animator? _animator { get; set; }
    /// <summary>What the skater rides on.</summary>
    public SceneObject? _bone { get; set; }
    public TriggerSpecialEffectsInObstacle? _triggerEffects { get; set; }
    public GameEvent OnCompleteAnimation { get; } = new();
    public GameEvent OnInitSkillAnimation { get; } = new();
    public TriggerPlayerAnimationsInObstacle? _triggerPlayer { get; set; }
    public float _extraAnimTime { get; set; }
    public float _stickToBoneTime { get; set; } = 0.5f;

    public string GetPrefix => _prefix;
    public Transform? GetBone => _bone?.Transform;
    public TriggerSpecialEffectsInObstacle? GetTriggerSpecialEffects => _triggerEffects;
    /// <summary>The skater riding the bone; null when none.</summary>
    public SceneObject? Rider => _player != null && _bone != null && _player.Transform.Parent == _bone.Transform ? _player : null;
    public bool Playing => _routine is { IsRunning: true };

    protected override void OnDisable()
    {
        OnCompleteAnimation.RemoveAllListeners();
        // A skater still on the bone must not leave with the tile.
        if (Rider != null) Release();
        _routine?.Stop();
        _routine = null;
    }

    /// <summary>Puts the skater on the bone and plays the trick <paramref name="animationName"/>.</summary>
    public void DoAnimation(string animationName, PlayerController skater)
    {
        _triggerPlayer ??= GetComponent<TriggerPlayerAnimationsInObstacle>();
        _triggerPlayer?.Init(skater);
        if (_bone == null)
        {
            Log.Error($"<color=orange>ObstacleSkill</color>: \"{SceneObject.Name}\" has no bone to carry the skater", this);
            return;
        }
        _player = skater.SceneObject;
        _playerParent = _player.Transform.Parent;
        _player.Transform.SetParent(_bone.Transform, true);
        _stick?.Stop();
        _stick = _player.Transform.Move(Vector3.Zero, _stickToBoneTime, CurveType.IN_OUT_SINE);
        _routine?.Stop();
        _routine = StartSequence(AnimationRoutine(animationName));
    }

    public IEnumerator AnimationRoutine(string animationName)
    {
        yield return Wait.Seconds(_stickToBoneTime * 0.5f);
        OnInitSkillAnimation.Invoke();
        yield return null;
        var length = 0f;
        if (_animator == null) Log.Error($"<color=orange>ObstacleSkill</color>: \"{SceneObject.Name}\" has no animator for \"{animationName}\"", this);
        else
        {
            _animator.Play(animationName);
            length = _animator.GetClipLength(animationName);
        }
        yield return Wait.Seconds(MathF.Max(0f, length - ReleaseDelay + _extraAnimTime));
        OnCompleteAnimation.Invoke();
        yield return Wait.Seconds(ReleaseDelay);
        Release();
        _animator?.Play(NoneState);
        _routine = null;
    }

    private void Release()
    {
        _stick?.Stop();
        _stick = null;
        if (_player != null && !_player.IsDestroyed) _player.Transform.SetParent(_playerParent, true);
        _player = null;
    }
}

/// <summary>Receives the trick clips' events that set the skater's animation.</summary>
public class TriggerPlayerAnimationsInObstacle : Behaviour
{
    public const string IdleAnimation = "Skate/skate_idle";

    public PlayerController? _skeleton { get; set; }
    public string[] _specialMovements { get; set; } = ["Skate/skate_special1", "Skate/skate_special2"];
    public string _up { get; set; } = "Skate/skate_up";
    public string _down { get; set; } = "Skate/skate_down";
    public string _crouching { get; set; } = "Skate/skate_crouch";

    public void Init(PlayerController skater) => _skeleton = skater;

    public void UpPlayerAnim()
    {
        AudioManager.Get?.BasketSounds.Jump.Play();
        _skeleton?.SetAnimation(_up, true);
    }

    public void DownPlayerAnim() => _skeleton?.SetAnimation(_down, true);
    public void CrouchPlayerAnim() => _skeleton?.SetAnimation(_crouching, true);
    public void IdlePlayerAnim() => _skeleton?.SetAnimation(IdleAnimation, true);

    public void SpecialBodyAnimation()
    {
        AudioManager.Get?.CommonSounds.ChorusKids.Play();
        if (_specialMovements.Length > 0) _skeleton?.SetAnimation(_specialMovements[Rng.Range(0, _specialMovements.Length)], false);
    }

    /// <summary>Changes nothing.</summary>
    public void JumpBodyAnimation() { }
}

/// <summary>
/// Receives the trick clips' events for the camera and the track: the close-up and its return, a stop or a slow
/// motion of the track while the skater rides, confetti.
/// </summary>
public class TriggerSpecialEffectsInObstacle : Behaviour
{
    public const float CloseUpZ = -5f;
    public const float RestZ = -7f;
    public const float CloseUpSeconds = 0.2f;
    public const float SlowMotionSpeed = 1f;

    private Vector3 _previousPosCam;
    private QuovAnimation? _zoomRoutine;
    private Action? _zoomDone;

    public Zoom? _cameraZoom { get; set; }
    /// <summary>The close-up's height above the street's ground.</summary>
    public float _yPos { get; set; } = 1.21f;
    public ParallaxSkate? _parallax { get; set; }
    public ParticleSystem[] _particleEffects { get; set; } = [];

    public bool CloseUp { get; private set; }

    public void SetCameraSize(Zoom zoom) => _cameraZoom = zoom;
    public void SetParallax(ParallaxSkate parallax) => _parallax = parallax;

    /// <summary>The camera moves in close to the skater.</summary>
    public void SetCenterZoom()
    {
        var cam = _cameraZoom?.Transform;
        if (cam == null) return;
        _previousPosCam = cam.LocalPosition;
        // The close-up height is taken from the ground, wherever the camera's rig stands.
        var y = SkateTiles.GroundY + _yPos;
        var local = cam.Parent == null ? new Vector3(0f, y, 0f) : cam.Parent.InverseTransformPoint(new Vector3(0f, y, 0f));
        MoveCamera(cam, local.Y, CloseUpZ);
        CloseUp = true;
    }

    /// <summary>The camera goes back from the close-up.</summary>
    public void UnSetCenterZoom()
    {
        var cam = _cameraZoom?.Transform;
        if (cam == null) return;
        MoveCamera(cam, _previousPosCam.Y, RestZ);
        CloseUp = false;
    }

    private void MoveCamera(Transform cam, float y, float z)
    {
        _zoomRoutine?.Stop();
        var p = cam.LocalPosition;
        _zoomRoutine = cam.Move(new Vector3(p.X, y, z), CloseUpSeconds, CurveType.LINEAR, onComplete: _zoomDone ??= ZoomDone);
    }

    private void ZoomDone() => _zoomRoutine = null;

    /// <summary>The track stops under the trick, with confetti.</summary>
    public void SetFocus()
    {
        _parallax?.ChangeSpeed(0f);
        Confetti();
    }

    public void SetSlowMotion() => _parallax?.ChangeSpeed(SlowMotionSpeed);

    public void UnSetSlowMotion()
    {
        if (_parallax != null) _parallax.ChangeSpeed(_parallax.PreviousVelocity);
    }

    public void SetSpecificSpeed(float speed)
    {
        _parallax?.ChangeSpeed(speed);
        Confetti();
        SetCenterZoom();
    }

    public void SetAll()
    {
        Confetti();
        SetSlowMotion();
        SetCenterZoom();
    }

    public void UnSetAll()
    {
        UnSetSlowMotion();
        UnSetCenterZoom();
    }

    /// <summary>Changes nothing.</summary>
    public void SetSpecialEffects() { }

    private void Confetti()
    {
        AudioManager.Get?.CommonSounds.ConffetiSFX.Play();
        foreach (var p in _particleEffects) p?.Play();
    }
}

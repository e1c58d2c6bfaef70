using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using static Glimmet.Game.CodeAnimation;

namespace Glimmet.Game.Runner;

/// <summary>Short shakes of a runner's camera rig: out toward a random offset and back, a few times.</summary>
public class CameraShake : Behaviour
{
    private Vector3 _reset;

    /// <summary>Range of the random x offset of a soft shake.</summary>
    public Vector2 XSoftMovement { get; set; } = new(-0.08f, 0.08f);
    /// <summary>Range of the random y offset of a soft shake.</summary>
    public Vector2 YSoftMovement { get; set; } = new(-0.08f, 0.08f);
    public float ShakeTime { get; set; } = 0.25f;
    public int Iterations { get; set; } = 3;
    public Camera? Cam { get; set; }
    /// <summary>The rest position, taken when created.</summary>
    public Vector3 ResetPosition => _reset;

    protected override void OnCreate()
    {
        _reset = Transform.LocalPosition;
        Cam ??= GetComponentInChildren<Camera>();
    }

    private static float Between(Vector2 range) => Rng.Range(range.X, range.Y);

    /// <summary>Shakes on x and y around the current position and snaps back to the rest position at the end.</summary>
    public QuovAnimation? SoftShake()
    {
        var p = Transform.Position;
        return Animate(Transform, ShakeTime, CurveType.SOFT_LOOP, x: p.X + Between(XSoftMovement), y: p.Y + Between(YSoftMovement),
            iterations: Iterations, localPos: false, onComplete: ForceZeroPosition);
    }

    /// <summary>Shakes on y only, without the snap back.</summary>
    public QuovAnimation? SoftYShake() =>
        Animate(Transform, ShakeTime, CurveType.SOFT_LOOP, y: Transform.Position.Y + Between(YSoftMovement), iterations: Iterations, localPos: false);

    /// <summary>Shakes on x and y, without the snap back.</summary>
    public QuovAnimation? Soft3DShake()
    {
        var p = Transform.Position;
        return Animate(Transform, ShakeTime, CurveType.SOFT_LOOP, x: p.X + Between(XSoftMovement), y: p.Y + Between(YSoftMovement),
            iterations: Iterations, localPos: false);
    }

    public QuovAnimation? CustomImmediateShake(float time, CurveType curve, float xVariation, float yVariation, int iterations)
    {
        var p = Transform.Position;
        return Animate(Transform, time, curve, x: p.X + xVariation, y: p.Y + yVariation, iterations: iterations, onComplete: ForceZeroPosition);
    }

    public QuovAnimation? Custom3DImmediateShake(float time, CurveType curve, float xVariation, float yVariation, int iterations)
    {
        var p = Transform.Position;
        return Animate(Transform, time, curve, x: p.X + xVariation, y: p.Y + yVariation, iterations: iterations);
    }

    public void ForceZeroPosition() => Transform.LocalPosition = _reset;

    public void ForceZeroPosition(float waitingTime) => StartSequence(ZeroAfter(waitingTime));

    private IEnumerator ZeroAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        ForceZeroPosition();
    }
}

/// <summary>Linear field-of-view changes of a perspective camera.</summary>
public class Zoom : Behaviour
{
    public const float RestFieldOfView = 50f;
    public const float ResetTime = 0.5f;

    private Camera? _cam;
    private SequenceHandle? _routine;

    public Camera? Cam => _cam;

    protected override void OnCreate() => _cam = GetComponent<Camera>();

    /// <summary>Replaces a running zoom: the field of view goes linearly to <paramref name="value"/> over the time.</summary>
    public void SetZoom(float value, float time)
    {
        _routine?.Stop();
        _routine = _cam == null ? null : StartSequence(ZoomTo(_cam, value, time));
    }

    public void ResetZoom() => SetZoom(RestFieldOfView, ResetTime);

    private static IEnumerator ZoomTo(Camera cam, float value, float time)
    {
        var start = cam.FieldOfView;
        var t = 0f;
        while (t < time)
        {
            cam.FieldOfView = start + (value - start) * (t / time);
            yield return null;
            t += Time.DeltaTime;
        }
        cam.FieldOfView = value;
    }
}

/// <summary>A speed trail: particles that stream while the runner moves.</summary>
public class FakeTrail : Behaviour
{
    public const float RunningSpeed = 0.7f;

    public ParticleSystem? Particles { get; set; }

    public void UpdateState(bool running)
    {
        if (Particles == null) return;
        Particles.StartSpeed = running ? RunningSpeed : 0f;
        if (running) Particles.Play();
        else Particles.StopEmitting();
    }
}

/// <summary>
/// The stage-light show of a match: the directional lights dim, spot lights fade in and follow a target on the
/// ground, extra objects appear; the exit fades everything back.
/// </summary>
public class MatchMode : Behaviour
{
    public const float DimIntensity = 0.4f;
    public const float FadeTime = 0.4f;
    public const float FadeHold = 1f;

    private readonly List<float> _previousDirLightsValues = [];
    private readonly List<float> _previousFocusLightsValues = [];
    private Vector3 _endPos;
    private Transform? _targetToLook;
    private bool _playMatchEnabled;

    public Light[] DirectionalLights { get; set; } = [];
    public Light[] FocoLights { get; set; } = [];
    public SceneObject[] Extras { get; set; } = [];

    public bool Playing => _playMatchEnabled;
    public Vector3 AimPoint => _endPos;
    public IReadOnlyList<float> PreviousDirLightsValues => _previousDirLightsValues;
    public IReadOnlyList<float> PreviousFocusLightsValues => _previousFocusLightsValues;

    protected override void OnEnable()
    {
        foreach (var l in FocoLights) _previousFocusLightsValues.Add(l.Intensity);
    }

    public void PlayMatchMode(Transform target)
    {
        _playMatchEnabled = true;
        _targetToLook = target;
        foreach (var l in DirectionalLights)
        {
            _previousDirLightsValues.Add(l.Intensity);
            Fade(l, DimIntensity);
        }
        for (var i = 0; i < FocoLights.Length; i++)
        {
            var spot = FocoLights[i];
            spot.Intensity = 0f;
            spot.SceneObject.SetActive(true);
            Fade(spot, i < _previousFocusLightsValues.Count ? _previousFocusLightsValues[i] : 1f);
        }
        foreach (var e in Extras) e?.SetActive(true);
    }

    public void ExitMatchMode()
    {
        Log.Info("Exitin g match mode", this);
        _playMatchEnabled = false;
        foreach (var spot in FocoLights) Fade(spot, 0f);
        for (var i = 0; i < DirectionalLights.Length; i++)
            if (i < _previousDirLightsValues.Count) Fade(DirectionalLights[i], _previousDirLightsValues[i]);
        foreach (var e in Extras) e?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!_playMatchEnabled || _targetToLook == null) return;
        var t = _targetToLook.Position;
        _endPos = new Vector3(t.X, _endPos.Y, t.Z);
        foreach (var spot in FocoLights) spot.Transform.LookAt(_endPos);
    }

    private void Fade(Light light, float target) => StartSequence(FadeLight(light, target));

    private static IEnumerator FadeLight(Light light, float target)
    {
        var start = light.Intensity;
        var t = 0f;
        while (t < FadeHold)
        {
            light.Intensity = start + (target - start) * Math.Clamp(t / FadeTime, 0f, 1f);
            yield return null;
            t += Time.DeltaTime;
        }
        light.Intensity = target;
    }
}

/// <summary>A water surface of a runner's background; its operations change nothing in this game.</summary>
public class WaterShader : Behaviour
{
    public Vector2 WaveDirValue { get; set; }

    public void ChangeWaveVelocity(float velocity) { }
    public void ChangeWaterDir(Vector2 direction) { }
    public void Renude() { }
    public void ChangeTilingDir(float value) { }
}

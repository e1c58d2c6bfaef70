using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Skate;

/// <summary>
/// The disco lights of a trick: they fade in while a trick plays and out after it; the whole rig turns slowly about
/// the world's up axis.
/// </summary>
public class DiscoEffectController : Behaviour
{
    public const float OnIntensity = 2.5f;
    public const float FadeSeconds = 0.75f;

    private Light[] _lightsArray = [];
    private float[] _from = [];
    private float[] _to = [];
    private float[] _t = [];

    /// <summary>Glows kept at the lights' places (not turned with the rig), as bright as their light.</summary>
    public SpriteRenderer?[] Glows { get; set; } = [];

    /// <summary>Degrees per second.</summary>
    public float _rotationSpeed { get; set; } = 1f;

    public Light[] _lights
    {
        get => _lightsArray;
        set
        {
            _lightsArray = value ?? [];
            _from = new float[_lightsArray.Length];
            _to = new float[_lightsArray.Length];
            _t = new float[_lightsArray.Length];
            Array.Fill(_t, 1f);
        }
    }

    /// <summary>Switches the rig on and fades every light in.</summary>
    public void PerformEffect()
    {
        SceneObject.SetActive(true);
        FadeAll(OnIntensity);
    }

    /// <summary>Fades every light out; the rig stays on.</summary>
    public void StopEffect() => FadeAll(0f);

    private void FadeAll(float target)
    {
        for (var i = 0; i < _lights.Length; i++)
        {
            _from[i] = _lights[i] != null ? _lights[i].Intensity : 0f;
            _to[i] = target;
            _t[i] = 0f;
        }
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < _lights.Length; i++)
        {
            if (_t[i] >= 1f || _lights[i] == null) continue;
            _t[i] += dt;
            _lights[i].Intensity = _from[i] + Math.Clamp(_t[i] / FadeSeconds, 0f, 1f) * (_to[i] - _from[i]);
        }
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _rotationSpeed * dt * (MathF.PI / 180f)) * Transform.Rotation;
        for (var i = 0; i < Glows.Length && i < _lights.Length; i++)
        {
            var glow = Glows[i];
            if (glow == null || _lights[i] == null) continue;
            glow.Transform.Position = _lights[i].Transform.Position;
            glow.Color = glow.Color.WithAlpha(Math.Clamp(_lights[i].Intensity / OnIntensity, 0f, 1f));
        }
    }
}

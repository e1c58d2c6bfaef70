using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// A one-shot brightness flash of the renderer's own material: up to a maximum and back to the starting value.
/// The shaders it works with have a float "_Brightness".
/// </summary>
public abstract class BrightnessFlash : Behaviour
{
    public const string BrightnessProperty = "_Brightness";

    protected Material? _material;
    protected float _originalBrightness;

    protected abstract float MaxBrightness { get; }
    protected abstract float Duration { get; }
    protected virtual float Delay => 0f;

    protected override void OnStart()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer == null)
        {
            Log.Warning($"{Name}: {GetType().Name} has no renderer to brighten", this);
            return;
        }
        // Every renderer has a material of its own, so the flash never touches another renderer.
        _material = renderer.Material;
        _originalBrightness = _material.GetFloat(BrightnessProperty);
        StartSequence(Flash());
    }

    private IEnumerator Flash()
    {
        if (Delay > 0f) yield return Wait.Seconds(Delay);
        var frame = Time.FrameCount;
        yield return ValueAnimation(_originalBrightness, MaxBrightness, Duration);
        // The peak is shown for at least one frame, even when the way up took none.
        if (Time.FrameCount == frame) yield return null;
        yield return ValueAnimation(MaxBrightness, _originalBrightness, Duration);
    }

    private IEnumerator ValueAnimation(float start, float end, float duration)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            _material!.SetFloat(BrightnessProperty, start + MathUtil.Clamp01(elapsed / duration) * (end - start));
            elapsed += Time.DeltaTime;
            yield return null;
        }
        _material!.SetFloat(BrightnessProperty, end);
    }
}

/// <summary>The flash of a particle effect's material.</summary>
public class BrightnessShaderEffect : BrightnessFlash
{
    public float _maxBrightness { get; set; }
    public float _duration { get; set; } = 0.2f;

    protected override float MaxBrightness => _maxBrightness;
    protected override float Duration => _duration;
}

/// <summary>The flash of a sprite's (or any renderer's) material, after a delay.</summary>
public class BrightnessShaderEffectSprite : BrightnessFlash
{
    public float _maxBrightness { get; set; } = 2f;
    public float _duration { get; set; } = 0.5f;
    public float _delay { get; set; }

    protected override float MaxBrightness => _maxBrightness;
    protected override float Duration => _duration;
    protected override float Delay => _delay;
}

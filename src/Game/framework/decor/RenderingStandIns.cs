using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Named float parameters of a renderer's shader ("_Brightness", ...). Game-side holder until renderers carry
/// materials of their own; it mirrors their <c>GetFloat</c>/<c>SetFloat</c> shape.
/// </summary>
public sealed class ShaderMaterial
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public ShaderMaterial() { }

    /// <summary>A copy with the same values, so that changing it leaves the source untouched.</summary>
    public ShaderMaterial(ShaderMaterial? source)
    {
        if (source != null) foreach (var (k, v) in source._floats) _floats[k] = v;
    }

    public bool HasProperty(string name) => _floats.ContainsKey(name);
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => _floats[name] = value;
}

/// <summary>The material of the renderer on the same object: shared by default, an own copy once asked for.</summary>
public sealed class RendererMaterial : Behaviour
{
    private ShaderMaterial? _own;

    public ShaderMaterial? SharedMaterial { get; set; }

    /// <summary>This renderer's own instance, copied from the shared material on first use.</summary>
    public ShaderMaterial Material => _own ??= new ShaderMaterial(SharedMaterial);
}

/// <summary>A post-processing volume; switching it off turns its effects off. Game-side switch for the drawing layer.</summary>
public sealed class PostProcessVolume : Behaviour { }

/// <summary>A camera's post-processing layer; switching it off skips post-processing for that camera.</summary>
public sealed class PostProcessLayer : Behaviour { }

/// <summary>Something that plays an effect on demand (a particle system, for instance).</summary>
public interface IPlayableEffect
{
    void Play();
}

using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>A band of scenery moved at its own speed (world units per second, scaled by the band's owner).</summary>
public sealed class ParallaxLayer
{
    public Transform? Transform { get; init; }
    public float Speed { get; init; }
}

/// <summary>
/// An endless parallax: every layer drifts left, and one that has fully left the main camera's view on the left
/// comes back just outside its right edge.
/// </summary>
public class AnimatedParallax : Behaviour
{
    public List<ParallaxLayer> _layers { get; } = new();
    private float _globalSpeed = 1f;
    private Camera? _camera;
    private float _screenWidth;

    protected override void OnStart()
    {
        _camera = Camera.Main;
        if (_camera == null)
        {
            Log.Warning($"{Name}: {nameof(AnimatedParallax)} found no main camera; its layers will not wrap", this);
            return;
        }
        _screenWidth = 2f * _camera.OrthographicSize * _camera.Aspect;
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < _layers.Count; i++)
        {
            var layer = _layers[i];
            var t = layer?.Transform;
            if (t == null) continue;
            var p = t.Position;
            p.X -= layer!.Speed * dt * _globalSpeed;
            if (_camera != null)
            {
                var w = WidthOf(t);
                var camX = _camera.Transform.Position.X;
                if (p.X < camX - _screenWidth / 2f - w / 2f) p.X = camX + _screenWidth / 2f + w / 2f;
            }
            t.Position = p;
        }
    }

    /// <summary>The world width of the layer's sprite (0 without one).</summary>
    private static float WidthOf(Transform t)
    {
        var sprite = t.SceneObject.GetComponent<SpriteRenderer>();
        return sprite == null ? 0f : sprite.DrawSize.X * MathF.Abs(t.LossyScale.X);
    }
}

using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>
/// A button that several fingers can tap in the same frame: every touch that ends over its 2D collider is a click
/// with a press pulse. Multi-touch input is on while it is active. The mouse counts as the first touch.
/// </summary>
public class MultiTouchButton : Behaviour
{
    public const float PulseScale = 0.8f;
    public const float PulseTime = 0.3f;

    private Camera? _eventCamera;
    private readonly GameEvent _onClick = new();
    private QuovAnimation? _pressAnimation;
    private bool _pressingAnimation;
    private readonly Action _pulseEnded;

    public MultiTouchButton() => _pulseEnded = () => _pressingAnimation = false;

    /// <summary>The camera that turns touch positions into world points (the main camera when unset).</summary>
    public Camera? EventCamera { get => _eventCamera; set => _eventCamera = value; }

    public GameEvent OnClick => _onClick;

    public bool IsPulsing => _pressingAnimation;

    protected override void OnEnable() => Input.MultiTouchEnabled = true;

    protected override void OnDisable() => Input.MultiTouchEnabled = false;

    protected override void OnFrame()
    {
        var camera = _eventCamera != null ? _eventCamera : Camera.Main;
        if (camera == null) return;
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase != TouchPhase.Ended) continue;
            var distance = MathF.Abs(Transform.Position.Z - camera.Transform.Position.Z);
            var world = camera.ScreenToWorldPoint(new Vector3(touch.Position, distance));
            var hit = Physics2D.OverlapPoint(new Vector2(world.X, world.Y));
            if (hit == null || hit.SceneObject != SceneObject) return;
            _onClick.Invoke();
            if (!_pressingAnimation)
            {
                _pressingAnimation = true;
                _pressAnimation = CodeAnimation.Animate(Transform, PulseTime, CurveType.SOFT_LOOP,
                    xScale: PulseScale, yScale: PulseScale, loopType: LoopType.Yoyo, onComplete: _pulseEnded);
            }
        }
    }
}

using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Shifts a decoration against its pivot while its piece of furniture is on screen: the decoration's local x follows
/// the pivot's world x, scaled by <see cref="ParallaxFactor"/>; off screen it rests at its first local position.
/// </summary>
public class ItemParallax : Behaviour
{
    public const string MovingMessage = "Moving item";

    public float ParallaxFactor { get; set; } = 0.1f;
    public Transform? _pivot { get; set; }
    public Renderer? _objectRenderer { get; set; }

    private Vector3 _initialObjectPos;
    private Vector3 _initialPivotPos;
    private bool _moving;

    protected override void OnStart()
    {
        _initialObjectPos = Transform.LocalPosition;
        if (_pivot != null) _initialPivotPos = _pivot.Position;
        StartSequence(FindRendererNextFrame());
    }

    /// <summary>One frame after start, the furniture's skeleton below this object has been built: take its renderer.</summary>
    private IEnumerator FindRendererNextFrame()
    {
        yield return null;
        if (_objectRenderer == null) _objectRenderer = SceneObject.GetComponentInChildren<SkeletonAnimation>();
    }

    protected override void OnLateFrame()
    {
        if (_pivot != null && _objectRenderer != null && SeenByAnyCamera(_objectRenderer))
        {
            if (!_moving) Log.Info(MovingMessage, this);
            _moving = true;
            Transform.LocalPosition = _initialObjectPos with
            {
                X = _initialObjectPos.X + (_pivot.Position.X - _initialPivotPos.X) * ParallaxFactor,
            };
            return;
        }
        _moving = false;
        Transform.LocalPosition = _initialObjectPos;
    }

    private static bool SeenByAnyCamera(Renderer renderer)
    {
        var cameras = Camera.AllCameras;
        for (var i = 0; i < cameras.Count; i++)
            if (renderer.IsVisibleTo(cameras[i])) return true;
        return false;
    }
}

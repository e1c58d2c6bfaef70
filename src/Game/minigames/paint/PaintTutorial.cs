/*
 * A sequence and a per-frame check share the _started flag to guide the first drop. PaintManager
 * passes the sticker and target to Initialize and then starts the tutorial; StartTutorialStep
 * creates the hand, sets the flag and repeats swipes. OnFrame watches the distance and, once the
 * sticker is near, clears the flag, stops the swipes and moves the hand to the button. Completed,
 * called on the first drop, hides the hand.
 */
using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Paint;

/// <summary>
/// The hand that guides the first sticker of every play: it swipes from the joystick toward the target's direction
/// until the claw holds the sticker near the target, then points at the drop button.
/// </summary>
public sealed class PaintTutorial : Tutorial
{
    public const float StartDelay = 2f;
    public const float SwipeTime = 1f;
    public const float NearDistance = 0.5f;
    public const float HandZ = -3f;

    /// <summary>
    /// Both are kept as transforms, not positions, so each swipe and each frame reads where the
    /// claw has carried the sticker by then.
    /// </summary>
    private Transform? _targetTransformToDropSticker;
    private Transform? _currentSticker;
    /// <summary>
    /// True only while the hand is swiping: set once the hand exists, cleared when the sticker gets
    /// near or the drop is made.
    /// </summary>
    private bool _started;
    private Hand? _handReference;

    public SceneObject? MovementTracking { get; set; }
    public SceneObject? ThrowStickerButton { get; set; }
    /// <summary>The hand's template.</summary>
    public Prefab? HandTemplate { get; set; }
    /// <summary>The layer the hand is drawn on.</summary>
    public int HandLayer { get; set; } = 15;
    public Hand? HandReference => _handReference;
    public bool Started => _started;

    public void Initialize(Transform sticker, Transform target)
    {
        Log.Info("Initialize", this);
        _currentSticker = sticker;
        _targetTransformToDropSticker = target;
    }

    public override IEnumerator StartTutorialStep()
    {
        yield return base.StartTutorialStep();
        yield return Wait.Seconds(StartDelay);
        if (_handReference == null)
        {
            if (HandTemplate == null)
            {
                Log.Error("<color=orange>PaintTutorial</color>: no hand template", this);
                yield break;
            }
            _handReference = HandTemplate.Instantiate(null).GetComponent<Hand>();
            if (_handReference == null) yield break;
            SetLayer(_handReference.Transform);
            if (_handReference._parentSwipe != null) SetLayer(_handReference._parentSwipe);
        }
        _started = true;
        yield return null;
        var swipe = Wait.Seconds(SwipeTime);
        // The direction is worked out again on each pass, so the next swipe follows the sticker's
        // new place; a pass lasts SwipeTime.
        while (_started && _handReference != null && MovementTracking != null)
        {
            var track = MovementTracking.Transform;
            _handReference.Pos(new Vector3(track.Position.X, track.Position.Y, HandZ));
            var d = Direction();
            var from = new Vector3(track.Position.X, track.Position.Y, HandZ);
            var to = new Vector3(track.LocalPosition.X + d.X, track.LocalPosition.Y + d.Y, HandZ);
            _handReference.Swipe(from, to, SwipeTime, looping: false, LoopType.Yoyo, localPos: true);
            yield return swipe;
        }
    }

    /// <summary>
    /// Maps the canvas's x and z to the hand's x and y as a unit vector. From a sticker at (0, 0)
    /// to a target at (-2.6, 1.5) it gives about (-0.87, 0.5). Coinciding points give zero, since
    /// normalizing a zero length would yield NaN.
    /// </summary>
    private Vector2 Direction()
    {
        if (_currentSticker == null || _targetTransformToDropSticker == null) return Vector2.Zero;
        var s = _currentSticker.Position;
        var t = _targetTransformToDropSticker.Position;
        var d = new Vector2(t.X - s.X, t.Z - s.Z);
        return d.LengthSquared() > 1e-10f ? Vector2.Normalize(d) : Vector2.Zero;
    }

    protected override void OnFrame()
    {
        if (!_started || _currentSticker == null || _targetTransformToDropSticker == null || _handReference == null) return;
        var s = _currentSticker.Position;
        var t = _targetTransformToDropSticker.Position;
        // Height is left out because the sticker hangs above the canvas. Offsets of 0.3 and 0.3
        // are 0.42 apart and count as near; 0.4 and 0.4 are 0.57 apart and do not.
        if (Vector2.Distance(new Vector2(s.X, s.Z), new Vector2(t.X, t.Z)) > NearDistance) return;
        // With the flag cleared this runs once: the hand stays at the button even if the claw
        // moves away again.
        _started = false;
        StopAllSequences();
        _handReference.StopActiveSequences();
        _handReference.StopVisualSwipe();
        if (ThrowStickerButton != null)
        {
            var b = ThrowStickerButton.Transform.Position;
            _handReference.Pos(new Vector3(b.X, b.Y, HandZ));
        }
    }

    /// <summary>The hand leaves: the guide stops and the hand hides.</summary>
    public void Completed()
    {
        if (_handReference == null) return;
        _started = false;
        StopAllSequences();
        _handReference.StopActiveSequences();
        _handReference.StopVisualSwipe();
        _handReference.Hide();
    }

    /// <summary>
    /// Sets the layer on the root, its children and their children; deeper objects keep their own.
    /// </summary>
    private void SetLayer(Transform root)
    {
        root.SceneObject.Layer = HandLayer;
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            child.SceneObject.Layer = HandLayer;
            for (var j = 0; j < child.ChildCount; j++) child.GetChild(j).SceneObject.Layer = HandLayer;
        }
    }
}

/// <summary>The paint game's tutorial manager: <see cref="Completed"/> ends the one guided step.</summary>
public sealed class PaintTutorialManager : TutorialManager
{
    public override void Completed()
    {
        IsShowingTutorial = false;
        FinishTutorialStep();
    }
}

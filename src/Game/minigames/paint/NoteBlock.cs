/*
 * Toggling moves and scales the notebook between its resting pose, saved in OnStart, and the pose
 * of ShowPosition. While it is open the paint controls and MechanicArm are hidden, and closing
 * brings them back. PaintManager supplies the picture through UpdatReference when it prepares a
 * level.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Paint;

namespace Glimmet.Game;

/// <summary>The notebook with the finished picture: a touch opens it large in front of the game, the next closes it.</summary>
public sealed class NoteBlock : Behaviour
{
    public const float MoveTime = 0.4f;

    private bool _isOpen;
    private Vector3 _initialScale;
    private Vector3 _initialPosition;

    public SpriteRenderer? SpriteResult { get; set; }
    public Transform? ShowPosition { get; set; }
    public PaintController? PaintController { get; set; }
    public SceneObject? MechanicArm { get; set; }
    public bool IsOpen => _isOpen;

    protected override void OnStart()
    {
        _initialScale = Transform.LocalScale;
        _initialPosition = Transform.LocalPosition;
    }

    public void UpdatReference(Sprite? sprite)
    {
        if (SpriteResult != null) SpriteResult.Sprite = sprite;
    }

    /// <summary>The notebook's touch: opens or closes it.</summary>
    public void Toggle()
    {
        if (ShowPosition == null) return;
        if (!_isOpen)
        {
            // The tween gets a position in the parent's space, so the world position of
            // ShowPosition is converted first; without a parent the two spaces are the same.
            var parent = Transform.Parent;
            var target = parent != null ? parent.InverseTransformPoint(ShowPosition.Position) : ShowPosition.Position;
            Transform.Move(target, MoveTime, CodeAnimation.CurveType.OUT_BACK);
            Transform.Scale(ShowPosition.LocalScale, MoveTime, CodeAnimation.CurveType.OUT_BACK);
            PaintController?.HideControlButtons(true);
            MechanicArm?.SetActive(false);
        }
        else
        {
            Transform.Move(_initialPosition, MoveTime, CodeAnimation.CurveType.OUT_BACK);
            Transform.Scale(_initialScale, MoveTime, CodeAnimation.CurveType.OUT_BACK);
            PaintController?.HideControlButtons(false);
            MechanicArm?.SetActive(true);
        }
        // Flips at once, not when the 0.4 s move ends, so a touch during the move already takes
        // the other branch.
        _isOpen = !_isOpen;
    }
}

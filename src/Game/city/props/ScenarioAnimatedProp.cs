using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// A piece of room scenery with a skeleton that answers the finger: each interaction moves on to the next of its
/// skeleton's animations (in the rig's order) and plays it by its <see cref="InteractionType"/>. Which inputs
/// count as an interaction is a set of <see cref="InteractionTrigger"/> flags; a generator or an activator beside it
/// listens to <see cref="OnInteract"/>, which carries the pointer's screen position for a drag and null for a tap.
/// </summary>
public class ScenarioAnimatedProp : Behaviour, IPressableDown, IPressableUp, IDraggable, IOnboardingHidden
{
    public enum InteractionType
    {
        /// <summary>The next animation loops until the next interaction.</summary>
        LoopSwitch = 0,
        /// <summary>The next animation plays once and its last pose stays.</summary>
        OneTimeSwitch = 1,
        /// <summary>The next animation plays once, then the one after it.</summary>
        OneTimeAndBack = 2,
    }

    [Flags]
    public enum InteractionTrigger
    {
        None = 0,
        OnPressUp = 1,
        OnPressDown = 2,
        OnDrag = 4,
    }

    public const string DragLog = "On Drag";

    public SkeletonAnimation? _skeleton { get; set; }
    public InputLayer _inputLayer { get; set; } = InputLayer.Furniture;
    public int _animationIndex { get; private set; }
    public int _maxAnimations { get; private set; } = 1;
    private IReadOnlyList<SkeletalAnimation> _skeletonAnimations = [];
    public InteractionType _interactionType { get; set; }
    public InteractionTrigger _interactionTrigger { get; set; } = InteractionTrigger.OnPressUp;

    /// <summary>Raised after every interaction, with the pointer's screen position for a drag and null for a tap.</summary>
    public event Action<Vector3?>? OnInteract;

    public InputLayer Layer => _inputLayer;
    public float CustomPriorityOrder => Transform.Position.Z;
    SceneObject IPressable.SceneObject => SceneObject;
    SceneObject IOnboardingHidden.SceneObject => SceneObject;

    /// <summary>The skeleton's animations in the rig's order (empty without a skeleton).</summary>
    public IReadOnlyList<SkeletalAnimation> Animations => _skeletonAnimations;

    protected override void OnStart()
    {
        base.OnStart();
        if (_skeleton?.SkeletonData is not { } data) return;
        _skeletonAnimations = data.Animations;
        _maxAnimations = data.Animations.Count;
    }

    public void OnPressDown()
    {
        if ((_interactionTrigger & InteractionTrigger.OnPressDown) != 0) Interact(null);
    }

    public void OnPressUp()
    {
        if ((_interactionTrigger & InteractionTrigger.OnPressUp) != 0) Interact(null);
    }

    private bool DragInteracts => (_interactionTrigger & InteractionTrigger.OnDrag) != 0;

    /// <summary>
    /// The start of a drag interacts when the flags ask for it; a piece that does not answer drags lets a drag that
    /// starts on it scroll the room, as one on the wall behind would.
    /// </summary>
    public void OnBeginDrag(Vector3 touchPosition)
    {
        Log.Info(DragLog, this);
        if (DragInteracts) Interact(touchPosition);
        else ScrollableScenario.Get?.OnBeginDrag(touchPosition);
    }

    public void OnDrag(Vector3 touchPosition)
    {
        if (!DragInteracts) ScrollableScenario.Get?.OnDrag(touchPosition);
    }

    public void OnEndDrag(Vector3 touchPosition)
    {
        if (!DragInteracts) ScrollableScenario.Get?.OnEndDrag(touchPosition);
    }

    /// <summary>One interaction: the next animation by the type (none without a skeleton or animations), then the event.</summary>
    public void Interact(Vector3? pointer)
    {
        var state = _skeleton != null ? _skeleton.State : null;
        // A rig without animations has nothing to move on to: the interaction only raises the event.
        if (state != null && _skeletonAnimations.Count > 0 && _maxAnimations > 0)
        {
            _animationIndex = (_animationIndex + 1) % _maxAnimations;
            var animation = _skeletonAnimations[_animationIndex];
            switch (_interactionType)
            {
                case InteractionType.LoopSwitch:
                    state.SetAnimation(0, animation, true);
                    break;
                case InteractionType.OneTimeSwitch:
                    state.SetAnimation(0, animation, false);
                    break;
                case InteractionType.OneTimeAndBack:
                    state.SetAnimation(0, animation, false);
                    _animationIndex = (_animationIndex + 1) % _maxAnimations;
                    state.AddAnimation(0, _skeletonAnimations[_animationIndex], false, 0f);
                    break;
            }
        }
        OnInteract?.Invoke(pointer);
    }
}

using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The button variant for world objects with a 3D collider, driven by the <see cref="InputManager"/> instead of the
/// engine's pointer messages. Its tap is the hold-down and hold-up events: it plays no click particles or sound and
/// raises no click.
/// </summary>
public class ZelphaDefaultButton3D : AppDefaultButton, IPressableDown, IPressableUp
{
    private InputLayer _inputLayer = InputLayer.UI;

    /// <summary>The input layer the manager orders the button by.</summary>
    public InputLayer InputLayer { get => _inputLayer; set => _inputLayer = value; }

    protected override void OnPointerDown() { }

    protected override void OnPointerUp() => StartSequence(OneFrame());

    protected override void OnTap() { }

    protected override void OnValidate()
    {
        if (GetComponent<Collider3D>() == null)
            Log.Error("Button " + SceneObject.Name + " needs a 3D collider", this);
    }

    /// <summary>The input manager pressed the button: the base press.</summary>
    void IPressableDown.OnPressDown() => PressHandler();

    public InputLayer Layer => _inputLayer;

    /// <summary>The button's world z: smaller is in front.</summary>
    public float CustomPriorityOrder => Transform.Position.Z;

    /// <summary>The input manager released the button: the base release sequence.</summary>
    void IPressableUp.OnPressUp() => StartSequence(ReleaseSequence());

    private static IEnumerator OneFrame()
    {
        yield return null;
    }
}

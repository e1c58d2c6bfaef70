using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>
/// Scenery that makes loose props: each interaction of the animated piece beside it (at most one every
/// <see cref="_generationCooldown"/> seconds) makes a new prop at the finger. A tap lets it grow in and drop to the
/// floor; a drag hands it to the finger at once, which carries it on.
/// </summary>
public class GeneratorProp : Behaviour, IOnboardingHidden
{
    public const float ScaleInTime = 0.4f;
    public const string NoTemplateLog = "The generator has no prop to make";

    public ScenarioAnimatedProp? _animatedProp { get; set; }
    public float _generationCooldown { get; set; } = 0.5f;
    public bool _canGenerate { get; private set; } = true;

    /// <summary>Builds the prop this generator makes (the object it returns carries a <see cref="PropView"/>).</summary>
    public Prefab? _propTemplate { get; set; }

    /// <summary>Every prop made so far, in order.</summary>
    public int Generated { get; private set; }

    private Action<Vector3?>? _onInteract;

    SceneObject IOnboardingHidden.SceneObject => SceneObject;

    protected override void OnCreate()
    {
        base.OnCreate();
        _animatedProp ??= SceneObject.GetComponent<ScenarioAnimatedProp>();
        if (_animatedProp == null) return;
        _onInteract = OnInteraction;
        _animatedProp.OnInteract += _onInteract;
    }

    protected override void OnDestroy()
    {
        if (_animatedProp != null && _onInteract != null) _animatedProp.OnInteract -= _onInteract;
        base.OnDestroy();
    }

    /// <summary>An interaction of the animated piece: a prop, unless one was made within the cooldown.</summary>
    public void OnInteraction(Vector3? pointer)
    {
        if (!_canGenerate) return;
        _canGenerate = false;
        StartSequence(Cooldown());
        SpawnProp(pointer);
    }

    private IEnumerator Cooldown()
    {
        yield return Wait.Seconds(_generationCooldown);
        _canGenerate = true;
    }

    /// <summary>Makes a prop at the finger: grown in after a tap (null), carried on by the finger after a drag.</summary>
    public PropView? SpawnProp(Vector3? pointer)
    {
        var cam = Camera.Main;
        var screen = pointer is { } p ? new Vector2(p.X, p.Y) : Input.PointerPosition;
        var prop = SpawnProp();
        if (prop == null) return null;
        Generated++;
        var world = cam != null ? cam.ScreenToWorldPoint(new Vector3(screen, 0f)) : Transform.Position;
        prop.Transform.Position = new Vector3(world.X, world.Y, prop.Transform.Position.Z);
        if (pointer == null)
        {
            prop.Transform.ScaleIn(prop.OriginalScale, ScaleInTime, CurveType.OUT_BACK);
            return prop;
        }
        // The finger that dragged the generator now holds the new prop.
        InputManager.Get?.BreakCurrentInput();
        prop.OnBeginDrag(new Vector3(screen, 0f));
        return prop;
    }

    /// <summary>Builds the new prop under the generator's parent, at the generator's place.</summary>
    public virtual PropView? SpawnProp() => Make(_propTemplate);

    protected PropView? Make(Prefab? template)
    {
        if (template == null)
        {
            Log.Error(NoTemplateLog + " (" + SceneObject.Name + ")", this);
            return null;
        }
        var made = template.Instantiate(Transform.Position, Quaternion.Identity, Transform.Parent);
        var view = made.GetComponent<PropView>();
        if (view == null) Log.Error($"The generator's template \"{template.Name}\" makes no prop", this);
        return view;
    }
}

/// <summary>A generator that makes one of several props, drawn at random each time.</summary>
public class RandomGeneratorProp : GeneratorProp
{
    public List<Prefab> _propVariants { get; set; } = [];

    protected override void OnStart()
    {
        base.OnStart();
        if (_propTemplate != null && !_propVariants.Contains(_propTemplate)) _propVariants.Add(_propTemplate);
    }

    public override PropView? SpawnProp() =>
        _propVariants.Count == 0 ? base.SpawnProp() : Make(_propVariants[Rng.Range(0, _propVariants.Count)]);
}

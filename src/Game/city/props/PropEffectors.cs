using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>
/// A side effect of the use of the loose prop on the same object: it runs at the start of every use the prop
/// accepts (a refused use runs none). Without a prop beside it an effector logs an error and does nothing.
/// </summary>
public abstract class PropEffector : Behaviour
{
    public const string NoPropLog = "The effector on the object {0} doesn't have a PropView attached";

    public PropView? _view { get; set; }

    private Action<BasePropView, CharacterBuildingBehaviour>? _onUse;

    protected override void OnCreate()
    {
        base.OnCreate();
        _view ??= SceneObject.GetComponent<PropView>();
        if (_view == null)
        {
            Log.Error(string.Format(NoPropLog, SceneObject.Name), this);
            return;
        }
        _onUse = (_, _) => ApplyEffects();
        _view.OnInteraction += _onUse;
    }

    protected override void OnDestroy()
    {
        if (_view != null && _onUse != null) _view.OnInteraction -= _onUse;
        base.OnDestroy();
    }

    public abstract void ApplyEffects();
}

/// <summary>
/// A prop that comes back: its first use makes a fresh copy grow in where it lay when the room opened (same parent,
/// place, turn and size); the copy comes back in its turn when it is used.
/// </summary>
public class RespawnOnOriginEffector : PropEffector
{
    public const float GrowTime = 0.4f;

    public Transform? _originParent { get; private set; }
    public Vector3 _originalPosition { get; private set; }
    public Quaternion _originalRotation { get; private set; } = Quaternion.Identity;
    public Vector3 _originalScale { get; private set; } = Vector3.One;
    public bool _hasBeenUsed { get; private set; }

    /// <summary>Builds the copy (the prop's own template).</summary>
    public Prefab? Template { get; set; }

    /// <summary>The copy made by the first use, if any.</summary>
    public PropView? Copy { get; private set; }

    private bool _remembered;

    protected override void OnStart()
    {
        base.OnStart();
        if (!_remembered) Remember(Transform.Parent, Transform.LocalPosition, Transform.LocalRotation, Transform.LocalScale);
    }

    private void Remember(Transform? parent, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _originParent = parent;
        _originalPosition = position;
        _originalRotation = rotation;
        _originalScale = scale;
        _remembered = true;
    }

    public override void ApplyEffects()
    {
        if (_hasBeenUsed || _view == null) return;
        _hasBeenUsed = true;
        if (Template == null)
        {
            Log.Error("The respawn effector on " + SceneObject.Name + " has no template to copy", this);
            return;
        }
        var copy = Template.Instantiate(_originParent);
        copy.Transform.LocalPosition = _originalPosition;
        copy.Transform.LocalRotation = _originalRotation;
        Copy = copy.GetComponent<PropView>();
        // The copy comes back to the same place in its turn, whatever its size while it grows.
        if (copy.GetComponent<RespawnOnOriginEffector>() is { } next)
        {
            next.Template = Template;
            next.Remember(_originParent, _originalPosition, _originalRotation, _originalScale);
        }
        if (Copy != null)
        {
            Copy.HomePosition = _originalPosition;
            Copy.SetColliderEnabled(true);
        }
        copy.Transform.ScaleIn(_originalScale, GrowTime, CurveType.OUT_BACK);
    }
}

/// <summary>
/// A broom: its use sweeps away the disposable props lying around the user's feet, one after another for a diamond
/// each, and when anything went the free characters nearby cheer.
/// </summary>
public class CleaningPropEffector : PropEffector
{
    public const string CleaningLog = "Applying cleaning effector";
    public const float SweepRadius = 2f;
    public const float SweepDepth = 1f;
    public const float CheerRadius = 5f;
    public const float StepTime = 0.15f;
    public const float DisposeTime = 0.4f;
    public const string CheerAnimation = "happy";

    /// <summary>Only sizes the editor's preview of the swept area.</summary>
    public float _cleaningRadius { get; set; } = 1f;
    public bool _showDebugEffectArea { get; set; }

    /// <summary>How many props this broom swept away.</summary>
    public int Swept { get; private set; }

    /// <summary>How many characters cheered after this broom's sweeps.</summary>
    public int Cheered { get; private set; }

    private readonly Collider2D[] _hits = new Collider2D[32];

    public override void ApplyEffects()
    {
        Log.Info(CleaningLog, this);
        var root = (Behaviour?)CoreMain.Instance ?? this;
        root.StartSequence(Clean(Transform.Position));
    }

    private IEnumerator Clean(Vector3 at)
    {
        var n = Physics2D.OverlapCircleNonAlloc(new Vector2(at.X, at.Y - SweepDepth), SweepRadius, _hits,
            1 << Layers.NameToLayer(GameLayers.Props));
        var targets = new List<PropView>(n);
        for (var i = 0; i < n; i++)
        {
            var prop = _hits[i].SceneObject.GetComponentInParent<PropView>();
            _hits[i] = null!;
            // Never the broom itself, and each prop once however many of its colliders were found.
            if (prop == null || prop == _view || !prop.IsDisposable || targets.Contains(prop)) continue;
            targets.Add(prop);
        }
        var swept = 0;
        foreach (var prop in targets)
        {
            yield return Wait.Seconds(StepTime);
            if (prop == null || !prop.CanBeDisposed) continue;
            prop.DisposeOf(DisposeTime);
            swept++;
        }
        Swept += swept;
        if (swept > 0) Cheer(at);
    }

    private void Cheer(Vector3 at)
    {
        var n = Physics2D.OverlapCircleNonAlloc(new Vector2(at.X, at.Y), CheerRadius, _hits,
            1 << Layers.NameToLayer(GameLayers.Character));
        var cheering = new List<CharacterBuildingBehaviour>(n);
        for (var i = 0; i < n; i++)
        {
            var c = _hits[i].SceneObject.GetComponentInParent<CharacterBuildingBehaviour>();
            _hits[i] = null!;
            if (c == null || cheering.Contains(c)) continue;
            if (c.IsInteractionOnGoing || c.IsInInteractionLoop || c.IsInteractingWithOtherCharacter) continue;
            cheering.Add(c);
        }
        foreach (var c in cheering)
        {
            var state = c.AnimatedSkeleton?.State;
            if (state == null) continue;
            var before = state.GetCurrent(0);
            state.SetAnimation(0, CheerAnimation, false);
            // Back to what the character was doing once the cheer is over.
            if (before != null && before.Loop && before.Animation.Name != CheerAnimation) state.AddAnimation(0, before.Animation, true, 0f);
            Cheered++;
        }
    }
}

/// <summary>Scenery that switches things on and off: each interaction of the animated piece flips every object of the list.</summary>
public class ScenarioPropActivator : Behaviour
{
    public const string NoSceneryLog = "The effector on the object {0} doesn't have a ScenarioAnimatedProp attached";

    public ScenarioAnimatedProp? _view { get; set; }
    public List<SceneObject> _activationObjects { get; set; } = [];

    private Action<Vector3?>? _onInteract;

    protected override void OnCreate()
    {
        base.OnCreate();
        _view ??= SceneObject.GetComponent<ScenarioAnimatedProp>();
        if (_view == null)
        {
            Log.Error(string.Format(NoSceneryLog, SceneObject.Name), this);
            return;
        }
        _onInteract = ApplyEffects;
        _view.OnInteract += _onInteract;
    }

    protected override void OnDestroy()
    {
        if (_view != null && _onInteract != null) _view.OnInteract -= _onInteract;
        base.OnDestroy();
    }

    public void ApplyEffects(Vector3? pointer)
    {
        foreach (var obj in _activationObjects)
            if (obj != null) obj.SetActive(!obj.ActiveSelf);
    }
}

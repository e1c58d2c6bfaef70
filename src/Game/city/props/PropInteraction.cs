using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>How one kind of character uses a prop: its animations, and the bone the prop rides while in use.</summary>
public sealed class PropInteraction
{
    public CharacterType CharacterType { get; init; }

    /// <summary>The animations of a use; one is drawn at random.</summary>
    public List<string> OkAnimations { get; init; } = [];

    /// <summary>Played instead by a doll of the dolls' kind using another doll's own prop.</summary>
    public List<string> FailAnimations { get; init; } = [];

    /// <summary>The prop is carried on <see cref="AttachingBone"/> during the use.</summary>
    public bool IsAttachment { get; init; }

    /// <summary>The rig the animations were made for; nothing reads it.</summary>
    public string? SkeletonData { get; init; }

    public string AttachingBone { get; init; } = "";

    /// <summary>The one doll whose own prop this is (null: everybody's).</summary>
    public CharacterInfo? SkillOwner { get; init; }

    public Vector2 PropOffset { get; init; }

    /// <summary>Degrees added to the bone's angle.</summary>
    public float PropRotationOffset { get; init; }

    /// <summary>Whether <paramref name="character"/> may not use this as its own: another doll owns it.</summary>
    internal bool FailsFor(CharacterBuildingBehaviour character) =>
        CharacterType == CharacterType.Quirra && SkillOwner != null
        && !string.Equals(SkillOwner.ID, character.CharacterView?.Info?.ID, StringComparison.Ordinal);
}

/// <summary>Marks a bin: a disposable prop dropped on it is thrown away for a diamond.</summary>
public sealed class PropViewBin : Behaviour
{
}

/// <summary>A prop's shadow: it hides for good the first time its prop is picked up.</summary>
public sealed class PropShadowHandler2D : Behaviour
{
    public PropView? _parentView { get; set; }

    private Action? _onDragged;

    protected override void OnStart()
    {
        base.OnStart();
        _parentView ??= SceneObject.GetComponentInParent<PropView>();
        if (_parentView == null) return;
        _onDragged = Hide;
        _parentView.OnBeginDragging += _onDragged;
    }

    private void Hide()
    {
        if (_parentView != null && _onDragged != null) _parentView.OnBeginDragging -= _onDragged;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_parentView != null && _onDragged != null) _parentView.OnBeginDragging -= _onDragged;
        base.OnDestroy();
    }
}

/// <summary>Scatters a room's loose props over its placeholders, each placeholder drawn at random and used once.</summary>
public sealed class PropsPlacementSetter : Behaviour
{
    public const string TooFewLog = "Fewer placeholders than props: the rest stay where they are";

    public List<Transform> _placeholderPositions { get; set; } = [];
    public PropView[] _props { get; set; } = [];

    protected override void OnStart()
    {
        base.OnStart();
        var free = new List<Transform>(_placeholderPositions);
        for (var i = 0; i < _props.Length; i++)
        {
            var prop = _props[i];
            if (prop == null) continue;
            if (free.Count == 0)
            {
                Log.Warning(TooFewLog + $" ({_props.Length - i} of {_props.Length} props)", this);
                return;
            }
            var pick = Rng.Range(0, free.Count);
            prop.Transform.LocalPosition = free[pick].LocalPosition;
            prop.HomePosition = prop.Transform.LocalPosition;
            free.RemoveAt(pick);
        }
    }
}

/*
 * Lends a fixed prop to one character at a time and puts both back afterwards. A trigger is
 * ignored while an interaction runs; otherwise it goes to the base class. PreInteractionActions
 * records the user and changes the character and collider, InteractionRoutine sets the character's
 * state, and PosInteractionActions undoes those changes. The two action methods share _user,
 * _hiddenAccessory and the option flags, so an edit to one usually needs its counterpart in the
 * other.
 */
using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>
/// A prop fixed in the room, used where it stands by a character dropped on it: a seat the character sits on until
/// lifted off, squashing a little as it takes the weight.
/// </summary>
public class StaticPropView : BasePropView, IStaticProp
{
    public Transform? _characterAttachPoint { get; set; }
    public bool _flipCharacterOnInteraction { get; set; }
    public InteractionState _interactionState { get; set; }
    public bool _hideAccesoriesOnInteraction { get; set; }

    private Collider2D? _collider;
    private PropView? _hiddenAccessory;
    private CharacterBuildingBehaviour? _user;

    /// <summary>
    /// Falls back to the prop's own transform when no attach point is set, so the result is never
    /// null.
    /// </summary>
    public Transform GetAttachPoint() => _characterAttachPoint ?? Transform;

    public override Vector3 AttachPoint => GetAttachPoint().Position;

    /// <summary>The character using the prop, if any.</summary>
    public CharacterBuildingBehaviour? User => IsInteracting ? _user : null;

    protected override void OnCreate()
    {
        base.OnCreate();
        _collider = SceneObject.GetComponent<Collider2D>();
    }

    public override void TriggerInteraction(CharacterBuildingBehaviour character, bool overlapSecondInteraction)
    {
        // One character at a time.
        if (IsInteracting) return;
        base.TriggerInteraction(character, overlapSecondInteraction);
    }

    protected override string PreInteractionActions(CharacterBuildingBehaviour character, PropInteraction entry, string animation)
    {
        _user = character;
        if (_collider != null) _collider.Enabled = false;
        if (_flipCharacterOnInteraction) character.Transform.FlipX();
        if (_interactionState == InteractionState.Sitting)
        {
            var s = Transform.LocalScale;
            // Only Y shrinks, by a fixed 0.05 rather than a proportion: a scale of 1 aims for
            // 0.95, a scale of 2 for 1.95.
            Transform.Scale(s with { Y = s.Y - 0.05f }, 0.15f, CurveType.IN_OUT_SINE, iterations: 2);
        }
        // Cleared first so that the closing step can't reactivate an accessory remembered from an
        // earlier use.
        _hiddenAccessory = null;
        if (_hideAccesoriesOnInteraction)
        {
            _hiddenAccessory = character.SceneObject.GetComponentInChildren<PropView>(includeInactive: true);
            if (_hiddenAccessory != null) _hiddenAccessory.SceneObject.SetActive(false);
        }
        return base.PreInteractionActions(character, entry, animation);
    }

    protected override IEnumerator InteractionRoutine(CharacterBuildingBehaviour character, PropInteraction entry, string animation)
    {
        // With no yield here, this runs as soon as the method is called, not when the returned
        // routine is first stepped.
        character.CurrentInteractionState = _interactionState;
        return base.InteractionRoutine(character, entry, animation);
    }

    protected override void PosInteractionActions(CharacterBuildingBehaviour character)
    {
        if (!IsLooped) character.CharacterView?.SetOriginalSortingOrder();
        // Pairs with the flip made at the start; changing the flag during use would leave the
        // flips unbalanced.
        if (_flipCharacterOnInteraction) character.Transform.FlipX();
        if (_hiddenAccessory != null) _hiddenAccessory.SceneObject.SetActive(true);
        _hiddenAccessory = null;
        character.CurrentInteractionState = InteractionState.None;
        base.PosInteractionActions(character);
        if (Renderer != null) Renderer.SortingOrder = 0;
        if (_collider != null) _collider.Enabled = true;
        _user = null;
    }
}

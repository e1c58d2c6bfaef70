using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// What a loose prop and a fixed one share: the use by a character (the animation chosen by the character's kind,
/// played with the character's life paused, one diamond at the end), run on the root object so that it outlives the
/// prop, and the way back to the character's own life or to the seat it was on.
/// </summary>
public abstract class BasePropView : Behaviour, IBaseProp, IOnboardingHidden
{
    public const string SavingPreviousLog = "Saving prev anim for after: ";
    public const string NoAnimationLog = "Cannot find the right animation!";
    public const string InterruptedLog = "Interumpted!";
    public const string LoopEndedLog = "Interaction Loop false";
    public const string SitSuffix = "_sit";
    public const float UseTail = 0.1f;

    public Rigidbody2D? _rigidbody { get; set; }
    public GameAudio? _impactSound { get; set; }
    public Sprite? _icon { get; set; }
    public ParticleSystem? _interactionVFX { get; set; }
    public bool IsLooped { get; set; }
    public bool ConsumeAfterUse { get; set; }
    public List<PropInteraction> Interactions { get; set; } = [];
    public int CharacterSortingOnInteraction { get; set; } = -1;

    public Vector3 OriginalScale { get; private set; } = Vector3.One;
    public Renderer? Renderer { get; set; }
    public string DefaultLayer { get; private set; } = GameSortingLayers.BuildingContent;
    public bool IsInteracting { get; protected set; }

    private string _previousSittingAnimation = "";
    private BasePropView? _previousInteractingProp;

    /// <summary>Raised when a use starts (never for a use that was refused).</summary>
    public event Action<BasePropView, CharacterBuildingBehaviour>? OnInteraction;

    /// <summary>The diamonds this prop's uses paid so far.</summary>
    public int DiamondsPaid { get; private set; }

    SceneObject IBaseProp.SceneObject => SceneObject;
    SceneObject IOnboardingHidden.SceneObject => SceneObject;

    public virtual Vector3 AttachPoint => Transform.Position;

    public Sprite? GetIcon() => _icon;

    protected override void OnCreate()
    {
        base.OnCreate();
        OriginalScale = Transform.LocalScale;
        Renderer ??= SceneObject.GetComponentInChildren<Renderer>();
        if (Renderer != null) DefaultLayer = Renderer.SortingLayer;
        _rigidbody ??= SceneObject.GetComponent<Rigidbody2D>();
    }

    public bool HasAnimations(CharacterType type) => FindInteraction(type) != null;

    public PropInteraction? FindInteraction(CharacterType type)
    {
        for (var i = 0; i < Interactions.Count; i++)
            if (Interactions[i].CharacterType == type) return Interactions[i];
        return null;
    }

    /// <summary>The animation a use by <paramref name="character"/> would play (before the sitting form), or null.</summary>
    protected static string? ChooseAnimation(PropInteraction entry, CharacterBuildingBehaviour character)
    {
        var list = entry.FailsFor(character) ? entry.FailAnimations : entry.OkAnimations;
        return list.Count == 0 ? null : list[Rng.Range(0, list.Count)];
    }

    public void StopLoopedInteraction() => IsInteracting = false;

    void IBaseProp.StopLoopedInteraction(CharacterBuildingBehaviour character) => StopLoopedInteraction();

    public void StopLoopedPreviousPropInteraction() => _previousInteractingProp?.StopLoopedInteraction();

    /// <summary>
    /// Starts a use by <paramref name="character"/>; with <paramref name="overlapSecondInteraction"/> the use runs on
    /// top of the seat the character sits on, which it goes back to afterwards. A character of a kind the prop has no
    /// use for says no; a use without an animation is refused with an error. A refused use changes nothing.
    /// </summary>
    public virtual void TriggerInteraction(CharacterBuildingBehaviour character, bool overlapSecondInteraction)
    {
        ArgumentNullException.ThrowIfNull(character);
        var entry = FindInteraction(character.GetCharacterType());
        if (entry == null)
        {
            SayNo(character);
            return;
        }
        var animation = ChooseAnimation(entry, character);
        if (animation == null)
        {
            character.CharacterState?.Resume();
            Log.Error(NoAnimationLog, this);
            return;
        }

        if (overlapSecondInteraction)
        {
            _previousSittingAnimation = character.AnimatedSkeleton?.State?.GetCurrent(0)?.Animation.Name ?? "";
            _previousInteractingProp = character.InteractingProp as BasePropView;
            Log.Info(SavingPreviousLog + _previousSittingAnimation, this);
        }
        else
        {
            _previousSittingAnimation = "";
            _previousInteractingProp = null;
        }

        BeforeUse(character, entry);
        var played = PreInteractionActions(character, entry, animation);
        OnInteraction?.Invoke(this, character);
        var root = (Behaviour?)CoreMain.Instance ?? character;
        root.StartSequence(InteractionRoutine(character, entry, played));
    }

    /// <summary>The kind's own preparation before the shared one (the loose prop's body, say).</summary>
    protected virtual void BeforeUse(CharacterBuildingBehaviour character, PropInteraction entry) { }

    public static void SayNo(CharacterBuildingBehaviour character)
    {
        var info = character.CharacterView?.Info;
        if (info != null) AudioManager.Get?.Expressions.PlayEmotion(info, ExpressionType.NO);
    }

    /// <summary>Pauses the character's life, marks the use and plays the animation (its sitting form when seated).</summary>
    protected virtual string PreInteractionActions(CharacterBuildingBehaviour character, PropInteraction entry, string animation)
    {
        if (CharacterSortingOnInteraction != -1) character.CharacterView?.ChangeSortingOrder(CharacterSortingOnInteraction);
        character.CharacterState?.Pause(true);
        IsInteracting = true;
        character.InteractingProp = this;
        if (character.HasRequest() || character.HasPropRequest()) character.SetRequestBubbleState(false);

        var name = animation;
        if (character.CurrentInteractionState == InteractionState.Sitting && character.AnimationExists(animation + SitSuffix))
            name = animation + SitSuffix;
        character.AnimatedSkeleton?.State?.SetAnimation(0, name, IsLooped);
        if (_interactionVFX != null) _interactionVFX.Play();
        return name;
    }

    /// <summary>The use: its animation's length, or as long as the loop holds; then its end while the prop lives.</summary>
    protected virtual IEnumerator InteractionRoutine(CharacterBuildingBehaviour character, PropInteraction entry, string animation)
    {
        yield return Wait(character, animation);
        if (this != null && character != null) PosInteractionActions(character);
    }

    /// <summary>Waits out a use: the animation's length plus a little, or frame by frame while a loop holds.</summary>
    protected IEnumerator Wait(CharacterBuildingBehaviour character, string animation)
    {
        if (!IsLooped)
        {
            character.IsInteractionOnGoing = true;
            var length = character.AnimatedSkeleton?.SkeletonData?.FindAnimation(animation)?.Duration ?? 0f;
            var end = Time.TimeSinceStart + length + UseTail;
            while (Time.TimeSinceStart < end && this != null && character != null) yield return null;
            yield break;
        }
        character.IsInInteractionLoop = true;
        while (IsInteracting && this != null && character != null && SceneObject.ActiveInHierarchy) yield return null;
        Log.Info(InterruptedLog, this);
    }

    /// <summary>Gives the character back its life (or its seat), and pays one diamond unless the use paid already.</summary>
    protected virtual void PosInteractionActions(CharacterBuildingBehaviour character)
    {
        if (_interactionVFX != null) _interactionVFX.Stop();
        character.IsInteractionOnGoing = false;
        if (character.HasRequest() || character.HasPropRequest()) character.SetRequestBubbleState(true);

        IsInteracting = false;
        if (_previousSittingAnimation.Length > 0 && _previousInteractingProp != null && _previousInteractingProp.IsInteracting)
        {
            character.CurrentInteractionState = InteractionState.Sitting;
            character.AnimatedSkeleton?.State?.SetAnimation(0, _previousSittingAnimation, true);
            character.InteractingProp = _previousInteractingProp;
        }
        else
        {
            character.IsInInteractionLoop = false;
            Log.Info(LoopEndedLog, this);
            // A character lifted off the prop is held by the finger: its own grab comes next.
            if (!character.IsBeingDragged())
            {
                character.CharacterState?.ResetToInitialState();
                character.CharacterState?.Resume();
            }
            if (ReferenceEquals(character.InteractingProp, this)) character.InteractingProp = null;
            character.CurrentInteractionState = InteractionState.None;
        }
        _previousSittingAnimation = "";
        _previousInteractingProp = null;
        character.StopInteractionAudios();
        // A use may have paused the room's music (a doll singing, say): it plays on afterwards.
        AudioCoreManager.Get?.ResumeMusic(false);
        if (PaysAtEnd) Pay(Transform.Position);
    }

    /// <summary>Whether the end of a use pays (not when the use paid already).</summary>
    protected virtual bool PaysAtEnd => true;

    protected void Pay(Vector3 from)
    {
        DiamondsPaid++;
        CurrencyManager.Get?.AddCurrency(RewardsContent.Diamonds, 1, from);
    }
}

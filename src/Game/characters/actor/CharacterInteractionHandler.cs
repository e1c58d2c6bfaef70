using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>
/// Runs one use of a furniture piece from start to reward: the character shrinks away, reappears at the piece's doll
/// point at a smaller scale, plays the piece's animations for the use's time, pops back to the floor and is paid.
/// The timed part runs on the persistent root object, so a use that is running when the interior closes still pays,
/// completes its request and saves, without touching what went away.
/// </summary>
public sealed class CharacterInteractionHandler
{
    public const float INTERACTION_SCALE = 0.6f;
    public const float ShrinkTime = 0.1f;
    public const float PopTime = 0.15f;
    public const float PreActionMargin = 0.1f;
    public const float PieceDepthOffset = 0.2f;
    public const string PivotName = "Parent Pivot";
    public const string PetPivotBone = "Pivot2";
    public const string PivotBone = "Controller";

    private readonly CharacterBuildingBehaviour _parentBehaviour;
    private readonly Prefab? _onDropVFX_Pre;
    private readonly Prefab? _onDropVFX_Pos;

    /// <summary>Furniture uses counted in the running world since an interior started (it resets it); nothing reads it.</summary>
    public static int NConsecutiveInteractions
    {
        get => Registry.Get<UseCounter>()?.Count ?? 0;
        set => World.Current.Services.GetOrAdd(() => new UseCounter()).Count = value;
    }

    private sealed class UseCounter
    {
        public int Count;
    }

    private Vector3 _prevScale;

    public CharacterInteractionHandler(CharacterBuildingBehaviour parent, Prefab? pre, Prefab? pos)
    {
        _parentBehaviour = parent ?? throw new ArgumentNullException(nameof(parent));
        _onDropVFX_Pre = pre;
        _onDropVFX_Pos = pos;
    }

    /// <summary>Does nothing (a hook for tracing interactions).</summary>
    public void LogInteraction(string message) { }

    /// <summary>The use's seconds before the post-action of the last use started (pre-action time included).</summary>
    public float LastUseSeconds { get; private set; }

    public void Interact(FurnitureView furniture, DebugAnimations? debug, bool autopilot)
    {
        var c = _parentBehaviour;
        var info = furniture.Info;
        var settings = CharactersManager.Get?.Settings ?? RecordsContent.Characters;
        var time = settings.GetRandomInteractionTime() + (info?.ExtraAnimationLoopTime ?? 0f);

        c.OnFurnitureUseStarted(furniture);

        var view = c.CharacterView;
        if (view?._sortingGroup is { } group)
        {
            group.Enabled = false;
            group.Enabled = true;
        }
        NConsecutiveInteractions++;
        view?.ChangeSortingOrder(0);
        c.PlayVFX(_onDropVFX_Pre, c.Transform.Position);

        var skeleton = c.AnimatedSkeleton;
        var state = skeleton?.State;
        string? pre, action, post;
        if (info != null)
        {
            pre = info.PreActionAnimation;
            action = info.ActionAnimation;
            post = info.PostActionAnimation;
        }
        else
        {
            c.CharacterState?.Pause(false);
            c.CharacterState?.ChangeState(CharacterStateName.GetGrabbed);
            c.SceneObject.GetComponent<CharacterMovement>()?.StopMovement();
            pre = debug?.PreActionAnimation;
            action = debug?.ActionAnimation;
            post = debug?.PostActionAnimation;
        }

        var preTime = 0f;
        if (state != null)
        {
            if (!string.IsNullOrEmpty(pre) && state.SetAnimation(0, pre, false) is { } preEntry)
            {
                preTime = preEntry.Animation.Duration + PreActionMargin;
                if (!string.IsNullOrEmpty(action)) state.AddAnimation(0, action, true, 0f);
            }
            else if (!string.IsNullOrEmpty(action))
            {
                state.SetAnimation(0, action, true);
            }
        }

        _prevScale = c.Transform.LocalScale;
        furniture.Interact(c, preTime + time);
        c.SetFurnitureInteraction(true);

        var t = c.Transform;
        t.ScaleOut(ShrinkTime, CurveType.IN_SINE);
        var host = (Behaviour?)Main.Get ?? CoreMain.Instance;
        if (host == null)
        {
            Log.Error("No root object hosts the furniture use; it runs on the character and ends with it", c);
            host = c;
        }
        host.StartSequence(Use(furniture, time, preTime, post, view?.Info?.IsPet ?? c.IsCharacterType(CharacterType.Pet)));

        if (state != null)
        {
            var data = state.Data;
            if (!string.IsNullOrEmpty(post)) SetMix(data, post, CharacterState.IdleAnimation);
            if (!string.IsNullOrEmpty(action)) SetMix(data, action, CharacterState.IdleAnimation);
            if (info != null && info.TargetCharacterTypes.Contains(CharacterType.Pet))
            {
                if (!string.IsNullOrEmpty(action)) SetMix(data, action, CharacterState.SitAnimation);
                if (!string.IsNullOrEmpty(post)) SetMix(data, post, CharacterState.SitAnimation);
            }
        }
    }

    private static void SetMix(AnimationStateData data, string from, string to)
    {
        if (data.SkeletonData.HasAnimation(from) && data.SkeletonData.HasAnimation(to)) data.SetMix(from, to, 0f);
    }

    private IEnumerator Use(FurnitureView furniture, float time, float preTime, string? post, bool pet)
    {
        var c = _parentBehaviour;
        var request = c.ActiveRequest;
        var matched = CharacterBuildingBehaviour.Matches(request, furniture);
        var lastPosition = c.Transform.Position;

        yield return Wait.Seconds(ShrinkTime);
        if (c != null && furniture != null)
        {
            var doll = furniture.Transform.TransformPoint(furniture.DollPosition);
            c.Transform.Position = new Vector3(doll.X, doll.Y, furniture.Transform.Position.Z - PieceDepthOffset);
            c.PlayVFX(_onDropVFX_Pos, c.Transform.Position);
            c.Transform.ScaleIn(new Vector3(INTERACTION_SCALE * (pet ? CharacterTemplates.PetScale : 1f)), ShrinkTime, CurveType.OUT_BACK);
        }

        yield return Wait.Seconds(time + preTime - ShrinkTime);
        LastUseSeconds = time + preTime;
        if (c != null) c.StopInteractionAudios();
        if (c != null && !string.IsNullOrEmpty(post) && c.AnimatedSkeleton?.State?.SetAnimation(0, post, false) is { } entry)
            yield return Wait.Seconds(entry.Animation.Duration);

        SceneObject? pivot = null;
        if (c != null)
        {
            c.StopInteractionAudios();
            lastPosition = c.Transform.Position;
            var parent = c.Transform.Parent;
            var skeleton = c.AnimatedSkeleton;
            var at = skeleton != null ? skeleton.GetBoneWorldPosition(pet ? PetPivotBone : PivotBone) : c.Transform.Position;
            pivot = new SceneObject(PivotName, parent);
            pivot.Transform.Position = at;
            c.PlayVFX(_onDropVFX_Pre, at);
            c.Transform.SetParent(pivot.Transform, true);
            pivot.Transform.ScaleOut(PopTime, CurveType.IN_SINE);
            yield return Wait.Seconds(PopTime);

            if (c != null)
            {
                c.CharacterView?.SetOriginalSortingOrder();
                c.Transform.SetParent(parent, true);
                var local = c.Transform.LocalPosition;
                c.Transform.LocalPosition = new Vector3(local.X, 0f, 0f);
                lastPosition = c.Transform.Position;
                c.PlayVFX(_onDropVFX_Pos, lastPosition);
                c.Transform.ScaleIn(_prevScale, PopTime, CurveType.OUT_BACK);
            }
            if (pivot != null) SceneObject.Destroy(pivot);
        }

        var alive = c != null;
        if (alive)
        {
            c!.SetFurnitureInteraction(false);
            c.CharacterState?.ChangeState(CharacterStateName.Idle);
            c.CharacterState?.Resume();
            c.SetHeldPropVisible(true);
        }
        c!.CompleteFurnitureUse(request, matched, lastPosition, alive);
        AudioCoreManager.Get?.ResumeMusic(false);
    }
}

/// <summary>
/// Sends a character to nearby furniture on its own now and then: after a random cooldown it looks for a piece
/// around itself and, when it finds one, waits a while longer before the next look.
/// </summary>
public sealed class CharacterAutoInteractionHandler
{
    public const float Radius = 1f;
    public const float FoundPause = 10f;

    private readonly CharacterBuildingBehaviour _characterBehaviour;
    private readonly float _minCooldown;
    private readonly float _maxCooldown;
    private readonly Collider2D[] _furnitureDetectorHits = new Collider2D[CharacterBuildingBehaviour.FurnitureHitCapacity];

    public CharacterAutoInteractionHandler(CharacterBuildingBehaviour character, float minCooldown, float maxCooldown)
    {
        _characterBehaviour = character ?? throw new ArgumentNullException(nameof(character));
        _minCooldown = minCooldown;
        _maxCooldown = maxCooldown;
    }

    public float MinCooldown => _minCooldown;
    public float MaxCooldown => _maxCooldown;

    /// <summary>The loop, for the life of the character's component; it waits while the first-run tutorial runs.</summary>
    public IEnumerator Loop()
    {
        var cooldown = Wait.Seconds(0f);
        while (true)
        {
            while (Onboarding.Running) yield return null;
            yield return cooldown.For(Rng.Range(_minCooldown, _maxCooldown));
            if (Onboarding.Running) continue;
            if (_characterBehaviour == null) yield break;
            if (Check()) yield return cooldown.For(FoundPause);
        }
    }

    /// <summary>
    /// Looks for the nearest usable piece within reach (pieces nearest the viewer first, up to ten) and tries it;
    /// true when one was found, even if it then refused the character.
    /// </summary>
    public bool Check()
    {
        var c = _characterBehaviour;
        if (c.IsInteracting || c.IsInteractingWithProps || c.IsBeingDragged() || c.IsInteractingWithOtherCharacters) return false;
        var p = c.Transform.Position;
        var best = CharacterBuildingBehaviour.FindFurniture(new Vector2(p.X, p.Y), Radius * CharacterMovement.RowScale(c.Transform),
            _furnitureDetectorHits, true, out _);
        if (best == null) return false;
        c.OnDragAtFurniture(best, true);
        return true;
    }
}

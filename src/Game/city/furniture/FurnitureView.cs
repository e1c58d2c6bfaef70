using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Skin;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>
/// One furniture piece in one skin, standing in its slot. A usable piece plays its animation while a character
/// uses it, beats while a character is dragged, and opens the skin popup above itself when tapped; a locked piece
/// shows its locked look and its tap only runs its press action.
/// </summary>
public class FurnitureView : Behaviour, IPressableDown, IPressableUp
{
    public const string DollBoneName = "DollPosition";
    public const string RuntimeName = "FurnitureView (Runtime)";

    /// <summary>Seconds after a popup closes before the piece can open another.</summary>
    public const float PopupReopenDelay = 0.3f;

    public const float ScrollDuration = 0.25f;
    public const float BeatTime = 0.2f;
    public const float BeatStopTime = 0.1f;

    // Template data.
    public int _furniturePrice { get; set; } = FurnitureTemplates.DefaultPrice;
    public Transform? _skinPopupPosition { get; set; }
    public List<ParticleSystem> _particleChanges { get; set; } = [];
    public Sprite? _furnitureIcon { get; set; }
    public Sprite? _furnitureOverlayIcon { get; set; }
    public SpriteRenderer? _lockedRenderer { get; set; }

    /// <summary>The drawn body of a sprite view without a skeleton; hidden with the skeleton while locked.</summary>
    public SpriteRenderer? BodyRenderer { get; set; }

    public SceneObject? _editorMode { get; set; }
    private InputLayer _inputLayer = InputLayer.Furniture;
    public float _extraAnimationLoopTime { get; set; }

    private Component? _interactingCharacter;
    private bool _isInLockedMode;
    private bool _isPressingDown;
    private bool _isShowingSkinPopup;
    private bool _blockPressDown;
    private IBuildingInterior? _buildingController;
    private QuovAnimation? _beatingAnimation;
    private Action? _closeAction;

    public FurnitureView() => _closeAction = OnSkinPopupClosed;

    public FurnitureInfo? Info { get; private set; }
    public FurnitureData? Data { get; private set; }
    public SkeletonAnimation? AnimatedSkeleton { get; private set; }
    public Vector3 DollPosition { get; private set; }

    /// <summary>Run on a completed tap (unless blocked).</summary>
    public Action? OnPress { get; set; }

    public int GetPrice => _furniturePrice;
    public Transform? GetSkinPopupPosition => _skinPopupPosition;
    public Sprite? GetIcon() => _furnitureIcon;
    public void SetIcon(Sprite? icon) => _furnitureIcon = icon;
    public Sprite? GetOverlayIcon() => _furnitureOverlayIcon;
    public float GetExtraTime() => _extraAnimationLoopTime;
    public IBuildingInterior? BuildingController => _buildingController;
    public bool IsShowingSkinPopup => _isShowingSkinPopup;
    public QuovAnimation? BeatingAnimation => _beatingAnimation;

    public InputLayer Layer => _inputLayer;
    public float CustomPriorityOrder => Transform.Position.Z;

    protected override void OnStart()
    {
        base.OnStart();
        FindSkeleton();
        if (AnimatedSkeleton != null)
        {
            AnimatedSkeleton.SortingLayer = GameSortingLayers.BuildingContent;
            AnimatedSkeleton.SortingOrder = 0;
        }

        if (_editorMode != null && _editorMode.GetComponent<SortingGroup>() is { } group) group.SortingLayer = GameSortingLayers.GameFront;
    }

    public void SetupAsUnlocked(FurnitureInfo info, FurnitureData data, IBuildingInterior? interior)
    {
        Info = info;
        Data = data;
        _buildingController = interior;
        FindSkeleton();
    }

    public void SetupAsLocked(FurnitureInfo info, Action? onPress)
    {
        Info = info;
        if (!string.IsNullOrEmpty(info.LockedSprite))
        {
            FindSkeleton();
            if (AnimatedSkeleton != null) AnimatedSkeleton.SceneObject.SetActive(false);
            if (BodyRenderer != null) BodyRenderer.SceneObject.SetActive(false);
            if (_lockedRenderer != null)
            {
                _lockedRenderer.Sprite = Sprites.Get(info.LockedSprite);
                _lockedRenderer.Enabled = true;
                _lockedRenderer.SceneObject.SetActive(true);
            }
        }

        OnPress = onPress;
        _isInLockedMode = true;
    }

    public bool IsLocked() => _isInLockedMode;

    public bool IsInteracting() => _interactingCharacter != null;

    public Component? InteractingCharacter => _interactingCharacter;

    /// <summary>
    /// A character starts using the piece: "preaction" once, then "action" looping, and after
    /// <paramref name="interactionTime"/> seconds "postaction" once; the piece is free again half a second after
    /// that ends. Without a skeleton, or while locked, nothing plays and the piece is free again half a second
    /// after the interaction time.
    /// </summary>
    public void Interact(Component character, float interactionTime)
    {
        _interactingCharacter = character;
        if (AnimatedSkeleton == null || _isInLockedMode || AnimatedSkeleton.AnimationState is not { } state)
        {
            StartSequence(FreeAfter(interactionTime + FreeDelay));
            return;
        }
        state.SetAnimation(0, "preaction", false);
        state.AddAnimation(0, "action", true, 0f);
        StartSequence(FinishInteraction(state, interactionTime));
    }

    /// <summary>Seconds after the last animation of a use (or its time, without one) before the piece is free.</summary>
    public const float FreeDelay = 0.5f;

    private IEnumerator FinishInteraction(AnimationState state, float interactionTime)
    {
        yield return Wait.Seconds(interactionTime);
        state.SetAnimation(0, "postaction", false);
        yield return null;
        var duration = state.GetCurrent(0)?.Animation.Duration ?? 0f;
        yield return Wait.Seconds(duration + FreeDelay);
        _interactingCharacter = null;
    }

    private IEnumerator FreeAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        _interactingCharacter = null;
    }

    /// <summary>The beat that shows the piece can take a dragged character (usable pieces only).</summary>
    public void EnableBeatingEffect(bool enable)
    {
        if (Data is not { State: FurnitureState.Unlocked }) return;
        if (enable)
        {
            if (IsInteracting()) return;
            CodeAnimation.Stop(_beatingAnimation);
            _beatingAnimation = Transform.ScaleBeating(BeatTime, CurveType.IN_OUT_SINE);
        }
        else if (_beatingAnimation != null)
        {
            _beatingAnimation.Stop();
            _beatingAnimation = null;
            Transform.Scale(Vector3.One, BeatStopTime, CurveType.IN_OUT_SINE);
        }
    }

    public void BlockPressDown(bool block) => _blockPressDown = block;

    public void SkinChanged()
    {
        foreach (var particles in _particleChanges)
            if (particles != null) particles.Play();
    }

    public void EditorMode(bool enabled) => _editorMode?.SetActive(enabled);

    public bool GetActiveEditorMode() => _editorMode != null && _editorMode.ActiveSelf;

    public void OnPressDown() => _isPressingDown = true;

    public void OnPressUp()
    {
        if (_isPressingDown && !_blockPressDown) OnPress?.Invoke();
        _isPressingDown = false;
        if (_isInLockedMode || IsInteracting() || _isShowingSkinPopup || Onboarding.Running) return;
        OpenSkinPopup();
    }

    private void OpenSkinPopup()
    {
        _isShowingSkinPopup = true;
        if (_buildingController?.Scroller is { } scroller)
        {
            scroller.ScrollScenario(-scroller.ContentX(Transform.Position), animated: true, duration: ScrollDuration);
        }

        var popup = PopupManager.Get?.Open<FurnitureSkinPopup>();
        if (popup == null)
        {
            Log.Warning("The skin popup cannot open: there is no popup manager or skin popup template.", this);
            _isShowingSkinPopup = false;
            return;
        }

        popup.Setup(this, _buildingController, _closeAction);
    }

    private void OnSkinPopupClosed()
    {
        if (this == null) return;
        if (SceneObject.ActiveInHierarchy) StartSequence(ClearPopupFlag());
        else _isShowingSkinPopup = false;
    }

    private IEnumerator ClearPopupFlag()
    {
        yield return Wait.Seconds(PopupReopenDelay);
        _isShowingSkinPopup = false;
    }

    private void FindSkeleton()
    {
        AnimatedSkeleton = SceneObject.GetComponentInChildren<SkeletonAnimation>();
        if (AnimatedSkeleton?.Skeleton?.FindBone(DollBoneName) is not { } bone) return;
        // The bone's place in the skeleton's space, carried up through the skeleton's objects into the view's own
        // space (not through the world, so a view scaled to nothing while it appears still gets its position).
        var p = new Vector3(bone.WorldPosition, 0f);
        for (var t = AnimatedSkeleton.Transform; t != null && t != Transform; t = t.Parent)
            p = t.LocalPosition + Vector3.Transform(p * t.LocalScale, t.LocalRotation);
        DollPosition = new Vector3(p.X, p.Y, 0f);
    }
}

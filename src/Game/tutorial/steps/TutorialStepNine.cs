using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The last step, in the building: the doll bought in the collection asks for the piece just unpacked (her bubble
/// shows it) and the hand, carrying her picture, moves from her to the piece again and again until the child drags
/// her onto a piece she can use.
/// </summary>
public sealed class TutorialStepNine : InteriorTutorialStep
{
    public const string MissLog = "Nope!";
    public const string DoneLog = "Well done!";
    public const float HintDelay = 0.6f;
    public const float HandTravelTime = 2f;
    public const float DollWaitSeconds = 5f;
    public const float PictureScale = 0.5f;
    public const float HandStartHeight = 0.35f;

    private CharacterView? _doll;
    private FurnitureView? _piece;
    private Vector3 _pieceScale = Vector3.One;
    private SceneObject? _picture;
    private QuovAnimation? _handMotion;
    private SequenceHandle? _hint;
    private bool _requestGiven;
    private readonly Action _onLifted;
    private readonly Action _onReleased;

    public TutorialStepNine()
    {
        StepNumber = 9;
        _onLifted = OnDollLifted;
        _onReleased = OnDollReleased;
    }

    /// <summary>The ID of the piece the doll is to be dragged to (the one unpacked in the gift box step).</summary>
    public string _dragAtFurniturePlacement { get; set; } = "Karaoke";

    /// <summary>The doll that is dragged (tests and tools).</summary>
    public CharacterView? Doll => _doll;

    public override void Init()
    {
        base.Init();
        var interior = _buildingInteriorController;
        if (interior == null)
        {
            Abandon("The drag step has no room");
            return;
        }
        UIManager.Get?.ApplyNewState(UIStates.HideAll);
        var scroller = _scroller ?? interior.GetScroll();
        if (scroller != null)
        {
            scroller.LockDragging();
            scroller.Enabled = false;
        }
        HideBuildingMenu();
        StartSequence(Begin(interior));
    }

    private IEnumerator Begin(BuildingInteriorController interior)
    {
        // The collection's closing brings back the interface it was opened over: hide it again.
        yield return null;
        UIManager.Get?.ApplyNewState(UIStates.HideAll);
        yield return Wait.Seconds(1f);
        UIManager.Get?.ApplyNewState(UIStates.HideAll);

        var waited = 0f;
        while ((_doll = FindDoll(interior, anyDoll: false)) == null && waited < DollWaitSeconds)
        {
            waited += Time.DeltaTime;
            yield return null;
        }
        if (_doll == null && (_doll = FindDoll(interior, anyDoll: true)) != null)
            Log.Warning("The doll bought in the collection is not in the room; the tutorial takes " + _doll.SceneObject.Name, this);
        _piece = OnboardingScene.FindFurniture(interior, _dragAtFurniturePlacement);
        if (_doll == null || _piece == null)
        {
            AbandonInRoom(_doll == null ? "The room has no doll for the tutorial to drag" :
                "The room has no piece \"" + _dragAtFurniturePlacement + "\" to drag the doll to");
            yield break;
        }
        _pieceScale = _piece.Transform.LocalScale;
        _doll.StateMachine?.Pause(false);
        _doll.OnBeginDragAction += _onLifted;
        _doll.OnFinishDragAction += _onReleased;
        StartHint();
    }

    /// <summary>The doll bought in the collection (alive in the room); with <paramref name="anyDoll"/> or none bought, the first doll of the room.</summary>
    private CharacterView? FindDoll(BuildingInteriorController interior, bool anyDoll)
    {
        var bought = anyDoll ? null : Manager?.TutorialDollId;
        foreach (var view in OnboardingScene.RoomCharacters(interior))
        {
            if (!view.SceneObject.ActiveInHierarchy || view.Info?.CharacterType != CharacterType.Glimmet) continue;
            if (bought == null || (view.SelfData?.ID == bought && view.Enabled)) return view;
        }
        return null;
    }

    private void StartHint()
    {
        if (_hint != null) StopSequence(_hint);
        _hint = StartSequence(Hint());
    }

    private IEnumerator Hint()
    {
        yield return Wait.Seconds(HintDelay);
        if (_doll == null || _piece == null) yield break;
        if (!_requestGiven) GiveRequest(_doll, _piece);

        var hand = GetHand();
        if (hand == null) yield break;
        // The fingertip sets off low on her, so that the hand hangs over the floor and her face stays in sight.
        var start = _doll.Transform.Position + new Vector3(0f, HandStartHeight, 0f);
        var to = _piece.Transform.Position + Vector3.UnitY;
        hand.SceneObject.Layer = _doll.SceneObject.Layer;
        hand.Transform.Position = start with { Z = start.Z - 1f };
        var parentScale = hand.Transform.Parent?.LossyScale.X ?? 1f;
        var local = parentScale > 0f ? HandScale / parentScale : HandScale;
        hand.Transform.LocalScale = new Vector3(local, local, 1f);
        AttachPicture(hand, _doll);
        hand.Show();
        CodeAnimation.Stop(_handMotion);
        _handMotion = CodeAnimation.Animate(hand.Transform, HandTravelTime, CodeAnimation.CurveType.IN_OUT_SINE,
            x: to.X, y: to.Y, loop: true, localPos: false, loopType: LoopType.Restart);
    }

    /// <summary>Her bubble shows the piece: a request made for the tutorial only (not in the building's list, never saved).</summary>
    private void GiveRequest(CharacterView doll, FurnitureView piece)
    {
        _requestGiven = true;
        var building = _buildingInteriorController?.GetData();
        if (building == null || piece.Info == null || doll.SceneObject.GetComponent<CharacterBuildingBehaviour>() is not { } behaviour) return;
        var furniture = new List<FurnitureView>(behaviour.ActiveFurnitures ?? []);
        if (!furniture.Contains(piece)) furniture.Add(piece);
        behaviour.SetActiveFurnitures(furniture);
        if (behaviour.ActiveRequest is { } held && CharacterBuildingBehaviour.Matches(held, piece)) return;
        behaviour.ShowTutorialRequest(new CharacterRequest(piece.Info.ID, building, CharacterType.Glimmet));
    }

    /// <summary>The hand carries a small copy of the doll's figure just above its fingertip.</summary>
    private void AttachPicture(Hand hand, CharacterView doll)
    {
        if (_picture != null) return;
        var source = doll.SkeletonAnimation ?? doll.SceneObject.GetComponentInChildren<SkeletonAnimation>();
        _picture = new SceneObject("Doll Picture", hand.Transform) { Layer = hand.SceneObject.Layer };
        _picture.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);
        var scale = PictureScale / HandScale;
        _picture.Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (source == null) return;
        var figure = _picture.AddComponent<SkeletonAnimation>();
        figure.SkeletonDataPath = source.SkeletonDataPath;
        if (source.SkeletonDataPath == null) figure.SkeletonData = source.SkeletonData;
        figure.InitialSkin = source.InitialSkin;
        figure.InitialAnimation = DollFigure.IdleAnimation;
        figure.Loop = true;
        figure.SortingLayer = GameSortingLayers.UI;
        figure.SortingOrder = 499;
    }

    private void StopHandMotion()
    {
        CodeAnimation.Stop(_handMotion);
        _handMotion = null;
        HideHand();
    }

    private void OnDollLifted()
    {
        if (_hint != null) StopSequence(_hint);
        _hint = null;
        StopHandMotion();
    }

    private void OnDollReleased()
    {
        if (!IsActive || _doll == null) return;
        if (_piece != null) _piece.Transform.Scale(_pieceScale, 0.1f);
        if (!_doll.IsInteracting())
        {
            Log.Info(MissLog, this);
            StopHandMotion();
            _doll.StateMachine?.Pause(false);
            StartHint();
            return;
        }
        Log.Info(DoneLog, this);
        Finish();
    }

    private void Finish()
    {
        Complete();
        StopListening();
        if (_doll != null)
        {
            _doll.OnBeginDragAction -= _onLifted;
            _doll.OnFinishDragAction -= _onReleased;
        }
        if (_buildingInteriorController is { } interior) OnboardingScene.GiveRoomBack(interior, HiddenExtras);
        HideBuildingMenu();
    }
}

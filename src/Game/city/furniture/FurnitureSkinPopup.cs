/*
 * Shows one button per skin of a furniture piece and replaces the piece's view in the room when a
 * button is chosen. Setup must run first: it turns the game's input off, builds the buttons,
 * attaches the popup beside the piece and starts the timer that permits closing. A choice reaches
 * ChangeSkin through each button's event, and the popup stays open with the new view as its
 * current piece. A press elsewhere, seen in OnFrame, queues HideAnimated, and OnClose hands input
 * back.
 */
using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game.Skin;

/// <summary>
/// The small popup above a tapped piece: one button per skin, the worn one outlined. A press outside it closes
/// it, though not before it has been open for 0.4 s. The first popups of a young city point a hand at the second
/// skin, which is then free.
/// </summary>
public class FurnitureSkinPopup : PopupController
{
    public const string TutorialPreference = "SkinTutorialDone";
    public const float OpenTime = 0.4f;
    public const float CloseTime = 0.25f;

    /// <summary>The hint shows while the city has this many unlocked pieces (inclusive).</summary>
    public const int HintMinPieces = 2, HintMaxPieces = 9;

    /// <summary>Distance between the centres of neighbouring skin buttons.</summary>
    public const float ButtonSpacing = 1.35f;

    /// <summary>The hint hand's scale on its button: the drawn hand is about as tall as the button.</summary>
    public const float HintHandScale = 1.1f;

    /// <summary>Where the hint hand's fingertip rests on its button: right of the icon's centre, so the price stays readable.</summary>
    public static readonly Vector3 HintHandOffset = new(0.4f, 0f, -0.1f);

    public Prefab? _template { get; set; }
    public Transform? _canvasContent { get; set; }

    private readonly List<SkinButton> _skinInstancedButtons = [];
    private readonly Action<int> _changeSkin;
    /// <summary>
    /// Grows on demand in IsPointerOverUIElement and keeps its size, so later presses reuse the
    /// larger buffer.
    /// </summary>
    private RaycastHit2D[] _hits = new RaycastHit2D[16];
    private FurnitureView? _currentFurniture;
    private IBuildingInterior? _buildingInterior;
    private Action? _onCloseAction;
    private bool _isInTutorialMode;
    private IOnboardingHand? _tutorialHand;
    private SceneObject? _tutorialHandObject;
    /// <summary>
    /// Set by the first outside press and never cleared here, so further presses cannot start a
    /// second close sequence.
    /// </summary>
    private bool _queuedForClose;
    private bool _isFullyOpened;

    public FurnitureSkinPopup() => _changeSkin = ChangeSkin;

    public FurnitureView? CurrentFurniture => _currentFurniture;
    public IReadOnlyList<SkinButton> Buttons => _skinInstancedButtons;
    public bool IsFullyOpened => _isFullyOpened;
    public SceneObject? TutorialHand => _tutorialHandObject;

    public bool IsInTutorialMode() => _isInTutorialMode;

    /// <summary>
    /// Expects a piece whose Info is set: without it the skin count is 0 and no buttons appear. A
    /// null interior is allowed; the list and request updates in ChangeSkin are then skipped.
    /// </summary>
    public void Setup(FurnitureView furniture, IBuildingInterior? interior, Action? onClose)
    {
        ArgumentNullException.ThrowIfNull(furniture);
        SceneObject.Name = "Skins Popup " + furniture.Info?.ID;
        _buildingInterior = interior;
        _currentFurniture = furniture;
        _onCloseAction = onClose;
        InputManager.Get?.EnableInput(false);

        var skins = furniture.Info?.Skins.Count ?? 0;
        for (var i = 0; i < skins; i++)
        {
            if (_template == null || _canvasContent == null) break;
            var button = _template.Instantiate(_canvasContent).GetComponent<SkinButton>();
            if (button == null) continue;
            // Centres the row on the popup: three skins sit at x = -1.35, 0 and 1.35, two at
            // -0.675 and 0.675.
            button.Transform.LocalPosition = new Vector3((i - (skins - 1) / 2f) * ButtonSpacing, 0f, -0.01f);
            button.OnChangeSkin.AddListener(_changeSkin);
            button.SetButton(i, furniture, this);
            _skinInstancedButtons.Add(button);
        }

        StartSequence(OpeningCooldown());

        var parent = furniture.Transform.Parent;
        Transform.SetParent(parent, false);
        // A room drawn large keeps the popup at its own size on screen.
        Transform.LocalScale = new Vector3(Interiors.LocalScaleFor(parent, Interiors.RoomUIWorldScale));
        // The popup point is a world position, so it is converted into the parent's space before
        // it becomes a local position.
        if (furniture.GetSkinPopupPosition is { } point)
            Transform.LocalPosition = parent != null ? parent.InverseTransformPoint(point.Position) : point.Position;

        var unlocked = BuildingsManager.Get?.GetAllUnlockedItemsCount() ?? 0;
        // Only the key's presence counts, not its value. ChangeSkin writes it, so closing the
        // popup without choosing a skin leaves the hint due next time.
        if (unlocked is >= HintMinPieces and <= HintMaxPieces && !Prefs.HasKey(TutorialPreference)) ShowSkinHint();
    }

    private IEnumerator OpeningCooldown()
    {
        yield return Wait.Seconds(OpenTime);
        _isFullyOpened = true;
    }

    private void ShowSkinHint()
    {
        // The hint points at the second skin; a piece with a single skin has nothing to point at.
        if (_skinInstancedButtons.Count < 2) return;
        var target = _skinInstancedButtons[1];
        _isInTutorialMode = true;
        var skinUI = Layers.NameToLayer(GameLayers.SkinUI);
        if (Resources.Load<Prefab>(FurnitureOnboarding.HandResource) is { } handTemplate)
        {
            var hand = handTemplate.Instantiate(target.Transform);
            hand.Transform.LocalScale = new Vector3(HintHandScale, HintHandScale, 1f);
            hand.Transform.LocalPosition = HintHandOffset;
            if (hand.GetComponent<SortingGroup>() is { } group) group.SortingOrder = 0;
            // IsPointerOverUIElement recognises the popup by this layer, so a collider on the hand
            // counts as inside and a press there does not close the popup.
            hand.Layer = skinUI;
            if (hand.Transform.ChildCount > 0) hand.Transform.GetChild(0).SceneObject.Layer = skinUI;
            _tutorialHandObject = hand;
            _tutorialHand = hand.GetComponent<IOnboardingHand>();
        }
        else
        {
            Log.Warning("The skin hint has no hand: resource \"" + FurnitureOnboarding.HandResource + "\" is missing.", this);
        }

        // Runs even when the hand could not be loaded; the second button still enters tutorial
        // mode and a choice still completes the hint.
        target.SetTutorialMode();
        _tutorialHand?.StartClickLoop();
    }

    /// <summary>Swaps the piece in the slot for the skin's template and wears it.</summary>
    public void ChangeSkin(int index)
    {
        var current = _currentFurniture;
        // Without a current piece, its info or its data, the choice is ignored and nothing has
        // been changed yet.
        if (current == null || current.Info is not { } info || current.Data is not { } data) return;
        var template = FurnitureTemplates.Get(info, index);
        if (template == null)
        {
            Log.Warning(string.Format("Cannot instantiate furniture. Check the FurnitureInfo and skins (index: {0}).", index), this);
            return;
        }

        var obj = template.Instantiate(current.Transform.Parent);
        obj.Name = current.SceneObject.Name;
        obj.Transform.Position = current.Transform.Position;
        obj.Transform.Rotation = Quaternion.Identity;
        var view = obj.GetComponent<FurnitureView>();
        // Checked before the old view is touched: on failure only the new object is discarded and
        // the piece keeps its present skin.
        if (view == null)
        {
            SceneObject.Destroy(obj);
            Log.Warning("The skin template of " + info.ID + " at index " + index + " has no FurnitureView.", this);
            return;
        }

        view.EditorMode(current.GetActiveEditorMode());
        _buildingInterior?.UnlockedFurnitureList.Remove(current);
        view.SetupAsUnlocked(info, data, _buildingInterior);
        // The slot is redirected only if it held the old view. Otherwise its RuntimeInstance would
        // keep referring to the object destroyed next, which InstantiateFurni would reuse for skin
        // 0.
        if (current.Transform.Parent?.GetComponent<FurniturePlacement>() is { } slot && slot.RuntimeInstance == current.SceneObject)
            slot.RuntimeInstance = obj;
        SceneObject.Destroy(current.SceneObject);
        // The next choice must start from the new view, since the old one is being destroyed.
        _currentFurniture = view;
        _buildingInterior?.UnlockedFurnitureList.Add(view);

        // Stored before the requests are refreshed and the view is notified, so both run with the
        // new index in the data.
        data.ActiveSkinIndex = index;
        _buildingInterior?.UpdateRequests();
        view.SkinChanged();

        if (_isInTutorialMode)
        {
            HideHand();
            Prefs.SetInt(TutorialPreference, 1);
        }

        foreach (var button in _skinInstancedButtons) button.UpdateOutliner(button.Index == index);
    }

    /// <summary>Whether the pointer is over a part of a skin popup.</summary>
    public bool IsPointerOverUIElement()
    {
        var camera = Camera.Main;
        if (camera == null) return false;
        var ray = camera.ScreenPointToRay(Input.PointerPosition);
        int count;
        // A completely full buffer may have cut hits off, so it is doubled and the query repeated:
        // 16 hits in 16 places leads to a retry with 32, while 15 hits end the loop.
        while ((count = Physics2D.GetRayIntersectionNonAlloc(ray, _hits, float.PositiveInfinity, Physics2D.AllLayers)) == _hits.Length)
            _hits = new RaycastHit2D[_hits.Length * 2];
        var skinUI = Layers.NameToLayer(GameLayers.SkinUI);
        for (var i = 0; i < count; i++)
            if (_hits[i].Collider is { } c && c.SceneObject.Layer == skinUI) return true;
        return false;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        // The ray query comes last, so it runs only on a frame with a press and no close pending.
        if (_queuedForClose || !Input.GetMouseButtonDown(0) || IsPointerOverUIElement()) return;
        _queuedForClose = true;
        StartSequence(CloseWhenOpen());
    }

    private IEnumerator CloseWhenOpen()
    {
        // A press during opening is remembered rather than lost: one at 0.1 s closes the popup
        // once the 0.4 s have passed.
        yield return Wait.Until(() => _isFullyOpened);
        HideAnimated();
    }

    public override IEnumerator InAnimation()
    {
        SceneObject.SetActive(true);
        Content?.Scale(Vector3.One, OpenTime, CurveType.OUT_BACK);
        yield return Wait.Seconds(OpenTime);
    }

    public override IEnumerator OutAnimation()
    {
        Content?.Scale(Vector3.Zero, CloseTime, CurveType.IN_BACK);
        yield return Wait.Seconds(CloseTime);
        // The object must outlast the shrinking, so it is switched off or destroyed only after the
        // wait.
        if (IsReusable) SceneObject.SetActive(false);
        else SceneObject.Destroy(SceneObject);
    }

    public override void OnClose()
    {
        // The callback runs while input is still disabled by this popup; input returns only
        // afterwards.
        _onCloseAction?.Invoke();
        InputManager.Get?.EnableInput(true);
        base.OnClose();
    }

    private void HideHand()
    {
        _tutorialHand?.Hide();
        // The object is switched off as well, which also covers a hand without an IOnboardingHand
        // component.
        _tutorialHandObject?.SetActive(false);
    }
}

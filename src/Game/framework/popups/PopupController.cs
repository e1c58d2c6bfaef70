using System.Collections;
using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>
/// The base of every popup window: an overlay that darkens what lies behind and a content window that scales
/// in and out. The popup manager opens popups and sets <see cref="OnClosePopup"/>; every popup closes through
/// <see cref="HideAnimated"/> (or an <see cref="OnClose"/> override that calls the base).
/// </summary>
public class PopupController : Behaviour
{
    public const string SortingLayerName = GameSortingLayers.UI;
    public const float OverlayAlpha = 0.7f;

    private SpriteRenderer? _overlayBackground;
    private Transform? _content;
    private SortingGroup? _sortingGroup;
    private bool _isFullopened;
    private bool _isBeingClosed;

    private SequenceHandle? _sequence;
    private QuovAnimation? _overlayAnimation;
    private QuovAnimation? _contentAnimation;
    private readonly List<IPopupBlockable> _buttons = new();

    /// <summary>Closing deactivates the popup (to be shown again) instead of destroying it.</summary>
    public bool IsReusable { get; set; }

    public bool IsMultiPopup { get; set; }

    /// <summary>The overlay darkening what lies behind (editor data).</summary>
    public SpriteRenderer? OverlayBackground { get => _overlayBackground; set => _overlayBackground = value; }

    /// <summary>The window that scales in and out (editor data).</summary>
    public Transform? Content { get => _content; set => _content = value; }

    /// <summary>Run with this popup when it starts closing; the popup manager sets it.</summary>
    public Action<PopupController>? OnClosePopup { get; set; }

    /// <summary>The sorting layer the popup draws in (after the first <see cref="SetOrder"/>).</summary>
    public string SortingLayer => SortingGroup.SortingLayer;

    public int SortingOrder => SortingGroup.SortingOrder;

    private SortingGroup SortingGroup =>
        _sortingGroup ??= GetComponent<SortingGroup>() ?? SceneObject.AddComponent<SortingGroup>();

    /// <summary>Prepares the animation, activates the popup and plays its show animation.</summary>
    public void ShowAnimated()
    {
        StopRunning();
        PrepareAnimation();
        SceneObject.SetActive(true);
        _sequence = StartSequence(InAnimation());
    }

    /// <summary>Marks the popup as closing, runs the close hooks and plays the hide animation.</summary>
    public virtual void HideAnimated()
    {
        _isBeingClosed = true;
        OnClose();
        StopRunning();
        if (SceneObject.ActiveInHierarchy) _sequence = StartSequence(OutAnimation());
        else Vanish(); // nothing to animate on a hidden popup
    }

    /// <summary>Overlay transparent (colour otherwise kept), content scaled to zero.</summary>
    public virtual void PrepareAnimation()
    {
        if (_overlayBackground != null) _overlayBackground.Color = _overlayBackground.Color with { A = 0f };
        if (_content != null) _content.LocalScale = Vector3.Zero;
    }

    /// <summary>Fades the overlay in, then springs the content open; fully open after about a second.</summary>
    public virtual IEnumerator InAnimation()
    {
        SceneObject.SetActive(true);
        if (_overlayBackground != null)
            _overlayAnimation = CodeAnimation.BlendColor(_overlayBackground, 0.3f, CurveType.LINEAR, a: OverlayAlpha);
        yield return Wait.Seconds(0.2f);
        if (_content != null)
            _contentAnimation = CodeAnimation.Animate(_content, 0.75f, CurveType.OUT_ELASTIC, xScale: 1f, yScale: 1f, zScale: 1f);
        yield return Wait.Seconds(0.75f);
        _isFullopened = true;
    }

    /// <summary>Shrinks the content, fades the overlay out, then deactivates or destroys the popup.</summary>
    public virtual IEnumerator OutAnimation()
    {
        _isFullopened = false;
        if (_content != null)
            _contentAnimation = CodeAnimation.Animate(_content, 0.4f, CurveType.IN_BACK, xScale: 0f, yScale: 0f, zScale: 0f);
        yield return Wait.Seconds(0.2f);
        if (_overlayBackground != null)
            _overlayAnimation = CodeAnimation.BlendColor(_overlayBackground, 0.2f, CurveType.LINEAR, a: 0f);
        yield return Wait.Seconds(0.2f);
        Vanish();
    }

    private void Vanish()
    {
        if (IsReusable) SceneObject.SetActive(false);
        else SceneObject.Destroy(SceneObject);
    }

    /// <summary>Runs the close action set by the popup manager.</summary>
    public virtual void OnClose() => OnClosePopup?.Invoke(this);

    /// <summary>Activates the popup without animation.</summary>
    public virtual void Show() => SceneObject.SetActive(true);

    /// <summary>Draws the popup on the "UI" sorting layer at the given order.</summary>
    public void SetOrder(int n)
    {
        var group = SortingGroup;
        group.SortingLayer = SortingLayerName;
        group.SortingOrder = n;
    }

    /// <summary>Switches every active button in the popup's object tree.</summary>
    public void SetButtonsEnabled(bool enabled)
    {
        SceneObject.GetComponentsInChildren(_buttons);
        foreach (var button in _buttons) button.Enable(enabled);
        _buttons.Clear();
    }

    public Transform? GetContent() => _content;
    public bool IsFullOpened() => _isFullopened;
    public bool IsBeingClosed() => _isBeingClosed;

    // A popup shown again while it closes (or closed while it opens) must not finish the other animation.
    private void StopRunning()
    {
        _sequence?.Stop();
        _overlayAnimation?.Stop();
        _contentAnimation?.Stop();
        _sequence = null;
        _overlayAnimation = null;
        _contentAnimation = null;
    }
}

/// <summary>A popup without a setup of its own.</summary>
public class GenericPopup : PopupController
{
    public virtual void Setup() => throw new NotImplementedException("GenericPopup has no setup");
}

/// <summary>The touch area of a popup's overlay; raises its click event when asked to.</summary>
public class OverlayBackgroundTouch : Behaviour
{
    private readonly GameEvent _onClick = new();

    /// <summary>The click event (editor-wired listeners are persistent).</summary>
    public GameEvent OnClick => _onClick;

    public virtual void MouseUpAsButtonAction()
    {
        Log.Info("Mouse Up As Button Action.", this);
        _onClick.Invoke();
    }
}

using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game.FashionWorkshop;

/// <summary>
/// The workshop's screen as the controller sees it: the start panel, the shuffled paint palette, the camera's size
/// for 4:3 screens, and the shelf, craft, paint and customer zones behind one facade.
/// </summary>
public sealed class Fashion_View : Behaviour
{
    public const float CAMERA_SIZE_4_3 = 5f;
    public const float StartPanelTime = 3f;

    private float? _baseCameraSize;

    public Animator? _startPanelAnimator { get; set; }
    public ArticlesZoneRender? _articlesZoneRender { get; set; }
    public PaintZoneRender? _paintZoneRender { get; set; }
    public CraftZoneRender? _craftZoneRender { get; set; }
    public RequestZoneRender? _requestZone { get; set; }
    public Camera? _camera { get; set; }
    public FashionSO? _fashionSO { get; set; }

    /// <summary>The paint palette; a request's colour index and paint button i point into it.</summary>
    public List<Color> _craftColors { get; set; } = [];

    /// <summary>Size 5 on a 4:3 screen; another shape keeps the scene's own size.</summary>
    public void ChangeCameraSize4by3(bool is4by3)
    {
        if (_camera == null) return;
        _baseCameraSize ??= _camera.OrthographicSize;
        _camera.OrthographicSize = is4by3 ? CAMERA_SIZE_4_3 : _baseCameraSize.Value;
    }

    /// <summary>Shuffles the palette, shows the start panel for 3 s and its end, then calls back.</summary>
    public void GameStart(Action? callback) => StartSequence(StartPanel(callback));

    private IEnumerator StartPanel(Action? callback)
    {
        ChangePaintColors();
        var panel = _startPanelAnimator;
        if (panel != null) panel.SceneObject.SetActive(true);
        yield return Wait.Seconds(StartPanelTime);
        if (panel != null)
        {
            var ended = false;
            AnimatorUtility.SetTriggerWithCallback(panel, WorkshopAnimators.End, () => ended = true, this);
            while (!ended) yield return null;
            panel.SceneObject.SetActive(false);
        }
        callback?.Invoke();
    }

    public void ChangePaintColors()
    {
        RandomizeColors(Rng.Range(0, 9999));
        if (_requestZone != null) _requestZone._craftColors = _craftColors;
        if (_paintZoneRender != null)
        {
            _paintZoneRender._craftColors = _craftColors;
            _paintZoneRender.SetUpPaintButtons();
        }
    }

    /// <summary>Reseeds the shared random source with <paramref name="seed"/> and shuffles the palette from it.</summary>
    public void RandomizeColors(int seed)
    {
        Rng.Seed(seed);
        for (var i = _craftColors.Count - 1; i >= 1; i--)
        {
            var k = Rng.Range(0, i + 1);
            (_craftColors[i], _craftColors[k]) = (_craftColors[k], _craftColors[i]);
        }
    }

    public void UpdateArticleArt(int articleIndex, Fashion_Model.Article.ArticleType type) =>
        _craftZoneRender?.UpdateSlotArt(articleIndex, _fashionSO?.GetArticleTypeSprite(type));

    public void UpdateArticle(int articleIndex, Fashion_Model.NormalArticle article, bool playSound)
    {
        ArgumentNullException.ThrowIfNull(article);
        _articlesZoneRender?.UpdateArticle(articleIndex, _fashionSO?.GetArticleData(article._id)?._sprite, playSound);
    }

    /// <summary>The slot's article flies to its picture in the customer's bubble; calls back when it lands.</summary>
    public void OnClickNormalArticle(int slotIndex, int requestID, int articleIndex, Action? callback)
    {
        var target = _requestZone?.GetArticleTransform(requestID, articleIndex);
        var slot = _articlesZoneRender?.Slot(slotIndex);
        if (slot == null) { callback?.Invoke(); return; }
        slot.SendArticleFX(target, callback);
    }

    /// <summary>The craft slot's pattern flies to the table, which then makes the article; calls back when it is made.</summary>
    public void OnClickCraft(int index, Fashion_Model.CraftArticle article, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(article);
        StartSequence(Craft(index, article, callback));
    }

    private IEnumerator Craft(int index, Fashion_Model.CraftArticle article, Action? callback)
    {
        var landed = false;
        if (_craftZoneRender != null) _craftZoneRender.ClickZoneFX(index, () => landed = true);
        else landed = true;
        while (!landed) yield return null;
        if (_paintZoneRender != null) yield return _paintZoneRender.StartSequence(_paintZoneRender.CraftAnimation(_fashionSO?.GetArticleTypeSprite(article._type), null));
        callback?.Invoke();
    }

    /// <summary>The table's article is handed over: a copy flies to its picture in the bubble and calls back there.</summary>
    public void OnClickCraftedArticle(int requestID, int articleIndex, Action? callback)
    {
        var target = _requestZone?.GetArticleTransform(requestID, articleIndex);
        var article = _paintZoneRender?._craftedArticleRender;
        if (article == null) { callback?.Invoke(); return; }
        // The copy is taken before the hand-over shrinks the article away.
        article.SendArticleFX(target, callback);
        _paintZoneRender!.OnClickCraftedArticle(true);
    }

    /// <summary>Opens the finish screen with the workshop's results; without one, the results are logged.</summary>
    public void ShowFinalVisuals(int playerPoints, int earnedCurrency)
    {
        var halfStars = Math.Max(0, playerPoints);
        var opener = SceneObject.World.Services.Need<IFinishScreenOpener>("opening the finish screen");
        var screen = opener?.Open();
        if (screen == null)
        {
            Log.Warning($"<color=orange>Fashion_View</color>: no finish screen for {GameId.FASHION} ({halfStars} half-stars, {earnedCurrency} gems)", this);
            return;
        }
        screen.Setup(GameId.FASHION, halfStars, earnedCurrency);
    }

    public void SetActiveCraftSlot(int index, bool active) => _craftZoneRender?.SetActiveSlot(index, active);

    public void PaintArticle(int colorIndex, Action? callback) => _paintZoneRender?.PaintArticle(colorIndex, callback);

    public void DeliverFX(int requestID, int articleIndex, Action? callback) => _requestZone?.DeliverFX(requestID, articleIndex, callback);

    public void InstanceTimer(int slotIndex, float duration) => _articlesZoneRender?.InstanceTimer(slotIndex, duration);

    public void OnClickCraftedArticle(bool correct) => _paintZoneRender?.OnClickCraftedArticle(correct);
}

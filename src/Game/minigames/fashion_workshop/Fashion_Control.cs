/*
 * Plays a workshop level by passing touches to a rules-only model and its outcomes to the view. A
 * touch handler first changes the model at once, then starts an animation whose end callback
 * unlocks buttons or completes the customer's request. Alongside the touches a single sequence,
 * kept in _loop, brings customers in, as the tutorial or as the normal loop. Handlers and sequence
 * meet through the current highlight and the touch flag. OnStart must build the model before the
 * rest runs, and the round ends from a completion callback once no request is pending or active.
 */
using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game.FashionWorkshop;

/// <summary>
/// The workshop's scene controller: builds the model of its level, binds the touch zones, sizes the camera, runs
/// the start panel, then the two-customer tutorial (level 0) or the customer loop; turns touches into model
/// operations and view animations, shows a hint after 5 s without a touch, and ends at the finish screen.
/// </summary>
public sealed class Fashion_Control : Behaviour
{
    public const float INPUT_HELPER_DURATION = 5f;

    private Fashion_Model? _model;
    /// <summary>
    /// The running customer sequence, tutorial or normal. It is replaced when one hands over to the
    /// other, so that GameStart stops the live one before starting again.
    /// </summary>
    private SequenceHandle? _loop;
    /// <summary>
    /// The highlight now shown, by the tutorial or by a hint. While it is set, CustomUpdate does
    /// not count towards the next hint.
    /// </summary>
    private ClickSpecificZoneOnboarding? _tutorialObject;
    /// <summary>
    /// Set when the shelf step of the tutorial is done, as _tutorialB is for the craft, paint and
    /// hand-over steps. Both being set sends TutorialUpdate on to the normal loop.
    /// </summary>
    private bool _tutorialA;
    private bool _tutorialB;
    /// <summary>
    /// Raised by the touch handlers, even when the touch has no effect on the model, and lowered by
    /// CustomUpdate, which then restarts its hint timer.
    /// </summary>
    private bool _inputProcessed;
    private int _screenWidth, _screenHeight;

    public Fashion_View? _view { get; set; }
    public FashionSO? _fashionSO { get; set; }
    public List<ClickableObject> _articleSlotsButtons { get; set; } = [];
    public List<ClickableObject> _craftSlotsButtons { get; set; } = [];
    public List<ClickableObject> _paintButtons { get; set; } = [];
    public ClickableObject? _craftedArticleButton { get; set; }
    public StarCounter? starCounter { get; set; }

    /// <summary>The level played; level 0 is the tutorial level.</summary>
    public int DEBUG_LEVEL { get; set; }

    /// <summary>The generator of the tutorial's crafted type (its own, apart from the shared random source).</summary>
    public RandomSource? TutorialRandom { get; set; }

    public Fashion_Model? Model => _model;
    public ClickSpecificZoneOnboarding? TutorialObject => _tutorialObject;
    public bool TutorialA => _tutorialA;
    public bool TutorialB => _tutorialB;
    public bool Finished { get; private set; }

    protected override void OnStart()
    {
        var so = _fashionSO ?? throw new InvalidOperationException("Fashion_Control has no configuration");
        var config = so.GetLevelConfiguration(DEBUG_LEVEL);
        // The constructor already draws the requests, fills the shelf and picks the craft slots,
        // so the level is fixed here. Without a TutorialRandom the tutorial's type is seeded from
        // the clock; unchecked lets the 64-bit tick count wrap into an int.
        _model = new Fashion_Model(config, so.ArticleIds(), SceneObject.World.Random,
            TutorialRandom ?? new RandomSource(unchecked((int)WallClock.UtcNow.Ticks)));
        BindButtons();
        RefitCamera();
        // The interface shows what every minigame shows (the back button), not the buttons of the scene before,
        // which would sit over the palette and take its touches.
        UIManager.Get?.ApplyNewState(Onboarding.Running ? UIStates.HideAll : UIStates.Minigame);
        AudioManager.Get?.FashionSounds.Music.PlayAsMusic();
        GameStart();
    }

    protected override void OnFrame()
    {
        // The 4:3 test runs again whenever the window changes shape.
        if (Screen.Width != _screenWidth || Screen.Height != _screenHeight) RefitCamera();
    }

    private void RefitCamera()
    {
        // Remembering the size here keeps OnFrame from refitting the camera until the window
        // changes again.
        _screenWidth = Screen.Width;
        _screenHeight = Screen.Height;
        _view?.ChangeCameraSize4by3(IsAspectRatio4by3());
    }

    /// <summary>
    /// Listeners are added without removing earlier ones, so this belongs to one call per scene.
    /// The copy of i in each loop matters: a lambda capturing i itself would see its final value,
    /// and every button would report the same index.
    /// </summary>
    public void BindButtons()
    {
        for (var i = 0; i < _articleSlotsButtons.Count; i++)
        {
            var index = i;
            _articleSlotsButtons[i].OnClick.AddListener(() => OnClickArticleSlot(index));
        }
        for (var i = 0; i < _craftSlotsButtons.Count; i++)
        {
            var index = i;
            _craftSlotsButtons[i].OnClick.AddListener(() => OnClickCraft(index));
        }
        for (var i = 0; i < _paintButtons.Count; i++)
        {
            var index = i;
            _paintButtons[i].OnClick.AddListener(() => OnClickPaint(index));
        }
        _craftedArticleButton?.OnClick.AddListener(OnClickCraftedArticle);
    }

    /// <summary>Whether the screen is 4:3 (or 3:4) within 0.01.</summary>
    public static bool IsAspectRatio4by3(int width, int height)
    {
        // A zero height would divide by zero. As for the tolerance, 1024x768 gives 1.333 and
        // 768x1024 gives 0.75, which both pass, while 1280x1024 gives 1.25 and does not.
        if (height <= 0) return false;
        var ratio = width / (float)height;
        return MathF.Abs(ratio - 0.75f) <= 0.01f || MathF.Abs(ratio - 1.3333334f) <= 0.01f;
    }

    public bool IsAspectRatio4by3() => IsAspectRatio4by3(Screen.Width, Screen.Height);

    public bool IsTutorial() => DEBUG_LEVEL == 0 && !_tutorialA && !_tutorialB;

    /// <summary>
    /// For code that runs after OnStart: it throws where the public Model would give null.
    /// </summary>
    private Fashion_Model Model_ => _model ?? throw new InvalidOperationException("The workshop has not started");

    public void GameStart()
    {
        var model = Model_;
        var zone = _view?._requestZone;
        zone?.CreatePoints(model.LevelConfig.MaxCustomers);
        zone?.UpdateCustomerCounter(model.PendingRequests());
        // Must come before GetCraftSlot below: it puts two requests in front of the pending ones
        // and rebuilds shelf and craft slots, and the craft request's type has to be among the
        // pictures shown.
        if (IsTutorial()) model.GenerateTutorialRequest();
        // Read while every request is still pending, so the order matches the model's own craft
        // slots and button i crafts the type pictured on it. Buttons past the last type are
        // switched off.
        var craft = model.GetCraftSlot();
        for (var i = 0; i < _craftSlotsButtons.Count; i++)
        {
            if (i < craft.Count) _view?.UpdateArticleArt(i, craft[i]);
            else _view?.SetActiveCraftSlot(i, false);
        }
        if (starCounter != null)
        {
            starCounter.CurrentStars = StarCounter.FullRating;
            starCounter.UpdateStars();
        }
        if (_view == null)
        {
            Log.Error("Fashion_Control has no view; the workshop cannot start", this);
            return;
        }
        _view.GameStart(() =>
        {
            foreach (var (slot, article) in model.GetArticleSlotPair()) _view.UpdateArticle(slot, article, false);
            _loop?.Stop();
            // The same test as IsTutorial, reversed, made when the view calls back.
            _loop = StartSequence(DEBUG_LEVEL != 0 || _tutorialA || _tutorialB ? CustomUpdate() : TutorialUpdate());
        });
    }

    private void DestroyHighlight()
    {
        if (_tutorialObject == null) return;
        _tutorialObject.Activate(false);
        _tutorialObject = null;
    }

    public void OnClickArticleSlot(int index)
    {
        _inputProcessed = true;
        // The model settles the touch before any animation: the article is delivered, the slot
        // refilled and the request perhaps removed by the time the callback runs. An empty slot
        // passes null as its action, so touching it merely restarts the hint timer.
        Model_.OnClickArticleSlot(index, (slot, placed, request, articleIndex, completed) =>
        {
            DestroyHighlight();
            StartSequence(SpawnNextItemWithDelay(slot, placed));
            _view?.OnClickNormalArticle(slot, request._id, articleIndex, () =>
                _view._requestZone?.DeliverFX(request._id, articleIndex, () =>
                {
                    // completed was fixed at the touch, but IsEndGame is asked when the effect
                    // ends, so deliveries made in between count too.
                    if (completed) _view._requestZone.CompleteRequest(request, Model_.IsEndGame() ? ShowFinalPhase : null);
                }));
        }, () =>
        {
            Log.Info("Wrong deliver", this);
            _view?._articlesZoneRender?.DeliverArticleFX(index, false, null);
            RemoveHalfStar();
        }, null);
    }

    public IEnumerator SpawnNextItemWithDelay(int articleIndex, Fashion_Model.NormalArticle? article)
    {
        var button = articleIndex < _articleSlotsButtons.Count ? _articleSlotsButtons[articleIndex] : null;
        // The model has already put the next article into this slot, so without the lock a touch
        // could hand over an article that is not shown yet.
        if (button != null) button.Interactable = false;
        var delivered = false;
        var zone = _view?._articlesZoneRender;
        if (zone != null) zone.DeliverArticleFX(articleIndex, true, () => delivered = true);
        else delivered = true;
        while (!delivered) yield return null;
        // Nothing was placed because the stock has run out; the button stays locked over the empty
        // slot.
        if (article == null) yield break;
        var time = Model_.LevelConfig.RechargeArticleTime;
        zone?.InstanceTimer(articleIndex, time);
        yield return Wait.Seconds(time);
        _view?.UpdateArticle(articleIndex, article, true);
        if (button != null) button.Interactable = true;
    }

    public void OnClickCraft(int index)
    {
        _inputProcessed = true;
        DestroyHighlight();
        SetInteractable(_paintButtons, false);
        var model = Model_;
        model.OnClickCraft(index);
        // Either there is nothing on the table or nobody to animate it, so no end callback would
        // come to unlock the paint buttons; they are released here.
        if (model.CurrentCraftArticle is not { } article || _view == null)
        {
            SetInteractable(_paintButtons, true);
            return;
        }
        // The table stays locked for crafting while it paints, so a craft touch cannot stop a paint halfway.
        SetInteractable(_craftSlotsButtons, false);
        _view.OnClickCraft(index, article, () =>
        {
            SetInteractable(_paintButtons, true);
            SetInteractable(_craftSlotsButtons, true);
        });
    }

    public void OnClickPaint(int index)
    {
        _inputProcessed = true;
        var article = Model_.CurrentCraftArticle;
        if (article == null) return;
        DestroyHighlight();
        SetInteractable(_paintButtons, false);
        SetInteractable(_craftSlotsButtons, false);
        // Handing over takes the article off the table, which must not happen while it is being
        // painted.
        if (_craftedArticleButton != null) _craftedArticleButton.Interactable = false;
        // Written before the animation, straight onto the model's table article. Matching compares
        // this index with the requested colour; until it is set it is -1, which matches no
        // request.
        article._color = index;
        void Painted()
        {
            SetInteractable(_paintButtons, true);
            SetInteractable(_craftSlotsButtons, true);
            if (_craftedArticleButton != null) _craftedArticleButton.Interactable = true;
        }
        if (_view?._paintZoneRender is { } paint) paint.PaintArticle(index, Painted);
        else Painted();
    }

    public void OnClickCraftedArticle()
    {
        _inputProcessed = true;
        // The article leaves the table whether or not a customer wanted it, and an unpainted one
        // counts as a miss. With an empty table the model calls neither callback.
        Model_.OnClickCraftedArticle((request, articleIndex, completed) =>
        {
            // Switched off, not forgotten: the tutorial waits for the highlight to go.
            _tutorialObject?.Activate(false);
            _view?.OnClickCraftedArticle(request._id, articleIndex, () =>
                _view._requestZone?.DeliverFX(request._id, articleIndex, () =>
                {
                    if (!completed) return;
                    if (Model_.IsEndGame()) _view._requestZone.CompleteRequest(request, ShowFinalPhase);
                    else _view._requestZone.CompleteRequest(request, DestroyHighlight);
                }));
        }, () =>
        {
            _view?._paintZoneRender?.OnClickCraftedArticle(false);
            RemoveHalfStar();
            Log.Info("Not delivered: wrong item", this);
        });
    }

    private void RemoveHalfStar()
    {
        // Changes the displayed rating alone; the model has already taken the same miss off its
        // own Points.
        if (starCounter == null || starCounter.IsOutOfStars) return;
        starCounter.CurrentStars -= 1;
        starCounter.UpdateStars();
    }

    private static void SetInteractable(List<ClickableObject> buttons, bool interactable)
    {
        foreach (var b in buttons) b.Interactable = interactable;
    }

    public IEnumerator CustomUpdate()
    {
        var model = Model_;
        var zone = _view?._requestZone;
        while (model.HasPendingRequests())
        {
            var timer = 0f;
            // Waits for a free customer point. Hint time is counted in this wait and nowhere else,
            // so hints come while requests are pending and no point is free.
            while (zone == null || zone.GetFreePoint() == -1)
            {
                if (_tutorialObject == null)
                {
                    timer += Time.DeltaTime;
                    if (timer >= INPUT_HELPER_DURATION)
                    {
                        timer = 0f;
                        InputHelper();
                    }
                }
                if (_inputProcessed)
                {
                    timer = 0f;
                    _inputProcessed = false;
                }
                yield return null;
            }
            // Both limits are needed: a completed request leaves the active list at the touch,
            // while its customer may still hold a point. The count is tested first because
            // ActivateNextRequest takes the request off the pending list. It accepts deliveries
            // once the arrival callback sets IsReady.
            if (model.GetActiveRequestCount() < model.LevelConfig.MaxCustomers && model.ActivateNextRequest() is { } request)
            {
                zone.CreateCustomer(request, () => request.IsReady = true);
                zone.UpdateCustomerCounter(model.PendingRequests());
            }
            yield return Wait.Seconds(model.LevelConfig.DelayBetweenCustomers);
        }
        Log.Info("EXIT CUSTOM UPDATE", this);
    }

    /// <summary>Highlights what the first customer needs touched next; nothing when no customer waits or it is not found.</summary>
    public void InputHelper()
    {
        var model = Model_;
        if (model.FirstRequest() is not { } request || _view == null) return;
        var (index, kind) = model.GetNextInputFromRequest(request);
        // The wanted article may be missing from the shelf, giving -1. As an example, if colour 2
        // is wanted and the right type lies unpainted on the table, the result is (2,
        // PAINT_BUTTON) and paint button 2 lights up.
        if (index < 0) return;
        var shown = kind switch
        {
            Fashion_Model.Input_Type.NORMAL_SLOT => _view._articlesZoneRender?.EnbaleTutorial(index),
            Fashion_Model.Input_Type.CRAFT_SLOT => _view._craftZoneRender?.EnableTutorial(index),
            Fashion_Model.Input_Type.PAINT_BUTTON => _view._paintZoneRender?.EnableTutorial(index),
            Fashion_Model.Input_Type.CRAFTED_ARTICLE => _view._paintZoneRender?.EnableTutorial(),
            _ => null,
        };
        _tutorialObject = shown?.GetComponent<ClickSpecificZoneOnboarding>();
    }

    /// <summary>
    /// Takes three passes: the shelf request sets _tutorialA, the crafted one sets _tutorialB, and
    /// the third pass starts CustomUpdate. A missing view or zone goes there directly.
    /// </summary>
    public IEnumerator TutorialUpdate()
    {
        var model = Model_;
        var zone = _view?._requestZone;
        while (true)
        {
            if (DEBUG_LEVEL != 0 || (_tutorialA && _tutorialB) || zone == null || _view == null)
            {
                _loop = StartSequence(CustomUpdate());
                yield break;
            }
            var request = model.ActivateNextRequest();
            zone.UpdateCustomerCounter(model.PendingRequests());
            if (request == null)
            {
                Log.Error("Fashion_Control: the tutorial has no request left", this);
                _loop = StartSequence(CustomUpdate());
                yield break;
            }
            (int Index, int? Color) result = (-1, null);
            zone.CreateCustomer(request, () =>
            {
                request.IsReady = true;
                // Looked up on arrival, in the same callback that sets IsReady, so the wait below
                // ends with the result filled in.
                result = model.GetArticleIndexFromRequest(request);
            });
            while (!request.IsReady) yield return null;
            // Tests for a colour being present, not for its value: the tutorial's crafted article
            // has colour 0 and still takes this branch, while a shelf article has null.
            if (result.Color is { } color)
            {
                yield return Highlight(_view._craftZoneRender?.EnableTutorial(result.Index));
                yield return Highlight(_view._paintZoneRender?.EnableTutorial(color));
                yield return Highlight(_view._paintZoneRender?.EnableTutorial());
                _tutorialB = true;
            }
            else
            {
                yield return Highlight(_view._articlesZoneRender?.EnbaleTutorial(result.Index));
                _tutorialA = true;
            }
        }
    }

    /// <summary>Shows a highlight and waits until a touch has switched it off.</summary>
    private IEnumerator Highlight(SceneObject? shown)
    {
        _tutorialObject = shown?.GetComponent<ClickSpecificZoneOnboarding>();
        // Ending here lets the tutorial move to its next step instead of waiting for a highlight
        // that does not exist.
        if (_tutorialObject == null)
        {
            Log.Error("Fashion_Control: the tutorial has no highlight to show", this);
            yield break;
        }
        // A local copy, since DestroyHighlight clears the field as it switches the highlight off
        // and the wait still needs the object.
        var highlight = _tutorialObject;
        while (highlight.SceneObject.ActiveSelf) yield return null;
    }

    /// <summary>
    /// Reached from the completion callback of a request when the model has none left. Currency has
    /// grown per delivered article, not per request: two articles at 10 each add 20.
    /// </summary>
    public void ShowFinalPhase()
    {
        Finished = true;
        var model = Model_;
        _view?.ShowFinalVisuals(model.Points, model.Currency);
    }
}

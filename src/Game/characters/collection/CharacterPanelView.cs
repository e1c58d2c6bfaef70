using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

/// <summary>
/// One card of the character collection: the character's figure on a background of its tier, a title banner for
/// the VIP tiers, and the buttons its state offers: buy (a locked character that can be bought), play-games (a locked
/// character only games award), place (an owned character not in the room yet) or look (one that is there).
/// </summary>
public class CharacterPanelView : Behaviour
{
    public const float FigureScale = 0.55f;
    public const float StarScale = 0.8f;
    public const float StarTime = 0.4f;
    public const float FigureReturnDelay = 1.5f;
    public const float TutorialButtonScale = 1.3f;
    public const string NormalPose = "ball_buy_idle";
    public const string VipPose = "ball_buy_idle_vip";
    public const string SuperVipPose = "ball_buy_idle_supervip";
    public const string NoUnlockModeLog = "A locked collection card with no way to get it: ";

    public TextRenderer? _characterName { get; set; }
    public SpriteRenderer? _selfRenderer { get; set; }
    public Transform? _characterPlacement { get; set; }
    public AppDefaultButton? _placeButton { get; set; }
    public AppDefaultButton? _buyButton { get; set; }
    public AppDefaultButton? _lookButton { get; set; }
    private Action<CharacterView, CharacterPanelView, CharacterData>? _onPlacePress;
    private CharacterView? _view;
    private CharacterInfo? _info;
    private CharacterData? _data;
    private int _price = 100;
    private Action? _onLookForCharacter;
    public SceneObject? _buyVFX { get; set; }
    public Transform? _decorationStar { get; set; }
    private Sprite? _unlockedSprite;
    private Sprite? _lockedSprite;
    public Sprite? _vipTitleSprite { get; set; }
    public Sprite? _vipTitleSpriteBough { get; set; }
    public Sprite? _superVipTitleSprite { get; set; }
    public Sprite? _superVipTitleSpriteBough { get; set; }
    public SpriteRenderer? _titleBGRenderer { get; set; }
    public AppDefaultButton? _playGamesButton { get; set; }
    public TextRenderer? _priceLabel { get; set; }
    private bool _isBlocked;
    private bool _wired;
    private QuovAnimation? _tutorialBeat;

    private readonly Action _onBuy;
    private readonly Action _onPlace;
    private readonly Action _onLook;
    private readonly Action _onPlayGames;
    private readonly Action _onBack;

    public CharacterPanelView()
    {
        _onBuy = OnBuyPress;
        _onPlace = OnPlaceButton;
        _onLook = OnLookPress;
        _onPlayGames = OnPlayGamesButtonPress;
        _onBack = OnBackFromGamesScreen;
    }

    /// <summary>Raised after a successful purchase, with the bought record.</summary>
    public Action<CharacterData>? OnBought { get; set; }

    /// <summary>Asked to hide the collection before the games open (the popup sets it).</summary>
    public Action? OnLeaveForGames { get; set; }

    public CharacterView? Figure => _view;
    public CharacterInfo? Info => _info;
    public CharacterData? Data => _data;
    public int Price => _price;
    public bool IsBlocked => _isBlocked;
    public Sprite? UnlockedSprite => _unlockedSprite;
    public Sprite? LockedSprite => _lockedSprite;

    /// <summary>
    /// Shows the character of <paramref name="info"/> frozen on the card and the buttons and art of its state;
    /// <paramref name="isInBuilding"/> tells whether it already stands where the collection was opened.
    /// </summary>
    public void Setup(CharacterInfo info, CharacterData data, Action<CharacterView, CharacterPanelView, CharacterData> placeAction,
        Action lookAction, bool isInBuilding, Sprite? unlockedBackground, Sprite? lockedBackground)
    {
        _info = info;
        _data = data;
        if (_characterName != null) _characterName.Text = info.ID;
        if (_characterPlacement != null && info.CharacterTemplate != null)
        {
            _view = CharacterTemplates.Build(info, _characterPlacement, FigureScale);
            _view.Transform.LocalPosition = Vector3.Zero;
            _view.Setup(FigureScale, data);
            _view.SetUIMode();
            PutOnCardLayer(_view);
        }
        else if (info.CharacterTemplate == null)
        {
            Log.Error("Character " + info.ID + " has no template: its card shows no figure", this);
        }
        _unlockedSprite = unlockedBackground;
        _lockedSprite = lockedBackground;
        _onPlacePress = placeAction;
        _onLookForCharacter = lookAction;
        Wire();

        switch (data.State)
        {
            case ProgressState.Locked:
                SetButtons(place: false, look: false, buy: info.HasUnlockMode(UnlockMode.Currency));
                SetStar(false);
                var settings = CharactersManager.Get?.Settings ?? RecordsContent.Characters;
                _price = settings.PriceOf(info.CharacterTier);
                Pose(info.CharacterTier switch
                {
                    CharacterTier.Vip => VipPose,
                    CharacterTier.SuperVIP => SuperVipPose,
                    _ => NormalPose,
                });
                SetTitle(info.CharacterTier switch
                {
                    CharacterTier.Vip => _vipTitleSprite,
                    CharacterTier.SuperVIP => _superVipTitleSprite,
                    _ => null,
                });
                if (_priceLabel != null) _priceLabel.Text = _price.ToString(System.Globalization.CultureInfo.InvariantCulture);
                _playGamesButton?.SceneObject.SetActive(info.UnlockMode == UnlockMode.Games);
                if (info.UnlockMode == UnlockMode.None) Log.Error(NoUnlockModeLog + info.ID, this);
                SetBackground(_lockedSprite);
                break;
            case ProgressState.InProgress:
                SetButtons(place: false, look: false, buy: false);
                SetStar(false);
                SetTitle(null);
                _playGamesButton?.SceneObject.SetActive(false);
                SetBackground(_lockedSprite);
                break;
            default:
                SetButtons(place: !isInBuilding, look: isInBuilding, buy: false);
                SetStar(true);
                _playGamesButton?.SceneObject.SetActive(false);
                SetBackground(_unlockedSprite);
                SetBoughtTitle();
                break;
        }
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        _placeButton?.OnClick.AddListener(_onPlace);
        _buyButton?.OnClick.AddListener(_onBuy);
        _lookButton?.OnClick.AddListener(_onLook);
        _playGamesButton?.OnClick.AddListener(_onPlayGames);
    }

    /// <summary>Buys the character when the wallet holds its price: it joins the collection and jumps out.</summary>
    public void OnBuyPress()
    {
        if (_isBlocked || _data == null) return;
        var wallet = CurrencyManager.Get;
        if (wallet == null || wallet.GetCurrencyAmount(RewardsContent.Diamonds) < _price) return;
        _data.State = ProgressState.Unlocked;
        SetButtons(place: true, look: false, buy: false);
        wallet.SubstractCurrency(RewardsContent.Diamonds, _price);
        CharactersManager.Get?.SaveData();
        OnPlacePress();
        if (_buyVFX != null)
        {
            _buyVFX.SetActive(true);
            _buyVFX.GetComponent<ParticleSystem>()?.Play();
        }
        SetStar(false);
        if (AudioManager.Get is { } audio) audio.PlaySound(audio.FinishScreen.PresentsExplosion);
        SetBackground(_unlockedSprite);
        SetBoughtTitle();
        OnBought?.Invoke(_data);
    }

    /// <summary>Sends the character into the room (or onto the street); the card then offers to look for it.</summary>
    public void OnPlacePress()
    {
        if (_view != null && _data != null) _onPlacePress?.Invoke(_view, this, _data);
        SetButtons(place: false, look: true, buy: false);
    }

    private void OnPlaceButton()
    {
        if (!_isBlocked) OnPlacePress();
    }

    public void OnLookPress()
    {
        if (_isBlocked) return;
        _onLookForCharacter?.Invoke();
    }

    /// <summary>Hides the collection and opens the game selection, which brings the collection back when it closes.</summary>
    public void OnPlayGamesButtonPress()
    {
        if (_isBlocked) return;
        OnLeaveForGames?.Invoke();
        var menus = UIServices.Menus("opening the games from a collection card");
        if (menus == null) return;
        menus.OpenGameSelection();
        if (PopupManager.Get is { } popups && popups.IsPopupOpen<PlayGamesPopupController>())
            popups.GetPopup<PlayGamesPopupController>()?.AddOnBackListener(_onBack);
    }

    /// <summary>Opens the collection popup again.</summary>
    public void OnBackFromGamesScreen() => UIServices.Menus("reopening the character collection")?.OpenCharacters();

    /// <summary>The character left the room: the card offers "place" again and its star shines.</summary>
    public void WithdrawCharacter()
    {
        SetButtons(place: true, look: false, buy: false);
        SetStar(true);
    }

    /// <summary>The star behind the figure pops back in.</summary>
    public void BehindStarReappear()
    {
        if (_decorationStar == null) return;
        _decorationStar.SceneObject.SetActive(true);
        _decorationStar.ScaleIn(new Vector3(StarScale, StarScale, 1f), StarTime, CurveType.OUT_BACK);
    }

    public void BlockBuyButton() => _isBlocked = true;

    /// <summary>Every button of the card ignores presses (true) or answers again (false).</summary>
    public void SetBlocked(bool blocked) => _isBlocked = blocked;

    /// <summary>The buy button grows and beats, for the tutorial's hand.</summary>
    public void SetTutorialMode()
    {
        _isBlocked = false;
        if (_buyButton == null) return;
        var t = _buyButton.Transform;
        t.LocalScale = new Vector3(TutorialButtonScale, TutorialButtonScale, 1f);
        CodeAnimation.Stop(_tutorialBeat);
        _tutorialBeat = t.ScaleBeating(0.2f, CurveType.IN_OUT_SINE);
    }

    public AppDefaultButton? GetTutorialDollButton() => _buyButton;

    public string? GetID() => _data?.ID;

    /// <summary>Whether the card shows the button (active in the card).</summary>
    public static bool Shows(AppDefaultButton? button) => button != null && button.SceneObject.ActiveSelf;

    private void SetButtons(bool place, bool look, bool buy)
    {
        _placeButton?.SceneObject.SetActive(place);
        _lookButton?.SceneObject.SetActive(look);
        _buyButton?.SceneObject.SetActive(buy);
    }

    private void SetStar(bool shown)
    {
        if (_decorationStar == null) return;
        _decorationStar.SceneObject.SetActive(shown);
        if (shown) _decorationStar.LocalScale = new Vector3(StarScale, StarScale, 1f);
    }

    private void SetBackground(Sprite? sprite)
    {
        if (_selfRenderer != null && sprite != null) _selfRenderer.Sprite = sprite;
    }

    private void SetTitle(Sprite? sprite)
    {
        if (_titleBGRenderer == null) return;
        _titleBGRenderer.Sprite = sprite;
        _titleBGRenderer.SceneObject.SetActive(sprite != null);
    }

    private void SetBoughtTitle() => SetTitle(_info?.CharacterTier switch
    {
        CharacterTier.SuperVIP => _superVipTitleSpriteBough,
        CharacterTier.Vip => _vipTitleSpriteBough,
        _ => null,
    });

    private void Pose(string animation)
    {
        var state = _view?.SkeletonAnimation?.State;
        if (state == null) return;
        if (state.Data.SkeletonData.FindAnimation(animation) == null)
        {
            Log.Error("The rig of " + _info?.ID + " has no card pose " + animation, this);
            return;
        }
        state.SetAnimation(0, animation, true);
    }

    /// <summary>The card's figure (and its direct children) joins the collection's layer, drawn with the popup.</summary>
    public static void PutOnCardLayer(CharacterView view)
    {
        var layer = Layers.NameToLayer(GameLayers.CharactersPopup);
        SetLayerWithChildren(view.SceneObject, layer);
        if (view._sortingGroup != null)
        {
            view._sortingGroup.SortingLayer = GameSortingLayers.UI;
            view._sortingGroup.SortingOrder = CollectionTemplates.FigureOrder;
        }
    }

    /// <summary>The object and its direct children go to the layer.</summary>
    public static void SetLayerWithChildren(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.Layer = layer;
    }
}

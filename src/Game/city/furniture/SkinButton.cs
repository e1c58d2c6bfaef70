using System.Globalization;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Skin;

/// <summary>One skin of a piece in the skin popup: worn when owned, bought with diamonds otherwise.</summary>
public class SkinButton : Behaviour
{
    public const string CurrencyId = "Diamonds";
    public const string FreeText = "FREE";

    public AppDefaultButton? _button { get; set; }
    public SceneObject? _buyVFX { get; set; }
    public SceneObject? _priceBox { get; set; }
    public UIImage? _imageSkin { get; set; }

    /// <summary>The outline of the worn skin.</summary>
    public UIImage? _overlay { get; set; }

    public TextRenderer? _textPrice { get; set; }

    /// <summary>The side of the square the skin icon is fitted into, in world units.</summary>
    private float _iconSize = 0.9f;

    private int _price;
    private int _index;
    private FurnitureView? _furniture;
    private FurnitureSkinPopup? _skinsPopup;
    private bool _tutorialMode;
    private Action? _changeSkin;
    private Action? _tryBuySkin;

    /// <summary>Raised with the skin index when this skin was put on.</summary>
    public GameEvent<int> OnChangeSkin { get; } = new();

    public int Index => _index;
    public int Price => _price;
    public bool TutorialMode => _tutorialMode;

    private FurnitureData? Data => _furniture?.Data;

    public void SetButton(int index, FurnitureView furniture, FurnitureSkinPopup popup)
    {
        _furniture = furniture;
        _skinsPopup = popup;
        var data = furniture.Data;
        var owned = data is not null && data.UnlockedSkinIndexes.Contains(index);

        UpdateOutliner(data is not null && data.ActiveSkinIndex == index);
        _priceBox?.SetActive(!owned);
        if (_imageSkin != null) ShowIcon(FurnitureTemplates.IconOf(furniture.Info, index));

        _button?.OnClick.RemoveAllListeners();
        _index = index;
        _price = (popup.CurrentFurniture ?? furniture).GetPrice;

        if (_button == null) return;
        if (owned)
        {
            _button.OnClick.AddListener(_changeSkin ??= ChangeSkin);
        }
        else
        {
            ShowPrice();
            _button.OnClick.AddListener(_tryBuySkin ??= OnTryBuySkin);
        }
    }

    /// <summary>The hint's free skin: the label reads "FREE" and taking it costs nothing.</summary>
    public void SetTutorialMode()
    {
        _tutorialMode = true;
        ShowPrice();
    }

    public void UpdateOutliner(bool worn)
    {
        if (_overlay != null) _overlay.SceneObject.SetActive(worn);
    }

    /// <summary>Wears this skin (saved at once); nothing when it is worn already.</summary>
    public void ChangeSkin()
    {
        if (Data is not { } data || data.ActiveSkinIndex == _index) return;
        data.ActiveSkinIndex = _index;
        BuildingsManager.Get?.SaveData();
        OnChangeSkin.Invoke(_index);
        if (AudioManager.Get is { } audio) audio.PlaySound(audio.FinishScreen.StarAppear);
    }

    /// <summary>Owns and wears this skin, with its burst and sound.</summary>
    public void BuySkin()
    {
        if (Data is not { } data || _furniture == null || _skinsPopup == null) return;
        _button?.OnClick.RemoveAllListeners();
        data.UnlockedSkinIndexes.Add(_index);
        _buyVFX?.SetActive(true);
        SetButton(_index, _furniture, _skinsPopup);
        if (AudioManager.Get is { } audio) audio.PlaySound(audio.FinishScreen.PresentsExplosion);
        ChangeSkin();
    }

    /// <summary>Buys the skin when the wallet holds its price (or for free as the hint's skin); else nothing.</summary>
    public void OnTryBuySkin()
    {
        if (_tutorialMode)
        {
            BuySkin();
            Prefs.SetInt(FurnitureSkinPopup.TutorialPreference, 1);
            _tutorialMode = false;
            return;
        }

        var wallet = CurrencyManager.Get;
        if (wallet == null || wallet.GetCurrencyAmount(CurrencyId) < _price) return;
        BuySkin();
        wallet.SubstractCurrency(CurrencyId, _price);
    }

    private void ShowPrice()
    {
        if (_textPrice != null) _textPrice.Text = _tutorialMode ? FreeText : _price.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowIcon(Sprite? icon)
    {
        _imageSkin!.Sprite = icon;
        var size = icon?.WorldSize ?? Vector2.One;
        var fit = _iconSize / MathF.Max(MathF.Max(size.X, size.Y), 0.001f);
        _imageSkin.Transform.LocalScale = new Vector3(fit, fit, 1f);
    }
}

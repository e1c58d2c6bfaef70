using System.Globalization;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The HUD's diamond counter: the amount of one currency beside its icon, pulsing when the amount changes. It is
/// the destination of flying diamonds.
/// </summary>
public sealed class CurrencyView : Behaviour
{
    public const float PulseSeconds = 0.2f;

    private string currencyID = RewardsContent.Diamonds;
    private SpriteRenderer? _currencyIcon;
    private TextRenderer? _currencyLabel;
    private bool _pulseAnimationOnGoing;
    private CurrencyManager? _subscribed;

    /// <summary>The currency shown.</summary>
    public string CurrencyID { get => currencyID; set => currencyID = value; }
    public SpriteRenderer? CurrencyIcon { get => _currencyIcon; set => _currencyIcon = value; }
    public TextRenderer? CurrencyLabel { get => _currencyLabel; set => _currencyLabel = value; }
    public bool PulseAnimationOnGoing => _pulseAnimationOnGoing;

    protected override void OnStart()
    {
        var wallet = CurrencyManager.Get;
        if (wallet == null)
        {
            Log.Warning("The currency counter found no wallet to show", this);
            return;
        }
        _subscribed = wallet;
        wallet.OnCurrencyChanged += OnCurrencyChange;
        SetLabel(wallet.GetCurrencyAmount(currencyID));
    }

    // A counter that is gone stops listening, so a HUD built again does not leave a dead listener behind.
    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.OnCurrencyChanged -= OnCurrencyChange;
        _subscribed = null;
    }

    public void OnCurrencyChange(GameCurrencyData data)
    {
        if (data.Id == currencyID) UpdateCurrency(data.Amount);
    }

    /// <summary>Shows the amount and pulses the icon and the label, unless a pulse is still running.</summary>
    public void UpdateCurrency(int amount)
    {
        SetLabel(amount);
        if (_pulseAnimationOnGoing) return;
        _pulseAnimationOnGoing = true;
        if (_currencyIcon != null) _currencyIcon.Transform.Pulse(PulseSeconds, CodeAnimation.CurveType.IN_OUT_SINE, () => _pulseAnimationOnGoing = false);
        else _pulseAnimationOnGoing = false;
        _currencyLabel?.Transform.Pulse(PulseSeconds, CodeAnimation.CurveType.IN_OUT_SINE);
    }

    /// <summary>Replaces the icon's sprite; with <paramref name="doEffect"/> the icon pulses.</summary>
    public void SetNextUnlockSprite(Sprite sprite, bool doEffect = false)
    {
        if (_currencyIcon == null) return;
        _currencyIcon.Sprite = sprite;
        if (doEffect) _currencyIcon.Transform.Pulse(PulseSeconds, CodeAnimation.CurveType.IN_OUT_SINE);
    }

    private void SetLabel(int amount)
    {
        if (_currencyLabel != null) _currencyLabel.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Builds the HUD's diamond counter on the interface layer: a panel, the diamond and the amount, placed at the
    /// top left of a 16:9 interface camera of size 5. Registers itself as the interface manager's counter.
    /// </summary>
    public static SceneObject Build(Transform? parent)
    {
        int ui = Layers.NameToLayer(GameLayers.UI);
        var root = new SceneObject("CurrencyView", parent) { Layer = ui };
        root.Transform.LocalPosition = new Vector3(-7.35f, 4.35f, 0f);

        HudParts.Sprite("Panel", root.Transform, "hud/counter_panel", 0, new Vector3(0.75f, 0f, 0f));
        var icon = HudParts.Sprite("Icon", root.Transform, FXTemplates.DiamondSprite, 2, Vector3.Zero);
        icon.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);

        var labelObj = new SceneObject("Label", root.Transform) { Layer = ui };
        labelObj.Transform.LocalPosition = new Vector3(1.05f, 0.02f, 0f);
        var label = labelObj.AddComponent<TextRenderer>();
        label.FontSize = 0.5f;
        label.Color = HudParts.Plum;
        label.Alignment = TextAlignment.Center;
        label.SortingLayer = GameSortingLayers.UI;
        label.SortingOrder = 3;

        var view = root.AddComponent<CurrencyView>();
        view.CurrencyIcon = icon;
        view.CurrencyLabel = label;
        if (UIManager.Get is { } manager) manager.CurrencyView = view;
        return root;
    }
}

/// <summary>Small helpers the HUD builders share.</summary>
internal static class HudParts
{
    public static readonly Color Plum = Color.FromHex("#4B2A5C");

    public static SpriteRenderer Sprite(string name, Transform parent, string path, int order, Vector3 localPosition) =>
        SpriteParts.Add(parent, name, path, localPosition, GameSortingLayers.UI, order);
}

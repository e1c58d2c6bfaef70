using System.Collections;
using System.Globalization;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The gem counter of a minigame run: gems are added at once or flown in as coins one by one; the count becomes the
/// finish screen's diamonds.
/// </summary>
public class IngameCurrencyView : Behaviour
{
    public const float PulseTime = 0.2f;
    public const float CoinScaleInTime = 0.25f;
    public const float CoinScaleOutTime = 0.35f;
    public const float CoinScaleOutDelay = 0.35f;
    public const float CoinHopTime = 0.25f;
    public const float CoinFlightMin = 0.5f;
    public const float CoinFlightMax = 0.7f;

    private bool _pulseAnimationOnGoing;
    private readonly Action _pulseDone;

    public IngameCurrencyView() => _pulseDone = () => _pulseAnimationOnGoing = false;

    /// <summary>The world-space label that shows the count.</summary>
    public TextRenderer? CurrencyLabel { get; set; }
    public Transform? CurrencyIcon { get; set; }

    /// <summary>The flying coin; each coin is a new instance of it.</summary>
    public Prefab? IngameCurrencyTemplate { get; set; }

    /// <summary>Gems collected in the run.</summary>
    public int CurrencyAmount;

    public bool IsPulsing => _pulseAnimationOnGoing;

    /// <summary>Adds to the count and pulses the label unless a pulse is running.</summary>
    public void IncrementCounter(int amount)
    {
        CurrencyAmount += amount;
        ShowAmount();
        if (_pulseAnimationOnGoing || CurrencyLabel == null) return;
        _pulseAnimationOnGoing = true;
        if (CurrencyLabel.Transform.Pulse(PulseTime, CodeAnimation.CurveType.IN_OUT_SINE, _pulseDone) == null)
            _pulseAnimationOnGoing = false;
    }

    /// <summary>Sets the count without animation.</summary>
    public void OverrideAmount(int amount)
    {
        CurrencyAmount = amount;
        ShowAmount();
    }

    /// <summary>Flies <paramref name="amount"/> coins, one spawned per frame, from the position into the counter.</summary>
    public SequenceHandle? SendCurrencyToCounter(int amount, Vector3 worldPosition)
    {
        if (amount <= 0) return null;
        if (IngameCurrencyTemplate == null)
        {
            Log.Warning("<color=orange>IngameCurrencyView</color>: no coin template; the gems are added at once", this);
            IncrementCounter(amount);
            return null;
        }
        return StartSequence(SpawnCoins(amount, worldPosition));
    }

    private IEnumerator SpawnCoins(int amount, Vector3 worldPosition)
    {
        for (var i = 0; i < amount; i++)
        {
            SpawnCoin(worldPosition);
            yield return null;
        }
    }

    private void SpawnCoin(Vector3 worldPosition)
    {
        var coin = IngameCurrencyTemplate!.Instantiate(Transform).Transform;
        coin.Position = worldPosition;
        var scale = coin.LocalScale;
        coin.ScaleIn(scale, CoinScaleInTime, CodeAnimation.CurveType.OUT_BACK, onComplete: () =>
        {
            if (coin != null) coin.Scale(Vector3.Zero, CoinScaleOutTime, CodeAnimation.CurveType.IN_OUT_SINE, CoinScaleOutDelay);
        });
        var offset = new Vector3(Rng.Range(-1, 1), Rng.Range(-1, 1), Rng.Range(-1, 1));
        var arrived = false;
        void Arrive()
        {
            if (arrived || coin == null) return;
            arrived = true;
            coin.SceneObject.SetActive(false);
            IncrementCounter(1);
        }
        var hop = coin.Move(worldPosition + offset, CoinHopTime, CodeAnimation.CurveType.OUT_SINE, localPos: false,
            onComplete: () =>
            {
                if (coin == null) return;
                var flight = coin.Move(Vector3.Zero, Rng.Range(CoinFlightMin, CoinFlightMax),
                    CodeAnimation.CurveType.IN_SINE, localPos: true, onComplete: Arrive);
                if (flight == null) Arrive();
            });
        if (hop == null) Arrive();
    }

    private void ShowAmount()
    {
        if (CurrencyLabel != null) CurrencyLabel.Text = CurrencyAmount.ToString(CultureInfo.InvariantCulture);
    }
}

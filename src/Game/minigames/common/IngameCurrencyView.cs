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

    /// <summary>The flying coin; its copies are kept and flown again.</summary>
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
        // Landed coins are switched off and handed out again, so a long run does not pile up hidden coins.
        if (_coins == null || _coins.Template != IngameCurrencyTemplate) _coins = new CopyPool(IngameCurrencyTemplate!);
        var root = _coins.Take(Transform);
        var flight = root.GetComponent<CoinFlight>() ?? root.AddComponent<CoinFlight>();
        flight.Fly(this, worldPosition);
    }

    private CopyPool? _coins;

    /// <summary>Copies of the coin made so far in this counter, in flight or waiting to fly again.</summary>
    public int CoinCopies => _coins?.Count ?? 0;

    /// <summary>One coin's hop and flight into the counter; its animations end with it when it is switched off.</summary>
    private sealed class CoinFlight : Behaviour
    {
        private IngameCurrencyView? _view;
        private Vector3 _start;
        private bool _arrived;
        private QuovAnimation? _scaleIn, _scaleOut, _hop, _flight;
        private readonly Action _scaleInDone, _hopDone, _arrive;

        public CoinFlight()
        {
            _scaleInDone = () => _scaleOut = Transform.Scale(Vector3.Zero, CoinScaleOutTime, CodeAnimation.CurveType.IN_OUT_SINE, CoinScaleOutDelay);
            _hopDone = () =>
            {
                _flight = Transform.Move(Vector3.Zero, Rng.Range(CoinFlightMin, CoinFlightMax),
                    CodeAnimation.CurveType.IN_SINE, localPos: true, onComplete: _arrive);
                if (_flight == null) Arrive();
            };
            _arrive = Arrive;
        }

        public void Fly(IngameCurrencyView view, Vector3 worldPosition)
        {
            _view = view;
            _start = worldPosition;
            _arrived = false;
            var coin = Transform;
            coin.Position = worldPosition;
            _scaleIn = coin.ScaleIn(coin.LocalScale, CoinScaleInTime, CodeAnimation.CurveType.OUT_BACK, onComplete: _scaleInDone);
            var offset = new Vector3(Rng.Range(-1, 1), Rng.Range(-1, 1), Rng.Range(-1, 1));
            _hop = coin.Move(_start + offset, CoinHopTime, CodeAnimation.CurveType.OUT_SINE, localPos: false, onComplete: _hopDone);
            if (_hop == null) Arrive();
        }

        private void Arrive()
        {
            if (_arrived) return;
            _arrived = true;
            SceneObject.SetActive(false);
            _view?.IncrementCounter(1);
        }

        protected override void OnDisable()
        {
            _scaleIn.Stop();
            _scaleOut.Stop();
            _hop.Stop();
            _flight.Stop();
            _scaleIn = _scaleOut = _hop = _flight = null;
        }
    }

    private void ShowAmount()
    {
        if (CurrencyLabel != null) CurrencyLabel.Text = CountText(CurrencyAmount);
    }

    private const int KeptCounts = 10000;

    // The counts shown so far, kept (every run counts up through the same numbers); what lies beyond is made each
    // time. Hosts on other threads share them.
    private static readonly List<string> CountTexts = [];
    private static readonly Lock CountTextsGate = new();

    private static string CountText(int count)
    {
        if (count < 0 || count >= KeptCounts) return count.ToString(CultureInfo.InvariantCulture);
        lock (CountTextsGate)
        {
            while (CountTexts.Count <= count) CountTexts.Add(CountTexts.Count.ToString(CultureInfo.InvariantCulture));
            return CountTexts[count];
        }
    }
}

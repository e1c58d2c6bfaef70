using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The wallet: the player's currencies and their saved amounts (slot Currency). Every change goes through
/// <see cref="AddCurrency"/>; a payment with a world origin flies in as particles and the HUD counter hears of it
/// when the first particle arrives, while the amount is changed and saved at once, so leaving mid-flight loses nothing.
/// </summary>
public sealed class CurrencyManager : Behaviour
{
    private CurrencySettings? _currencySettings;
    private List<GameCurrencyData> _currenciesData = new();
    private int maxDiamondParticlesAtOnce = 20;
    // One arrival call per currency, made on its first payment, so a payment makes no new delegate.
    private readonly Dictionary<string, Action> _arrivals = new(StringComparer.Ordinal);

    /// <summary>Raised with the currency's record when its amount is shown anew.</summary>
    public event Action<GameCurrencyData>? OnCurrencyChanged;

    /// <summary>The registered instance, else the first one found in the loaded scenes (not stored).</summary>
    public static CurrencyManager? Get => Registry.GetOrFind<CurrencyManager>();

    /// <summary>The configuration; when none is set before creation the shipped one is taken.</summary>
    public CurrencySettings? Settings { get => _currencySettings; set => _currencySettings = value; }

    /// <summary>The live saved value (one record per configured currency of the first run).</summary>
    public IReadOnlyList<GameCurrencyData> Data => _currenciesData;

    public int MaxDiamondParticlesAtOnce { get => maxDiamondParticlesAtOnce; set => maxDiamondParticlesAtOnce = Math.Max(0, value); }

    protected override void OnCreate()
    {
        SceneObject.World.Services.Add(this);
        _currencySettings ??= RewardsContent.Currencies;
        _currenciesData = DataManager.LoadOrRecover(DataPath.Currency, NewWallet);
        if (SaveRepair.Wallet(_currenciesData, _currencySettings)) SaveData();
    }

    protected override void OnDestroy()
    {
        SceneObject.World.Services.Remove(this);
    }

    private List<GameCurrencyData> NewWallet()
    {
        var list = new List<GameCurrencyData>();
        foreach (var info in _currencySettings!.GameCurrencies) list.Add(new GameCurrencyData(info.Id, info.InitialAmount));
        return list;
    }

    protected override void OnFrame()
    {
        // Developer key C: 50 diamonds from the world origin, one every 0.01 s.
        if (Platform.IsDevBuild && Input.GetKeyDown(Key.C))
            StartSequence(AddCurrencyOverTime(RewardsContent.Diamonds, Vector3.Zero, 50, 0.01f, false));
    }

    /// <summary>
    /// Changes the amount at once (never below 0) and saves it. Without an origin the counter hears of it now;
    /// with one, up to <see cref="MaxDiamondParticlesAtOnce"/> particles fly from the origin (none for a charge)
    /// and the counter hears of it when the first arrives.
    /// </summary>
    public void AddCurrency(string id, int amount = 1, Vector3? particlesOrigin = null, bool isUI = false)
    {
        var record = GetCurrency(id);
        if (record == null) return;
        record.Amount = ClampedSum(record.Amount, amount);
        SaveData();
        if (particlesOrigin is not { } origin)
        {
            SendEvents(id);
            return;
        }

        int n = amount < 0 ? 0 : Math.Min(amount, maxDiamondParticlesAtOnce);
        var fx = FXCoreManager.Get;
        // A charge sends no particles, so there is nothing to wait for; without effects nothing flies either.
        if (amount < 0 || fx == null)
        {
            SendEvents(id);
            return;
        }
        if (fx.SpawnCurrencyParticles(n, GetCurrencyVFX(id, isUI), origin, ArrivalOf(id)) == null) SendEvents(id);
    }

    /// <summary>Charges <paramref name="amount"/> without particles; the amount stops at 0.</summary>
    public void SubstractCurrency(string id, int amount = 1) => AddCurrency(id, -amount);

    /// <summary>
    /// Adds the amount at once and saves it, then sends one particle per unit from the origin every
    /// <paramref name="interval"/> seconds, each telling the counter when it arrives. Start it on the wallet.
    /// </summary>
    public IEnumerator AddCurrencyOverTime(string id, Vector3 particlesOrigin, int amount = 1, float interval = 0.01f, bool isUI = false)
    {
        var record = GetCurrency(id);
        if (record == null) yield break;
        record.Amount = ClampedSum(record.Amount, amount);
        SaveData();
        var template = GetCurrencyVFX(id, isUI);
        for (int i = 0; i < amount; i++)
        {
            var fx = FXCoreManager.Get;
            if (fx == null || fx.SpawnCurrencyParticles(1, template, particlesOrigin, ArrivalOf(id)) == null) SendEvents(id);
            yield return Wait.Seconds(interval);
        }
        yield return null;
        SaveData();
    }

    public bool HasCurrency(string id) => GetCurrencyAmount(id) > 0;

    /// <summary>The stored amount (0, with an error log, for a currency the wallet does not hold).</summary>
    public int GetCurrencyAmount(string id) => GetCurrency(id)?.Amount ?? 0;

    /// <summary>The first record with the id (exact); null with an error log when there is none.</summary>
    internal GameCurrencyData? GetCurrency(string id)
    {
        foreach (var record in _currenciesData)
            if (record.Id == id) return record;
        Log.Error("Specified currency " + id + " doesn't exist", this);
        return null;
    }

    public GameCurrencyInfo? GetCurrencyInfo(string id)
    {
        if (_currencySettings == null) return null;
        foreach (var info in _currencySettings.GameCurrencies)
            if (info.Id == id) return info;
        return null;
    }

    public Sprite? GetCurrencyIcon(string id) => GetCurrencyInfo(id)?.Icon;

    public Prefab? GetCurrencyVFX(string id, bool isUI = false)
    {
        var info = GetCurrencyInfo(id);
        return info == null ? null : isUI ? info.VFX_UI : info.VFX;
    }

    private Action ArrivalOf(string id)
    {
        if (!_arrivals.TryGetValue(id, out var arrival)) _arrivals[id] = arrival = () => SendEvents(id);
        return arrival;
    }

    internal void SendEvents(string id)
    {
        var record = GetCurrency(id);
        if (record != null) OnCurrencyChanged?.Invoke(record);
    }

    internal void SendEventsAndSaveData(string id)
    {
        SendEvents(id);
        SaveData();
    }

    internal void SaveData() => DataManager.SaveDataList(DataPath.Currency, _currenciesData);

    private static int ClampedSum(int amount, int change) => (int)Math.Clamp((long)amount + change, 0L, int.MaxValue);

    /// <summary>Adds the wallet to the root object (after the effects manager, whose particles it uses).</summary>
    public static CurrencyManager AddTo(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return root.AddComponent<CurrencyManager>();
    }
}

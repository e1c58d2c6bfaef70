using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Wallet;

/// <summary>
/// A headless game with a kept-alive root object carrying the animation host, the interface manager, the effects
/// manager, the wallet and the experience manager, and the HUD's counter and bar, over a data folder that outlives
/// restarts (a new start on the same folder is the next run of the game).
/// </summary>
public sealed class WalletFixture : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _logs = [];
    private HeadlessHost? _host;

    public WalletFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "glimmet-wallet-" + Guid.NewGuid().ToString("N")[..12]);
        Log.Logged += OnLogged;
    }

    public string Folder { get; }
    public HeadlessHost Host => _host ?? throw new InvalidOperationException("Start first.");
    public SceneObject Root { get; private set; } = null!;
    public FXManager FX { get; private set; } = null!;
    public CurrencyManager Wallet { get; private set; } = null!;
    public XPManager XP { get; private set; } = null!;
    public CurrencyView Counter { get; private set; } = null!;
    public XPBarView Bar { get; private set; } = null!;

    public string FileOf(DataPath slot) => Path.Combine(Folder, "Saves", slot + ".binary");

    public IEnumerable<string> Logs(LogLevel level) => _logs.Where(l => l.Level == level).Select(l => l.Text);

    /// <summary>Starts (or restarts) on the folder; null settings take the shipped file. Runs the first frame.</summary>
    public WalletFixture Start(CurrencySettings? currencies = null, XPSettings? xp = null, bool dev = false, bool hud = true)
    {
        _host?.Dispose();
        RewardsContent.Use(currencies, xp);
        var catalog = new SceneCatalog().Add("Street", _ => { });
        _host = new HeadlessHost(new HeadlessOptions
        {
            DataFolder = Folder, Catalog = catalog, DevBuild = dev, Setup = _ => AnimationCurveHelper.Register(),
        });
        _host.Boot("Street");
        Root = new SceneObject("Main");
        Scenes.KeepAlive(Root);
        Root.AddComponent<CodeAnimation>();
        Root.AddComponent<AudioManager>();
        Root.AddComponent<UIManager>();
        FX = FXManager.AddTo(Root);
        Wallet = CurrencyManager.AddTo(Root);
        XP = XPManager.AddTo(Root);
        if (hud)
        {
            Counter = CurrencyView.Build(null).GetComponent<CurrencyView>()!;
            Bar = XPBarView.Build(null).GetComponent<XPBarView>()!;
        }
        _host.RunFrames(1);
        return this;
    }

    public void Run(int frames) => Host.RunFrames(frames);

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>The fly-in copies alive now.</summary>
    public List<ParticleCollision> FlyIns() => Scenes.FindAll<ParticleCollision>().ToList();

    public List<GameCurrencyData> SavedWallet() => DataManager.LoadDataList<GameCurrencyData>(DataPath.Currency)!;

    public XPManager.XPData SavedXP() => DataManager.LoadData<XPManager.XPData>(DataPath.PlayerXP)!;

    public static readonly Vector3 Origin = new(3f, -2f, 0f);

    private void OnLogged(LogLevel level, string text) => _logs.Add((level, text));

    public void Dispose()
    {
        Log.Logged -= OnLogged;
        _host?.Dispose();
        RewardsContent.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Small settings made in code.</summary>
internal static class WalletContent
{
    public static CurrencySettings Diamonds(int initial = 300) => new()
    {
        GameCurrencies = [new GameCurrencyInfo { Id = "Diamonds", InitialAmount = initial, IconPath = "ui/diamond", VFX = FXTemplates.DiamondFlyIn, VFX_UI = FXTemplates.DiamondFlyInUI }],
    };

    public static XPSettings Thresholds(params float[] t) => new() { LevelXPThreshold = [.. t] };
}

using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.FashionWorkshop;

namespace Glimmet.Game.Tests.FashionWorkshop;

/// <summary>Records what reaches the finish screen and still opens the real one.</summary>
internal sealed class RecordingOpener(IFinishScreenOpener? inner) : IFinishScreenOpener, IFinishScreen
{
    private IFinishScreen? _screen;
    public readonly List<(GameId Game, int HalfStars, int Gems)> Shown = [];

    public IFinishScreen? Open()
    {
        _screen = inner?.Open();
        return this;
    }

    public void Setup(GameId gameId, int halfStars, int currencyAmount)
    {
        Shown.Add((gameId, halfStars, currencyAmount));
        _screen?.Setup(gameId, halfStars, currencyAmount);
    }
}

/// <summary>
/// The workshop run headless on the shipped wiring: started on its own as <c>--scene Workshop</c> does (or at another
/// level through a scene of the same builder), in a temporary data folder, with the logs kept.
/// </summary>
internal sealed class WorkshopGame : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "glimmet-workshop-" + Guid.NewGuid().ToString("N")[..12]);
    public readonly List<(LogLevel Level, string Text)> Logs = [];

    public WorkshopGame(int level = 0, int width = 1280, int height = 720, int seed = 12345)
    {
        Log.Logged += OnLog;
        var scene = level == 0 ? WorkshopScene.Name : WorkshopScene.Name + level;
        Host = new HeadlessHost(new HeadlessOptions
        {
            Catalog = GameScenes.Catalog().Add(WorkshopScene.Name + level, s => WorkshopScene.Build(s, level)),
            Setup = FinishedTutorial.Setup, DataFolder = _folder, StartScene = scene, ScreenWidth = width, ScreenHeight = height, Seed = seed,
        });
        Host.Boot();
        Assert.True(Host.RunUntil(() => HeadlessGame.SceneSettled(scene), 20f), "the workshop never settled");
        Control = Scenes.FindFirst<Fashion_Control>() ?? throw new InvalidOperationException("no workshop controller");
        Host.RunFrames(1);
    }

    private WorkshopGame(HeadlessHost host, Fashion_Control control, bool owned)
    {
        Host = host;
        Control = control;
        _owned = owned;
    }

    private readonly bool _owned = true;

    /// <summary>A view of a workshop running in a host someone else owns (not disposed here).</summary>
    public static WorkshopGame Around(HeadlessHost host, Fashion_Control control) => new(host, control, false);

    public HeadlessHost Host { get; }
    public Fashion_Control Control { get; }
    public Fashion_View View => Control._view!;
    public RequestZoneRender Zone => View._requestZone!;
    public Fashion_Model Model => Control.Model!;

    /// <summary>Waits until the start panel has gone and the first customer's request is ready.</summary>
    public Fashion_Model.Request FirstReady()
    {
        Assert.True(Host.RunUntil(() => Model.FirstRequest() is { IsReady: true }, 15f), "no customer became ready");
        return Model.FirstRequest()!;
    }

    public void Tap(Component c)
    {
        Host.Tap(c.SceneObject);
        Host.RunFrames(1);
    }

    public ClickableObject Button(Fashion_Model.Input_Type kind, int index) => kind switch
    {
        Fashion_Model.Input_Type.NORMAL_SLOT => Control._articleSlotsButtons[index],
        Fashion_Model.Input_Type.CRAFT_SLOT => Control._craftSlotsButtons[index],
        Fashion_Model.Input_Type.PAINT_BUTTON => Control._paintButtons[index],
        _ => Control._craftedArticleButton!,
    };

    public int Count(string text) => Logs.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    private void OnLog(LogLevel level, string text) => Logs.Add((level, text));

    public void Dispose()
    {
        if (!_owned) return;
        Log.Logged -= OnLog;
        Host.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

/// <summary>A player who touches what the first customer needs next, as the hint would show it.</summary>
internal static class WorkshopPlayer
{
    /// <summary>
    /// Plays until <paramref name="done"/>: waits for a ready customer and for no highlight to be settling, then taps
    /// the zone the model names for it. With <paramref name="wrongOnce"/> the first crafted article goes to the customer
    /// unpainted.
    /// </summary>
    public static void Play(WorkshopGame g, Func<bool> done, float maxSeconds, bool wrongOnce)
    {
        var wrongLeft = wrongOnce;
        var until = maxSeconds;
        while (!done())
        {
            Assert.True(until > 0f, $"the level did not end (points {g.Model.Points}, pending {g.Model.PendingRequests()}, active " +
                string.Join("; ", g.Model.Active.Select(r => $"{r._id} ready {r.IsReady}: " + string.Join(",", r._articles.Select(a => $"{a}{(a._delivered ? "+" : "")}")))) +
                $"; shelf {string.Join(",", g.Model.ArticleSlots.Select(a => a?._id ?? "-"))}; crafts {string.Join(",", g.Model.CraftingSlots)}; table {g.Model.CurrentCraftArticle}; " +
                $"buttons {string.Join("", g.Control._articleSlotsButtons.Concat(g.Control._craftSlotsButtons).Concat(g.Control._paintButtons).Select(b => b.Interactable ? "1" : "0"))})");
            g.Host.RunSeconds(0.25f);
            until -= 0.25f;
            if (g.Control.TutorialObject is { IsBlocking: true }) continue;
            // The earliest ready customer whose next article can be reached (a shelf article may still be in stock).
            var (index, kind) = (-1, Fashion_Model.Input_Type.NONE);
            foreach (var request in g.Model.Active)
            {
                if (!request.IsReady) continue;
                (index, kind) = g.Model.GetNextInputFromRequest(request);
                if (index >= 0) break;
            }
            if (index < 0) continue;
            if (wrongLeft && kind == Fashion_Model.Input_Type.PAINT_BUTTON)
            {
                wrongLeft = false;
                kind = Fashion_Model.Input_Type.CRAFTED_ARTICLE;
            }
            var button = g.Button(kind, index);
            if (!button.Interactable) continue;
            g.Tap(button);
        }
    }
}

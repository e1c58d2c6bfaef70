using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Skate;
using Xunit;

namespace Glimmet.Game.Tests.Skate;

/// <summary>
/// The skate run in a temporary data folder: level 0 started as <c>--scene SkateGame</c> does, any other level
/// entered as the level selection does (the level set on the ladder, then the scene loaded).
/// </summary>
internal sealed class SkateRun : IDisposable
{
    private readonly string _folder;
    public readonly List<string> Errors = [];
    public readonly List<string> Infos = [];
    public readonly List<string> Warnings = [];

    public SkateRun(int level = 0, Action? beforeLoad = null, bool settle = true)
    {
        _folder = Path.Combine(Path.GetTempPath(), "glimmet-skate20-" + Guid.NewGuid().ToString("N")[..12]);
        Log.Logged += OnLog;
        if (level == 0 && beforeLoad == null)
        {
            Host = HeadlessGame.Start(_folder, startScene: SkateGameScene.Name);
        }
        else
        {
            Host = HeadlessGame.Start(_folder);
            HeadlessGame.ReachCity(Host);
            SkillsManager.Get!.SetCurrentPlayingLevel(GameId.SKATE, level);
            beforeLoad?.Invoke();
            ScenesManager.Get.LoadScene(SkateGameScene.Name);
        }
        SkateController? found = null;
        Assert.True(Host.RunUntil(() => (found ??= Host.World.Services.Get<Minigame>() as SkateController) != null
            && (!settle || HeadlessGame.SceneSettled(SkateGameScene.Name)), 30f), "the skate run never settled");
        Controller = found!;
    }

    public HeadlessHost Host { get; }
    public SkateController Controller { get; }
    public PlayerController Skater => Controller.Player!;
    public ParallaxSkate Track => Controller.Parallax!;
    public InputController Inputs => Controller.InputController!;
    public SkateTutorialManager Tutorial => Controller.TutorialManager!;
    public int HalfStars => Controller.StarsCounter!.GetStars();
    public int Gems => Controller.IngameCurrencyView!.CurrencyAmount;
    public float Y => Skater.Transform.Position.Y;

    /// <summary>Runs until the track runs at the level speed.</summary>
    public void WaitRunning() =>
        Assert.True(Host.RunUntil(() => Controller.GameplayMovementsEnabled && Track.Speed >= Controller.GetSkateLevelData.SpeedLevel - 1e-4f, 5f), "the run never started");

    private Vector2 Center => new(Host.World.Screen.Width / 2f, Host.World.Screen.Height / 2f);

    /// <summary>A finger swipe across the middle of the screen (screen y grows upward).</summary>
    public void Swipe(float dx, float dy, float seconds = 0.1f) => Host.Drag(Center, Center + new Vector2(dx, dy), seconds);

    public void SwipeLeft() => Swipe(-120f, 0f);
    public void SwipeRight() => Swipe(120f, 0f);
    public void SwipeUp() => Swipe(0f, 120f);
    public void SwipeDown() => Swipe(0f, -120f);

    /// <summary>The finish screen, once the run's end has opened it.</summary>
    public FinishScreenController FinishScreen()
    {
        Assert.True(Host.RunUntil(() => Scenes.FindFirst<FinishScreenController>() != null, 10f), "no finish screen opened");
        return Scenes.FindFirst<FinishScreenController>()!;
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level == LogLevel.Error) Errors.Add(text);
        else if (level == LogLevel.Warning) Warnings.Add(text);
        else Infos.Add(text);
    }

    /// <summary>Every error: the trick pieces and the sprites have landed, so none is expected any more.</summary>
    public IEnumerable<string> OwnErrors => Errors;

    public void Dispose()
    {
        Log.Logged -= OnLog;
        Host.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

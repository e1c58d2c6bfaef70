using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Basket;
using Xunit;

namespace Glimmet.Game.Tests.Basket;

/// <summary>
/// The basket run in a temporary data folder: level 0 started as <c>--scene BasketGame</c> does, any other level
/// entered as the level selection does (the level set on the ladder, then the scene loaded).
/// </summary>
internal sealed class BasketRun : IDisposable
{
    private readonly string _folder;
    public readonly List<string> Errors = [];
    public readonly List<string> Infos = [];
    public readonly List<string> Warnings = [];

    public BasketRun(int level = 0)
    {
        _folder = Path.Combine(Path.GetTempPath(), "glimmet-basket-" + Guid.NewGuid().ToString("N")[..12]);
        Log.Logged += OnLog;
        if (level == 0)
        {
            Host = HeadlessGame.Start(_folder, startScene: BasketGameScene.Name);
        }
        else
        {
            Host = HeadlessGame.Start(_folder);
            HeadlessGame.ReachCity(Host);
            SkillsManager.Get!.SetCurrentPlayingLevel(GameId.BASKET, level);
            ScenesManager.Get.LoadScene(BasketGameScene.Name);
        }
        Assert.True(Host.RunUntil(() => HeadlessGame.SceneSettled(BasketGameScene.Name), 30f), "the basket run never settled");
        Controller = Host.World.Services.Get<Minigame>() as BasketController ?? throw new InvalidOperationException("no basket controller");
    }

    public HeadlessHost Host { get; }
    public BasketController Controller { get; }
    public PlayerController Doll => Controller.Character!;
    public ParallaxBasket Track => Controller.Parallax!;
    public InputController Inputs => Controller.Inputs!;
    public TutorialManagerBasket Tutorial => Controller.TutorialManager!;
    public int HalfStars => Controller.StarsCounter!.GetStars();
    public int Gems => Controller.IngameCurrencyView!.CurrencyAmount;

    /// <summary>Runs until the whistle has blown and the track runs.</summary>
    public void WaitRunning() => Assert.True(Host.RunUntil(() => Controller.Started && !Doll.IsPreventingMovements, 10f), "the run never started");

    /// <summary>The finish screen, once the run's end has opened it.</summary>
    public FinishScreenController FinishScreen()
    {
        Assert.True(Host.RunUntil(() => Scenes.FindFirst<FinishScreenController>() != null, 10f), "no finish screen opened");
        return Scenes.FindFirst<FinishScreenController>()!;
    }

    /// <summary>Runs until the doll is inside a hoop's trigger (other than <paramref name="except"/>) and returns it.</summary>
    public BasketCaseObject WaitForHoop(BasketCaseObject? except = null, float seconds = 40f)
    {
        BasketCaseObject? hoop = null;
        Assert.True(Host.RunUntil(() =>
        {
            foreach (var tile in Track.Tiles)
            foreach (var s in tile.GetObjectSkills)
                if (s is BasketCaseObject { PlayerInRange: true } b && !ReferenceEquals(b, except)) { hoop = b; return true; }
            return false;
        }, seconds), "the doll never reached a hoop");
        return hoop!;
    }

    /// <summary>Taps the screen where the main (perspective) camera shows a world point.</summary>
    public void TapWorld(Vector3 world)
    {
        var s = Controller.MainCamera!.WorldToScreenPoint(world);
        Host.Tap(new Vector2(s.X, s.Y));
    }

    private Vector2 Center => new(Host.World.Screen.Width / 2f, Host.World.Screen.Height / 2f);

    /// <summary>A finger swipe across the middle of the screen (screen y grows upward).</summary>
    public void Swipe(float dx, float dy, float seconds = 0.1f) => Host.Drag(Center, Center + new Vector2(dx, dy), seconds);

    public void SwipeLeft() => Swipe(-120f, 0f);
    public void SwipeRight() => Swipe(120f, 0f);
    public void SwipeUp() => Swipe(0f, 120f);
    public void SwipeDown() => Swipe(0f, -120f);

    private void OnLog(LogLevel level, string text)
    {
        if (level == LogLevel.Error) Errors.Add(text);
        else if (level == LogLevel.Warning) Warnings.Add(text);
        else Infos.Add(text);
    }

    public void Dispose()
    {
        Log.Logged -= OnLog;
        Host.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

/// <summary>
/// Plays a run by swipes as a child would: the gesture a tutorial step shows, a tap on a hoop's button, and out of
/// the way of what comes down the doll's lane (over a hurdle or cone, under a banner, else into a free lane).
/// </summary>
internal sealed class Autopilot
{
    private readonly BasketRun _run;
    private readonly List<CollisionObject> _obstacles = [];

    public Autopilot(BasketRun run) => _run = run;

    /// <summary>Runs until the game has finished (or the time is up), steering every few frames.</summary>
    public bool PlayUntilFinished(float seconds)
    {
        var host = _run.Host;
        var c = _run.Controller;
        var until = seconds;
        while (until > 0f && !c.GameFinished)
        {
            Step();
            host.RunFrames(3);
            until -= 3 * host.FrameTime;
        }
        return c.GameFinished;
    }

    private void Step()
    {
        var c = _run.Controller;
        if (!c.Started && !c.IsEndingSequence) return;
        if (c.IsEndingSequence)
        {
            if (c.Parallax?.GetEndLevelZone?.GetBasketCase is { CurrentArea: not null, Thrown: false } ) _run.SwipeUp();
            return;
        }
        var tm = _run.Tutorial;
        if (tm.IsShowingTutorial)
        {
            switch (tm.CurrentTutorial)
            {
                case SideMoveTutorial side:
                    Gesture(side.Side);
                    return;
                case SideMoveComplexTutorial chain:
                    foreach (var s in chain.Sides) Gesture(s);
                    return;
            }
            foreach (var tile in _run.Track.Tiles)
            foreach (var hoop in tile.GetObjectSkills)
                if (hoop is BasketCaseObject { PlayerInRange: true, ButtonShown: true } b && b.AppDefault != null)
                {
                    b.AppDefault.OnClick.Invoke();
                    return;
                }
            return;
        }
        var speed = MathF.Max(_run.Track.Speed, 1f);
        var lane = c.PlayerIndexPos;
        var ahead = Ahead(lane, 6f);
        if (ahead == null) return;
        var distance = ahead.Transform.Position.Z;
        if (ahead.UpperCollision)
        {
            // Jump so the top of the arc is over the hurdle.
            if (distance < speed * 0.3f) _run.SwipeUp();
        }
        else if (ahead.SceneObject.Name.StartsWith("Banner", StringComparison.Ordinal))
        {
            if (distance < speed * 0.4f) _run.SwipeDown();
        }
        else
        {
            var target = lane == 1 ? (Ahead(0, 8f) == null ? 0 : 2) : 1;
            if (target < lane) _run.SwipeLeft();
            else _run.SwipeRight();
        }
    }

    private void Gesture(SwipeSide side)
    {
        switch (side)
        {
            case SwipeSide.LEFT: _run.SwipeLeft(); break;
            case SwipeSide.RIGHT: _run.SwipeRight(); break;
            case SwipeSide.UP: _run.SwipeUp(); break;
            default: _run.SwipeDown(); break;
        }
    }

    /// <summary>The nearest live obstacle up to <paramref name="range"/> units ahead in a lane.</summary>
    private CollisionObject? Ahead(int lane, float range)
    {
        var x = BasketTiles.Lane(lane);
        CollisionObject? best = null;
        foreach (var tile in _run.Track.Tiles)
        foreach (var o in tile.GetObstacles)
        {
            if (!o.SceneObject.ActiveInHierarchy || o.EndGame) continue;
            var p = o.Transform.Position;
            if (MathF.Abs(p.X - x) > 0.5f || p.Z < 0.5f || p.Z > range) continue;
            if (best == null || p.Z < best.Transform.Position.Z) best = o;
        }
        return best;
    }
}

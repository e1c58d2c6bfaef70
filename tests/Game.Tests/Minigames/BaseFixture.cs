/*
 * Builds the shared world for the minigame tests: a booted host, a HUD with star and gem widgets,
 * and a minigame wired to them. The test doubles record rather than act, so tests compare lists of
 * hook calls, finish screen results and log lines. BaseFixture constructs everything in dependency
 * order and runs one frame, which leaves the game started when a test receives it. Each test
 * should own one instance and dispose it, since it listens to a static log event.
 */
using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Minigames;

/// <summary>A small round-based minigame that records what the base calls on it.</summary>
public sealed class TestMinigame : Minigame
{
    /// <summary>
    /// Holds hook names in the order they ran, so a test can check sequence as well as count.
    /// </summary>
    public readonly List<string> Calls = [];
    public readonly List<int> RoundsSeen = [];

    protected override void OnStartMinigame() => Calls.Add("start");
    protected override void OnEndMinigame() => Calls.Add("end");
    /// <summary>
    /// Reads CurrentRound inside the hook, which records the value the base has set by the time it
    /// calls.
    /// </summary>
    protected override void OnNextRound() { Calls.Add("round"); RoundsSeen.Add(CurrentRound); }
    /// <summary>
    /// As an iterator it adds "animation" when first advanced, not when merely called. The half
    /// second wait holds back the finish screen, which lets tests check the time before it appears.
    /// </summary>
    protected override IEnumerator EndAnimation()
    {
        Calls.Add("animation");
        yield return Wait.Seconds(0.5f);
    }
}

public sealed class TestStep : Tutorial
{
    /// <summary>
    /// Exposes the protected trigger handler so a contact can be simulated without moving colliders
    /// or running physics.
    /// </summary>
    public void Touch(Collider other) => OnTriggerEnter(other);
}

public sealed class RecordingFinishScreen : IFinishScreen, IFinishScreenOpener
{
    /// <summary>
    /// Opener and screen are the same object, so whatever the game passes to the opened screen
    /// lands in Shown.
    /// </summary>
    public IFinishScreen? Open() => this;
    public readonly List<(GameId Game, int HalfStars, int Gems)> Shown = [];
    public void Setup(GameId gameId, int halfStars, int currencyAmount) => Shown.Add((gameId, halfStars, currencyAmount));
}

/// <summary>A headless world with the animation host, a test minigame and its two HUD widgets.</summary>
public sealed class BaseFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly TestMinigame Game;
    public readonly StarCounter Stars;
    public readonly IngameCurrencyView Gems;
    public readonly RecordingFinishScreen Screen = new();
    /// <summary>
    /// Tests tell star states apart by comparing these sprite instances.
    /// </summary>
    public readonly Sprite Full = new("test/full", 10, 10), Half = new("test/half", 10, 10), Empty = new("test/empty", 10, 10);
    public readonly List<string> Logs = [];

    public BaseFixture()
    {
        Host = new HeadlessHost(new HeadlessOptions { Seed = 7, Catalog = new SceneCatalog().Add("Game", _ => { }),
            Setup = _ => AnimationCurveHelper.Register() });
        Host.Boot("Game");
        // Subscribed after booting, so Logs does not contain messages from the boot itself.
        Log.Logged += OnLog;
        var anim = new SceneObject("Animations");
        anim.AddComponent<CodeAnimation>();
        Host.World.Services.Add<IFinishScreenOpener>(Screen);

        var hud = new SceneObject("HUD");
        Stars = hud.AddComponent<StarCounter>();
        Stars.FullStarSprite = Full; Stars.HalfStarSprite = Half; Stars.EmptyStarSprite = Empty;
        Stars.StarRenderers = [.. Enumerable.Range(0, 3).Select(i =>
        {
            var r = new SceneObject("Star" + i, hud.Transform).AddComponent<SpriteRenderer>();
            r.Sprite = Full;
            return r;
        })];
        Gems = new SceneObject("Gems", hud.Transform).AddComponent<IngameCurrencyView>();
        Gems.CurrencyLabel = new SceneObject("Label", Gems.Transform).AddComponent<TextRenderer>();
        Gems.IngameCurrencyTemplate = new Prefab("Coin", p => new SceneObject("Coin", p));
        // Kept away from the points coins are sent from, so they have a distance to fly.
        Gems.Transform.Position = new Vector3(4, 3, 0);

        // Created after the widgets and given its references before the first frame runs.
        Game = new SceneObject("Controller").AddComponent<TestMinigame>();
        Game.GameId = GameId.SKATE;
        Game.StarsCounter = Stars;
        Game.IngameCurrencyView = Gems;
        Host.RunFrames(1);
    }

    private void OnLog(LogLevel level, string text) => Logs.Add(text);

    /// <summary>
    /// Reads what the renderers show right now, in star order. During a blink this can differ from
    /// the stored rating.
    /// </summary>
    public Sprite?[] Shown() => [.. Stars.StarRenderers.Select(r => r.Sprite)];

    public void Dispose()
    {
        Log.Logged -= OnLog;
        Host.Dispose();
    }
}

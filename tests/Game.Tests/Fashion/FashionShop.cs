using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Fashion;

namespace Glimmet.Game.Tests.Fashion;

/// <summary>
/// The boutique loaded from the city, as the level selection loads it, in a temporary data folder: the ladder's
/// level, or a level of the test's own put in before the controller starts.
/// </summary>
internal sealed class FashionShop : FashionShopView
{
    private readonly GameInCity _game;

    public FashionShop(int ladderLevel = 0, FashionLevelData? level = null, Action<FashionController>? beforeStart = null)
        : this(Load(ladderLevel, level, beforeStart)) { }

    private FashionShop((GameInCity Game, FashionController Controller) loaded) : base(loaded.Game.Host, loaded.Controller) =>
        _game = loaded.Game;

    public FashionShopView View => this;

    private static (GameInCity, FashionController) Load(int ladderLevel, FashionLevelData? level, Action<FashionController>? beforeStart)
    {
        var game = new GameInCity("fashion");
        SkillsManager.Get!.SetCurrentPlayingLevel(GameId.FASHION, level != null ? 0 : ladderLevel);
        ScenesManager.Get.LoadScene(FashionGameScene.Name, () =>
        {
            var c = Scenes.FindFirst<FashionController>()!;
            if (level != null) c.AllLevels = [level];
            beforeStart?.Invoke(c);
        });
        Assert.True(game.Host.RunUntil(() => HeadlessGame.SceneSettled(FashionGameScene.Name), 20f), "the boutique never loaded");
        var controller = game.Host.World.Services.Get<Minigame>() as FashionController ?? throw new InvalidOperationException("no boutique controller");
        return (game, controller);
    }

    public override void Dispose()
    {
        base.Dispose();
        _game.Dispose();
    }
}

/// <summary>A running boutique seen by a player script: what stands where, and a child's hands on it.</summary>
internal class FashionShopView : IDisposable
{
    public readonly List<(LogLevel Level, string Text)> Logs = [];

    public FashionShopView(HeadlessHost host, FashionController controller)
    {
        Host = host;
        Controller = controller;
        Log.Logged += OnLog;
    }

    public HeadlessHost Host { get; }
    public FashionController Controller { get; }
    public ClientController Clients => Controller.ClientController!;
    public DressCabine Cabin => Scenes.FindFirst<DressCabine>()!;
    public RoomController Rooms => Scenes.FindFirst<RoomController>()!;
    public PayController Till => Scenes.FindFirst<PayController>()!;
    public TutorialFashionManager Tutorial => Scenes.FindFirst<TutorialFashionManager>()!;
    public int HalfStars => Controller.StarsCounter!.GetStars();
    public int Gems => Controller.IngameCurrencyView!.CurrencyAmount;
    public static int Diamonds => CurrencyManager.Get!.GetCurrencyAmount(RewardsContent.Diamonds);

    public int Count(string text) => Logs.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>Runs until a client stands at the counter with its balloon up and returns it.</summary>
    public Client NextAsking(float seconds = 12f)
    {
        Client? found = null;
        Assert.True(Host.RunUntil(() => (found = Asking()) != null, seconds), "no client came to ask");
        return found!;
    }

    /// <summary>A client at the counter showing open wishes, if any.</summary>
    public Client? Asking()
    {
        foreach (var c in Clients.SpawnedClients)
            if (c != null && !c.Leaving && c.Wishes.Count > 0 && c.Wishes.Any(w => !w.Completed) && c.Baloon!.GetBar!.Elapsed >= 0f) return c;
        return null;
    }

    public static Vector3 Aim(Client c) => c.Transform.Position + new Vector3(0f, 0.8f, 0f);

    /// <summary>The shelf item of a type, once it is back in place and full size.</summary>
    public ShelfItem ShelfItem(ClothType type)
    {
        var group = ClothTypes.IsBag(type) ? Controller.BagsManager! : Controller.BootsManager!;
        var item = (ShelfItem)group.Elements.First(e => e.ClothType == type && e.SceneObject.ActiveSelf);
        Assert.True(Host.RunUntil(() => !item.Resetting && !item.Cloth!.IsGoingHome, 3f), $"{type} never came back to its shelf");
        return item;
    }

    public SewingMachine Machine(ClothType type) =>
        (SewingMachine)Controller.SewingsManager!.Elements.First(e => e.ClothType == type && e.SceneObject.ActiveSelf);

    /// <summary>Drags an object onto a world point with the scripted pointer, then lets its glide home finish.</summary>
    public void DragTo(SceneObject item, Vector3 target)
    {
        Host.Drag(item, target, 0.25f);
        Host.RunSeconds(Cloth.BackTime + 0.05f);
    }

    /// <summary>Presses a sewing machine and waits for its garment.</summary>
    public Cloth Sew(ClothType type)
    {
        var machine = Machine(type);
        Assert.True(Host.RunUntil(() => machine.CurrentStep == ManagementStep.WAITING, 6f), $"the {type} machine stayed busy");
        Host.Tap(machine.SceneObject);
        Assert.True(Host.RunUntil(() => machine.CurrentStep == ManagementStep.CREATED, machine.TimeToCreate + 1f), $"the {type} machine made nothing");
        return machine.RelatedCloth!;
    }

    public void TapColour(ClothColorType color)
    {
        var button = Controller.ColorManagement!.Elements.OfType<ColorCloth>().First(b => b.Color == color);
        Host.RunSeconds(ColorManagement.ShowTime + 0.05f);
        Host.Tap(button.SceneObject);
    }

    /// <summary>Serves every open wish of a client the way a child does: shelves, machines, the cabin, the palette.</summary>
    public void Serve(Client client)
    {
        for (var i = 0; i < client.Wishes.Count; i++)
        {
            var wish = client.Wishes[i];
            if (wish.Completed) continue;
            if (!ClothTypes.IsGarment(wish.Type))
            {
                DragTo(ShelfItem(wish.Type).SceneObject, Aim(client));
            }
            else
            {
                var garment = Sew(wish.Type);
                Assert.True(Host.RunUntil(() => Cabin.IsEnable, 3f), "the cabin stayed full");
                DragTo(garment.SceneObject, Cabin.Transform.Position);
                Assert.Same(garment, Cabin.CurrentCloth);
                TapColour(wish.Color);
                DragTo(garment.SceneObject, Aim(client));
            }
            Assert.True(client.Wishes[i].Completed, $"wish {i} ({wish.Type} {wish.Color}) was not delivered");
        }
    }

    /// <summary>Serves each client who asks until the game ends.</summary>
    public void PlayToTheEnd(float seconds = 400f)
    {
        var end = Host.World.TimeState.Time + seconds;
        while (!Controller.GameFinished)
        {
            Assert.True(Host.World.TimeState.Time < end, "the level never ended");
            var c = Asking();
            if (c == null)
            {
                Host.RunFrames(10);
                continue;
            }
            Serve(c);
        }
    }

    private void OnLog(LogLevel level, string text) => Logs.Add((level, text));

    public virtual void Dispose() => Log.Logged -= OnLog;
}

/*
 * Builds the fashion boutique in code and wires its stations together. Build makes the shelves,
 * sewing table, dye cabin, till and fitting rooms, then the tutorial and the client controller,
 * and fills the FashionController last, once there is something to put in it. Clothes from the
 * shelves, machines and cabin share one ClothesData, and the private helpers each return the
 * component that the rest of the wiring needs. Clients are described as looks with a prefab
 * factory, so their bodies are made on demand by BuildClient. Several position tables run parallel
 * to other arrays and must keep the same order and length.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Fashion;

namespace Glimmet.Game;

/// <summary>
/// The fashion boutique, seen flat from the front: shelves of shoes and bags and the dyeing cabin on the back wall,
/// a table of sewing machines, two fitting rooms and the till on the right, and the clients' places along the
/// floor, level with the door they come in by. The stars and gems are pinned to the interface camera's corners.
/// </summary>
public static class FashionGameScene
{
    public const string Name = "FashionGame";
    /// <summary>
    /// Prefix that Art puts before its sprite names; sprites from elsewhere, such as
    /// "ui/star_full", are given by full path instead.
    /// </summary>
    public const string Folder = FashionContent.SpriteFolder;
    /// <summary>The shop's own doll keeps the till; she never comes in as a client.</summary>
    public const string CashierId = "Coco";

    /// <summary>
    /// Shared by the spawn point, the counter places and the pay place, so clients walk on one
    /// level.
    /// </summary>
    public const float FloorY = -3.45f;
    public const float DollScale = 0.8f;
    public static readonly Vector3 SpawnPosition = new(-8.2f, FloorY, 0f);
    /// <summary>
    /// One x for each counter place; it needs at least FashionContent.CounterPlaces entries,
    /// because Build indexes it by that count.
    /// </summary>
    public static readonly float[] CounterX = [-4.4f, -2.0f, 0.4f];
    /// <summary>
    /// Runs parallel to Machines. The step of 1.05 equals the width of a machine's collider, so
    /// neighbours touch without overlapping.
    /// </summary>
    public static readonly float[] MachineX = [-5.25f, -4.2f, -3.15f, -2.1f, -1.05f];
    public const float MachineY = -0.2f;
    public static readonly Vector3 CabinPosition = new(0.95f, 1.55f, 0f);
    public static readonly Vector3 PalettePosition = new(0.95f, 0.38f, 0f);
    /// <summary>
    /// Used both for the buttons' first positions and for the layouts by count, so the two agree.
    /// </summary>
    public const float ColorSpacing = 0.64f;
    /// <summary>
    /// One x per fitting room, indexed by the number passed to FittingRoom; a third room needs a
    /// third entry.
    /// </summary>
    public static readonly float[] RoomX = [3.45f, 5.3f];
    public const float RoomY = 0.95f;
    public static readonly Vector3 PayPosition = new(3.05f, FloorY, 0f);
    public static readonly Vector3 ChestOnCounter = new(4.35f, -1.85f, 0f);
    public static readonly Vector3 TillPosition = new(5.1f, -2.85f, 0f);
    public const float ItemScale = 0.75f;

    /// <summary>
    /// Left to right on the table, matched by index with MachineX. The tutorial's first step points
    /// at MachineX[0], so whichever type stands first here is the one it shows.
    /// </summary>
    private static readonly ClothType[] Machines = [ClothType.BODY, ClothType.DRESS, ClothType.TSHIRT, ClothType.SKIRT, ClothType.PANTS];
    /// <summary>
    /// The names matter as well as the order: each is lowercased into a sprite name, so PINK loads
    /// "color_pink".
    /// </summary>
    private static readonly ClothColorType[] Dyes =
        [ClothColorType.BLUELIGHT, ClothColorType.PINK, ClothColorType.YELLOW, ClothColorType.AQUA, ClothColorType.DARKPINK];

    public static void Build(Scene scene)
    {
        // Started on its own (--scene FashionGame), the scene makes the root object the boot scene would have made.
        if (Main.Get == null) Main.Build(null);

        var camera = Interface.CreateSceneCamera(Color.FromHex("#FFE9F3"));
        Interiors.FitCamera(camera);
        // A single instance is passed to the shelves, machines, clients and controller, so they
        // look clothes up in the same data.
        var clothes = ClothesData.Shipped();
        Art("Backdrop", null, "backdrop", new Vector3(0f, 0f, 2f), 1f, -100);

        // Created early so the clients can refer to it; its own fields are filled at the end of
        // Build, after the stations exist.
        var controller = new SceneObject("Fashion Controller").AddComponent<FashionController>();
        var boots = Shelf<BootsManager, Boots>("Shoes Shelf", new Vector3(-4.75f, 0f, 0f), 3, ClothType.SHOE1, FashionContent.ShoePlaces, clothes);
        var bags = Shelf<BagsManager, Bag>("Bags Shelf", new Vector3(-1.72f, 0f, 0f), 4, ClothType.BAG1, FashionContent.BagPlaces, clothes);
        var (sewing, machines) = SewingTable(clothes);
        var (palette, cabin) = DyeCabin();

        var ui = Layers.NameToLayer(GameLayers.UI);
        var hudRoot = new SceneObject("Fashion HUD") { Layer = ui };
        var stars = PaintGameScene.BuildStars(hudRoot.Transform, ui);
        // The rating starts at three stars and loses a half-star per wrong move.
        stars.CurrentStars = StarCounter.FullRating;
        foreach (var star in stars.StarRenderers) star.Sprite = stars.FullStarSprite;
        var gems = PaintGameScene.BuildGems(hudRoot.Transform, ui);

        // Made before the fitting rooms, whose controller takes it. It gets the same gem counter
        // as the main controller.
        var pay = Till(gems);
        var rooms = new SceneObject("Fitting Rooms").AddComponent<RoomController>();
        rooms.PayController = pay;
        rooms.Rooms = [FittingRoom(0), FittingRoom(1)];

        var places = new Transform[FashionContent.CounterPlaces];
        for (var i = 0; i < places.Length; i++)
        {
            places[i] = new SceneObject("Counter Place " + i).Transform;
            places[i].Position = new Vector3(CounterX[i], FloorY, 0f);
        }
        var spawn = new SceneObject("Spawn Point").Transform;
        spawn.Position = SpawnPosition;

        var tutorialObj = new SceneObject("Fashion Tutorial");
        var tutorial = tutorialObj.AddComponent<TutorialFashionManager>();
        // Loaded once and shared by both tutorial steps.
        var hand = Resources.Load<Prefab>(HandTemplates.HandResource);
        var drag = tutorialObj.AddComponent<DragTutorial>();
        drag.TutorialManager = tutorial;
        drag.TutorialType = TutorialManager.TutorialStepType.PAUSE_GAME;
        drag.HandTemplate = hand;
        var dress = tutorialObj.AddComponent<DressFashionTutorial>();
        dress.TutorialManager = tutorial;
        dress.TutorialType = TutorialManager.TutorialStepType.PAUSE_GAME;
        dress.HandTemplate = hand;
        // The step leads from the first sewing machine at (-5.25, -0.2) to the dye cabin at (0.95,
        // 1.55). It reads the same constants that place them, so moving either moves the step too.
        dress.InitializeStep(new Vector2(MachineX[0], MachineY), new Vector2(CabinPosition.X, CabinPosition.Y));
        tutorial.DragTutorial = drag;
        tutorial.DressTutorial = dress;
        tutorial.SewingManager = sewing;
        tutorial.BootsManager = boots;
        tutorial.BagsManager = bags;

        // Looks, places, rooms and spawn point are set before Prepare is called at the end of this
        // block, because Prepare builds client bodies from them.
        var clients = new SceneObject("Clients").AddComponent<ClientController>();
        clients.TutorialManager = tutorial;
        clients.Looks = ClientLooks(clothes);
        clients.Position = places;
        clients.FashionController = controller;
        clients.RoomController = rooms;
        clients.SpawnPoint = spawn;
        // The bodies of as many clients as can stand at the counter, built now behind the curtain.
        clients.Prepare(FashionContent.CounterPlaces);

        controller.GameId = GameId.FASHION;
        controller.StarsCounter = stars;
        controller.IngameCurrencyView = gems;
        controller.BootsManager = boots;
        controller.BagsManager = bags;
        controller.SewingsManager = sewing;
        controller.ColorManagement = palette;
        controller.ClientController = clients;
        controller.ClothData = clothes;
        controller.AllLevels = FashionContent.Levels;
        // The machines were built before they could be given a controller, which is why
        // SewingTable returns them beside their manager.
        foreach (var m in machines) m.Controller = controller;
    }

    /// <summary>
    /// Builds either shelf: TManager is the component that runs it and TItem the one put on each
    /// item. Types are taken by counting up from first, so the ClothType values must follow one
    /// another without a gap for count members.
    /// </summary>
    private static TManager Shelf<TManager, TItem>(string name, Vector3 position, int perRow, ClothType first, int count, ClothesData clothes)
        where TManager : Management, new() where TItem : ShelfItem, new()
    {
        var shelf = new SceneObject(name);
        shelf.Transform.Position = position + new Vector3(0f, 0f, -0.1f);
        // Division rounded up, so a part-filled row still gets a board: 7 items at 3 per row give
        // (7 + 2) / 3 = 3 rows.
        var rows = (count + perRow - 1) / perRow;
        var width = perRow * 0.78f;
        for (var r = 0; r < rows; r++)
        {
            // Boards are stacked from the bottom up, 0.8 apart, and lie 0.5 further back than the
            // items.
            var board = Art("Board " + r, shelf.Transform, "shelf", new Vector3(0f, 1.12f + r * 0.8f, 0.5f), 1f, 0);
            board.DrawMode = SpriteDrawMode.Simple;
            board.Transform.LocalScale = new Vector3(width / 4f + 0.05f, 1f, 1f);
        }
        var elements = new Element[count];
        for (var i = 0; i < count; i++)
        {
            var type = first + i;
            var row = i / perRow;
            var col = i % perRow;
            // Columns are centred on the shelf: 3 per row gives x = -0.78, 0 and 0.78. Rows are
            // counted down from the top, so with two rows the first items sit at 2.22 and the next
            // at 1.42, each 0.3 above its board.
            var local = new Vector3((col - (perRow - 1) / 2f) * 0.78f, 1.42f + (rows - 1 - row) * 0.8f, 0f);
            var item = Item(type.ToString(), shelf.Transform, ClothesData.SpritePath(type, ClothColorType.NONE), local, 2);
            // Items start switched off, so the shelf looks empty until something activates them.
            item.SceneObject.SetActive(false);
            var cloth = item.SceneObject.AddComponent<Cloth>();
            cloth.ClothesData = clothes;
            var station = item.SceneObject.AddComponent<TItem>();
            station.ClothType = type;
            station.ClothColor = ClothColorType.NONE;
            station.Cloth = cloth;
            elements[i] = station;
        }
        // Added after the loop, so the manager receives a complete array whose index follows the
        // order of the cloth types.
        var manager = shelf.AddComponent<TManager>();
        manager.Elements = elements;
        return manager;
    }

    /// <summary>A draggable item's object: its picture, a trigger collider and a kinematic body.</summary>
    private static SpriteRenderer Item(string name, Transform? parent, string sprite, Vector3 local, int order)
    {
        // Shared by the shelf items and the sewn garments, so both can be dragged and detected the
        // same way. The caller adds the cloth component itself.
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = local;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = Sprites.Get(sprite);
        r.SortingOrder = order;
        obj.Transform.LocalScale = new Vector3(ItemScale, ItemScale, 1f);
        var body = obj.AddComponent<Rigidbody2D>();
        // Kinematic, so the item stays where it is put and doesn't fall; the trigger below lets it
        // overlap others without pushing them.
        body.IsKinematic = true;
        var box = obj.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        // The size is in the item's own space and shrinks with ItemScale, to 0.75 by 0.75 under an
        // unscaled parent.
        box.Size = new Vector2(1f, 1f);
        return r;
    }

    /// <summary>
    /// Returns the machines beside the manager because Build still has to give each its controller.
    /// The manager holds the same array.
    /// </summary>
    private static (SewingManager, SewingMachine[]) SewingTable(ClothesData clothes)
    {
        var table = new SceneObject("Sewing Table");
        Art("Table", table.Transform, "machine_table", new Vector3(-3.15f, MachineY - 0.92f, 0.5f), 0.8f, 0);
        var machines = new SewingMachine[Machines.Length];
        for (var i = 0; i < Machines.Length; i++)
        {
            var type = Machines[i];
            var obj = new SceneObject("Sewing Machine " + type, table.Transform);
            obj.Transform.Position = new Vector3(MachineX[i], MachineY, 0f);
            // The whole machine starts hidden, with its collider, and waits to be switched on.
            obj.SetActive(false);
            Art("Art", obj.Transform, "sewing_machine", new Vector3(0f, -0.05f, 0f), 0.8f, 1);
            var box = obj.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(1.05f, 0.95f);
            // Anchor for the garment, a little above the machine and nearer the camera than its
            // art.
            var content = new SceneObject("Cloth Content", obj.Transform).Transform;
            content.LocalPosition = new Vector3(0f, 0.55f, -0.2f);
            var watch = new SceneObject("Watch", obj.Transform);
            watch.Transform.LocalPosition = new Vector3(0.42f, 0.42f, -0.1f);
            Art("Clock", watch.Transform, "clock_back", Vector3.Zero, 0.6f, 3);
            var fillObj = new SceneObject("Time Left", watch.Transform);
            fillObj.Transform.LocalPosition = new Vector3(0f, 0f, -0.01f);
            // 0.6 matches the clock's own scale and 0.82 shrinks the fill to 0.492, so a rim of
            // the clock shows around it.
            fillObj.Transform.LocalScale = new Vector3(0.6f * 0.82f, 0.6f * 0.82f, 1f);
            var fill = fillObj.AddComponent<UIImage>();
            fill.Sprite = Sprites.Get($"{Folder}/clock_fill");
            fill.FillMethod = FillMethod.Radial360;
            fill.SortingOrder = 4;
            // Hidden until needed. DelayMachine sits on the machine and not on the watch, so
            // hiding the watch doesn't switch the timer component off.
            watch.SetActive(false);
            var clock = obj.AddComponent<DelayMachine>();
            clock.WatchObject = watch;
            clock.RadialMask = fill;
            var machine = obj.AddComponent<SewingMachine>();
            machine.ClothType = type;
            machine.ClothContent = content;
            machine.Watch = clock;
            machine.Particles = [Sparkles("Sparkles", obj.Transform, new Vector3(0f, 0.3f, -0.3f), "ui/star_full", 6)];
            // Type is declared inside the loop, so each factory captures its own value and its
            // machine keeps producing that one garment.
            machine.ClothTemplate = new Prefab("Garment " + type, parent =>
            {
                var r = Item("Garment " + type, parent, ClothesData.SpritePath(type, ClothColorType.NONE), Vector3.Zero, 4);
                var cloth = r.SceneObject.AddComponent<Cloth>();
                // Set on sewn garments but not on shelf items, which are built once for their
                // shelf and not from a factory.
                cloth.MustDestroy = true;
                cloth.ClothType = type;
                cloth.ClothColorType = ClothColorType.NONE;
                cloth.ClothesData = clothes;
                return r.SceneObject;
            });
            machines[i] = machine;
        }
        var manager = table.AddComponent<SewingManager>();
        manager.Elements = machines;
        return (manager, machines);
    }

    /// <summary>
    /// Builds the cabin and its palette together, because the cabin holds the palette. Build passes
    /// the palette on to the main controller.
    /// </summary>
    private static (ColorManagement, DressCabine) DyeCabin()
    {
        // The same tag the clients carry, so a dropped cloth can recognise either as a place to
        // go.
        var cabinObj = new SceneObject("Dye Cabin") { Tag = Cloth.WorkerTag };
        cabinObj.Transform.Position = CabinPosition;
        Art("Art", cabinObj.Transform, "cabin", new Vector3(0f, 0f, 0.3f), 0.72f, 1);
        var box = cabinObj.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1.5f, 1.45f);
        var content = new SceneObject("Cloth Content", cabinObj.Transform).Transform;
        content.LocalPosition = new Vector3(0f, 0.15f, -0.2f);
        // The hint is returned as an object and not a renderer, because it is shown and hidden as
        // a whole.
        var options = Art("Drag Me", cabinObj.Transform, "heart", new Vector3(0.62f, 0.6f, -0.1f), 0.6f, 6).SceneObject;
        options.SetActive(false);

        var paletteObj = new SceneObject("Palette");
        paletteObj.Transform.Position = PalettePosition;
        var paletteContent = new SceneObject("Content", paletteObj.Transform).Transform;
        // Scaled to nothing, so the palette exists but can't be seen until its content is scaled
        // up. The buttons and box hang below it and grow with it.
        paletteContent.LocalScale = Vector3.Zero;
        var boxArt = Art("Box", paletteContent, "palette_box", new Vector3(0f, 0f, 0.1f), 1f, 5);
        boxArt.DrawMode = SpriteDrawMode.Sliced;
        // Five colours at 0.64 span 2.56 between the outer centres, so a width of 3.22 leaves 0.33
        // beyond them on either side.
        boxArt.Size = new Vector2(3.22f, 0.8f);
        var buttons = new Element[Dyes.Length];
        for (var i = 0; i < Dyes.Length; i++)
        {
            var dye = Dyes[i];
            var button = ButtonBuilder.Make("Colour " + dye, paletteContent, $"{Folder}/color_{dye.ToString().ToLowerInvariant()}",
                new Vector3((i - 2) * ColorSpacing, 0f, -0.1f), 0.72f, 6, uiLayer: false);
            // Every colour starts off, leaving the palette to switch on those on offer and lay
            // them out with the tables below.
            button.SceneObject.SetActive(false);
            var color = button.SceneObject.AddComponent<ColorCloth>();
            color.Button = button;
            color.Color = dye;
            buttons[i] = color;
        }
        // Indexed by how many colours are shown, from 0 up to all of them, hence one entry more
        // than there are dyes.
        var layouts = new PositionsData[Dyes.Length + 1];
        for (var n = 0; n <= Dyes.Length; n++)
        {
            var poses = new Vector2[n];
            // Centres n colours about zero: n = 2 gives -0.32 and 0.32, n = 3 gives -0.64, 0 and
            // 0.64. For n = 0 the loop doesn't run and the layout is empty.
            for (var i = 0; i < n; i++) poses[i] = new Vector2((i - (n - 1) / 2f) * ColorSpacing, 0f);
            layouts[n] = new PositionsData(n, poses);
        }
        var palette = paletteObj.AddComponent<ColorManagement>();
        palette.Elements = buttons;
        palette.Positions = layouts;
        palette.Box = boxArt;
        palette.Content = paletteContent;

        var cabin = cabinObj.AddComponent<DressCabine>();
        cabin.ClothContent = content;
        cabin.ColorManagement = palette;
        cabin.ContentOptions = options;
        cabin.Particles = [Sparkles("Bubbles", cabinObj.Transform, new Vector3(0f, 0.2f, -0.3f), $"{Folder}/heart", 7)];
        return (palette, cabin);
    }

    /// <summary>
    /// The index picks the x from RoomX, so it must be 0 or 1.
    /// </summary>
    private static Room FittingRoom(int index)
    {
        var obj = new SceneObject("Fitting Room " + index);
        obj.Transform.Position = new Vector3(RoomX[index], RoomY, 0f);
        Art("Booth", obj.Transform, "fitting_room", new Vector3(0f, 0f, 0.5f), 0.8f, 1);
        // Marks where a client stands inside the booth, at y = 0.95 - 1.36 = -0.41, well above the
        // shop floor.
        var slot = new SceneObject("Bone Slot", obj.Transform).Transform;
        slot.LocalPosition = new Vector3(0f, -1.36f, 0f);
        var curtainObj = new SceneObject("Curtains", obj.Transform);
        curtainObj.Transform.LocalPosition = new Vector3(0f, -0.2f, -0.3f);
        var curtain = curtainObj.AddComponent<Curtain>();
        // These values must be set before the drapes are made, because Drape and its callers read
        // OpenX and OpenWidth from the curtain.
        curtain.OpenX = 0.53f;
        curtain.ClosedX = 0.3f;
        curtain.OpenWidth = 0.2f;
        // Makes one drape in the open state. The holder carries the position and width the curtain
        // changes, while the cloth below it keeps its own fixed scale.
        Transform Drape(string name, float x)
        {
            var holder = new SceneObject(name, curtainObj.Transform).Transform;
            holder.LocalPosition = new Vector3(x, 0f, 0f);
            holder.LocalScale = new Vector3(curtain.OpenWidth, 1f, 1f);
            // Order 30 covers a client, whose body, chest and balloon use 10 to 17; the room's
            // sparkles at 31 still show over the curtain.
            var r = Art("Cloth", holder, "curtain", Vector3.Zero, 1f, 30);
            r.Transform.LocalScale = new Vector3(0.62f, 0.82f, 1f);
            return holder;
        }
        curtain.LeftDrape = Drape("Left Drape", -curtain.OpenX);
        curtain.RightDrape = Drape("Right Drape", curtain.OpenX);
        var room = obj.AddComponent<Room>();
        room.BoneSlot = slot;
        room.RoomCortinas = curtain;
        room.SpecialParticles = [Sparkles("Sparkles", obj.Transform, new Vector3(0f, 1.2f, -0.4f), "ui/star_full", 31)];
        return room;
    }

    private static PayController Till(IngameCurrencyView gems)
    {
        var obj = new SceneObject("Till");
        obj.Transform.Position = TillPosition;
        // A missing cashier is logged and leaves the till without her figure; the counter, pay
        // place and controller are built all the same.
        var cashierInfo = RecordsContent.Characters.Find(CashierId);
        ClientAnimation? cashier = null;
        if (cashierInfo != null)
        {
            var holder = new SceneObject("Cashier", obj.Transform);
            holder.Transform.LocalPosition = new Vector3(0.6f, -0.1f, 0.2f);
            // Order 11 puts her in front of the clients at 10 and behind the counter at 12, so it
            // hides her lower half.
            var skeleton = DollFigure.Build(cashierInfo, holder.Transform, DollScale, SortingLayerNames.Default, 11);
            cashier = holder.AddComponent<ClientAnimation>();
            cashier.Skeleton = skeleton;
            // The builder may return no skeleton, hence the check. The flip turns her to face the
            // other way from the clients.
            if (skeleton != null) skeleton.FlipX = true;
        }
        else Log.Error($"The boutique's cashier \"{CashierId}\" is not in the character settings");
        Art("Counter", obj.Transform, "till", Vector3.Zero, 0.85f, 12);
        var target = new SceneObject("Pay Place").Transform;
        // World positions, set on unparented objects, so moving the till's own object doesn't move
        // them.
        target.Position = PayPosition;
        var chest = new SceneObject("Chest Place").Transform;
        chest.Position = ChestOnCounter;
        var pay = obj.AddComponent<PayController>();
        pay.Cashier = cashier;
        pay.TargetPos = target;
        pay.TargetChestPos = chest;
        pay.CurrencyView = gems;
        return pay;
    }

    /// <summary>One look per doll of the roster but the cashier, each with its own patience (30 to 45 s).</summary>
    private static ClientLook[] ClientLooks(ClothesData clothes)
    {
        var list = new List<ClientLook>();
        var patience = 0;
        foreach (var info in RecordsContent.Characters.CharacterList)
        {
            // Skipped before the patience counter advances, so pets and the cashier leave no holes
            // in the cycle.
            if (info.IsPet || info.ID == CashierId || info.CharacterTemplate == null) continue;
            // Reads as ((patience++) % 4) * 5, so successive clients get 30, 35, 40 and 45
            // seconds, and the fifth starts again at 30.
            var seconds = 30f + patience++ % 4 * 5f;
            list.Add(new ClientLook(info, seconds, new Prefab("Client " + info.ID, parent => BuildClient(info, parent, seconds, clothes))));
        }
        // Every look's sprites are read and packed with the shop, not as a client first walks into view.
        foreach (var look in list)
            if (look.Info.CharacterTemplate is { } template) SkeletonAnimation.LoadSprites(template.Skeleton, look.Skin);
        return list.ToArray();
    }

    /// <summary>
    /// Runs as the body of a client prefab and makes one complete client: figure, collider, chest,
    /// balloon and greeting. The Client component is added after the parts it refers to.
    /// </summary>
    private static SceneObject BuildClient(CharacterInfo info, Transform? parent, float patience, ClothesData clothes)
    {
        var obj = new SceneObject("Client " + info.ID, parent) { Tag = Cloth.WorkerTag };
        var skeleton = DollFigure.Build(info, obj.Transform, DollScale, SortingLayerNames.Default, 10);
        var anims = obj.AddComponent<ClientAnimation>();
        anims.Skeleton = skeleton;
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1.4f, 2.9f);
        // The object's origin is at the feet, so the box is raised by 1.4 and runs from y = -0.05
        // to 2.85.
        box.Offset = new Vector2(0f, 1.4f);

        // The chest at her side, with a slot for each wish.
        var chestObj = new SceneObject("Chest", obj.Transform);
        chestObj.Transform.LocalPosition = new Vector3(0.44f, 0.42f, -0.05f);
        // The open and closed chests lie in the same spot, and just one is active at a time to
        // begin with: the open one.
        var open = Art("Open", chestObj.Transform, "chest_open", Vector3.Zero, 0.42f, 13).SceneObject;
        var closed = Art("Closed", chestObj.Transform, "chest_closed", Vector3.Zero, 0.42f, 13).SceneObject;
        closed.SetActive(false);
        var slots = new SpriteRenderer[FashionContent.ChestSlots];
        for (var i = 0; i < slots.Length; i++)
        {
            // Slots are children of the open chest, so they vanish with it when it is hidden.
            // Their order 12 puts them behind its front at 13, so the clothes look as if they were
            // inside.
            var s = new SceneObject("Slot " + i, open.Transform).AddComponent<SpriteRenderer>();
            // Subtracting 1 centres three slots; a different ChestSlots needs a different offset.
            s.Transform.LocalPosition = new Vector3((i - 1) * 0.38f, 0.45f, -0.01f);
            s.Transform.LocalScale = new Vector3(0.55f, 0.55f, 1f);
            s.SortingOrder = 12;
            s.SceneObject.SetActive(false);
            slots[i] = s;
        }
        var chest = chestObj.AddComponent<ChestShop>();
        // Records the resting place in the client's space before anything can move the chest away.
        chest.Home = chestObj.Transform.LocalPosition;
        chest.Chest = open;
        chest.ChestFinished = closed;
        chest.Positions = slots;

        var balloon = BuildBalloon(obj.Transform);
        var client = obj.AddComponent<Client>();
        client.Baloon = balloon;
        client.MaxTimeToBeAngry = patience;
        client.ClientAnimation = anims;
        client.ClothesDataSource = clothes;
        client.ChestRelated = chest;
        client.Skin = info.CharacterTemplate?.Skin;
        client.ParticleHello = Sparkles("Hello", obj.Transform, new Vector3(0f, 1.2f, -0.3f), $"{Folder}/heart", 14);
        // A hello is a burst of ten living about half a second: room for four at once rather than the default
        // thousand (about 80 KB made on a client's first hello).
        client.ParticleHello.MaxParticles = 40;
        return obj;
    }

    /// <summary>
    /// Builds the wish balloon above a client's head, with a picture and a tick for each possible
    /// wish and a bar at the right.
    /// </summary>
    private static Baloon BuildBalloon(Transform client)
    {
        var root = new SceneObject("Balloon", client);
        root.Transform.LocalPosition = new Vector3(0f, 2.2f, -0.1f);
        var content = new SceneObject("Content", root.Transform).Transform;
        // Starts at zero size, so the balloon is invisible until its content is scaled up. The
        // root keeps its own scale.
        content.LocalScale = Vector3.Zero;
        var background = Art("Background", content, "balloon", new Vector3(0f, 0.05f, 0f), 0.75f, 15);
        var pictures = new SpriteRenderer[FashionContent.BalloonLayouts];
        var checks = new SceneObject[pictures.Length];
        for (var i = 0; i < pictures.Length; i++)
        {
            var r = new SceneObject("Wish " + i, content).AddComponent<SpriteRenderer>();
            r.Transform.LocalScale = new Vector3(0.68f, 0.68f, 1f);
            r.SortingOrder = 16;
            r.SceneObject.SetActive(false);
            pictures[i] = r;
            // A child of its picture, so the tick moves and hides with the wish. Both arrays use
            // the same index.
            var check = Art("Check", r.Transform, "check", new Vector3(0.34f, -0.3f, -0.01f), 0.9f, 17).SceneObject;
            check.SetActive(false);
            checks[i] = check;
        }
        var track = Art("Bar Track", content, "bar_track", new Vector3(0.92f, 0.12f, -0.01f), 0.72f, 16);
        // The holder fixes the top of the bar's travel, so the knob can start from a local
        // position of zero.
        var holder = new SceneObject("Bar Holder", content).Transform;
        holder.LocalPosition = new Vector3(0.92f, 0.49f, -0.02f);
        var knob = Art("Bar", holder, "bar_knob", Vector3.Zero, 0.6f, 17).Transform;
        var bar = root.AddComponent<SimpleBar>();
        bar.Bar = knob;
        _ = track;
        var balloon = root.AddComponent<Baloon>();
        // One layout for each number of wishes, from one to three. The groups centre near x =
        // -0.1, left of the middle, to leave room for the bar at 0.92.
        balloon.Positions =
        [
            new PositionsData(1, new Vector2(-0.1f, 0.12f)),
            new PositionsData(2, new Vector2(-0.45f, 0.12f), new Vector2(0.25f, 0.12f)),
            new PositionsData(3, new Vector2(-0.72f, 0.12f), new Vector2(-0.12f, 0.12f), new Vector2(0.48f, 0.12f)),
        ];
        balloon.SpriteRenderers = pictures;
        balloon.Checks = checks;
        balloon.Content = content;
        balloon.BackgroundBaloon = background;
        balloon.SimpleBar = bar;
        return balloon;
    }

    /// <summary>
    /// Takes a full sprite path, unlike Art, because some callers use pictures from outside the
    /// shop's folder.
    /// </summary>
    private static ParticleSystem Sparkles(string name, Transform parent, Vector3 local, string sprite, int order)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = local;
        var p = obj.AddComponent<ParticleSystem>();
        ButtonBuilder.ClickStars(p, null, order);
        // Set after ClickStars, which configures the whole system, so the caller's picture is the
        // one that stays.
        p.SpritePath = sprite;
        return p;
    }

    /// <summary>
    /// Places a picture from the shop's folder. The position is local, so with no parent it is a
    /// world position; callers may change the draw mode or scale on the renderer they get back.
    /// </summary>
    private static SpriteRenderer Art(string name, Transform? parent, string sprite, Vector3 local, float scale, int order)
    {
        var r = new SceneObject(name, parent).AddComponent<SpriteRenderer>();
        r.Sprite = Sprites.Get($"{Folder}/{sprite}");
        r.Transform.LocalPosition = local;
        r.Transform.LocalScale = new Vector3(scale, scale, 1f);
        r.SortingOrder = order;
        return r;
    }
}

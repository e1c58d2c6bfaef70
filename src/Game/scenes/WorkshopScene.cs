/*
 * Builds the workshop's object tree in code and wires it to the components that run the play; no
 * game logic runs here. Build loads the settings, creates the view and the control, then calls one
 * builder per area. Each area builder returns a component that Build stores in the view, and the
 * shelf, craft and paint builders also append their click targets to the control's lists, so the
 * control must exist before them. Those lists are matched by position, which makes the order of
 * the slot arrays significant. Customers and the articles in their bubbles are made from
 * templates, prepared as the last step.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.FashionWorkshop;

namespace Glimmet.Game;

/// <summary>
/// The fashion workshop: a pastel shop with the customer row at the counter above, and below it the shelf of six
/// ready-made articles, the board of four garment patterns, and the paint table with its palette of four paints.
/// Laid out for an orthographic size of 3.75 at 16:9 (13.3 units wide); a 4:3 screen shows the same width at size 5.
/// The stars and gems are drawn by the interface camera.
/// </summary>
public static class WorkshopScene
{
    public const string Name = "Workshop";
    public const float CameraSize = 3.75f;
    public const string Art = "fashion_workshop/";
    /// <summary>
    /// One rig name serves three uses that must agree: the skeleton data that figures load, the
    /// sprites loaded per skin, and the filter that picks usable dolls from the roster.
    /// </summary>
    public const string CustomerRig = "doll";
    public const string OwnerSkin = "fashion_gown";
    public const float CustomerScale = 0.75f;
    /// <summary>
    /// The height shared by the standing points below, so figures moving between them stay on one
    /// floor line.
    /// </summary>
    public const float FloorY = -0.7f;

    /// <summary>
    /// Points A and B are the two ends of the customer row, 6.2 units apart and both inside the
    /// visible width.
    /// </summary>
    public static readonly Vector3 PointA = new(3.2f, FloorY, 0f);
    public static readonly Vector3 PointB = new(-3.0f, FloorY, 0f);
    /// <summary>
    /// Half the visible width is 3.75 * 16 / 9, about 6.67, so x = -9.5 lies some 2.8 units beyond
    /// the left edge and a customer appears out of sight. The exit point mirrors it on the right.
    /// </summary>
    public static readonly Vector3 SpawnPoint = new(-9.5f, FloorY, 0f);
    public static readonly Vector3 RewardPoint = new(4.5f, FloorY, 0f);
    public static readonly Vector3 ExitPoint = new(9.5f, FloorY, 0f);
    public static readonly Vector3 OwnerPoint = new(5.9f, FloorY, 0.1f);

    /// <summary>
    /// Indices run left to right, top row first: 0 to 2 above, 3 to 5 below. The index is also the
    /// slot's position in the zone's list and its button's position in the control's list, so
    /// reordering these entries renumbers the slots.
    /// </summary>
    private static readonly Vector3[] ShelfSlots =
    [
        new(-5.75f, -1.55f, 0f), new(-4.5f, -1.55f, 0f), new(-3.25f, -1.55f, 0f),
        new(-5.75f, -2.85f, 0f), new(-4.5f, -2.85f, 0f), new(-3.25f, -2.85f, 0f),
    ];

    private static readonly Vector3[] CraftSlots = [new(-1.5f, -1.6f, 0f), new(-0.3f, -1.6f, 0f), new(-1.5f, -2.85f, 0f), new(-0.3f, -2.85f, 0f)];
    private static readonly Vector3[] PaintButtons = [new(4.8f, -1.75f, 0f), new(5.95f, -1.75f, 0f), new(4.8f, -2.85f, 0f), new(5.95f, -2.85f, 0f)];
    /// <summary>
    /// Shared by the craft zone's goal and the holder of the crafted article, so that a pattern
    /// sent to the goal ends where the article lies. Moving this one value keeps the two together.
    /// </summary>
    private static readonly Vector3 TableArticle = new(2.5f, -1.75f, 0f);

    // Sorting orders, back to front.
    private const int RoomOrder = -20, CounterOrder = -10, BoardOrder = 1, PadOrder = 3, ButtonOrder = 5, CustomerOrder = 2;
    /// <summary>
    /// The gaps leave room for derived orders. An article at 11 puts its fading copy at 10 and its
    /// tick at 13, sprays take 12, and a timer uses 14 to 16; a new value should not land inside
    /// those spans.
    /// </summary>
    private const int BubbleOrder = 8, ArticleOrder = 11, TimerOrder = 14, HighlightOrder = 30, PanelOrder = 40;

    /// <summary>
    /// The developer command "Open Workshop": nothing in the game leads to the workshop yet, so the developer panel
    /// opens it as any scene change does.
    /// </summary>
    [DevTools.AddToDevPanel("Open Workshop", true, false)]
    internal static void OpenWorkshop() => ScenesManager.Get.LoadScene(Name);

    public static void Build(Scene scene) => Build(scene, 0);

    /// <summary>The workshop playing <paramref name="level"/> (the shipped scene plays level 0, the tutorial level).</summary>
    public static void Build(Scene scene, int level)
    {
        // Started on its own (--scene Workshop), the scene makes the root object the boot scene would have made.
        if (Main.Get == null) Main.Build(null);
        // The same settings object goes to the view, the control and each customer. Its pictures
        // are loaded before anything is built from it.
        var so = WorkshopContent.Settings;
        so.LoadPictures();
        var sounds = new WorkshopSounds();

        var camera = Interface.CreateSceneCamera(Color.FromHex("#F7A3CC"));
        // The layout's positions assume this size; a larger one would bring the spawn and exit
        // points closer to the visible edge.
        camera.OrthographicSize = CameraSize;

        var room = new SceneObject("Workshop");
        SpriteParts.Add(room.Transform, "Room", Art + "room", new Vector3(0f, 1.1f, 1f), GameSortingLayers.Default, RoomOrder);
        SpriteParts.Add(room.Transform, "Counter", Art + "counter", new Vector3(0f, -2.45f, 0.5f), GameSortingLayers.Default, CounterOrder);

        var view = new SceneObject("Fashion View").AddComponent<Fashion_View>();
        view._camera = camera;
        view._fashionSO = so;
        // The spread makes a collection of the view's own, so replacing an entry there leaves the
        // settings' paint list as it was.
        view._craftColors = [.. so.PaintColors];

        // Created before the areas because their builders append buttons to this object's lists.
        var control = new SceneObject("Fashion Control").AddComponent<Fashion_Control>();
        control._view = view;
        control._fashionSO = so;
        control.DEBUG_LEVEL = level;

        view._articlesZoneRender = BuildShelf(room.Transform, control, sounds);
        view._craftZoneRender = BuildCraftZone(room.Transform, control);
        view._paintZoneRender = BuildPaintZone(room.Transform, control, sounds);
        view._startPanelAnimator = BuildStartPanel();

        // Stars and gems go on the interface layer with their parent, unlike the room, which stays
        // on the default layer.
        var ui = Layers.NameToLayer(GameLayers.UI);
        var hud = new SceneObject("Workshop HUD") { Layer = ui };
        // The counters come from the paint game's builders, so a change to their look there shows
        // in the workshop too.
        control.starCounter = PaintGameScene.BuildStars(hud.Transform, ui);
        var gems = PaintGameScene.BuildGems(hud.Transform, ui);
        // Comes after the gems because the zone keeps a reference to their view.
        view._requestZone = BuildRequestZone(room.Transform, so, gems, sounds);
        // As many customers as the level lets stand at the counter and one walking out, built now behind the curtain.
        var config = level >= 0 && level < so._levels.Count ? so._levels[level] : new FashionSO.LevelConfiguration();
        // With MaxCustomers at 3, four are prepared. A level outside the list uses a new
        // LevelConfiguration, so the count is then that type's default plus one. The call needs
        // the customer template, which BuildRequestZone has set by now.
        view._requestZone.Prepare(config.MaxCustomers + 1);
    }

    /// <summary>The workshop's sound effects (content/sounds), played by its components rather than a sound library.</summary>
    public static IReadOnlyList<string> SoundNames { get; } =
    [
        "workshop_create", "workshop_deliver", "workshop_error", "workshop_happy", "workshop_sad", "workshop_complete",
        "workshop_customer", "workshop_paint", "workshop_machine",
    ];

    /// <summary>The workshop's sounds, looked up once per build.</summary>
    private sealed class WorkshopSounds
    {
        /// <summary>
        /// The lookups run as field initialisers when the object is constructed, so one instance
        /// per build serves all the areas. A clip may be null and is handed on as it is.
        /// </summary>
        public readonly AudioClip? Create = Find("workshop_create"), Deliver = Find("workshop_deliver"), Error = Find("workshop_error");
        public readonly AudioClip? Happy = Find("workshop_happy"), Sad = Find("workshop_sad"), Complete = Find("workshop_complete");
        public readonly AudioClip? Customer = Find("workshop_customer"), Paint = Find("workshop_paint"), Machine = Find("workshop_machine");

        /// <summary>
        /// Static because a field initialiser cannot call an instance method. The folder is
        /// prefixed here, so callers give bare names.
        /// </summary>
        private static AudioClip? Find(string name) => AudioClips.Find(GameAudioContent.SoundsFolder + name);
    }

    /// <summary>
    /// Makes one slot per entry of ShelfSlots, each with its pad, article, highlight, refill timer
    /// and click box. The slot goes to the zone and its button to the control in the same pass,
    /// which keeps both at the same index.
    /// </summary>
    private static ArticlesZoneRender BuildShelf(Transform room, Fashion_Control control, WorkshopSounds sounds)
    {
        var zone = new SceneObject("Articles Zone", room).AddComponent<ArticlesZoneRender>();
        SpriteParts.Add(zone.Transform, "Shelf", Art + "shelf", new Vector3(-4.5f, -2.2f, 0.2f), GameSortingLayers.Default, BoardOrder);
        // A single source is shared by the shelf's articles; passing it to BuildArticle stops each
        // from adding its own.
        var audio = zone.SceneObject.AddComponent<AudioSource>();
        for (var i = 0; i < ShelfSlots.Length; i++)
        {
            var slotObj = new SceneObject("Slot " + i, zone.Transform);
            slotObj.Transform.LocalPosition = ShelfSlots[i];
            SpriteParts.Add(slotObj.Transform, "Pad", Art + "slot_pad", Vector3.Zero, GameSortingLayers.Default, PadOrder);
            var slot = slotObj.AddComponent<SlotRender>();
            var article = BuildArticle(slotObj.Transform, "Article", 0.95f, ArticleOrder, audio, sounds);
            // Hung from the slot rather than the article, so the article's own scaling and
            // movement do not carry the highlight along.
            article._tutorialObject = BuildHighlight(slotObj.Transform, Art + "highlight", 0.8f, new Vector2(1.2f, 1.2f));
            article._parabolicFeedback = article.SceneObject.AddComponent<ParabolicFeedback>();
            article._parabolicFeedback._duration = 0.7f;
            article._parabolicFeedback._height = 1.5f;
            slot._articleRender = article;
            slot._progressbarRender = BuildCircleTimer(slotObj.Transform);
            // Columns are 1.25 apart and rows 1.3, so boxes of 1.15 leave gaps of 0.1 and 0.15 and
            // a touch cannot fall in two slots.
            var button = Clickable(slotObj, new Vector2(1.15f, 1.15f));
            control._articleSlotsButtons.Add(button);
            zone._articleSlotRender.Add(slot);
        }
        return zone;
    }

    /// <summary>
    /// Fills three parallel lists in the zone (image, flight effect, highlight) and one button list
    /// in the control. Entry i of each belongs to CraftSlots[i], so a slot must add to all four or
    /// to none.
    /// </summary>
    private static CraftZoneRender BuildCraftZone(Transform room, Fashion_Control control)
    {
        var zone = new SceneObject("Craft Zone", room).AddComponent<CraftZoneRender>();
        SpriteParts.Add(zone.Transform, "Board", Art + "craft_board", new Vector3(-0.9f, -2.2f, 0.2f), GameSortingLayers.Default, BoardOrder);
        for (var i = 0; i < CraftSlots.Length; i++)
        {
            var slotObj = new SceneObject("Craft Slot " + i, zone.Transform);
            slotObj.Transform.LocalPosition = CraftSlots[i];
            SpriteParts.Add(slotObj.Transform, "Pad", Art + "craft_pad", Vector3.Zero, GameSortingLayers.Default, PadOrder);
            // Starts without a sprite, as the pattern to show is not known while the scene is
            // built.
            var image = SpriteParts.Add(slotObj.Transform, "Pattern", null, Vector3.Zero, GameSortingLayers.Default, ArticleOrder, 0.62f);
            var fx = image.SceneObject.AddComponent<ParabolicFeedback>();
            fx._duration = 0.5f;
            fx._height = 1.2f;
            fx._maxScale = 1.4f;
            zone._slotImages.Add(image);
            zone._parabolicFXs.Add(fx);
            zone._tutorialObjects.Add(BuildHighlight(slotObj.Transform, Art + "highlight", 0.8f, new Vector2(1.2f, 1.2f)));
            // Columns here are only 1.2 apart, so a box of 1.15 leaves a gap of 0.05; widening it
            // past 1.2 would make neighbours overlap.
            control._craftSlotsButtons.Add(Clickable(slotObj, new Vector2(1.15f, 1.15f)));
        }
        var goal = new SceneObject("Craft Goal", zone.Transform);
        // Set as a world position, not a local one, so it still matches the crafted article's
        // holder, which belongs to another zone.
        goal.Transform.Position = TableArticle;
        zone._parabolicGoalTransform = goal.Transform;
        return zone;
    }

    /// <summary>
    /// Builds the table with its machine and sprays, the holder where the crafted article appears,
    /// and the palette. Table and article share the zone's audio source, so it has to be added
    /// before the article is built.
    /// </summary>
    private static PaintZoneRender BuildPaintZone(Transform room, Fashion_Control control, WorkshopSounds sounds)
    {
        var zone = new SceneObject("Paint Zone", room).AddComponent<PaintZoneRender>();
        var tableObj = new SceneObject("Table", zone.Transform);
        tableObj.Transform.LocalPosition = new Vector3(2.5f, -2.2f, 0.2f);
        var machine = new SceneObject("Machine", tableObj.Transform);
        // The pivot drops by 1.0 and the art below it rises by 1.0, so the picture stays centred
        // on the table while rotation happens around a point lower down. Change both offsets
        // together.
        machine.Transform.LocalPosition = new Vector3(0f, -1.0f, 0f);
        // The machine rocks about its foot while it paints.
        SpriteParts.Add(machine.Transform, "Art", Art + "paint_table", new Vector3(0f, 1.0f, 0f), GameSortingLayers.Default, BoardOrder, 0.9f);
        // Placed on the table, the parent of the Machine pivot; the names of these objects matter
        // if the controller finds its targets by path.
        var animator = tableObj.AddComponent<Animator>();
        animator.Controller = WorkshopAnimators.PaintTable();
        zone._animator = animator;
        zone._audioSource = zone.SceneObject.AddComponent<AudioSource>();
        zone._paintSound = sounds.Paint;
        zone._machineSound = sounds.Machine;

        var articleHolder = new SceneObject("Crafted Article", zone.Transform);
        // The holder itself stays unscaled, so the click box below keeps its size in world units;
        // the article's scale of 0.85 applies only inside it.
        articleHolder.Transform.Position = TableArticle;
        var article = BuildArticle(articleHolder.Transform, "Article", 0.85f, ArticleOrder, zone._audioSource, sounds);
        article._parabolicFeedback = article.SceneObject.AddComponent<ParabolicFeedback>();
        article._parabolicFeedback._duration = 0.7f;
        article._parabolicFeedback._height = 1.2f;
        zone._craftedArticleRender = article;
        zone._craftedArticleTutorial = BuildHighlight(articleHolder.Transform, Art + "highlight_large", 0.8f, new Vector2(1.6f, 1.6f));
        control._craftedArticleButton = Clickable(articleHolder, new Vector2(1.5f, 1.5f));

        // Two orders above the article's artwork, level with its tick, so the sparkles are drawn
        // over the picture.
        zone._craftPS = Burst(articleHolder.Transform, "Craft Sparkles", Art + "confetti", 18, 0.6f, ArticleOrder + 2);
        for (var i = 0; i < 2; i++)
        {
            var spray = Burst(tableObj.Transform, "Spray " + i, Art + "spray", 14, 0.35f, ArticleOrder + 1);
            // The table stands at (2.5, -2.2), so the nozzles come out at x = 2.1 and 2.9, y =
            // -1.45: on either side of the article and 0.3 above its centre. The downward velocity
            // then carries the paint over it.
            spray.Transform.LocalPosition = new Vector3(i == 0 ? -0.4f : 0.4f, 0.75f, 0f);
            spray.VelocityOverLifetime = new Vector3(0f, -2.5f, 0f);
            zone._sprayPS.Add(spray);
        }
        zone._craftRecolorPS.Add(Burst(articleHolder.Transform, "Recolor", "fx/soft_dot", 20, 0.5f, ArticleOrder + 2));

        SpriteParts.Add(zone.Transform, "Palette", Art + "palette", new Vector3(5.4f, -2.3f, 0.2f), GameSortingLayers.Default, BoardOrder, 0.95f);
        for (var i = 0; i < PaintButtons.Length; i++)
        {
            var buttonObj = new SceneObject("Paint Button " + i, zone.Transform);
            buttonObj.Transform.LocalPosition = PaintButtons[i];
            // Sprite, highlight and button are added in the same pass, so paint i has the same
            // index in the zone and in the control.
            zone._buttonSprites.Add(SpriteParts.Add(buttonObj.Transform, "Paint", Art + "paint_blob", Vector3.Zero, GameSortingLayers.Default, ButtonOrder, 0.85f));
            zone._buttonTutorial.Add(BuildHighlight(buttonObj.Transform, Art + "highlight", 0.75f, new Vector2(1.1f, 1.1f)));
            control._paintButtons.Add(Clickable(buttonObj, new Vector2(1f, 1f)));
        }
        return zone;
    }

    /// <summary>
    /// The panel is a root object of its own, outside the room, and its order of 40 is the highest
    /// used here, so it covers the shop, highlights included.
    /// </summary>
    private static Animator BuildStartPanel()
    {
        var panel = new SceneObject("Start Panel");
        panel.Transform.Position = new Vector3(0f, 0.4f, -2f);
        SpriteParts.Add(panel.Transform, "Art", Art + "start_panel", Vector3.Zero, GameSortingLayers.Default, PanelOrder);
        var animator = panel.AddComponent<Animator>();
        animator.Controller = WorkshopAnimators.StartPanel();
        return animator;
    }

    /// <summary>
    /// Builds the customers' side: route points, owner, cash desk, confetti, customer counter and
    /// the templates. The points are local to the zone, and neither it nor the room is moved, so
    /// the constants can be read as world positions.
    /// </summary>
    private static RequestZoneRender BuildRequestZone(Transform room, FashionSO so, IngameCurrencyView gems, WorkshopSounds sounds)
    {
        var zone = new SceneObject("Request Zone", room).AddComponent<RequestZoneRender>();
        zone._currencyView = gems;
        zone._spawnPoint = Point(zone.Transform, "Spawn Point", SpawnPoint);
        zone._pointA = Point(zone.Transform, "Point A", PointA);
        zone._pointB = Point(zone.Transform, "Point B", PointB);
        // Begins at Point A, but is a separate object, so moving it leaves the end of the row
        // where it is.
        zone._newPointsTransform = Point(zone.Transform, "New Points", PointA);
        zone._rewardPoint = Point(zone.Transform, "Reward Point", RewardPoint);
        zone._exitPoint = Point(zone.Transform, "Exit Point", ExitPoint);
        zone._audioSource = zone.SceneObject.AddComponent<AudioSource>();
        zone._createCustomerSFX = sounds.Customer;
        zone.PlaceMark = Sprites.Get(Art + "place_mark");

        var owner = Figure(zone.Transform, "Owner", OwnerSkin, OwnerPoint);
        owner.FlipX = true;
        zone.Owner = owner;
        // One order above the figures' group, so the desk covers the lower part of the owner
        // standing behind it.
        SpriteParts.Add(zone.Transform, "Cash Desk", Art + "cash_desk", new Vector3(5.35f, -0.4f, 0f), GameSortingLayers.Default, CustomerOrder + 1, 0.6f);
        // Order 39 puts the confetti over everything in the shop, highlights at 30 included, yet
        // under the start panel.
        zone._confetti = Burst(zone.Transform, "Confetti", Art + "confetti", 40, 1.2f, PanelOrder - 1);
        // Lands at (4.5, 1.8), above the spot where a customer is rewarded, so the pieces fall
        // past the figure.
        zone._confetti.Transform.LocalPosition = RewardPoint + new Vector3(0f, 2.5f, 0f);
        zone._confetti.GravityModifier = 0.5f;

        var counter = new SceneObject("Customer Counter", zone.Transform);
        counter.Transform.LocalPosition = new Vector3(-4.3f, 3.1f, 0f);
        SpriteParts.Add(counter.Transform, "Panel", Art + "customer_counter", Vector3.Zero, GameSortingLayers.Default, BubbleOrder, 0.7f);
        var label = new SceneObject("Count", counter.Transform).AddComponent<TextRenderer>();
        label.Transform.LocalPosition = new Vector3(0.3f, 0f, 0f);
        label.FontSize = 0.45f;
        label.Color = Color.FromHex("#4B2A5C");
        label.SortingOrder = BubbleOrder + 1;
        label.Text = "000";
        zone._customerCounter = label;

        var skins = CustomerSkins();
        // Every skin's sprites are read and packed with the workshop, not as a customer first walks into view.
        foreach (var skin in skins) SkeletonAnimation.LoadSprites(CustomerRig, skin);
        // Passing null for the audio source gives each bubble article its own. The clips and the
        // order are captured here, so copies made later need no further set-up.
        var articleTemplate = new Prefab("Bubble Article", parent =>
            BuildArticle(parent, "Bubble Article", 1f, ArticleOrder, null, sounds).SceneObject);
        // Declared after the article template because the builder captures it, along with the
        // skins and settings. Each customer made from this template receives that same skin list
        // and article template.
        zone.CustomerTemplate = new Prefab("Customer", parent => BuildCustomer(parent, so, skins, articleTemplate, sounds).SceneObject);
        return zone;
    }

    /// <summary>The skins of the roster's dolls: every customer of a play wears a different one.</summary>
    public static List<string> CustomerSkins()
    {
        // Keeps the roster's order and leaves out pets, characters without a template, those on
        // another rig and repeated skins: a, b, a gives a, b. The result may be empty.
        var skins = new List<string>();
        foreach (var info in RecordsContent.Characters.CharacterList)
            if (!info.IsPet && info.CharacterTemplate is { } t && t.Skeleton == CustomerRig && !skins.Contains(t.Skin)) skins.Add(t.Skin);
        return skins;
    }

    /// <summary>
    /// Builds a customer as two siblings under an unscaled root, the figure and the request bubble,
    /// so the figure's scale of 0.75 does not shrink the bubble.
    /// </summary>
    private static CustomerRender BuildCustomer(Transform? parent, FashionSO so, List<string> skins, Prefab articleTemplate, WorkshopSounds sounds)
    {
        var root = new SceneObject("Customer", parent);
        var customer = root.AddComponent<CustomerRender>();
        // The first skin is only the starting one, and "default" stands in when the roster yields
        // none, so indexing an empty list is avoided.
        customer.Skeleton = Figure(root.Transform, "Figure", skins.Count > 0 ? skins[0] : "default", Vector3.Zero);
        customer.Skeleton.Transform.LocalScale = new Vector3(CustomerScale, CustomerScale, 1f);
        customer.Skins = skins;
        customer._fashionSO = so;
        customer._audioSource = root.AddComponent<AudioSource>();
        customer._happySFX = sounds.Happy;
        customer._sadSFX = sounds.Sad;
        customer._completeRequestSFX = sounds.Complete;
        // Order 12 places the hearts above the bubble's artwork at 11. The lines after this
        // replace some of the general settings made by Burst, so they must follow the call.
        customer._heartsPs = Burst(root.Transform, "Hearts", Art + "heart", 6, 0.3f, BubbleOrder + 4);
        // Bursts of six living about a second, one per hop: room for five at once rather than the default thousand
        // (about 80 KB made on a customer's first hop).
        customer._heartsPs.MaxParticles = 30;
        customer._heartsPs.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        customer._heartsPs.StartSize = new MinMax(0.18f, 0.3f);
        customer._heartsPs.StartSpeed = new MinMax(0.8f, 1.6f);
        // Negative gravity makes the hearts drift up instead of falling.
        customer._heartsPs.GravityModifier = -0.1f;

        var bubbleObj = new SceneObject("Bubble", root.Transform);
        bubbleObj.Transform.LocalPosition = new Vector3(0f, 2.4f, -0.2f);
        // At zero scale the bubble and all that hangs from it, patience bar included, cannot be
        // seen until something scales it up.
        bubbleObj.Transform.LocalScale = Vector3.Zero;
        SpriteParts.Add(bubbleObj.Transform, "Art", Art + "bubble", Vector3.Zero, GameSortingLayers.Default, BubbleOrder, 0.9f);
        var bubble = bubbleObj.AddComponent<RequestRender>();
        // Read back after the position is set above; moved before that line, it would record the
        // origin as the bubble's home.
        bubble.Home = bubbleObj.Transform.LocalPosition;
        var animator = bubbleObj.AddComponent<Animator>();
        animator.Controller = WorkshopAnimators.Bubble();
        bubble._animator = animator;
        var articles = new SceneObject("Articles", bubbleObj.Transform);
        // Raised by 0.2 while the bar sits at -0.33, which keeps the requested articles clear of
        // it.
        articles.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        bubble._articleTransform = articles.Transform;
        bubble.ArticleTemplate = articleTemplate;

        var bar = new SceneObject("Patience Bar", bubbleObj.Transform);
        bar.Transform.LocalPosition = new Vector3(0f, -0.33f, 0f);
        SpriteParts.Add(bar.Transform, "Back", Art + "bar_back", Vector3.Zero, GameSortingLayers.Default, BubbleOrder + 1, 0.9f);
        var fill = new SceneObject("Fill", bar.Transform).AddComponent<UIImage>();
        fill.Sprite = Sprites.Get(Art + "bar_fill");
        fill.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
        fill.SortingOrder = BubbleOrder + 2;
        fill.FillMethod = FillMethod.Horizontal;
        // The slider sits on the bar and drives the fill image, a child object, so the back plate
        // stays whole while the fill shortens or grows.
        var slider = bar.AddComponent<UISlider>();
        slider.Fill = fill;
        slider.Length = 1.35f;
        var patience = bar.AddComponent<ProgressbarRender>();
        patience._slider = slider;
        patience._fillImage = fill;
        patience._colors = [Color.FromHex("#7FE0C3"), Color.FromHex("#FFE08A"), Color.FromHex("#FF7A8A")];
        // Slider, image and colours are assigned before these two calls, which put the bar in its
        // starting state at 0.
        patience.UpdateValue(0f);
        patience.UpdateColor(0f);
        bubble._progressBar = patience;
        customer._requestRender = bubble;
        return customer;
    }

    /// <summary>
    /// Used for the owner and for customers. The caller gives a position relative to the parent: a
    /// point on the floor for the owner, zero for a customer, whose root does the moving.
    /// </summary>
    private static SkeletonAnimation Figure(Transform parent, string name, string skin, Vector3 position)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = new Vector3(CustomerScale, CustomerScale, 1f);
        // The group sorts the skeleton's many parts as one item at order 2. Without it their
        // separate orders would mix with the desk, pads and bubbles around them.
        var group = obj.AddComponent<SortingGroup>();
        group.SortingOrder = CustomerOrder;
        SkeletonAnimation.Prefetch(CustomerRig);
        var skeleton = obj.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonDataPath = CustomerRig;
        skeleton.InitialSkin = skin;
        skeleton.InitialAnimation = "idle";
        skeleton.Loop = true;
        return skeleton;
    }

    /// <summary>An article picture: art and fading copy under a scalable holder, the tick, the animator and sounds.</summary>
    private static ArticleRender BuildArticle(Transform? parent, string name, float scale, int order, AudioSource? audio, WorkshopSounds sounds)
    {
        // This outer object keeps its normal size and carries the components; the size asked for
        // goes on the Scalable child, which leaves the outer transform free for movement.
        var obj = new SceneObject(name, parent);
        var render = obj.AddComponent<ArticleRender>();
        var scalable = new SceneObject("Scalable", obj.Transform);
        scalable.Transform.LocalScale = new Vector3(scale, scale, scale);
        var art = new SceneObject("Art", scalable.Transform);
        // Hides both pictures from the start. The tick hangs from the Scalable object instead, so
        // this zero does not affect it and it needs its own inactive state.
        art.Transform.LocalScale = Vector3.Zero;
        // The copy lies one order behind the artwork and starts fully transparent, so it shows
        // only once its alpha is raised.
        render._fadeArticle = SpriteParts.Add(art.Transform, "Fade", null, Vector3.Zero, GameSortingLayers.Default, order - 1);
        render._fadeArticle.Color = new Color(1f, 1f, 1f, 0f);
        render._artwork = SpriteParts.Add(art.Transform, "Artwork", null, Vector3.Zero, GameSortingLayers.Default, order);
        var check = SpriteParts.Add(scalable.Transform, "Check", Art + "check", new Vector3(0.38f, -0.32f, 0f), GameSortingLayers.Default, order + 2, 0.6f);
        check.SceneObject.SetActive(false);
        render.CheckMark = check.SceneObject;
        render._scalableTransform = scalable.Transform;
        var animator = obj.AddComponent<Animator>();
        animator.Controller = WorkshopAnimators.Article();
        render._animator = animator;
        // The shelf and the paint table pass their shared source; a bubble article passes null and
        // gets one of its own.
        render._audioSource = audio ?? obj.AddComponent<AudioSource>();
        render._createSound = sounds.Create;
        render._deliverSound = sounds.Deliver;
        render._errorSound = sounds.Error;
        return render;
    }

    /// <summary>A highlight over a zone, hidden; its box takes the touches while it settles.</summary>
    private static ClickSpecificZoneOnboarding BuildHighlight(Transform parent, string sprite, float scale, Vector2 box)
    {
        var obj = new SceneObject("Highlight", parent);
        // The offset of -1 brings the box in front of the button it covers, which lies at the
        // slot's own depth.
        obj.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        obj.Transform.LocalScale = new Vector3(scale, scale, 1f);
        SpriteParts.Add(obj.Transform, "Art", sprite, Vector3.Zero, GameSortingLayers.Default, HighlightOrder);
        var collider = obj.AddComponent<BoxCollider2D>();
        // The object's scale also applies to its collider, so the wanted size is divided by it:
        // 1.2 / 0.8 gives 1.5, which appears as 1.2 again. That is slightly more than the 1.15
        // button beneath, so no rim of the button stays exposed.
        collider.Size = box / scale;
        var highlight = obj.AddComponent<ClickSpecificZoneOnboarding>();
        // Switched off last, once its art, collider and component are in place; whoever shows it
        // only has to activate it.
        obj.SetActive(false);
        return highlight;
    }

    private static CircleFillHandler BuildCircleTimer(Transform parent)
    {
        var obj = new SceneObject("Refill Timer", parent);
        obj.Transform.LocalPosition = new Vector3(0f, 0f, -0.1f);
        SpriteParts.Add(obj.Transform, "Back", Art + "timer_back", Vector3.Zero, GameSortingLayers.Default, TimerOrder);
        var fill = new SceneObject("Fill", obj.Transform).AddComponent<UIImage>();
        fill.Sprite = Sprites.Get(Art + "timer_ring");
        fill.FillMethod = FillMethod.Radial360;
        fill.SortingOrder = TimerOrder + 1;
        fill.Color = new Color(1f, 1f, 1f, 0.8f);
        // An empty pivot at the ring's centre with the marker 0.5 above it. Turning the pivot
        // carries the marker round a circle of that radius, which is why the handler is given the
        // pivot and not the marker.
        var pivot = new SceneObject("End", obj.Transform);
        SpriteParts.Add(pivot.Transform, "Marker", Art + "timer_marker", new Vector3(0f, 0.5f, 0f), GameSortingLayers.Default, TimerOrder + 2);
        var timer = obj.AddComponent<CircleFillHandler>();
        timer._fillImage = fill;
        timer._endProgressBarObject = pivot.Transform;
        obj.SetActive(false);
        return timer;
    }

    /// <summary>
    /// The box is in the object's local units. The slots, paint buttons and article holder passed
    /// in are unscaled, so the size given equals the size on screen; a scaled object would need the
    /// division used for highlights.
    /// </summary>
    private static ClickableObject Clickable(SceneObject obj, Vector2 size)
    {
        obj.AddComponent<BoxCollider2D>().Size = size;
        return obj.AddComponent<ClickableObject>();
    }

    private static Transform Point(Transform parent, string name, Vector3 position)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        return obj.Transform;
    }

    /// <summary>
    /// Prepares a one-shot effect that stays idle until played. The settings are shared defaults,
    /// and callers override what differs, such as gravity or speed, on the returned system.
    /// </summary>
    private static ParticleSystem Burst(Transform parent, string name, string sprite, int count, float size, int order)
    {
        var p = new SceneObject(name, parent).AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Loop = false;
        p.Duration = 1f;
        // With no steady rate, the burst at time 0 is the only source, so each play emits exactly
        // the count given, as far as the particle limit allows.
        p.EmissionRate = 0f;
        p.Bursts.Add(new ParticleBurst(0f, count));
        p.Shape = ParticleShape.Circle(0.3f);
        p.StartLifetime = new MinMax(0.6f, 1.1f);
        p.StartSpeed = new MinMax(1.5f, 3.5f);
        // The size given is the upper limit: 0.6 yields particles between 0.3 and 0.6.
        p.StartSize = new MinMax(size * 0.5f, size);
        p.StartColor = new MinMaxColor(Color.FromHex("#FF9EC8"), Color.FromHex("#9FD4F5"));
        p.StartRotation = new MinMax(0f, 360f);
        p.RotationSpeed = new MinMax(-270f, 270f);
        p.GravityModifier = 0.4f;
        p.ColorOverLifetime = Gradient.Fade(1f, 0f);
        // In world space, particles already emitted stay where they are when the parent moves, so
        // hearts trail behind a walking customer.
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.SpritePath = sprite;
        p.SortingOrder = order;
        return p;
    }
}

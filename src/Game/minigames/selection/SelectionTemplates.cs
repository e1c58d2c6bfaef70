/*
 * Builds the two selection popups in code: the row of game cards and the scrolling path of levels.
 * Register hands both prefabs to the popup manager; the build methods create the scene tree, add
 * the controllers and views, and fill the fields these work with. Small helpers make the repeated
 * pieces: sprites, labels, idling figures, parallax layers and corner-pinned holders. Optional
 * pieces such as badges and timers are built hidden, with a reference left in the view or
 * controller. Sprites made by the helpers share the interface's sorting layer, so their order
 * numbers decide what covers what.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>The templates of the game selection and the level selection, with their art under sprites/selection/.</summary>
public static class SelectionTemplates
{
    public const string Art = "selection/";
    public const string GameSelectionName = "GameSelectionPopup";
    public const string LevelSelectionName = "LevelSelectionPopup";
    /// <summary>
    /// Tied to GamePanelSize: five cards have their outer centres at ±5 inside a half width of 6.5,
    /// while a sixth would push them to ±6.25.
    /// </summary>
    public const float CardSpacing = 2.5f;
    public const float CardScale = 0.85f;
    // The popups fit a 4:3 screen (13.3 units wide): the cards' panel and both close buttons stay inside it.
    public static readonly Vector2 GamePanelSize = new(13f, 5.6f);
    /// <summary>
    /// The ground and backdrop centres (x 10.5) and the figures' places are fixed numbers that do
    /// not follow this spacing, so a change here means moving them too.
    /// </summary>
    public const float LevelSpacing = 1.1f;
    public const float TimerScale = 0.55f;
    public const float TimerFontSize = 0.38f;
    // The skill icon sits on the button's upper left rim, clear of the gift badges (upper right) and the lock.
    public static readonly Vector3 SkillIconPosition = new(-0.42f, 0.4f, -0.035f);
    public const float SkillIconScale = 0.5f;
    public static readonly Color Plum = Color.FromHex("#4B2A5C");

    /// <summary>
    /// The builders read Skins, Pets and the insets, which are initialised further down. Static
    /// fields initialise in textual order, so neither popup may be built while this class is still
    /// initialising.
    /// </summary>
    public static readonly Prefab GameSelection = new(GameSelectionName, BuildGameSelection);
    public static readonly Prefab LevelSelection = new(LevelSelectionName, BuildLevelSelection);

    /// <summary>
    /// Read with the indexer for every GameId value, so a game without an entry throws
    /// KeyNotFoundException when its card or backdrop is built.
    /// </summary>
    private static readonly Dictionary<GameId, string> Skins = new()
    {
        [GameId.BASKET] = "basket_uniform", [GameId.DANCE] = "dance_outfit", [GameId.SKATE] = "skate_gear",
        [GameId.PAINT] = "painter_apron", [GameId.FASHION] = "fashion_gown",
    };

    /// <summary>Adds both popups to the popup manager.</summary>
    public static void Register(PopupManager popups)
    {
        // The type argument names the controller that the matching build method adds to its root;
        // keep the two in step.
        popups.AddTemplate<PlayGamesPopupController>(GameSelection);
        popups.AddTemplate<LevelSelectPopupController>(LevelSelection);
    }

    public static SceneObject BuildGameSelection(Transform? parent)
    {
        var root = PopupLayout.Root(GameSelectionName, parent, out var content);
        var popup = root.AddComponent<PlayGamesPopupController>();
        PopupLayout.Dress(popup, content, GamePanelSize);
        // Placed from the panel's upper right corner: 13 / 2 - 0.45 = 6.05 and 5.6 / 2 - 0.3 =
        // 2.5.
        var close = ButtonBuilder.Make("Close", content, "ui/close", new Vector3(GamePanelSize.X / 2f - 0.45f, GamePanelSize.Y / 2f - 0.3f, -0.1f), 0.9f, 8, onClick: popup.HideAnimated);
        var games = Enum.GetValues<GameId>();
        // Centres the row on x = 0 for any number of games: with five, left is -(4 * 2.5) / 2 = -5
        // and the cards stand at -5, -2.5, 0, 2.5 and 5.
        var left = -(games.Length - 1) * CardSpacing / 2f;
        for (var i = 0; i < games.Length; i++)
            popup._characterSelectionViews.Add(Card(games[i], content, new Vector3(left + i * CardSpacing, 0f, -0.05f)));
        OnboardingSteps.AddToGameSelection(popup, close.SceneObject);
        // The window is handed over shrunk to nothing, so it stays invisible until something
        // scales it up.
        content.LocalScale = Vector3.Zero;
        return root;
    }

    private static CharacterSelectionView Card(GameId game, Transform parent, Vector3 position)
    {
        var obj = new SceneObject("Card " + game, parent) { Layer = parent.SceneObject.Layer };
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = new Vector3(CardScale, CardScale, 1f);
        Sprite(obj.Transform, "Frame", Art + "card", Vector3.Zero, 2);
        Sprite(obj.Transform, "Emblem", Art + "emblem_" + game.ToString().ToLowerInvariant(), new Vector3(-0.95f, 1.35f, -0.02f), 6, 0.8f);

        var skeleton = Figure(obj.Transform, "Doll", "doll", Skins[game], new Vector3(0f, -0.35f, -0.02f), 0.8f, false, 4);

        var label = Text(obj.Transform, "Level", "", new Vector3(0f, -0.95f, -0.03f), 0.4f, 6);
        var play = ButtonBuilder.Make("Play", obj.Transform, Art + "play", new Vector3(0f, -1.55f, -0.04f), 0.8f, 7);
        // Order 9 is the highest on the card, above the play button's 7, so the banner covers the
        // rest when it is shown.
        var soon = Sprite(obj.Transform, "Coming Soon", Art + "coming_soon", new Vector3(0f, 0f, -0.06f), 9);
        soon.SetActive(false);

        var card = obj.AddComponent<CharacterSelectionView>();
        card._gameId = game;
        card._defaultButton = play;
        card._leveLabel = label;
        card._mainCharacter = skeleton;
        // Worked out once, when the card is built; a game that becomes playable later does not
        // change this flag by itself.
        card._coomingSoon = !GameMenus.IsPlayable(game);
        card._coomingSoonObject = soon;
        return card;
    }

    /// <summary>
    /// The tree has two branches under the root: the path scroller, which keeps its full size, and
    /// the content window, which holds the two corner buttons and ends at zero scale.
    /// </summary>
    public static SceneObject BuildLevelSelection(Transform? parent)
    {
        var root = PopupLayout.Root(LevelSelectionName, parent, out var content);
        var popup = root.AddComponent<LevelSelectPopupController>();
        // A token panel size, because the path covers the screen and needs no window behind it.
        PopupLayout.Dress(popup, content, new Vector2(0.1f, 0.1f));
        var uiLayer = root.Layer;
        // Null when there is no UI manager; the scroller is then handed a null override camera.
        var ui = UIManager.Get?.GetUICamera();

        // Outside the window that scales in, so the scroller measures its path at full size.
        var scroller = new SceneObject("Path Scroller", root.Transform) { Layer = uiLayer };
        scroller.Transform.LocalPosition = new Vector3(0f, 0f, -0.2f);
        var path = new SceneObject("Path", scroller.Transform) { Layer = uiLayer };
        var ground = new SceneObject("Ground", path.Transform) { Layer = uiLayer };
        // Centred near the middle of the path: 20 levels span 0 to 19 * 1.1 = 20.9. The 48-unit
        // width then reaches from -13.5 to 34.5, leaving a margin past both ends.
        ground.Transform.LocalPosition = new Vector3(10.5f, 0f, 0.2f);
        var groundRenderer = ground.AddComponent<SpriteRenderer>();
        groundRenderer.Size = new Vector2(48f, 11f);
        groundRenderer.Color = Color.FromHex("#FFF1F7");
        groundRenderer.SortingLayer = GameSortingLayers.UI;
        groundRenderer.SortingOrder = 1;

        var backdrops = new SceneObject("Backdrop", path.Transform) { Layer = uiLayer };
        var buttons = new SceneObject("Levels", path.Transform) { Layer = uiLayer };
        // The buttons zigzag: even indexes sit at y -0.55 and odd ones at 0.55.
        for (var i = 0; i < SkillsManager.LevelCount; i++)
        {
            var y = (i % 2 == 0 ? -0.55f : 0.55f);
            // Each dot is the midpoint between a button and the one before it, so the first button
            // has none. For i = 1 it lies at (0.55, 0), between (0, -0.55) and (1.1, 0.55).
            if (i > 0) Sprite(buttons.Transform, "Dot " + i, Art + "path_dot", new Vector3((i - 0.5f) * LevelSpacing, 0f, -0.01f), 4);
            LevelButton(i, buttons.Transform, new Vector3(i * LevelSpacing, y, -0.05f));
        }

        var scroll = scroller.AddComponent<ScrollableScenario>();
        scroll._scrollContent = path.Transform;
        scroll._backgroundRenderer = groundRenderer;
        scroll._useUICamera = true;
        scroll._overrideCamera = ui;
        scroll._blockScrollBehindPopup = false;

        popup._selectionViewsParent = buttons;
        popup._gameContentParent = backdrops.Transform;
        popup._scroll = scroll;
        popup._dragSurface = root.AddComponent<DragSurface>();
        // Stores one backdrop prefab per game; its lambda looks up the skin and pet only when it
        // runs.
        foreach (var game in Enum.GetValues<GameId>())
            popup._contentsByGame.Add(new LevelSelectPopupController.ContentByGameID(game, Backdrop(game)));

        // The path fills the screen at any aspect, so its two buttons keep to the screen's corners.
        var close = ButtonBuilder.Make("Close", Corner(content, "Close Corner", PositionRelativeToDeviceBounds.AnchorY.Top, CloseInset),
            "ui/close", Vector3.Zero, 0.9f, 60, onClick: popup.HideAnimated);
        OnboardingSteps.AddToLevelSelection(popup, close.SceneObject, scroll);
        var dance = ButtonBuilder.Make("Free Dance", Corner(content, "Free Dance Corner", PositionRelativeToDeviceBounds.AnchorY.Bottom, DanceInset),
            Art + "dance_button", Vector3.Zero, 0.8f, 60);
        // Starts hidden and has no click handler from here; the controller receives the button
        // through _dancingButton.
        dance.SceneObject.SetActive(false);
        popup._dancingButton = dance;
        content.LocalScale = Vector3.Zero;
        return root;
    }

    /// <summary>The level selection's close and free-dance buttons from the screen's right corners.</summary>
    public static readonly Vector2 CloseInset = new(-0.85f, -0.8f);
    /// <summary>
    /// Negative X leads left from the right edge. Y is positive here because the button is pinned
    /// to the bottom edge, and negative in CloseInset, which counts down from the top.
    /// </summary>
    public static readonly Vector2 DanceInset = new(-1.2f, 0.85f);

    private static Transform Corner(Transform parent, string name, PositionRelativeToDeviceBounds.AnchorY y, Vector2 inset)
    {
        var corner = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer };
        corner.Transform.LocalPosition = new Vector3(0f, 0f, -0.3f);
        var pin = corner.AddComponent<PositionRelativeToDeviceBounds>();
        pin._getUICameraAutomatically = true;
        pin._specificCamera = UIManager.Get?.GetUICamera();
        pin._anchorX = PositionRelativeToDeviceBounds.AnchorX.Right;
        pin._anchorY = y;
        // The depth is a world Z, read while the content still has its size. The corners must
        // therefore be made before the content is scaled to zero, which would flatten their local
        // -0.3 into the parent's depth.
        pin._position = new Vector3(inset, corner.Transform.Position.Z);
        return corner.Transform;
    }

    /// <summary>How far each backdrop layer travels for one unit of path scroll (the path itself travels 1).</summary>
    public const float FarLayerSpeed = 0.3f;
    /// <summary>
    /// Scrolling the path by 10 units moves this layer 6.5 and the far one 3, so they fall 3.5 and
    /// 7 units behind the buttons.
    /// </summary>
    public const float NearLayerSpeed = 0.65f;

    // Each layer's art is 20 x 11 units and repeats seamlessly; three copies side by side cover the whole path at
    // any aspect from 4:3 to 21:9 while the slower layers fall behind it.
    private const float TileWidth = 20f;
    /// <summary>
    /// The art is 11 units high around y = 0, so its lower edge is at -5.5 and the figures stand
    /// 1.6 above it.
    /// </summary>
    private const float FloorY = -3.9f;
    /// <summary>
    /// Above the near props (3) and the path dots (4), below the level buttons (10) and their shine
    /// (8).
    /// </summary>
    private const int FigureOrder = 5;

    /// <summary>
    /// Needs an entry for every GameId, like Skins: the backdrop's indexer throws on a missing one.
    /// </summary>
    private static readonly Dictionary<GameId, (string Rig, string Skin)> Pets = new()
    {
        [GameId.BASKET] = ("dog", "biscuit"), [GameId.DANCE] = ("cat", "default"), [GameId.SKATE] = ("dog", "default"),
        [GameId.PAINT] = ("bunny", "default"), [GameId.FASHION] = ("cat", "whiskers"),
    };

    /// <summary>
    /// A game's backdrop: a far view and a nearer set of props drifting at their own paces as the path scrolls, and
    /// the game's doll with a pet idling on the floor, below the level buttons.
    /// </summary>
    private static Prefab Backdrop(GameId game) => new("Backdrop " + game, parent =>
    {
        var name = game.ToString().ToLowerInvariant();
        var obj = new SceneObject("Backdrop " + game, parent) { Layer = parent?.SceneObject.Layer ?? 0 };
        obj.Transform.LocalPosition = new Vector3(10.5f, 0f, 0.1f);
        Layer(obj.Transform, "Far", Art + "backdrop_" + name + "_far", FarLayerSpeed, 2, 0.02f);
        // The figures are parented to this layer, not to the backdrop, so they drift with the
        // floor they stand on instead of sliding across it.
        var near = Layer(obj.Transform, "Near", Art + "backdrop_" + name + "_mid", NearLayerSpeed, 3, 0f);
        // The figures stand on the near floor by the first levels, where the path starts.
        Figure(near, "Doll", "doll", Skins[game], new Vector3(-8.9f, FloorY, -0.01f), 0.55f, flip: false, FigureOrder);
        var pet = Pets[game];
        Figure(near, "Pet", pet.Rig, pet.Skin, new Vector3(-7.8f, FloorY - 0.05f, -0.02f), 0.5f, flip: true, FigureOrder);
        return obj;
    });

    private static Transform Layer(Transform parent, string name, string sprite, float speed, int order, float z)
    {
        var layer = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer };
        layer.Transform.LocalPosition = new Vector3(0f, 0f, z);
        layer.AddComponent<ParallaxAutoLayer>().Speed = speed;
        // Copies stand at -20, 0 and 20, named 1 to 3, and together cover 60 units centred on the
        // layer.
        for (var i = -1; i <= 1; i++) Sprite(layer.Transform, name + " " + (i + 2), sprite, new Vector3(i * TileWidth, 0f, 0f), order);
        return layer.Transform;
    }

    /// <summary>A figure on a rig, idling in a loop on the interface's sorting layer (flipped: facing the other way).</summary>
    private static SkeletonAnimation Figure(Transform parent, string name, string rig, string skin, Vector3 position, float scale,
        bool flip, int order)
    {
        var obj = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer };
        obj.Transform.LocalPosition = position;
        // A negative X scale mirrors the figure about its own origin, so flipping does not move
        // it: 0.5 becomes (-0.5, 0.5, 1).
        obj.Transform.LocalScale = new Vector3(flip ? -scale : scale, scale, 1f);
        var skeleton = obj.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonDataPath = rig;
        skeleton.InitialSkin = skin;
        skeleton.InitialAnimation = DollFigure.IdleAnimation;
        skeleton.Loop = true;
        skeleton.SortingLayer = GameSortingLayers.UI;
        skeleton.SortingOrder = order;
        return skeleton;
    }

    private static void LevelButton(int index, Transform parent, Vector3 position)
    {
        var button = ButtonBuilder.Make("Level " + (index + 1), parent, Art + "level_button", position, 0.85f, 10);
        var obj = button.SceneObject;
        var view = obj.AddComponent<LevelSelectionView>();
        // Bound after creation because the handler belongs to the view, which can only be added
        // once the button's object exists.
        button.OnClick.AddPersistentListener(view.OnButtonPress);
        // The number and skill icon hang on this transform and follow its movement; the shine,
        // lock, stars, gifts and timer hang on the outer object and do not.
        view._mainButton = button.ButtonParent ?? button.Transform;
        var t = obj.Transform;
        view._shineEffect = Sprite(t, "Shine", Art + "shine", new Vector3(0f, 0f, 0.02f), 8, 0.9f);
        view._levelText = Text(view._mainButton, "Number", "", new Vector3(0f, 0.05f, -0.03f), 0.5f, 14);
        // Made without a sprite and hidden, so the icon needs its art assigned before it is
        // switched on.
        view._skillIcon = SpriteParts.Add(view._mainButton, "Skill", null, SkillIconPosition, GameSortingLayers.UI, 15, SkillIconScale);
        view._skillIcon.SceneObject.SetActive(false);
        view._lockRenderer = Sprite(t, "Lock", Art + "lock", new Vector3(0.35f, -0.3f, -0.04f), 15, 0.6f);
        var stars = new SceneObject("Stars", t) { Layer = obj.Layer };
        stars.Transform.LocalPosition = new Vector3(0f, -0.62f, -0.04f);
        view._starsParent = stars;
        view._starsRenderer = new SpriteRenderer[3];
        // The stars sit at x -0.34, 0 and 0.34, the middle one 0.06 lower, which makes a shallow
        // arc under the button.
        for (var s = 0; s < 3; s++)
            view._starsRenderer[s] = Sprite(stars.Transform, "Star " + s, "ui/star_empty", new Vector3((s - 1) * 0.34f, s == 1 ? -0.06f : 0f, 0f), 15, 0.32f).GetComponent<SpriteRenderer>()!;
        view._fullStarSprite = Sprites.Get("ui/star_full");
        view._halfStarSprite = Sprites.Get("ui/star_half");
        view._emptyStarSprite = Sprites.Get("ui/star_empty");
        view._singleReward = Sprite(t, "Gift", Art + "gift_furniture", new Vector3(0.45f, 0.45f, -0.05f), 16, 0.6f);
        view._singleReward.SetActive(false);
        // Takes the same place as the single gift, so only one of the two should be active at a
        // time.
        var two = new SceneObject("Gifts", t) { Layer = obj.Layer };
        two.Transform.LocalPosition = new Vector3(0.45f, 0.45f, -0.05f);
        Sprite(two.Transform, "Furniture Gift", Art + "gift_furniture", new Vector3(-0.15f, 0f, 0f), 16, 0.55f);
        Sprite(two.Transform, "Pet Gift", Art + "gift_pet", new Vector3(0.2f, 0.05f, -0.01f), 17, 0.55f);
        two.SetActive(false);
        view._doubleReward = two;
        var bar = TimerBar.Build(t);
        bar.Transform.LocalPosition = new Vector3(0f, -0.95f, -0.06f);
        bar.Transform.LocalScale = new Vector3(TimerScale, TimerScale, 1f);
        // Build receives only the parent, so the bar is moved to the button's layer here.
        SkipTimePopupController.ChangeLayer(bar.Transform, obj.Layer);
        // The bar is made for the world; on the path it is drawn with the interface, above the ground and backdrop.
        foreach (var art in bar.SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) art.SortingLayer = GameSortingLayers.UI;
        // The bar sets its default font when it starts: on the path that one is the interface's, a size larger.
        bar.DefaultFontSettings = new TimerBar.LabelFont(TimerFontSize, GameSortingLayers.UI, 13);
        bar.ChangeLabelFont(false);
        bar.SceneObject.SetActive(false);
        view._timerBar = bar;
    }

    private static SceneObject Sprite(Transform parent, string name, string sprite, Vector3 position, int order, float scale = 1f) =>
        SpriteParts.Add(parent, name, sprite, position, GameSortingLayers.UI, order, scale).SceneObject;

    private static TextRenderer Text(Transform parent, string name, string text, Vector3 position, float size, int order)
    {
        var obj = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer };
        obj.Transform.LocalPosition = position;
        var label = obj.AddComponent<TextRenderer>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Plum;
        label.SortingLayer = GameSortingLayers.UI;
        label.SortingOrder = order;
        return label;
    }
}

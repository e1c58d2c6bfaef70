using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>The templates of the game selection and the level selection, with their art under sprites/selection/.</summary>
public static class SelectionTemplates
{
    public const string Art = "selection/";
    public const string GameSelectionName = "GameSelectionPopup";
    public const string LevelSelectionName = "LevelSelectionPopup";
    public const float CardSpacing = 2.5f;
    public const float CardScale = 0.85f;
    // The popups fit a 4:3 screen (13.3 units wide): the cards' panel and both close buttons stay inside it.
    public static readonly Vector2 GamePanelSize = new(13f, 5.6f);
    public const float LevelSpacing = 1.1f;
    public const float TimerScale = 0.55f;
    public const float TimerFontSize = 0.38f;
    public static readonly Color Plum = Color.FromHex("#4B2A5C");

    public static readonly Prefab GameSelection = new(GameSelectionName, BuildGameSelection);
    public static readonly Prefab LevelSelection = new(LevelSelectionName, BuildLevelSelection);

    private static readonly Dictionary<GameId, string> Skins = new()
    {
        [GameId.BASKET] = "basket_uniform", [GameId.DANCE] = "dance_outfit", [GameId.SKATE] = "skate_gear",
        [GameId.PAINT] = "painter_apron", [GameId.FASHION] = "fashion_gown",
    };

    /// <summary>Adds both popups to the popup manager.</summary>
    public static void Register(PopupManager popups)
    {
        popups.AddTemplate<PlayGamesPopupController>(GameSelection);
        popups.AddTemplate<LevelSelectPopupController>(LevelSelection);
    }

    public static SceneObject BuildGameSelection(Transform? parent)
    {
        var root = PopupLayout.Root(GameSelectionName, parent, out var content);
        var popup = root.AddComponent<PlayGamesPopupController>();
        PopupLayout.Dress(popup, content, GamePanelSize);
        var close = ButtonBuilder.Make("Close", content, "ui/close", new Vector3(GamePanelSize.X / 2f - 0.45f, GamePanelSize.Y / 2f - 0.3f, -0.1f), 0.9f, 8, onClick: popup.HideAnimated);
        var games = Enum.GetValues<GameId>();
        var left = -(games.Length - 1) * CardSpacing / 2f;
        for (var i = 0; i < games.Length; i++)
            popup._characterSelectionViews.Add(Card(games[i], content, new Vector3(left + i * CardSpacing, 0f, -0.05f)));
        OnboardingSteps.AddToGameSelection(popup, close.SceneObject);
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

        var doll = new SceneObject("Doll", obj.Transform) { Layer = obj.Layer };
        doll.Transform.LocalPosition = new Vector3(0f, -0.35f, -0.02f);
        doll.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        var skeleton = doll.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonDataPath = "doll";
        skeleton.InitialSkin = Skins[game];
        skeleton.InitialAnimation = DollFigure.IdleAnimation;
        skeleton.Loop = true;
        skeleton.SortingLayer = GameSortingLayers.UI;
        skeleton.SortingOrder = 4;

        var label = Text(obj.Transform, "Level", "", new Vector3(0f, -0.95f, -0.03f), 0.4f, 6);
        var play = ButtonBuilder.Make("Play", obj.Transform, Art + "play", new Vector3(0f, -1.55f, -0.04f), 0.8f, 7);
        var soon = Sprite(obj.Transform, "Coming Soon", Art + "coming_soon", new Vector3(0f, 0f, -0.06f), 9);
        soon.SetActive(false);

        var card = obj.AddComponent<CharacterSelectionView>();
        card._gameId = game;
        card._defaultButton = play;
        card._leveLabel = label;
        card._mainCharacter = skeleton;
        card._coomingSoon = !GameMenus.IsPlayable(game);
        card._coomingSoonObject = soon;
        return card;
    }

    public static SceneObject BuildLevelSelection(Transform? parent)
    {
        var root = PopupLayout.Root(LevelSelectionName, parent, out var content);
        var popup = root.AddComponent<LevelSelectPopupController>();
        PopupLayout.Dress(popup, content, new Vector2(0.1f, 0.1f));
        var uiLayer = root.Layer;
        var ui = UIManager.Get?.GetUICamera();

        // Outside the window that scales in, so the scroller measures its path at full size.
        var scroller = new SceneObject("Path Scroller", root.Transform) { Layer = uiLayer };
        scroller.Transform.LocalPosition = new Vector3(0f, 0f, -0.2f);
        var path = new SceneObject("Path", scroller.Transform) { Layer = uiLayer };
        var ground = new SceneObject("Ground", path.Transform) { Layer = uiLayer };
        ground.Transform.LocalPosition = new Vector3(10.5f, 0f, 0.2f);
        var groundRenderer = ground.AddComponent<SpriteRenderer>();
        groundRenderer.Size = new Vector2(48f, 11f);
        groundRenderer.Color = Color.FromHex("#FFF1F7");
        groundRenderer.SortingLayer = GameSortingLayers.UI;
        groundRenderer.SortingOrder = 1;

        var backdrops = new SceneObject("Backdrop", path.Transform) { Layer = uiLayer };
        var buttons = new SceneObject("Levels", path.Transform) { Layer = uiLayer };
        for (var i = 0; i < SkillsManager.LevelCount; i++)
        {
            var y = (i % 2 == 0 ? -0.55f : 0.55f);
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
        foreach (var game in Enum.GetValues<GameId>())
            popup._contentsByGame.Add(new LevelSelectPopupController.ContentByGameID(game, Backdrop(game)));

        var close = ButtonBuilder.Make("Close", content, "ui/close", new Vector3(5.9f, 4.2f, -0.3f), 0.9f, 60, onClick: popup.HideAnimated);
        OnboardingSteps.AddToLevelSelection(popup, close.SceneObject, scroll);
        var dance = ButtonBuilder.Make("Free Dance", content, Art + "dance_button", new Vector3(5.6f, -3.9f, -0.3f), 0.8f, 60);
        dance.SceneObject.SetActive(false);
        popup._dancingButton = dance;
        content.LocalScale = Vector3.Zero;
        return root;
    }

    private static Prefab Backdrop(GameId game) => new("Backdrop " + game, parent =>
    {
        var obj = new SceneObject("Backdrop " + game, parent) { Layer = parent?.SceneObject.Layer ?? 0 };
        obj.Transform.LocalPosition = new Vector3(10.5f, 0f, 0.1f);
        obj.Transform.LocalScale = new Vector3(2.4f, 1.1f, 1f);
        Sprite(obj.Transform, "Scenery", Art + "backdrop_" + game.ToString().ToLowerInvariant(), Vector3.Zero, 2);
        return obj;
    });

    private static void LevelButton(int index, Transform parent, Vector3 position)
    {
        var button = ButtonBuilder.Make("Level " + (index + 1), parent, Art + "level_button", position, 0.85f, 10);
        var obj = button.SceneObject;
        var view = obj.AddComponent<LevelSelectionView>();
        button.OnClick.AddPersistentListener(view.OnButtonPress);
        view._mainButton = button.ButtonParent ?? button.Transform;
        var t = obj.Transform;
        view._shineEffect = Sprite(t, "Shine", Art + "shine", new Vector3(0f, 0f, 0.02f), 8, 0.9f);
        view._levelText = Text(view._mainButton, "Number", "", new Vector3(0f, 0.05f, -0.03f), 0.5f, 14);
        view._lockRenderer = Sprite(t, "Lock", Art + "lock", new Vector3(0.35f, -0.3f, -0.04f), 15, 0.6f);
        var stars = new SceneObject("Stars", t) { Layer = obj.Layer };
        stars.Transform.LocalPosition = new Vector3(0f, -0.62f, -0.04f);
        view._starsParent = stars;
        view._starsRenderer = new SpriteRenderer[3];
        for (var s = 0; s < 3; s++)
            view._starsRenderer[s] = Sprite(stars.Transform, "Star " + s, "ui/star_empty", new Vector3((s - 1) * 0.34f, s == 1 ? -0.06f : 0f, 0f), 15, 0.32f).GetComponent<SpriteRenderer>()!;
        view._fullStarSprite = Sprites.Get("ui/star_full");
        view._halfStarSprite = Sprites.Get("ui/star_half");
        view._emptyStarSprite = Sprites.Get("ui/star_empty");
        view._singleReward = Sprite(t, "Gift", Art + "gift_furniture", new Vector3(0.45f, 0.45f, -0.05f), 16, 0.6f);
        view._singleReward.SetActive(false);
        var two = new SceneObject("Gifts", t) { Layer = obj.Layer };
        two.Transform.LocalPosition = new Vector3(0.45f, 0.45f, -0.05f);
        Sprite(two.Transform, "Furniture Gift", Art + "gift_furniture", new Vector3(-0.15f, 0f, 0f), 16, 0.55f);
        Sprite(two.Transform, "Pet Gift", Art + "gift_pet", new Vector3(0.2f, 0.05f, -0.01f), 17, 0.55f);
        two.SetActive(false);
        view._doubleReward = two;
        var bar = TimerBar.Build(t);
        bar.Transform.LocalPosition = new Vector3(0f, -0.95f, -0.06f);
        bar.Transform.LocalScale = new Vector3(TimerScale, TimerScale, 1f);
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

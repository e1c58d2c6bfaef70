/*
 * Builds the object trees of the collection popup and of a single card in code, then hands the
 * finished parts to the components that run them. Popup and Card wrap the two builder methods as
 * prefabs, and BuildPopup passes Card on to CharactersPopupController together with the container
 * and layout for the row. The builders only create objects, set starting values and fill in
 * references, so showing, hiding and choosing art is left to the controller and to
 * CharacterPanelView. Both trees share the size, order and colour values declared at the top, and
 * small helpers make the quads, labels, buttons and particle bursts.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The character collection popup and its card, with their art under sprites/collection/: a soft band across the
/// view holding a scrolling row of cards, and the close control at the band's corner.
/// </summary>
public static class CollectionTemplates
{
    public const string Art = "collection/";
    public const string PopupName = "CharactersPopup";
    public const string CardName = "Character Card";

    /// <summary>The camera size the popup is laid out for; it is scaled to the scene camera's size.</summary>
    public const float DesignOrthographicSize = 5f;

    /// <summary>
    /// The card is 3.4 high inside a band of 4.9, which leaves 0.75 free above and below. The art
    /// positions in BuildCard are plain numbers measured from the card's centre, so they need
    /// adjusting by hand when this size changes.
    /// </summary>
    public static readonly Vector2 CardSize = new(2.4f, 3.4f);
    public const float CardSpacing = 0.35f;
    public const float RowY = -0.3f;
    public const float BandHeight = 4.9f;
    /// <summary>
    /// Centred on the content, the band runs from -40 to 40 in x, while the close control keeps its
    /// own fixed x of 5.9.
    /// </summary>
    public const float BandWidth = 80f;
    /// <summary>
    /// Relative to the content, not to the popup root: y is 4.9 / 2 - 0.1 = 2.35, and the content's
    /// RowY of -0.3 brings it to 2.05 under the root. It follows BandHeight but not BandWidth.
    /// </summary>
    public static readonly Vector3 ClosePosition = new(5.9f, BandHeight / 2f - 0.1f, -0.3f);

    // Orders inside the popup's sorting group.
    public const int BandOrder = 0;
    public const int BackgroundOrder = 1;
    public const int StarOrder = 2;
    public const int FigureOrder = 3;
    public const int TitleOrder = 5;
    public const int NameOrder = 6;
    public const int ButtonOrder = 7;
    public const int EffectOrder = 10;
    /// <summary>
    /// Above EffectOrder, so neither the cards sliding past nor a particle burst covers the close
    /// control.
    /// </summary>
    public const int CloseOrder = 12;

    public static readonly Color Plum = Color.FromHex("#4B2A5C");
    public static readonly Color BandColor = Color.FromHex("#FFF4FA") with { A = 0.94f };

    /// <summary>The Normal tier's card backgrounds, unlocked and locked, in the order cards take them.</summary>
    public static readonly string[] NormalBackgrounds = ["card_pink", "card_mint", "card_sky"];

    /// <summary>
    /// Static fields initialise in textual order, so with the prefabs last, the colours, sizes and
    /// background names that the builders read are set whenever a build runs.
    /// </summary>
    public static readonly Prefab Popup = new(PopupName, BuildPopup);
    public static readonly Prefab Card = new(CardName, BuildCard);

    public static int Layer => Layers.NameToLayer(GameLayers.CharactersPopup);

    /// <summary>
    /// Creates two branches under the root: Frame with the band and close control, and Row Scroller
    /// with the cards. The controller is added first so that the close button can be bound to its
    /// HideAnimated, and its remaining references are filled in once both branches exist.
    /// </summary>
    public static SceneObject BuildPopup(Transform? parent)
    {
        var layer = Layer;
        var root = new SceneObject(PopupName, parent) { Layer = layer };
        var popup = root.AddComponent<CharactersPopupController>();

        var frame = new SceneObject("Frame", root.Transform) { Layer = layer };
        var content = new SceneObject("Content", frame.Transform) { Layer = layer };
        content.Transform.LocalPosition = new Vector3(0f, RowY, 0f);
        // The band and its two edge lines share one sorting order, so only the 0.01 step in z (0.3
        // against 0.29) sets them apart.
        var band = Quad(content.Transform, "Band", new Vector2(BandWidth, BandHeight), BandColor, BandOrder, new Vector3(0f, 0f, 0.3f));
        band.SceneObject.AddComponent<BoxCollider2D>().Size = new Vector2(BandWidth, BandHeight);
        Quad(content.Transform, "Band Top", new Vector2(BandWidth, 0.08f), Plum with { A = 0.55f }, BandOrder, new Vector3(0f, BandHeight / 2f, 0.29f));
        Quad(content.Transform, "Band Bottom", new Vector2(BandWidth, 0.08f), Plum with { A = 0.55f }, BandOrder, new Vector3(0f, -BandHeight / 2f, 0.29f));
        var close = CardButton("Close", content.Transform, "ui/close", ClosePosition, 0.9f, CloseOrder);
        close.OnClick.AddPersistentListener(popup.HideAnimated);
        popup.CloseButton = close.SceneObject;
        popup.Content = content.Transform;
        // The window starts at zero scale, which hides the band and the close control. Nothing
        // here scales it up again; the controller receives this transform as Content.
        content.Transform.LocalScale = Vector3.Zero;

        // The row slides in by itself, outside the window that springs open, so its scroller measures it at full size.
        var scroller = new SceneObject("Row Scroller", root.Transform) { Layer = layer };
        // Uses the same RowY as the content, because the two are siblings and the row would
        // otherwise sit off the band's centre.
        scroller.Transform.LocalPosition = new Vector3(0f, RowY, -0.1f);
        var row = new SceneObject("Row", scroller.Transform) { Layer = layer };
        var cards = new SceneObject("Cards", row.Transform) { Layer = layer };
        // A card's width of 2.4 plus the spacing of 0.35 puts neighbouring cards 2.75 apart.
        var layout = cards.AddComponent<HorizontalLayout>();
        layout.UseAnchors = true;
        layout.OverrideWidth = true;
        layout.Alignment = TextAnchor.MiddleLeft;
        layout.ContentWidth = CardSize.X;
        layout.spacing = CardSpacing;
        // A fully transparent quad that shows nothing and serves as a measure: the scroller takes
        // it as its background and the controller as the row's bounds. It starts at one by one
        // unit and is not fitted to the cards here.
        var span = Quad(row.Transform, "Span", new Vector2(1f, 1f), Color.White with { A = 0f }, BandOrder, new Vector3(0f, 0f, 0.5f));
        var scroll = scroller.AddComponent<ScrollableScenario>();
        scroll._scrollContent = row.Transform;
        scroll._backgroundRenderer = span;
        scroll._blockScrollBehindPopup = false;
        scroll._avoidAnyInput = true;
        scroll._invertDirection = true; // the row follows the finger

        popup._characterPanelTemplate = Card;
        popup._charactersContainer = cards.Transform;
        popup._charactersLayout = layout;
        popup._scroll = scroll;
        popup._rowBounds = span;
        popup._dragSurface = root.AddComponent<DragSurface>();
        // Both arrays come from the same names in the same order, so one index fits both: index 1
        // gives card_mint here and card_mint_locked in the next.
        popup._backgroundSprites = Sprites(NormalBackgrounds, "");
        popup._backgroundLockedSprites = Sprites(NormalBackgrounds, "_locked");
        // The Engine prefix is needed because the private Sprites method below hides the engine
        // class of that name inside this class.
        popup._unlockedBGSprite = Engine.Sprites.Get(Art + "card_vip");
        popup._lockedBGSprite = Engine.Sprites.Get(Art + "card_vip_locked");
        popup._unlockedSuperVIPBGSprite = Engine.Sprites.Get(Art + "card_supervip");
        popup._lockedSuperVIPBGSprite = Engine.Sprites.Get(Art + "card_supervip_locked");
        popup._onDropCharacterVFX = Puff(root.Transform);
        return root;
    }

    /// <summary>
    /// Joins folder, name and suffix for each entry, so "card_sky" with "_locked" loads
    /// "collection/card_sky_locked". The result keeps the length and order of the names.
    /// </summary>
    private static Sprite?[] Sprites(string[] names, string suffix)
    {
        var sprites = new Sprite?[names.Length];
        for (var i = 0; i < names.Length; i++) sprites[i] = Engine.Sprites.Get(Art + names[i] + suffix);
        return sprites;
    }

    /// <summary>
    /// Assembles one card around a CharacterPanelView on the root and stores each part in that
    /// view's fields. Title, buttons and confetti start inactive, so a fresh card shows only its
    /// background, star and an empty name until the view is set up.
    /// </summary>
    public static SceneObject BuildCard(Transform? parent)
    {
        var layer = Layer;
        var obj = new SceneObject(CardName, parent) { Layer = layer };
        var background = obj.AddComponent<SpriteRenderer>();
        background.Sprite = Engine.Sprites.Get(Art + "card_pink");
        background.SortingLayer = GameSortingLayers.UI;
        background.SortingOrder = BackgroundOrder;
        obj.AddComponent<BoxCollider2D>().Size = CardSize;
        var card = obj.AddComponent<CharacterPanelView>();
        card._selfRenderer = background;

        var t = obj.Transform;
        // The scale comes from the view's own StarScale constant, so the template and the view
        // start from the same value.
        card._decorationStar = SpriteParts.Add(t, "Star", Art + "star_behind", new Vector3(0f, 0.05f, -0.01f), GameSortingLayers.UI,
            StarOrder, CharacterPanelView.StarScale).Transform;
        // An empty anchor in the card's lower half, handed to the view as the character's place.
        var placement = new SceneObject("Placement", t) { Layer = layer };
        placement.Transform.LocalPosition = new Vector3(0f, -0.62f, -0.02f);
        card._characterPlacement = placement.Transform;
        var title = SpriteParts.Add(t, "Title", null, new Vector3(0f, 1.64f, -0.03f), GameSortingLayers.UI, TitleOrder, 0.9f);
        title.SceneObject.SetActive(false);
        card._titleBGRenderer = title;
        card._vipTitleSprite = Engine.Sprites.Get(Art + "title_vip");
        card._vipTitleSpriteBough = Engine.Sprites.Get(Art + "title_vip_bought");
        card._superVipTitleSprite = Engine.Sprites.Get(Art + "title_supervip");
        card._superVipTitleSpriteBough = Engine.Sprites.Get(Art + "title_supervip_bought");
        card._characterName = Label(t, "Name", new Vector3(0f, -0.98f, -0.03f), 0.3f, NameOrder);

        // All four buttons share this spot just above the card's bottom edge at -1.7, so they
        // overlap if more than one is active.
        var buttons = new Vector3(0f, -1.62f, -0.05f);
        var buy = CardButton("Buy", t, Art + "button_buy", buttons, 0.75f, ButtonOrder);
        card._buyButton = buy;
        card._priceLabel = ButtonBuilder.Label(buy, "", 0.42f, Plum, new Vector3(0.22f, 0.02f, 0f));
        card._placeButton = CardButton("Place", t, Art + "button_place", buttons, 0.7f, ButtonOrder);
        card._lookButton = CardButton("Look", t, Art + "button_look", buttons, 0.7f, ButtonOrder);
        card._playGamesButton = CardButton("Play Games", t, Art + "button_play_games", buttons, 0.7f, ButtonOrder);
        foreach (var b in new[] { buy, card._placeButton, card._lookButton, card._playGamesButton }) b.SceneObject.SetActive(false);

        card._buyVFX = Confetti(t).SceneObject;
        card._buyVFX.SetActive(false);
        // Must stay after the last child is added, since the walk reaches only objects that
        // already exist; Confetti, for one, sets no layer itself. Anything put under the card
        // later needs its own SetLayer call.
        SetLayer(obj, layer);
        return obj;
    }

    /// <summary>A button drawn with the popup (not the HUD), answering whatever other popups show.</summary>
    private static AppDefaultButton CardButton(string name, Transform parent, string sprite, Vector3 position, float scale, int order)
    {
        var button = ButtonBuilder.Make(name, parent, sprite, position, scale, order, uiLayer: false);
        button.DisableWhenBehindPopup = false;
        // Inactive children are included so that hidden parts of the button do not stay on another
        // sorting layer when they appear.
        foreach (var renderer in button.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
            renderer.SortingLayer = GameSortingLayers.UI;
        SetLayer(button.SceneObject, Layer);
        return button;
    }

    private static SpriteRenderer Quad(Transform parent, string name, Vector2 size, Color color, int order, Vector3 position)
    {
        // The layer is copied from the parent at this moment, so the parent must have its layer
        // before the quad is made.
        var obj = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer };
        obj.Transform.LocalPosition = position;
        var quad = obj.AddComponent<SpriteRenderer>();
        quad.Size = size; // no sprite: a plain tinted quad
        quad.Color = color;
        quad.SortingLayer = GameSortingLayers.UI;
        quad.SortingOrder = order;
        return quad;
    }

    private static TextRenderer Label(Transform parent, string name, Vector3 position, float size, int order)
    {
        var obj = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer };
        obj.Transform.LocalPosition = position;
        var label = obj.AddComponent<TextRenderer>();
        label.FontSize = size;
        label.Color = Plum;
        label.SortingLayer = GameSortingLayers.UI;
        label.SortingOrder = order;
        return label;
    }

    /// <summary>A burst of pastel confetti over the card of a bought character.</summary>
    private static ParticleSystem Confetti(Transform parent)
    {
        var obj = new SceneObject("Confetti", parent);
        obj.Transform.LocalPosition = new Vector3(0f, 0.3f, -0.06f);
        var p = obj.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Loop = false;
        p.Duration = 1f;
        p.EmissionRate = 0f;
        // With an emission rate of zero, this single burst of 36 at time zero is all that is
        // emitted. The last pieces fade out after at most 1.3 seconds, a little past the
        // one-second duration.
        p.Bursts.Add(new ParticleBurst(0f, 36));
        p.Shape = ParticleShape.Circle(0.3f);
        p.StartLifetime = new MinMax(0.8f, 1.3f);
        p.StartSpeed = new MinMax(2.5f, 4.5f);
        p.StartSize = new MinMax(0.12f, 0.22f);
        p.StartColor = new MinMaxColor(Color.FromHex("#FF9EC8"), Color.FromHex("#9FD4F5"));
        p.SpritePath = Art + "confetti";
        p.StartRotation = new MinMax(0f, 360f);
        p.RotationSpeed = new MinMax(-360f, 360f);
        p.GravityModifier = 0.6f;
        p.ColorOverLifetime = Gradient.Fade(1f, 0f);
        // Pieces already in the air stay where they are in the world if the card scrolls on
        // beneath them.
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.SortingLayer = GameSortingLayers.UI;
        p.SortingOrder = EffectOrder;
        return p;
    }

    /// <summary>The soft puff where a placed character leaves its card.</summary>
    private static ParticleSystem Puff(Transform parent)
    {
        // Hangs from the popup root rather than the content, so the content's scale does not
        // shrink it.
        var obj = new SceneObject("Drop Puff", parent);
        var p = obj.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Loop = false;
        p.Duration = 0.6f;
        p.EmissionRate = 0f;
        p.Bursts.Add(new ParticleBurst(0f, 12));
        p.Shape = ParticleShape.Circle(0.35f);
        p.StartLifetime = new MinMax(0.4f, 0.7f);
        p.StartSpeed = new MinMax(0.8f, 1.6f);
        p.StartSize = new MinMax(0.35f, 0.6f);
        p.StartColor = new MinMaxColor(Color.White, Color.FromHex("#F3E6F7"));
        p.SpritePath = Art + "puff";
        p.ColorOverLifetime = Gradient.Fade(1f, 0f);
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.SortingLayer = GameSortingLayers.UI;
        p.SortingOrder = EffectOrder;
        return p;
    }

    /// <summary>The object and everything under it go to the layer.</summary>
    public static void SetLayer(SceneObject obj, int layer)
    {
        // Goes down depth first through the transforms and ends at objects without children. It
        // does not check whether an object is active, so hidden buttons and titles are covered
        // too.
        obj.Layer = layer;
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i).SceneObject, layer);
    }
}

/*
 * Builds the pieces of the basket run's track in code. Template looks a tile name up in Kinds and
 * hands back a cached Prefab, whose factory calls Build; Build lays the floor and then runs the
 * kind's recipe, which drops obstacles, gems, power-ups, hoops or tutorial zones under the tile's
 * Gameplay object. EndZone makes the closing piece from the same Hoop, Step and Zone helpers, but
 * as a new Prefab per call because it is tied to one controller. Positions are local to the piece,
 * with x across the lanes, y up from the floor surface and z along the track.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Runner;

namespace Glimmet.Game.Basket;

/// <summary>
/// The track tiles of the basket run by name: a court floor 18.71395 units long with three lanes, and on it the
/// obstacles, gem lines, pick-ups, hoops and tutorial steps of its kind.
/// </summary>
public static class BasketTiles
{
    public const float Length = ParallaxBasket.DefaultLength;
    /// <summary>
    /// Distance between lane centres, used by Lane. The outer lanes reach 1.6 + 0.8 = 2.4 from the
    /// middle, which leaves 0.3 of the floor's half width of 2.7 on either side.
    /// </summary>
    public const float LaneWidth = 1.6f;
    public const float FloorWidth = 5.4f;
    /// <summary>
    /// Sideways distance of a hoop from the track's middle: 0.6 beyond the floor's edge at 2.7, so
    /// its post stands clear of the lanes.
    /// </summary>
    public const float HoopX = 3.3f;
    /// <summary>Trigger zones (hoops, areas, steps, pick-ups) are left out of pointer rays, so taps reach the buttons.</summary>
    public const int ZoneLayer = 2;

    /// <summary>
    /// Recipes by tile name, matched case-sensitively. A recipe gets the tile, for flags such as
    /// IsStarterTile, and the Gameplay transform to fill. The floor is centred on the tile, so z
    /// may run from about -9.36 to 9.36; the recipes keep their object and gem centres within 7 of
    /// the middle, so content does not crowd the neighbouring tile. In tutorial_side the second
    /// step asks for lane 2 because the first one, a right swipe from lane 1, has just put the
    /// player there.
    /// </summary>
    private static readonly Dictionary<string, Action<Tile, Transform>> Kinds = new(StringComparer.Ordinal)
    {
        ["starter"] = static (tile, c) => { tile.IsStarterTile = true; GemLine(c, 1, -4f, 6); },
        ["gems"] = static (_, c) => { GemLine(c, 0, -6f, 5); GemLine(c, 2, 2f, 5); },
        ["lane_blockers"] = static (_, c) => { Blocker(c, 0, -3f); Blocker(c, 2, 4f); GemLine(c, 1, -6f, 8); },
        ["hurdles"] = static (_, c) => { Hurdle(c, 1, -2f); Hurdle(c, 0, 5f); GemArc(c, 1, -2f); GemArc(c, 0, 5f); },
        ["banners"] = static (_, c) => { Banner(c, 1, -1f); Banner(c, 2, 5f); GemLine(c, 0, -5f, 6); },
        ["cones"] = static (_, c) => { Cone(c, 1, -5f); Cone(c, 0, 0f); Cone(c, 2, 0f); Cone(c, 1, 5f); GemArc(c, 1, -5f); GemArc(c, 1, 5f); },
        ["crates"] = static (_, c) => { Crate(c, 1, -2f); Crate(c, 0, 4f); Crate(c, 2, 4f); GemLine(c, 0, -6f, 4); },
        ["power_ups"] = static (_, c) => { Power<Basket.Magnet>(c, 0, -3f, PowerUp.PowerUpType.MAGNET, "basket/magnet"); Power<Invencible>(c, 1, 2f, PowerUp.PowerUpType.INVENCIBLE, "basket/star"); Power<Multiply>(c, 2, 6f, PowerUp.PowerUpType.MULTIPLY, "basket/double"); GemLine(c, 1, -7f, 4); },
        ["hoops_chest"] = static (_, c) => { Hoop(c, BasketCaseObject.Side.RIGHT, BasketArea.Area.NORMAL, BasketSkill.Basket.BASKET_CHEST); GemLine(c, 0, -6f, 5); },
        ["hoops_triple"] = static (_, c) => { Hoop(c, BasketCaseObject.Side.LEFT, BasketArea.Area.TRIPLE, BasketSkill.Basket.THREE_POINTS_CHEST); GemLine(c, 2, -6f, 5); },
        ["hoops_dunk"] = static (_, c) => { Hoop(c, BasketCaseObject.Side.RIGHT, BasketArea.Area.MATE, BasketSkill.Basket.DUNK); GemLine(c, 0, -6f, 5); },
        ["match_court"] = static (_, c) => { Hoop(c, BasketCaseObject.Side.LEFT, BasketArea.Area.NORMAL, BasketSkill.Basket.BASKET_CHEST); Blocker(c, 2, 5f); GemLine(c, 1, -7f, 6); },
        ["tutorial_side"] = static (_, c) => { Step(c, SwipeSide.RIGHT, 0f, [1]); Step(c, SwipeSide.LEFT, 6f, [2]); GemLine(c, 2, 2f, 4); },
        ["tutorial_jump"] = static (_, c) => { Step(c, SwipeSide.UP, -4f, [0, 1, 2]); Hurdle(c, 1, 0.5f); GemArc(c, 1, 0.5f); },
        ["tutorial_slide"] = static (_, c) => { Step(c, SwipeSide.DOWN, -4f, [0, 1, 2]); Banner(c, 1, 0.5f); GemLine(c, 1, 2f, 4); },
        ["tutorial_cones"] = static (_, c) => { Chain(c, -5f, [SwipeSide.UP, SwipeSide.LEFT]); Cone(c, 1, -2f); Crate(c, 1, 3f); GemArc(c, 1, -2f); GemLine(c, 0, 1f, 4); },
    };

    public static IEnumerable<string> Names => Kinds.Keys;
    public static bool Exists(string name) => Kinds.ContainsKey(name);

    /// <summary>
    /// Templates already made, by tile name. An entry is kept for the life of the program, so a
    /// repeated request returns the same Prefab. Unknown names are not stored.
    /// </summary>
    private static readonly Dictionary<string, Prefab> Made = new(StringComparer.Ordinal);

    /// <summary>The template of a tile kind (made once); null for an unknown name.</summary>
    public static Prefab? Template(string name)
    {
        if (Made.TryGetValue(name, out var p)) return p;
        if (!Kinds.TryGetValue(name, out var fill)) return null;
        // The Prefab only receives a factory; the recipe runs when that factory is called with a
        // parent, and a changed recipe must still work when run repeatedly.
        p = new Prefab("Tile " + name, parent => Build(name, fill, parent));
        Made[name] = p;
        return p;
    }

    /// <summary>
    /// Assembles one tile. The floor and the end point sit beside the Gameplay object rather than
    /// inside it, so GameplayMode covers just what the recipe adds. The recipe runs last, when the
    /// tile's own references are already set.
    /// </summary>
    private static SceneObject Build(string name, Action<Tile, Transform> fill, Transform? parent)
    {
        var obj = new SceneObject("Tile " + name, parent);
        var tile = obj.AddComponent<Tile>();
        tile.TemplateName = name;
        var floor = new SceneObject("Floor", obj.Transform) { Layer = Layers.NameToLayer(GameLayers.RunnerFloor) };
        // Half the 0.1 thickness below zero puts the floor's top surface at y = 0, the height from
        // which obstacles and gems are measured.
        floor.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        floor.Transform.LocalScale = new Vector3(FloorWidth, 0.1f, Length);
        var mesh = floor.AddComponent<MeshRenderer>();
        mesh.Shape = MeshShape.Box;
        mesh.Texture = Sprites.Get("basket/court");
        mesh.Unlit = true;
        // A unit box is enough here, since the floor object's scale stretches it to the width,
        // thickness and length of the mesh.
        floor.AddComponent<BoxCollider>().Size = Vector3.One;
        var play = new SceneObject("Gameplay", obj.Transform);
        tile.GameplayMode = play;
        var end = new SceneObject("End Zone Point", obj.Transform);
        tile.EndgameMode = end.Transform;
        fill(tile, play.Transform);
        return obj;
    }

    /// <summary>
    /// Centre x of a lane: 0 gives -1.6, 1 gives 0 and 2 gives 1.6. The index is not range-checked,
    /// so 3 would land at 3.2, off the floor.
    /// </summary>
    public static float Lane(int lane) => (lane - 1) * LaneWidth;

    /// <summary>
    /// Puts the sprite on a child object of its own, so it can be scaled, turned or used as a
    /// Visual without touching the collider on the parent. A higher order draws in front.
    /// </summary>
    private static SpriteRenderer Art(Transform parent, string sprite, Vector3 local, float scale = 1f, int order = 0)
    {
        var r = new SceneObject("Art", parent).AddComponent<SpriteRenderer>();
        r.Sprite = Sprites.Get(sprite);
        r.Transform.LocalPosition = local;
        r.Transform.LocalScale = new Vector3(scale);
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Common builder of the solid obstacles. The object stands at floor height in its lane, and
    /// centerY lifts both the box and the art. For something resting on the floor, centerY must be
    /// half of size.Y: the blocker's 1.3 height with 0.65 spans 0 to 1.3. The box is not a trigger,
    /// unlike the zones below.
    /// </summary>
    private static CollisionObject Obstacle(Transform c, string name, int lane, float z, Vector3 size, float centerY, string sprite, float artScale, bool upper, PlayerAnimations.ACTION anim)
    {
        var obj = new SceneObject(name, c) { Layer = Layers.NameToLayer(GameLayers.RunnerObstacles) };
        obj.Transform.LocalPosition = new Vector3(Lane(lane), 0f, z);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, centerY, 0f);
        var o = obj.AddComponent<CollisionObject>();
        o.UpperCollision = upper;
        o.ObstacleAnim = anim;
        o.Visual = Art(obj.Transform, sprite, new Vector3(0f, centerY, 0f), artScale).SceneObject;
        return o;
    }

    private static void Blocker(Transform c, int lane, float z) => Obstacle(c, "Lane Blocker", lane, z, new Vector3(1.3f, 1.3f, 0.6f), 0.65f, "basket/blocker", 1f, false, PlayerAnimations.ACTION.HIT);
    /// <summary>
    /// Low obstacles, this one and the cone, are 0.55 tall and set UpperCollision with the FALL
    /// animation; the taller blocker, crate and banner leave it false and use HIT.
    /// </summary>
    private static void Hurdle(Transform c, int lane, float z) => Obstacle(c, "Hurdle", lane, z, new Vector3(1.4f, 0.55f, 0.3f), 0.275f, "basket/hurdle", 1f, true, PlayerAnimations.ACTION.FALL);
    private static void Cone(Transform c, int lane, float z) => Obstacle(c, "Cone", lane, z, new Vector3(0.7f, 0.55f, 0.3f), 0.275f, "basket/cone", 0.6f, true, PlayerAnimations.ACTION.FALL);
    private static void Crate(Transform c, int lane, float z) => Obstacle(c, "Crate", lane, z, new Vector3(1.3f, 1.6f, 1f), 0.8f, "basket/crate", 1f, false, PlayerAnimations.ACTION.HIT);

    /// <summary>A banner to slide under: its bottom edge sits above the sliding doll.</summary>
    private static void Banner(Transform c, int lane, float z)
    {
        // The box is 0.7 tall around y = 1.25, so it spans 0.9 to 1.6 and leaves a gap of 0.9
        // above the floor. Lowering the centre or raising the height narrows the room for a slide.
        var o = Obstacle(c, "Banner", lane, z, new Vector3(1.6f, 0.7f, 0.3f), 1.25f, "basket/banner", 0.95f, false, PlayerAnimations.ACTION.HIT);
        // The two posts are the bench sprite turned by 90 degrees, at order -1 so the banner is
        // drawn over them. They are art without colliders.
        Art(o.Transform, "basket/bench", new Vector3(-0.75f, 0.45f, 0f), 0.3f, -1).Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        Art(o.Transform, "basket/bench", new Vector3(0.75f, 0.45f, 0f), 0.3f, -1).Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
    }

    private static void Slot(Transform c, float x, float y, float z)
    {
        var slot = new SceneObject("Slot Gem", c);
        slot.Transform.LocalPosition = new Vector3(x, y, z);
        slot.AddComponent<SlotGem>();
    }

    /// <summary>
    /// Lays gems 1.2 apart starting at z, not centred on it: z = -4 with 6 gems ends at -4 + 5 *
    /// 1.2 = 2. A count of zero lays none.
    /// </summary>
    private static void GemLine(Transform c, int lane, float z, int count)
    {
        for (var i = 0; i < count; i++) Slot(c, Lane(lane), 0.5f, z + i * 1.2f);
    }

    /// <summary>Gems in an arc over a hurdle, where a jump carries the doll.</summary>
    private static void GemArc(Transform c, int lane, float z)
    {
        // A parabola of five gems centred on z. With i from -2 to 2 the heights are 0.6, 1.275,
        // 1.5, 1.275 and 0.6, and z runs from 1.8 before to 1.8 after the centre. The divisor must
        // stay a float, or i * i / 4 would round down to 0 for the gems next to the top.
        for (var i = -2; i <= 2; i++) Slot(c, Lane(lane), 0.6f + 0.9f * (1f - i * i / 4f), z + i * 0.9f);
    }

    /// <summary>
    /// T picks the component and type picks its label and duration: 8 for the magnet, 6 for the
    /// others. Nothing checks that the two agree, so a caller must pass a matching pair.
    /// </summary>
    private static void Power<T>(Transform c, int lane, float z, PowerUp.PowerUpType type, string sprite) where T : PowerUp, new()
    {
        var obj = new SceneObject("Power Up " + type, c) { Layer = ZoneLayer };
        obj.Transform.LocalPosition = new Vector3(Lane(lane), 0.7f, z);
        var trigger = obj.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.45f;
        var p = obj.AddComponent<T>();
        p.Type = type;
        p.Duration = type == PowerUp.PowerUpType.MAGNET ? 8f : 6f;
        p.Visual = Art(obj.Transform, sprite, Vector3.Zero, 0.9f).SceneObject;
    }

    /// <summary>A hoop beside the track with one shooting area across the three lanes.</summary>
    public static BasketCaseObject Hoop(Transform c, BasketCaseObject.Side side, BasketArea.Area area, BasketSkill.Basket skill, float z = 1f)
    {
        var x = side == BasketCaseObject.Side.LEFT ? -HoopX : HoopX;
        var obj = new SceneObject("Hoop " + area, c) { Layer = ZoneLayer };
        obj.Transform.LocalPosition = new Vector3(x, 0f, z);
        var trigger = obj.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(10f, 4f, 9f);
        // Offsetting by -x cancels the hoop's own sideways position, which centres the trigger on
        // the track for either side. The area object below uses the same trick. Along z the
        // trigger reaches 4.5 either way and the area 2.5, so the trigger extends 2 units past the
        // area at both ends.
        trigger.Center = new Vector3(-x, 1.5f, 0f);
        Art(obj.Transform, "basket/hoop", new Vector3(0f, 1.8f, 0.3f), 1f);
        var ring = new SceneObject("Ring", obj.Transform);
        // The ring is an empty marker at the height of the rim; its transform becomes EndPos, the
        // end point given to the hoop for the ball.
        ring.Transform.LocalPosition = new Vector3(0f, 2.4f, 0.3f);
        var areaObj = new SceneObject("Area " + area, obj.Transform) { Layer = ZoneLayer };
        areaObj.Transform.LocalPosition = new Vector3(-x, 0f, 0f);
        var areaBox = areaObj.AddComponent<BoxCollider>();
        areaBox.IsTrigger = true;
        areaBox.Size = new Vector3(5f, 3f, 5f);
        areaBox.Center = new Vector3(0f, 1.5f, 0f);
        var a = areaObj.AddComponent<BasketArea>();
        a.AreaType = area;
        var ball = new SceneObject("Ball", obj.Transform);
        Art(ball.Transform, "basket/ball", Vector3.Zero, 1f, 5);
        var trail = ball.AddComponent<TrailRenderer>();
        trail.StartWidth = 0.25f;
        trail.StartColor = Color.FromHex("#FFC79A");
        var hoop = obj.AddComponent<BasketCaseObject>();
        hoop.HoopSide = side;
        hoop.Areas = [a];
        hoop.EndPos = ring.Transform;
        hoop.Ball = ball;
        hoop.BasketSkillRequired = skill;
        if (area != BasketArea.Area.END_SHOOT)
        {
            // The final-shot hoop gets no button, and its AppDefault is not set here. Elsewhere
            // the button is pulled from the hoop back over the track: with x = 3.3 it sits 1.98
            // inwards, at 1.32 from the middle.
            var button = ButtonBuilder.Make("Action Button", obj.Transform, "basket/action_button", new Vector3(-x * 0.6f, 1.7f, -1.5f), 0.55f, 10, uiLayer: false);
            // Tapped through the perspective camera: a box the pointer's ray can hit.
            if (button.GetComponent<BoxCollider2D>() is { } flat) flat.Enabled = false;
            button.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.2f);
            // The hoop's own layer is left out of pointer rays, so the button and all its children
            // are put on the default layer to be tappable.
            SetLayer(button.Transform, Layers.Default);
            hoop.AppDefault = button;
        }
        return hoop;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var child in t.Children) SetLayer(child, layer);
    }

    /// <summary>
    /// Turns an object into a trigger as wide as the floor, 1 deep and 3 tall from the floor up, so
    /// a runner in whichever lane passes through it. Lane limits are checked by the step, not by
    /// the box.
    /// </summary>
    private static BoxCollider Zone(SceneObject obj, float z)
    {
        obj.Layer = ZoneLayer;
        obj.Transform.LocalPosition = new Vector3(0f, 0f, z);
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(FloorWidth, 3f, 1f);
        box.Center = new Vector3(0f, 1.5f, 0f);
        return box;
    }

    /// <summary>
    /// Makes a swipe step that pauses the game; lanes lists the lane indexes in which it may start.
    /// BasketController is not assigned here, and the step ignores the player until it is.
    /// </summary>
    public static SideMoveTutorial Step(Transform c, SwipeSide side, float z, int[] lanes)
    {
        var obj = new SceneObject("Tutorial " + side, c);
        Zone(obj, z);
        var step = obj.AddComponent<SideMoveTutorial>();
        step.Side = side;
        step.RequiredIndexPlayer = lanes;
        step.TutorialType = TutorialManager.TutorialStepType.PAUSE_GAME;
        return step;
    }

    /// <summary>
    /// Like Step, but for several swipes in order, and fixed to the middle lane.
    /// </summary>
    private static void Chain(Transform c, float z, SwipeSide[] sides)
    {
        var obj = new SceneObject("Tutorial Chain", c);
        Zone(obj, z);
        var step = obj.AddComponent<SideMoveComplexTutorial>();
        step.Sides = sides;
        step.RequiredIndexPlayer = [1];
        step.TutorialType = TutorialManager.TutorialStepType.PAUSE_GAME;
    }

    /// <summary>The end zone: a final-shot hoop, its swipe-up step across the lanes and the emergency end behind it.</summary>
    public static Prefab EndZone(BasketController controller) => new("End Zone", parent =>
    {
        var obj = new SceneObject("End Zone", parent);
        var zone = obj.AddComponent<EndGameZone>();
        var hoopHolder = new SceneObject("End Hoop", obj.Transform);
        var hoop = Hoop(hoopHolder.Transform, BasketCaseObject.Side.RIGHT, BasketArea.Area.END_SHOOT, BasketSkill.Basket.NONE, 2f);
        // Replaces the position given by Hoop. At z = 6 the shooting area spans 3.5 to 8.5, after
        // the swipe step at 0 and right up to the emergency zone, which spans 8.5 to 9.5.
        hoop.Transform.LocalPosition = new Vector3(HoopX, 0f, 6f);
        var step = Step(obj.Transform, SwipeSide.UP, 0f, [0, 1, 2]);
        step.IsEndShoot = true;
        // Overrides the pausing type that Step has just set, so this must come after the call.
        step.TutorialType = TutorialManager.TutorialStepType.HAND_ONLY;
        var emergency = new SceneObject("Emergency End", obj.Transform);
        Zone(emergency, 9f);
        // The listener is bound to the controller passed in, so a Prefab made for one controller
        // must not be reused with another.
        emergency.AddComponent<EmergencyBasketEndgame>().OnTriggerEvent.AddPersistentListener(controller.SetEndDunkCompleted);
        zone.TutorialZone = step;
        zone.Basket = hoop;
        return obj;
    });
}

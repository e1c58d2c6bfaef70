/*
 * Composes the basket minigame in code and wires its components to one another. Build goes from
 * layer collisions through camera, lights and lanes to the doll, HUD, track, balls and match show,
 * and creates the BasketController near the end because it takes references to so many of them.
 * Track, tutorial, inputs and pushy balls need the controller in turn, so their back references
 * are set once it exists. Objects made by Inactive are switched on only after their fields are
 * filled. The other helpers build the doll, the houses, the scoreboard and the prefabs.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Basket;
using Glimmet.Game.Runner;

namespace Glimmet.Game;

/// <summary>
/// The basket run: a perspective camera rig behind the doll, court tiles and side houses moving toward it, the
/// doll in three lanes, the stars, gems and time bar on the interface camera, and the match's scoreboard and lights.
/// </summary>
public static class BasketGameScene
{
    public const string Name = "BasketGame";
    /// <summary>
    /// Tied to the controller's constant, so the camera starts with the field of view the
    /// controller defines for running and the two cannot drift apart.
    /// </summary>
    public const float FieldOfView = BasketController.RunFieldOfView;
    /// <summary>
    /// Local to the rig, so sideways moves of the rig keep this distance. Together with the 13
    /// degree tilt, the centre of the view meets y = 0 about 3.6 / tan 13° = 15.6 units ahead, near
    /// z = 8.4; changing one of the two values shifts that point.
    /// </summary>
    public static readonly Vector3 CameraOffset = new(0f, 3.6f, -7.2f);
    public const float CameraTilt = 13f;
    public const float DollScale = 0.75f;
    public const string DollSkin = "mila";
    public const float HouseX = 6.2f;

    public static void Build(Scene scene)
    {
        // Started on its own, the scene makes the root object (managers, interface camera) itself.
        if (Main.Get == null) Main.Build(null);
        var ui = Layers.NameToLayer(GameLayers.UI);
        SetUpLayers();

        // Camera rig: moves sideways with the lanes; the camera looks down the track.
        var rig = new SceneObject("Camera Rig");
        // The shake sits on the rig and is given the child camera through Cam further down. The
        // pushy balls and the controller both receive this same instance.
        var shake = rig.AddComponent<CameraShake>();
        var cameraObject = new SceneObject("Main Camera", rig.Transform) { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = CameraOffset;
        cameraObject.Transform.LocalEulerAngles = new Vector3(CameraTilt, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = FieldOfView;
        camera.FarClip = 200f;
        camera.BackgroundColor = Color.FromHex("#FFE3F1");
        camera.CullingMask = Interface.SceneCullingMask;
        camera.SortByDistanceOnly = true;
        shake.Cam = camera;
        cameraObject.AddComponent<Zoom>();

        var sky = new SceneObject("Sky").AddComponent<SpriteRenderer>();
        sky.Sprite = Sprites.Get("basket/sky");
        // The sky is about 137 units from the camera at z = -7.2, so it stays inside the far clip
        // of 200; moving it back or lowering the clip has to respect that.
        sky.Transform.Position = new Vector3(0f, 6f, 130f);
        sky.Transform.LocalScale = new Vector3(44f);
        sky.SortingOrder = -100;

        // Lights: a soft sun and the match's two spots.
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1f;
        sun.ShowGlow = false;
        sun.Transform.LocalEulerAngles = new Vector3(50f, -20f, 0f);
        var spots = new Light[2];
        for (var i = 0; i < 2; i++)
        {
            var spot = new SceneObject("Spot " + i).AddComponent<Light>();
            spot.Type = LightType.Spot;
            spot.Color = Color.FromHex("#FFF4C9");
            spot.Intensity = 1.4f;
            spot.Range = 14f;
            spot.SpotAngle = 30f;
            spot.GlowStrength = 0.1f;
            spot.Transform.Position = new Vector3(i == 0 ? -4f : 4f, 7f, -2f);
            // The spots start switched off and are handed to MatchMode, as are the light pools on
            // the court, so the run begins under the sun alone.
            spot.SceneObject.SetActive(false);
            spots[i] = spot;
        }

        // Lanes: the doll's x in each lane and the camera's.
        var lanes = new Transform[3];
        var camLanes = new Transform[3];
        for (var i = 0; i < 3; i++)
        {
            lanes[i] = new SceneObject("Lane " + i).Transform;
            lanes[i].Position = new Vector3(BasketTiles.Lane(i), 0f, 0f);
            camLanes[i] = new SceneObject("Camera Lane " + i).Transform;
            // The camera covers 0.6 of the doll's sideways way: a lane at x = 2 would put the
            // camera at 1.2. Both arrays are indexed by lane, so they must keep the same length
            // and order.
            camLanes[i].Position = new Vector3(BasketTiles.Lane(i) * 0.6f, 0f, 0f);
        }

        var doll = BuildDoll(out var anims);

        // HUD on the interface camera.
        var hud = new SceneObject("Basket HUD") { Layer = ui };
        var stars = MinigameHud.Stars(hud.Transform, ui);
        var gems = MinigameHud.Gems(hud.Transform, ui, "basket/gem_coin");
        var bar = MinigameHud.TimeBar(hud.Transform, ui);
        var board = BuildScoreboard(hud.Transform, ui, out var clock, out var points);

        // The manager is added while its object is off and gets its view and gem template first,
        // so whatever it does on being enabled finds both set.
        var gemObj = Inactive("Gem Manager");
        var gemManager = gemObj.AddComponent<GemManager>();
        gemManager.CurrencyView = gems;
        gemManager.GemTemplate = GemTemplate();
        gemObj.SetActive(true);

        var tutorial = new SceneObject("Tutorial Manager").AddComponent<TutorialManagerBasket>();
        tutorial.TutorialSteps = 4;

        var input = new SceneObject("Input") { Layer = ui };
        var surface = input.AddComponent<DragSurface>();
        surface.DragThreshold = 10f;
        var inputs = input.AddComponent<InputController>();
        inputs.TutorialManager = tutorial;

        var houses = new SceneObject("Houses");
        var houseParallax = houses.AddComponent<BasicParallax>();
        var limit = new SceneObject("Limit To Back").Transform;
        // At z = -28 the limit lies 20.8 units behind the camera, so a piece that gets that far
        // has left the picture well before.
        limit.Position = new Vector3(0f, 0f, -28f);
        var spawn = new SceneObject("Spawn Point").Transform;
        spawn.Position = new Vector3(0f, 0f, 4f * BasketTiles.Length);
        var prewarm = new SceneObject("Prewarm Point").Transform;
        prewarm.Position = Vector3.Zero;
        // Houses and track are given the same spawn, limit and prewarm markers, so moving one
        // marker changes both scrollers together.
        houseParallax.SpawnPoint = spawn;
        houseParallax.LimitToBack = limit;
        houseParallax.PrewarmPoint = prewarm;
        houseParallax.Prewarm = true;
        houseParallax.AllReferences = BuildHouses(houses.Transform);

        var trackObj = new SceneObject("Track");
        var track = trackObj.AddComponent<ParallaxBasket>();
        track.SpawnPoint = spawn;
        track.LimitToBack = limit;
        track.PrewarmPoint = prewarm;
        track.Prewarm = true;
        track.Content = trackObj.Transform;
        // Template can return null, and the ! only silences the compiler: both names must stay
        // known to BasketTiles, or a null ends up in the list.
        track.Templates = [BasketTiles.Template("starter")!, BasketTiles.Template("gems")!];
        track.HouseParallax = houseParallax;
        track.GemManager = gemManager;
        track.StarCounter = stars;
        track.TutorialManagerBasket = tutorial;
        track.CounterChestBalls = points;


        var powerUps = new SceneObject("Power Ups").AddComponent<PowerUpManager>();
        powerUps.Player = doll;
        powerUps.GemManager = gemManager;

        var pushyObj = Inactive("Pushy Balls");
        var pushy = pushyObj.AddComponent<PushyBallController>();
        pushy.TemplateToSpawn = PushyBallTemplate();
        pushy.MarkTemplate = new Prefab("Landing Mark", p =>
        {
            var r = new SceneObject("Landing Mark", p).AddComponent<SpriteRenderer>();
            r.Sprite = Sprites.Get("basket/mark");
            r.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            r.SortingOrder = 2;
            return r.SceneObject;
        });
        pushy.CameraShake = shake;
        // SetUpLayers switches off collisions with the floor layer, so the balls get no contact
        // from a floor; the controller is given the layer as a one-bit mask instead.
        pushy.FloorMask = 1 << Layers.NameToLayer(GameLayers.RunnerFloor);

        // The match show: dimmed sun, spots following the doll, spot pools on the court.
        var show = new SceneObject("Match Mode").AddComponent<MatchMode>();
        show.DirectionalLights = [sun];
        show.FocoLights = spots;
        var pools = new SceneObject[2];
        for (var i = 0; i < 2; i++)
        {
            var pool = new SceneObject("Spot Pool " + i).AddComponent<SpriteRenderer>();
            pool.Sprite = Sprites.Get("basket/spot_pool");
            // The pools lie 0.02 above the ground so that they don't share its plane, and the + i
            // sets the second one a unit further down the track, at z = 2.5.
            pool.Transform.Position = new Vector3(i == 0 ? -1.2f : 1.2f, 0.02f, 1.5f + i);
            pool.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            pool.Transform.LocalScale = new Vector3(1.6f);
            pool.SortingOrder = 1;
            pool.SceneObject.SetActive(false);
            pools[i] = pool.SceneObject;
        }
        show.Extras = pools;

        var controllerObj = Inactive("Basket Controller");
        var controller = controllerObj.AddComponent<BasketController>();
        controller.GameId = GameId.BASKET;
        controller.StarsCounter = stars;
        controller.IngameCurrencyView = gems;
        controller.CameraShake = shake;
        controller.Animations = anims;
        controller.PushyBallController = pushy;
        controller.Positions = lanes;
        controller.CamPositions = camLanes;
        controller.ProgressBar = bar;
        controller.Parallax = track;
        controller.PowerUpManager = powerUps;
        controller.TutorialManager = tutorial;
        controller.Character = doll;
        controller.Inputs = inputs;
        controller.ScoreBoard = board;
        controller.Cronometro = clock;
        controller.CounterChestBalls = points;
        controller.MatchMode = show;
        controller.PlayerZPos = 0f;
        // The method itself is passed, not a result, so the controller can look up a tile by name
        // when it needs one.
        controller.TileTemplates = BasketTiles.Template;
        controller.Particles = [Burst("Confetti", controllerObj.Transform, new Vector3(0f, 3f, 3f), 1f, 40f)];
        // These references could not be set earlier: the track, tutorial, inputs and pushy balls
        // are made before the controller, which takes them as its own fields. The end zone also
        // needs the finished controller object as its argument.
        track.Controller = controller;
        track.EndLevelTemplate = BasketTiles.EndZone(controller);
        tutorial.BasketController = controller;
        inputs.BasketController = controller;
        pushy.BasketController = controller;
        pushyObj.SetActive(true);
        // This stays last, so the controller is enabled with its own fields filled and with the
        // objects it works with already pointing back at it.
        controllerObj.SetActive(true);
    }

    /// <summary>
    /// Gives an object that is off from the start, so components can be added and wired before they
    /// are enabled. The caller has to call SetActive(true) when done, or the object stays off.
    /// </summary>
    private static SceneObject Inactive(string name)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        return obj;
    }

    /// <summary>Obstacles and the falling ball touch only the player; floors touch nothing.</summary>
    private static void SetUpLayers()
    {
        var obstacles = Layers.NameToLayer(GameLayers.RunnerObstacles);
        var floor = Layers.NameToLayer(GameLayers.RunnerFloor);
        var player = Layers.NameToLayer(GameLayers.Player);
        // Goes through the 32 layer indexes, 0 to 31, so a layer added later is covered too. The
        // two rows meet only in the obstacle and floor pair, which both calls set to false, so
        // their order doesn't matter.
        for (var other = 0; other < 32; other++)
        {
            Physics.SetLayerCollision(obstacles, other, other == player);
            Physics.SetLayerCollision(floor, other, false);
        }
    }

    private static PlayerController BuildDoll(out PlayerAnimations anims)
    {
        var doll = new SceneObject("Player") { Tag = Tutorial.PlayerTag, Layer = Layers.NameToLayer(GameLayers.Player) };
        // The doll starts in the middle lane, index 1 of 0 to 2, and 6 units behind the PlayerZPos
        // of 0 that the controller is given.
        doll.Transform.Position = new Vector3(BasketTiles.Lane(1), 0f, -6f);
        var body = doll.AddComponent<Rigidbody3D>();
        body.UseGravity = false;
        // With x, z and rotation frozen and gravity off, physics can't push the doll out of its
        // lane or tip it over; lane changes and the way forward have to be set by code.
        body.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        var normal = doll.AddComponent<BoxCollider>();
        normal.Size = new Vector3(0.6f, 1.4f, 0.4f);
        // The box reaches from 0.72 - 0.7 = 0.02 to 1.42 above the doll's origin, so its lower
        // edge stays just clear of the ground.
        normal.Center = new Vector3(0f, 0.72f, 0f);

        var view = new SceneObject("Doll View", doll.Transform) { Layer = doll.Layer };
        // The view is off while its two skeletons and the animation component are wired, and goes
        // on once the table is set. The scale applies to this child only, so the collider, hand
        // bone and trails keep their own sizes.
        view.SetActive(false);
        view.Transform.LocalScale = new Vector3(DollScale, DollScale, 1f);
        var run = Skeleton(view.Transform, "Run View");
        var front = Skeleton(view.Transform, "Front View");
        // Both skeletons share one parent and place, so one has to be hidden; the run view is the
        // one that shows at the start.
        front.SceneObject.SetActive(false);
        anims = view.AddComponent<PlayerAnimations>();
        anims.Skeleton = run;
        anims.FrontHoops = front;
        anims.Animations = BasketAnimationTable.Table;
        view.SetActive(true);

        var hand = new SceneObject("Hand Bone", doll.Transform);
        hand.Transform.LocalPosition = new Vector3(0.3f, 1f, 0f);
        var shadow = new SceneObject("Shadow", doll.Transform).AddComponent<SpriteRenderer>();
        shadow.Sprite = Sprites.Get("basket/dust");
        shadow.Color = new Color(0.3f, 0.16f, 0.36f, 0.25f);
        shadow.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        shadow.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        var core = new SceneObject("Core Trail", doll.Transform).AddComponent<TrailRenderer>();
        core.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        core.StartColor = Color.FromHex("#FFFFFF").WithAlpha(0.6f);
        core.Emitting = false;
        var trail = new SceneObject("Jump Trail", doll.Transform).AddComponent<TrailRenderer>();
        trail.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        trail.StartColor = Color.FromHex("#FFD36B").WithAlpha(0.7f);
        trail.Emitting = false;

        var player = doll.AddComponent<PlayerController>();
        player.NormalCollider = normal;
        player.PlayerAnimations = anims;
        player.HandBone = hand.Transform;
        player.CoreTrail = core;
        player.Trails = [trail];
        player.HitParticles = [Burst("Hit Stars", doll.Transform, new Vector3(0f, 1.6f, 0f), 0.3f, 30f)];
        player.GroundFall = new Prefab("Landing Dust", p =>
        {
            var r = new SceneObject("Landing Dust", p).AddComponent<SpriteRenderer>();
            r.Sprite = Sprites.Get("basket/dust");
            r.Color = new Color(1f, 1f, 1f, 0.7f);
            r.SortingOrder = 3;
            return r.SceneObject;
        });
        return player;
    }

    private static SkeletonAnimation Skeleton(Transform parent, string name)
    {
        // The layer is copied from the parent, so a change to the doll's layer reaches the
        // skeletons through the view.
        var skeleton = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer }.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonDataPath = "doll";
        skeleton.InitialAnimation = "run1";
        skeleton.Loop = true;
        // Called by hand because the skins on the next line need the skeleton data loaded, and the
        // view above is still off at this point. If no skeleton comes out of it, the ?. skips the
        // skins without an error.
        skeleton.Initialize();
        skeleton.Skeleton?.SetSkins(DollSkin, "basket_uniform");
        return skeleton;
    }

    /// <summary>A one-shot burst that plays when asked.</summary>
    private static ParticleSystem Burst(string name, Transform parent, Vector3 localPosition, float seconds, float rate)
    {
        var p = new SceneObject(name, parent).AddComponent<ParticleSystem>();
        p.Transform.LocalPosition = localPosition;
        p.Loop = false;
        p.PlayOnAwake = false;
        // Duration times rate gives the rough number of particles in a burst: the confetti has 1 ×
        // 40 = 40, the hit stars 0.3 × 30 = 9.
        p.Duration = seconds;
        p.EmissionRate = rate;
        return p;
    }

    private static List<House> BuildHouses(Transform parent)
    {
        var houses = new List<House>();
        for (var i = 0; i < 8; i++)
        {
            var obj = new SceneObject("House " + i, parent);
            var side = i % 2 == 0 ? -1f : 1f;
            obj.Transform.Position = new Vector3(side * HouseX, 0f, 0f);
            var art = new SceneObject("Art", obj.Transform).AddComponent<SpriteRenderer>();
            // The art repeats after four houses while the side alternates, so the left side (even
            // i) gets only pictures 1 and 3 and the right side only 2 and 4. House 5, for example,
            // stands right with picture 2.
            art.Sprite = Sprites.Get("basket/house_" + (i % 4 + 1));
            art.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
            art.Transform.LocalScale = new Vector3(1.6f);
            var house = obj.AddComponent<House>();
            // The houses wait switched off at z = 0 in the list given to the house parallax, which
            // has to place them and switch them on.
            obj.SetActive(false);
            houses.Add(house);
        }
        return houses;
    }

    /// <summary>
    /// This layer is neither of the two that SetUpLayers restricts, so a gem's contact with the
    /// player is left as it was, while contacts with obstacles and floors are off.
    /// </summary>
    private static Prefab GemTemplate() => TriggerSprite("Gem", "Ignore Raycast", 0.35f, "basket/gem", 0.8f, 4,
        static (obj, art) => obj.AddComponent<Gem>().Visual = art);

    /// <summary>
    /// On the obstacle layer the ball touches only the player, so it passes through tiles, gems and
    /// other obstacles.
    /// </summary>
    private static Prefab PushyBallTemplate() => TriggerSprite("Pushy Ball", GameLayers.RunnerObstacles, 0.5f, "basket/ball", 1.6f, 6,
        static (obj, art) => obj.AddComponent<PushyBall>().Visual = art);

    /// <summary>A round trigger with its art as a child; <paramref name="finish"/> adds the behaviour.</summary>
    private static Prefab TriggerSprite(string name, string layer, float radius, string sprite, float scale, int order,
        Action<SceneObject, SceneObject> finish) => new(name, p =>
    {
        // This body belongs to the delegate handed to the prefab, so calling TriggerSprite builds
        // no object yet; p is the parent the prefab passes in.
        var obj = new SceneObject(name, p) { Layer = Layers.NameToLayer(layer) };
        var trigger = obj.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = radius;
        var art = new SceneObject("Visual", obj.Transform).AddComponent<SpriteRenderer>();
        art.Sprite = Sprites.Get(sprite);
        art.Transform.LocalScale = new Vector3(scale);
        art.SortingOrder = order;
        // Runs last, when the trigger and the art both exist, and gets the art as its own object
        // so that the behaviour can handle it apart from the collider.
        finish(obj, art.SceneObject);
        return obj;
    });

    /// <summary>
    /// Returns the pin rather than the board, because the controller's ScoreBoard field takes the
    /// pinned position; clock and points come out separately, and the points counter goes to the
    /// track as well as the controller.
    /// </summary>
    private static PositionRelativeToDeviceBounds BuildScoreboard(Transform parent, int ui, out Cronometro clock, out CounterChestBalls points)
    {
        var board = new SceneObject("Scoreboard", parent) { Layer = ui };
        var pin = MinigameHud.Pin(board, PositionRelativeToDeviceBounds.AnchorX.Left, PositionRelativeToDeviceBounds.AnchorY.Top, new Vector3(2.77f, -0.75f, 0f));
        var art = MinigameHud.UISprite("Board", board.Transform, "basket/scoreboard", ui, 4, 0.95f);
        art.Transform.LocalPosition = Vector3.Zero;
        var timer = MinigameHud.Label("Clock", board.Transform, ui, new Vector3(-0.5f, 0f, 0f), 0.45f, Color.FromHex("#FFF3C9"));
        timer.Text = "00:00";
        clock = board.AddComponent<Cronometro>();
        clock.TimerText = timer;
        var pointsObj = new SceneObject("Points", board.Transform) { Layer = ui };
        var label = MinigameHud.Label("Points Label", pointsObj.Transform, ui, new Vector3(0.75f, 0f, 0f), 0.5f, Color.FromHex("#FFD36B"));
        points = pointsObj.AddComponent<CounterChestBalls>();
        points.Counter = label;
        // The points and the board are switched off separately, so showing the board brings up the
        // clock alone; the points need their own SetActive(true).
        pointsObj.SetActive(false);
        board.SetActive(false);
        return pin;
    }
}

/*
 * Assembles the skate run around a skater who stays at one x while the track moves past. Build
 * sets the collision rules, then makes the camera rig, backdrop, lights, skater, floor and
 * counters, and hands them to the track and the controller. These two share the star counter, the
 * tutorial manager and the player, and refer to each other. The gem manager and the controller sit
 * on objects that are kept inactive until their fields are filled, so a new field must be assigned
 * before the matching SetActive(true).
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Runner;
using Glimmet.Game.Skate;

namespace Glimmet.Game;

/// <summary>
/// The skate run, seen from the side: a perspective camera at z −7 looking at the skater (x 0, z 0.45), street tiles
/// moving along −x under it, the sky and skyline far behind, the half-stars, gems and time bar on the interface
/// camera, and the trick pieces (disco lights, stage lights, the white skill flash).
/// </summary>
public static class SkateGameScene
{
    public const string Name = "SkateGame";
    public const float FieldOfView = 50f;
    /// <summary>The camera's place in its rig, which stands at the ground's height (close-ups move it locally).</summary>
    public static readonly Vector3 CameraPosition = new(0f, -SkateTiles.GroundY, -7f);
    public const float DollScale = 0.62f;
    public const string DollSkin = "mila";
    public const string GearSkin = "skate_gear";
    /// <summary>
    /// Both heights must stay above twice the radius, here 0.6, or the capsule shrinks to a plain
    /// sphere. Crouching at 0.7 leaves just 0.1 of straight side.
    /// </summary>
    public const float StandHeight = 1.3f, CrouchHeight = 0.7f, CapsuleRadius = 0.3f;

    public static void Build(Scene scene)
    {
        // Started on its own, the scene makes the root object (managers, interface camera) itself.
        if (Main.Get == null) Main.Build(null);
        var ui = Layers.NameToLayer(GameLayers.UI);
        SetUpLayers();

        var rig = new SceneObject("Camera Rig");
        rig.Transform.Position = new Vector3(0f, SkateTiles.GroundY, 0f);
        var shake = rig.AddComponent<CameraShake>();
        var cameraObject = new SceneObject("Main Camera", rig.Transform) { Tag = "MainCamera" };
        // The rig's height and the camera's local height cancel out (GroundY - GroundY), so the
        // camera stands at world y = 0 whatever the ground height is.
        cameraObject.Transform.LocalPosition = CameraPosition;
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = FieldOfView;
        // The sky stands at z = 60, which is 67 units from the camera at z = -7, so the far clip
        // has to stay beyond that.
        camera.FarClip = 200f;
        camera.BackgroundColor = Color.FromHex("#CDEBFF");
        camera.CullingMask = Interface.SceneCullingMask;
        camera.SortByDistanceOnly = true;
        shake.Cam = camera;
        var zoom = cameraObject.AddComponent<Zoom>();

        Backdrop();

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1f;
        sun.ShowGlow = false;
        sun.Transform.LocalEulerAngles = new Vector3(40f, 20f, 0f);
        var spots = new Light[2];
        for (var i = 0; i < 2; i++)
        {
            var spot = new SceneObject("Stage Light " + i).AddComponent<Light>();
            spot.Type = LightType.Spot;
            spot.Color = Color.FromHex(i == 0 ? "#FFD1EC" : "#D9CCFF");
            spot.Intensity = 1.4f;
            spot.Range = 14f;
            spot.SpotAngle = 28f;
            spot.GlowStrength = 0.05f;
            spot.Transform.Position = new Vector3(i == 0 ? -3.5f : 3.5f, 4.5f, -1.5f);
            // Both spots start switched off, which leaves the sun as the light at the start.
            // MatchMode is given the two of them along with the sun.
            spot.SceneObject.SetActive(false);
            spots[i] = spot;
        }
        var show = new SceneObject("Match Mode").AddComponent<MatchMode>();
        show.DirectionalLights = [sun];
        show.FocoLights = spots;

        var player = BuildSkater();

        // The floor under the skater only: the tiles carry none, so no seam between tiles pushes the skater.
        var floorObj = new SceneObject("Skater Floor");
        // The box is 1 unit high, so a centre half a unit down puts its top exactly at GroundY. If
        // the height changes, this offset must change to half of it. Being 3 wide around x = 0 is
        // enough because the skater's x is frozen.
        floorObj.Transform.Position = new Vector3(0f, SkateTiles.GroundY - 0.5f, SkateTiles.LaneZ);
        floorObj.AddComponent<BoxCollider>().Size = new Vector3(3f, 1f, 2f);

        var hud = new SceneObject("Skate HUD") { Layer = ui };
        // The star counter goes to the track and the controller, the gem view to the gem manager
        // and the controller, and the time bar to the controller alone.
        var stars = MinigameHud.Stars(hud.Transform, ui);
        var gems = MinigameHud.Gems(hud.Transform, ui, "skate/gem_coin");
        var bar = MinigameHud.TimeBar(hud.Transform, ui);

        var flash = new SceneObject("Skill Effect") { Layer = ui }.AddComponent<SpriteRenderer>();
        flash.Sprite = Sprites.Get("skate/skill_flash");
        flash.SortingLayer = GameSortingLayers.UI;
        flash.SortingOrder = 1;
        // The flash is active from the start but has an alpha of 0, so it covers the view unseen
        // until the track, which gets the renderer, raises it.
        flash.Color = new Color(1f, 1f, 1f, 0f);
        flash.Transform.LocalScale = new Vector3(30f, 20f, 1f);

        var gemObj = new SceneObject("Gem Manager");
        // Switched off before the component is added, so GemManager comes alive only after its
        // view and template are set.
        gemObj.SetActive(false);
        var gemManager = gemObj.AddComponent<GemManager>();
        gemManager.CurrencyView = gems;
        gemManager.GemTemplate = GemTemplate();
        gemObj.SetActive(true);

        var tutorial = SkateTrickContent.TutorialManager();
        var disco = SkateTrickContent.Disco(rig.Transform);

        var input = new SceneObject("Input") { Layer = ui };
        var surface = input.AddComponent<DragSurface>();
        surface.DragThreshold = 10f;
        var inputs = input.AddComponent<Skate.InputController>();

        var content = new SceneObject("Track");
        var spawn = new SceneObject("Spawn Point").Transform;
        // Tiles move along -x, so the spawn point lies four tile lengths ahead and the back limit
        // two behind: a tile covers six lengths between them. Both are multiples of
        // SkateTiles.Length and keep their proportion when the tile size changes.
        spawn.Position = new Vector3(4f * SkateTiles.Length, 0f, 0f);
        var limit = new SceneObject("Limit To Back").Transform;
        limit.Position = new Vector3(-2f * SkateTiles.Length, 0f, 0f);
        var prewarm = new SceneObject("Prewarm Point").Transform;
        prewarm.Position = Vector3.Zero;
        var track = content.AddComponent<ParallaxSkate>();
        track.SpawnPoint = spawn;
        track.LimitToBack = limit;
        track.PrewarmPoint = prewarm;
        track.Prewarm = true;
        track.Content = content.Transform;
        // Template can return null, and the ! only silences the compiler. Both names have to
        // exist, or a null ends up among the templates.
        track.Templates = [SkateTiles.Template("cones")!, SkateTiles.Template("banners")!];
        track.InitTile = SkateTiles.Template(SkateTiles.InitTile);
        track.StarCounter = stars;
        track.TutorialManager = tutorial;
        track.Player = player;
        track.Zoom = zoom;
        track.GemManager = gemManager;
        track.MatchMode = show;
        track.DiscoEffectController = disco;
        track.FullScreenSkillEffect = flash;

        var controllerObj = new SceneObject("Skate Controller");
        // Inactive while it is being wired, like the gem manager, and switched on as the last step
        // of Build.
        controllerObj.SetActive(false);
        var controller = controllerObj.AddComponent<SkateController>();
        controller.GameId = GameId.SKATE;
        controller.StarsCounter = stars;
        controller.IngameCurrencyView = gems;
        controller.Parallax = track;
        controller.TutorialManager = tutorial;
        controller.InputController = inputs;
        controller.ProgressBar = bar;
        controller.Player = player;
        controller.CameraShake = shake;
        controller.OrderBoxPosition = new Vector3(0f, -2.4f, 0f);
        // Passes the lookup method itself, not a tile, so the controller can ask for templates by
        // name.
        controller.TileTemplates = SkateTiles.Template;
        // The track was made before the controller and gets its link back here, ahead of the
        // activation, so both directions are set when the controller starts.
        track.SkateController = controller;
        controllerObj.SetActive(true);
    }

    /// <summary>Obstacles touch only the player.</summary>
    private static void SetUpLayers()
    {
        var obstacles = Layers.NameToLayer(GameLayers.RunnerObstacles);
        var player = Layers.NameToLayer(GameLayers.Player);
        // Goes through the 32 layers and leaves collision on for the player's layer alone;
        // obstacles do not even touch one another. The rule is set on Physics, not on the objects
        // of this scene.
        for (var other = 0; other < 32; other++) Physics.SetLayerCollision(obstacles, other, other == player);
    }

    /// <summary>The sky and the far skyline, standing still behind the street.</summary>
    private static void Backdrop()
    {
        // Sky and skyline stand 67 and 37 units from the camera, so they need large scales (24 and
        // 9) to fill the view. The orders -100 and -90 keep the sky behind the skyline.
        var sky = new SceneObject("Sky").AddComponent<SpriteRenderer>();
        sky.Sprite = Sprites.Get("skate/sky");
        sky.Transform.Position = new Vector3(0f, 2f, 60f);
        sky.Transform.LocalScale = new Vector3(24f);
        sky.SortingOrder = -100;
        var skyline = new SceneObject("Skyline").AddComponent<SpriteRenderer>();
        skyline.Sprite = Sprites.Get("skate/skyline");
        skyline.Transform.Position = new Vector3(0f, -0.5f, 30f);
        skyline.Transform.LocalScale = new Vector3(9f);
        skyline.SortingOrder = -90;
    }

    /// <summary>
    /// Builds the skater with the feet at the object's origin: physics on the root, the doll in a
    /// scaled child, and the PlayerController added last, when the colliders, skeleton and sparkle
    /// it refers to exist.
    /// </summary>
    private static PlayerController BuildSkater()
    {
        var obj = new SceneObject("Player") { Tag = Tutorial.PlayerTag, Layer = Layers.NameToLayer(GameLayers.Player) };
        obj.Transform.Position = SkateController.HomePosition;
        var body = obj.AddComponent<Rigidbody3D>();
        body.UseGravity = false;
        body.TriggerContactsPerBody = true;
        // Leaves only vertical movement free. The street does the travelling, so a bump must not
        // push the skater along x or z, or tip the body over.
        body.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        var stand = obj.AddComponent<CapsuleCollider>();
        stand.Radius = CapsuleRadius;
        stand.Height = StandHeight;
        stand.Center = new Vector3(0f, StandHeight * 0.5f, 0f);
        var crouch = obj.AddComponent<CapsuleCollider>();
        crouch.Radius = CapsuleRadius;
        crouch.Height = CrouchHeight;
        crouch.Center = new Vector3(0f, CrouchHeight * 0.5f, 0f);
        // Only one of the two capsules is on at the start. Each is centred at half its own height,
        // so both end at y = 0 and a switch between them lowers the head, not the feet.
        crouch.Enabled = false;

        var view = new SceneObject("Skater View", obj.Transform) { Layer = obj.Layer };
        // The scale is on this child so that the doll shrinks to 0.62 while the capsules, shadow
        // and sparkle on the root side keep their sizes.
        view.Transform.LocalScale = new Vector3(DollScale, DollScale, 1f);
        var skeleton = new SceneObject("Skeleton", view.Transform) { Layer = obj.Layer }.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonDataPath = "doll";
        skeleton.InitialAnimation = PlayerController.Idle;
        skeleton.Loop = true;
        // Runs after the data path and animation are set and before the skins, which need the
        // skeleton it creates. If there is still no skeleton, the ?. skips the skins.
        skeleton.Initialize();
        skeleton.Skeleton?.SetSkins(DollSkin, GearSkin);

        var shadow = new SceneObject("Shadow", obj.Transform).AddComponent<SpriteRenderer>();
        shadow.Sprite = Sprites.Get("skate/dust");
        shadow.Color = new Color(0.3f, 0.16f, 0.36f, 0.25f);
        // A quarter turn about X lays the sprite on the ground, so its y scale of 0.6 becomes
        // depth. The lift of 0.02 keeps it just above the feet's level.
        shadow.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        shadow.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        shadow.Transform.LocalScale = new Vector3(1.2f, 0.6f, 1f);

        var sparkle = new SceneObject("Good Sparkle", obj.Transform).AddComponent<ParticleSystem>();
        sparkle.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        // Plays only when told to, as one short burst: 40 particles a second for 0.4 s makes about
        // 16.
        sparkle.Loop = false;
        sparkle.PlayOnAwake = false;
        sparkle.Duration = 0.4f;
        sparkle.EmissionRate = 40f;

        var player = obj.AddComponent<PlayerController>();
        player.StandupCollider = stand;
        player.CrouchCollider = crouch;
        player.Skeleton = skeleton;
        player.Goods = ["Skate/skate_good1", "Skate/skate_good2"];
        player.Wrongs = ["Skate/skate_wrong1", "Skate/skate_wrong2"];
        player.GoodsParticles = [sparkle];
        return player;
    }

    /// <summary>
    /// Builds a gem under the parent it is handed. The trigger is on the root and the picture on a
    /// child, so Gem can change its Visual without touching the trigger.
    /// </summary>
    private static Prefab GemTemplate() => new("Gem", p =>
    {
        var obj = new SceneObject("Gem", p) { Layer = SkateTiles.ZoneLayer };
        var trigger = obj.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.35f;
        var art = new SceneObject("Visual", obj.Transform).AddComponent<SpriteRenderer>();
        art.Sprite = Sprites.Get("skate/gem_coin");
        art.Transform.LocalScale = new Vector3(0.55f);
        art.SortingOrder = 4;
        obj.AddComponent<Gem>().Visual = art.SceneObject;
        return obj;
    });
}

/*
 * Builds the whole claw game in code and joins its parts by assigning references. World art, the
 * claw and the kill zone come first, then the pinned controls and counters, then the tutorial, the
 * robot, the manager and the controller that tie them together. The manager and the controller are
 * given the same star counter and gem view, so both work on one display. The order matters where a
 * part needs another one: the manager exists before the drop button that calls it, and the
 * controller before the notebook's link back to it. ClawShadow then works on its own in each late
 * frame.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Paint;

namespace Glimmet.Game;

/// <summary>
/// The claw game: the canvas lies flat on a table under a tilted perspective camera; the claw hangs above it; the
/// joystick, drop button, notebook, star and gem counters are drawn by the interface camera.
/// </summary>
public static class PaintGameScene
{
    public const string Name = "PaintGame";

    /// <summary>
    /// With the 52 degree tilt the line of sight drops 8.2 units while going about 6.4 forward, so
    /// it meets y = 0 near z = -0.2, close to the middle of the claw's range. Change position and
    /// tilt together or the canvas slides out of the centre.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 8.2f, -6.6f);
    public const float CameraTilt = 52f;
    public const float ClawHeight = 3f;
    /// <summary>
    /// With ClawMax this bounds the robot's travel: 6.8 units across and 4.6 deep around the
    /// origin. Both have y = 0, while the claw itself hangs at ClawHeight.
    /// </summary>
    public static readonly Vector3 ClawMin = new(-3.4f, 0f, -2.3f);
    public static readonly Vector3 ClawMax = new(3.4f, 0f, 2.3f);
    public const float KillZoneY = -4f;

    public static void Build(Scene scene)
    {
        // Started on its own, the scene makes the root object (managers, interface camera) itself.
        if (Main.Get == null) Main.Build(null);
        OnboardingSteps.AddToFirstGame();

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = CameraPosition;
        // The constant is in degrees and CreateFromAxisAngle takes radians, hence the conversion.
        // A positive turn about X points the camera down.
        cameraObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, CameraTilt * MathUtil.Deg2Rad);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 50f;
        camera.BackgroundColor = Color.FromHex("#FFD0E8");
        camera.CullingMask = Interface.SceneCullingMask;

        // Sorting orders run from back to front: studio -20, table -10, finish background -5, claw
        // shadow 1, arm 3, claw head 4. New flat art needs a number that fits this row.
        var studio = Flat("Studio", null, "paint/studio", new Vector3(0f, 2f, 9f), Vector3.Zero, 2.4f, -20);
        var table = Flat("Table", null, "paint/table", new Vector3(0f, -0.05f, 0.6f), PaintCanvases.Flat, 2.2f, -10);

        var pivot = new SceneObject("Canvas Pivot");
        var content = new SceneObject("Content Paint", pivot.Transform);

        var kill = new SceneObject("Kill Zone");
        kill.Transform.Position = new Vector3(0f, KillZoneY, 0f);
        var killBox = kill.AddComponent<BoxCollider>();
        // As a trigger it holds nothing up: a falling body enters the box and StickerKillZone can
        // react. The box is 60 by 60, far wider than the claw's range, so a piece that slides off
        // sideways still drops into it.
        killBox.IsTrigger = true;
        killBox.Size = new Vector3(60f, 1f, 60f);
        kill.AddComponent<StickerKillZone>();

        // The claw: a kinematic body steered over the canvas, its arm reaching up out of view.
        var claw = new SceneObject("Claw");
        claw.Transform.Position = new Vector3(0f, ClawHeight, 0f);
        var clawBody = claw.AddComponent<Rigidbody3D>();
        clawBody.IsKinematic = true;
        clawBody.UseGravity = false;
        var arm = new SceneObject("Mechanic Arm", claw.Transform);
        // Only the arm's picture hangs under this pivot; the claw head hangs under the arm object
        // beside it. Moving the pivot therefore moves the arm art and leaves the head where it is.
        var plunge = new SceneObject("Plunge Pivot", arm.Transform);
        var armArt = Flat("Arm", plunge.Transform, "paint/claw_arm", new Vector3(0f, 2.2f, 0f), new Vector3(PaintCanvases.CarryTilt.X, 0f, 0f), 1f, 3);
        // Overrides the position Flat has just set, changing only z from 0 to 0.1, which puts the
        // arm slightly farther back than the head.
        armArt.Transform.LocalPosition = new Vector3(0f, 2.2f, 0.1f);
        Flat("Claw Head", arm.Transform, "paint/claw", new Vector3(0f, 0.1f, 0f), PaintCanvases.CarryTilt, 1f, 4);
        var ball = new SceneObject("Content Ball", claw.Transform);
        ball.Transform.LocalPosition = new Vector3(0f, -0.55f, 0f);
        var shadow = Flat("Claw Shadow", claw.Transform, "paint/claw_shadow", Vector3.Zero, PaintCanvases.Flat, 0.9f, 1);
        shadow.Color = new Color(1f, 1f, 1f, 0.25f);
        shadow.SceneObject.AddComponent<ClawShadow>();

        // Controls, drawn by the interface camera.
        var ui = Layers.NameToLayer(GameLayers.UI);
        var controls = new SceneObject("Paint Controls") { Layer = ui };

        var joystickObj = UIObject("Joystick", controls.Transform, ui);
        Pin(joystickObj, PositionRelativeToDeviceBounds.AnchorX.Left, PositionRelativeToDeviceBounds.AnchorY.Bottom, new Vector3(2.2f, 2.2f, 0f));
        var joyCollider = joystickObj.AddComponent<CircleCollider2D>();
        joyCollider.Radius = 1.5f;
        var background = UISprite("Background", joystickObj.Transform, "paint/joystick_base", ui, 0, 1.6f);
        // The knob hangs under the background, which is scaled by 1.6, so its art at scale 1 shows
        // at 1.6 as well. The stick hangs under the controls' root and keeps its own scale of 1.
        var knob = UIObject("Knob", background.Transform, ui);
        UISprite("Knob Art", knob.Transform, "paint/joystick_knob", ui, 3, 1f);
        var stick = UISprite("Stick", controls.Transform, "paint/joystick_stick", ui, 2, 1f).SceneObject;
        var joystick = joystickObj.AddComponent<VirtualJoystick>();
        joystick.BackgroundSize = new Vector2(2f, 2f);
        joystick.Stick = stick;
        // Pinned with the same corner and offset as the joystick, so the two coincide on any
        // screen. If the joystick is moved, this has to move with it, or the tutorial's movement
        // target no longer lies on the joystick.
        var tracking = UIObject("Movement Tracking", null, ui);
        Pin(tracking, PositionRelativeToDeviceBounds.AnchorX.Left, PositionRelativeToDeviceBounds.AnchorY.Bottom, new Vector3(2.2f, 2.2f, 0f));

        // Made ahead of the drop button because the button takes the manager's DropSticker as its
        // click handler. The manager's own references are filled in near the end of Build, once
        // the robot, notebook and tutorial exist.
        var manager = new SceneObject("Paint Manager").AddComponent<PaintManager>();
        var drop = ButtonBuilder.Make("Drop Button", controls.Transform, "paint/drop_button", Vector3.Zero, 1f, 5,
            onClick: manager.DropSticker);
        Pin(drop.SceneObject, PositionRelativeToDeviceBounds.AnchorX.Right, PositionRelativeToDeviceBounds.AnchorY.Bottom, new Vector3(-2f, 2f, 0f));

        // An object without art: it only carries the place and the 3.4 scale that the notebook
        // gets as its ShowPosition.
        var show = UIObject("Notebook Show", controls.Transform, ui);
        show.Transform.LocalPosition = new Vector3(0f, -0.3f, 0f);
        show.Transform.LocalScale = new Vector3(3.4f, 3.4f, 1f);
        var notebookHolder = UIObject("Notebook Holder", controls.Transform, ui);
        Pin(notebookHolder, PositionRelativeToDeviceBounds.AnchorX.Left, PositionRelativeToDeviceBounds.AnchorY.Center, new Vector3(1.5f, 0.6f, 0f));
        var noteButton = ButtonBuilder.Make("Notebook", notebookHolder.Transform, "paint/notebook", Vector3.Zero, 1f, 6);
        var picture = UISprite("Picture", noteButton.Transform, "paint/finished_01", ui, 8, 0.2f);
        picture.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        var notebook = noteButton.SceneObject.AddComponent<NoteBlock>();
        notebook.SpriteResult = picture;
        notebook.ShowPosition = show.Transform;
        notebook.MechanicArm = arm;
        noteButton.OnClick.AddPersistentListener(notebook.Toggle);
        // The open notebook is drawn centred: it leaves its corner holder for the controls' root.
        noteButton.Transform.SetParent(notebookHolder.Transform, false);

        var stars = BuildStars(controls.Transform, ui);
        var gems = BuildGems(controls.Transform, ui);

        var finish = Flat("Finish Background", null, "paint/finish_background", new Vector3(0f, 1.5f, 3.5f), new Vector3(20f, 0f, 0f), 1.4f, -5);
        // Starts switched off, because its order of -5 would put it in front of the studio and
        // table during play. The controller holds the reference to it.
        finish.SceneObject.SetActive(false);

        var tutorialObj = new SceneObject("Paint Tutorial");
        var tutorialManager = tutorialObj.AddComponent<PaintTutorialManager>();
        tutorialManager.TutorialSteps = 1;
        var tutorial = tutorialObj.AddComponent<PaintTutorial>();
        tutorial.TutorialManager = tutorialManager;
        tutorial.TutorialType = TutorialManager.TutorialStepType.HAND_ONLY;
        tutorial.MovementTracking = tracking;
        tutorial.ThrowStickerButton = drop.SceneObject;
        tutorial.HandTemplate = Resources.Load<Prefab>(HandTemplates.OnboardingHandResource);
        tutorial.HandLayer = ui;

        var robot = claw.AddComponent<Robot>();
        robot.PlungePivot = plunge.Transform;
        robot.Joystick = joystick;
        robot.MinPosition = ClawMin;
        robot.MaxPosition = ClawMax;
        robot.MoveSpeed = 1f;
        // The robot has the joystick as a reference, but the end of a drag reaches it through this
        // event. Without the listener, StopMoving would not be called when the joystick stops.
        joystick.OnStopMoving.AddPersistentListener(robot.StopMoving);

        manager.ContentBall = ball.Transform;
        manager.ContentPaint = content.Transform;
        manager.Arm = arm.Transform;
        manager.AllPaints = PaintCanvases.Templates();
        manager.Robot = robot;
        manager.NoteBlock = notebook;
        manager.Tutorial = tutorial;
        manager.TutorialManager = tutorialManager;
        manager.StarCounter = stars;
        manager.CurrencyView = gems;
        manager.CanvasPivot = pivot.Transform;

        var controllerObj = new SceneObject("Paint Controller");
        var controller = controllerObj.AddComponent<PaintController>();
        controller.GameId = GameId.PAINT;
        controller.StarsCounter = stars;
        controller.IngameCurrencyView = gems;
        controller.PaintManager = manager;
        controller.VirtualJoystick = joystick;
        controller.Joystick = joystickObj.Transform;
        controller.DropButton = drop.Transform;
        controller.Notebook = noteButton.Transform;
        controller.FinishBackground = finish.SceneObject;
        // The controller refers to the notebook and the notebook to the controller, so one of the
        // two links has to wait until both exist.
        notebook.PaintController = controller;
    }

    /// <summary>
    /// Builds three stars in a row, pinned under the middle of the top edge, and returns the
    /// counter that drives them. The counter gets its three sprites and the renderers before its
    /// count is set to 0, so it is complete when the first value arrives.
    /// </summary>
    internal static StarCounter BuildStars(Transform parent, int ui)
    {
        var holder = UIObject("Star Counter", parent, ui);
        Pin(holder, PositionRelativeToDeviceBounds.AnchorX.Center, PositionRelativeToDeviceBounds.AnchorY.Top, new Vector3(0f, -0.9f, 0f));
        var counter = holder.AddComponent<StarCounter>();
        counter.FullStarSprite = Sprites.Get("ui/star_full");
        counter.HalfStarSprite = Sprites.Get("ui/star_half");
        counter.EmptyStarSprite = Sprites.Get("ui/star_empty");
        var renderers = new SpriteRenderer[3];
        for (var i = 0; i < 3; i++)
        {
            renderers[i] = UISprite("Star " + i, holder.Transform, "ui/star_empty", ui, 5, 0.8f);
            // Centres the row on the holder: i = 0, 1, 2 gives x = -1.1, 0 and 1.1.
            renderers[i].Transform.LocalPosition = new Vector3((i - 1) * 1.1f, 0f, 0f);
        }
        counter.StarRenderers = renderers;
        counter.CurrentStars = 0;
        return counter;
    }

    /// <summary>
    /// Builds the gem display at the top right: a panel, an icon and a number under one pinned
    /// holder. The holder sits 2.2 units in from the edge; half the 2.6 wide panel is 1.3, so with
    /// centred art about 0.9 units stay free beside it.
    /// </summary>
    internal static IngameCurrencyView BuildGems(Transform parent, int ui)
    {
        var holder = UIObject("Gem Counter", parent, ui);
        Pin(holder, PositionRelativeToDeviceBounds.AnchorX.Right, PositionRelativeToDeviceBounds.AnchorY.Top, new Vector3(-2.2f, -0.9f, 0f));
        var panel = UISprite("Panel", holder.Transform, "ui/panel", ui, 4, 1f);
        // Sliced drawing lets Size set the panel's width without stretching its corners, which
        // scaling the transform would do.
        panel.DrawMode = SpriteDrawMode.Sliced;
        panel.Size = new Vector2(2.6f, 1f);
        var icon = UISprite("Icon", holder.Transform, "paint/gem_coin", ui, 6, 1.2f);
        icon.Transform.LocalPosition = new Vector3(-0.8f, 0f, 0f);
        var label = new SceneObject("Label", holder.Transform) { Layer = ui }.AddComponent<TextRenderer>();
        label.Transform.LocalPosition = new Vector3(0.35f, 0f, 0f);
        label.FontSize = 0.6f;
        label.Color = Color.FromHex("#4B2A5C");
        label.SortingLayer = GameSortingLayers.UI;
        label.SortingOrder = 7;
        label.Text = "0";
        var view = holder.AddComponent<IngameCurrencyView>();
        view.CurrencyLabel = label;
        view.CurrencyIcon = icon.Transform;
        // The template is a delegate that builds a coin under whatever parent it is handed. Order
        // 20 draws the coin over the panel (4), the icon (6) and the label (7).
        view.IngameCurrencyTemplate = new Prefab("Gem Coin", p =>
        {
            var coin = UISprite("Gem Coin", p, "paint/gem_coin", ui, 20, 1f);
            return coin.SceneObject;
        });
        return view;
    }

    /// <summary>
    /// Places world art by local values, which are world values when the parent is null. Angles are
    /// in degrees and the scale is the same on all axes. Unlike UISprite it sets neither layer nor
    /// sorting layer, so the art stays with the scene camera.
    /// </summary>
    private static SpriteRenderer Flat(string name, Transform? parent, string sprite, Vector3 position, Vector3 euler, float scale, int order)
    {
        var r = new SceneObject(name, parent).AddComponent<SpriteRenderer>();
        r.Sprite = Sprites.Get(sprite);
        r.Transform.LocalPosition = position;
        r.Transform.LocalEulerAngles = euler;
        r.Transform.LocalScale = new Vector3(scale);
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// The layer is given to each object separately, children included, because it decides which
    /// camera draws the object.
    /// </summary>
    private static SceneObject UIObject(string name, Transform? parent, int ui) => new(name, parent) { Layer = ui };

    /// <summary>
    /// The scale goes on the sprite's own transform, so anything parented to it is scaled too;
    /// parent to a UIObject instead to avoid that.
    /// </summary>
    private static SpriteRenderer UISprite(string name, Transform? parent, string sprite, int ui, int order, float scale)
    {
        var r = UIObject(name, parent, ui).AddComponent<SpriteRenderer>();
        r.Sprite = Sprites.Get(sprite);
        r.SortingLayer = GameSortingLayers.UI;
        r.SortingOrder = order;
        r.Transform.LocalScale = new Vector3(scale, scale, 1f);
        return r;
    }

    /// <summary>
    /// Ties an object to a screen edge or corner of the interface camera. The offset is signed and
    /// counted from the anchor, so right and top anchors need negative values to stay in view: (-2,
    /// 2) at right and bottom is 2 units in and 2 up.
    /// </summary>
    private static void Pin(SceneObject obj, PositionRelativeToDeviceBounds.AnchorX x, PositionRelativeToDeviceBounds.AnchorY y, Vector3 offset)
    {
        var pin = obj.AddComponent<PositionRelativeToDeviceBounds>();
        pin._getUICameraAutomatically = true;
        pin._specificCamera = UICoreManager.Get?.GetUICamera();
        pin._anchorX = x;
        pin._anchorY = y;
        pin._position = offset;
    }
}

/// <summary>The claw's shadow stays on the canvas under it, so a child can aim.</summary>
public sealed class ClawShadow : Behaviour
{
    /// <summary>
    /// A world height, not a local one. The table art lies at -0.05, so the shadow floats 0.08
    /// above it.
    /// </summary>
    public const float Height = 0.03f;

    /// <summary>
    /// The shadow is the claw's child and follows its x and z, but would also hang at the claw's
    /// height of 3. Running late in the frame, this puts y back after the claw has moved. If
    /// rounding makes the exact comparison fail, the same position is simply written again.
    /// </summary>
    protected override void OnLateFrame()
    {
        var p = Transform.Position;
        if (p.Y != Height) Transform.Position = new Vector3(p.X, Height, p.Z);
    }
}

/*
 * Builds a scene that demonstrates the guide hand, then leaves a driver component running it.
 * Build creates the camera, makes sure the root object and the hand prefab exist, places the
 * button, markers and texts, and hands the hand and caption to the driver. When the driver starts,
 * it runs one endless sequence that plays a tap, a swipe and a scripted move in turn. The static
 * points are read by both halves, so the markers and the hand's targets stay aligned.
 */
using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Developer scene: the guide hand loops its three kinds of hint: tapping a button, swiping across a path with the
/// direction arrow, and a scripted move (jump, press, travel, lift) played by a <see cref="HandInvoker"/>.
/// </summary>
public static class HandShowcaseScene
{
    public const string Name = "HandShowcase";

    public static readonly Vector3 TapPoint = new(-4.5f, 0.5f, 0f);
    public static readonly Vector3 SwipeFrom = new(-1.5f, -1.5f, 0f);
    public static readonly Vector3 SwipeTo = new(2.5f, 1.5f, 0f);
    /// <summary>
    /// The move's ends are two-dimensional because the hand commands take them so; Build adds a
    /// zero Z for the markers.
    /// </summary>
    public static readonly Vector2 MoveFrom = new(4f, -2f);
    public static readonly Vector2 MoveTo = new(6f, 2f);

    public static void Build(Scene scene)
    {
        Interface.CreateSceneCamera(Color.FromHex("#DDF3FF"));

        // Started on its own, the scene makes the root object (animations, interface camera) itself.
        if (Main.Get == null) Main.Build(null);
        // Must come before the prefab is loaded below, where the result is used without a null
        // check. The test avoids registering the hand again when the resource already exists.
        if (!Resources.Exists(HandTemplates.HandResource)) HandTemplates.Register(World.Current);

        var button = new SceneObject("TapTarget").AddComponent<SpriteRenderer>();
        button.Sprite = Sprites.Get("ui/button");
        button.Transform.Position = TapPoint;
        button.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        button.SortingLayer = GameSortingLayers.GameFront;

        Marker("SwipeStart", SwipeFrom);
        Marker("SwipeEnd", SwipeTo);
        Marker("MoveStart", new Vector3(MoveFrom, 0f));
        Marker("MoveEnd", new Vector3(MoveTo, 0f));

        var caption = new SceneObject("Caption").AddComponent<TextRenderer>();
        caption.Transform.Position = new Vector3(0f, 3f, 0f);
        caption.FontSize = 0.55f;
        caption.Color = Color.FromHex("#4B2A5C");
        caption.SortingLayer = GameSortingLayers.GameFront;

        var title = new SceneObject("Title").AddComponent<TextRenderer>();
        title.Transform.Position = new Vector3(0f, -4.3f, 0f);
        title.Text = "Guide Hand Showcase";
        title.FontSize = 0.45f;
        title.Color = Color.FromHex("#4B2A5C");
        title.SortingLayer = GameSortingLayers.GameFront;

        var prefab = Resources.Load<Prefab>(HandTemplates.HandResource)!;
        var hand = prefab.Instantiate().GetComponent<Hand>()!;
        var driver = new SceneObject("HandShowcase").AddComponent<HandShowcaseDriver>();
        // The driver reads its hand in OnStart, so it has to be assigned before that runs; without
        // one, no sequence starts.
        driver.Hand = hand;
        driver.Caption = caption;
    }

    private static void Marker(string name, Vector3 position)
    {
        var dot = new SceneObject(name).AddComponent<SpriteRenderer>();
        dot.Sprite = Sprites.Get(HandTemplates.RippleSprite);
        dot.Color = new Color(0.55f, 0.4f, 0.85f, 0.6f);
        dot.Transform.Position = position;
        dot.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        dot.SortingLayer = GameSortingLayers.GameFront;
    }
}

/// <summary>Loops the showcase: a tap, a swipe and a scripted move.</summary>
internal sealed class HandShowcaseDriver : Behaviour
{
    public Hand? Hand;
    public TextRenderer? Caption;
    private HandInvoker? _invoker;

    protected override void OnStart()
    {
        if (Hand == null) return;
        _invoker = new HandInvoker(Hand);
        StartSequence(Loop(Hand, _invoker));
    }

    /// <summary>
    /// Never finishes by itself; the yields in each pass are what return control to the engine.
    /// </summary>
    private IEnumerator Loop(Hand hand, HandInvoker invoker)
    {
        while (true)
        {
            Say("Tap");
            hand.Pos(HandShowcaseScene.TapPoint);
            hand.ClickLoop();
            yield return Wait.Seconds(2.3f);
            // The tap and the looping swipe are ended here by the timed waits, so each must be
            // stopped before the next hint uses the same hand.
            hand.StopActiveSequences();

            Say("Swipe");
            hand.Swipe(HandShowcaseScene.SwipeFrom, HandShowcaseScene.SwipeTo, 1f, looping: true);
            yield return Wait.Seconds(2.1f);
            hand.StopActiveSequences();

            Say("Move");
            var d = HandShowcaseScene.MoveTo - HandShowcaseScene.MoveFrom;
            // Direction of travel in degrees, counterclockwise from the positive X axis: from (4,
            // -2) to (6, 2) the difference is (2, 4), giving about 63.4.
            var angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            // Puts the hand at the start marker first; otherwise the travel would begin wherever
            // the swipe left it.
            yield return invoker.Execute(new CommandTeleport(HandShowcaseScene.MoveFrom));
            yield return invoker.Execute(new CommandTravel(HandShowcaseScene.MoveTo, 1f,
                global::Glimmet.Game.Hand.HandAnimation.HoldAndRelease, showSwip: true, angle: angle));
            // The same invoker serves every pass, so its queue is emptied before the next one.
            invoker.ClearQueue();
        }
    }

    private void Say(string text)
    {
        if (Caption != null) Caption.Text = text;
    }
}

/*
 * Builds four animator controllers in code and holds the names, node paths and lengths their clips
 * use. An accessor such as Article() reads a Lazy field; the first read runs the matching builder,
 * and later reads return the same controller. The builders make most scaling clips through Scale
 * and wire one-shot states through Trigger, while the paint table switches on a bool instead.
 * Trigger names double as state and clip names, so changing a constant renames all three together.
 */
using Glimmet.Engine;

namespace Glimmet.Game.FashionWorkshop;

/// <summary>
/// The workshop's animator controllers: the article picture (appear, tick, hand-over, wrong hand-over), the request
/// bubble (open, complete), the start panel (show, end) and the paint table (painting while its flag is set).
/// Triggers lead from any state, without exit time or cross-fade, so a trigger's state is current by the next frame.
/// </summary>
public static class WorkshopAnimators
{
    public const string Create = "Create";
    public const string Check = "Check";
    public const string Deliver = "Deliver";
    public const string WrongDeliver = "Wrong Deliver";
    public const string Complete = "Complete";
    public const string End = "End";
    public const string Painting = "Painting";

    /// <summary>The state an article picture rests in before it is created and after a reset: nothing shows.</summary>
    public const string EmptyState = "Empty";
    /// <summary>The state a request bubble rests in before it opens: folded away.</summary>
    public const string HiddenState = "Hidden";
    public const string ArtPath = "Scalable/Art";
    public const string FadePath = "Scalable/Art/Fade";
    public const string CheckPath = "Scalable/Check";

    /// <summary>
    /// Lengths are in seconds. The clips also place their last key there, but the inner keys are
    /// literals, so a length must stay above its latest inner key (0.2 for CreateLength, 0.3 for
    /// WrongDeliverLength), or the keys run out of order.
    /// </summary>
    public const float CreateLength = 0.3f;
    public const float CheckLength = 0.35f;
    public const float DeliverLength = 0.35f;
    public const float WrongDeliverLength = 0.4f;
    public const float BubbleCreateLength = 0.3f;
    public const float BubbleCompleteLength = 0.35f;
    public const float StartPanelInLength = 0.4f;
    public const float StartPanelEndLength = 0.35f;

    // Built once and shared read-only by every animator of the scene.
    private static readonly Lazy<AnimatorController> ArticleController = new(BuildArticle);
    private static readonly Lazy<AnimatorController> BubbleController = new(BuildBubble);
    private static readonly Lazy<AnimatorController> StartPanelController = new(BuildStartPanel);
    private static readonly Lazy<AnimatorController> PaintTableController = new(BuildPaintTable);

    /// <summary>
    /// Callers receive the shared instance, so changing a state or clip on it would change the
    /// other animators that use it.
    /// </summary>
    public static AnimatorController Article() => ArticleController.Value;
    public static AnimatorController Bubble() => BubbleController.Value;
    public static AnimatorController StartPanel() => StartPanelController.Value;
    public static AnimatorController PaintTable() => PaintTableController.Value;

    /// <summary>
    /// Scales the node at the path evenly: one set of (time, scale) keys drives both X and Y. The
    /// length is set apart from the keys, so callers put the last key at the clip's length to make
    /// both end together.
    /// </summary>
    private static AnimationClip Scale(string name, string path, float length, params (float T, float S)[] keys)
    {
        var clip = new AnimationClip(name);
        var frames = new Keyframe[keys.Length];
        for (var i = 0; i < keys.Length; i++) frames[i] = new Keyframe(keys[i].T, keys[i].S);
        clip.Add(ClipProperty.ScaleX, new Curve(frames), path);
        clip.Add(ClipProperty.ScaleY, new Curve(frames), path);
        clip.Length = length;
        return clip;
    }

    /// <summary>
    /// Lets the trigger start the state from whichever state the layer is in, so no transition is
    /// needed for each pair of states. The builder must also declare the name on the controller
    /// with AddTrigger.
    /// </summary>
    private static void Trigger(AnimatorController c, AnimatorLayer layer, string trigger, AnimatorState state)
    {
        var t = layer.AddAnyStateTransition(state, AnimatorCondition.Trigger(trigger));
        // A trigger that comes while its own state still plays starts it over, as with two wrong
        // hand-overs within 0.4 s.
        t.CanTransitionToSelf = true;
    }

    /// <summary>An article picture: layer 0 moves the art, layer 1 shows the tick.</summary>
    private static AnimatorController BuildArticle()
    {
        var c = new AnimatorController("Workshop Article");
        // Check is wired only on the tick layer and the other three only on the base layer, so a
        // tick can play without cutting off the art's motion.
        foreach (var p in new[] { Create, Check, Deliver, WrongDeliver }) c.AddTrigger(p);
        var layer = c.BaseLayer;

        var empty = Scale(EmptyState, ArtPath, 0.01f, (0f, 0f), (0.01f, 0f));
        empty.Add(ClipProperty.ColorA, Curve.Constant(0f), FadePath);
        var create = Scale(Create, ArtPath, CreateLength, (0f, 0f), (0.2f, 1.15f), (CreateLength, 1f));
        // Hides the overlay again when Create cuts into a Deliver that had it partly visible.
        create.Add(ClipProperty.ColorA, Curve.Constant(0f), FadePath);
        var deliver = Scale(Deliver, ArtPath, DeliverLength, (0f, 1f), (0.12f, 1.2f), (DeliverLength, 0f));
        deliver.Add(ClipProperty.ColorA, new Curve(new Keyframe(0f, 0.7f), new Keyframe(DeliverLength, 0f)), FadePath);
        // Fade grows while its parent Art shrinks, and the two scales multiply: at the end 0 x 1.8
        // = 0, so both vanish together.
        deliver.Add(ClipProperty.ScaleX, new Curve(new Keyframe(0f, 1f), new Keyframe(DeliverLength, 1.8f)), FadePath);
        deliver.Add(ClipProperty.ScaleY, new Curve(new Keyframe(0f, 1f), new Keyframe(DeliverLength, 1.8f)), FadePath);
        var wrong = new AnimationClip(WrongDeliver) { Length = WrongDeliverLength };
        wrong.Add(ClipProperty.RotationZ, new Curve(new Keyframe(0f, 0f), new Keyframe(0.1f, 14f), new Keyframe(0.2f, -14f),
            new Keyframe(0.3f, 8f), new Keyframe(WrongDeliverLength, 0f)), ArtPath);
        // The shake can start from any state, so the scale is pinned to 1 in case the state before
        // left the art shrunk.
        wrong.Add(ClipProperty.ScaleX, Curve.Constant(1f), ArtPath);
        wrong.Add(ClipProperty.ScaleY, Curve.Constant(1f), ArtPath);

        var emptyState = layer.AddState(EmptyState, empty);
        layer.DefaultState = emptyState;
        Trigger(c, layer, Create, layer.AddState(Create, create));
        Trigger(c, layer, Deliver, layer.AddState(Deliver, deliver));
        var wrongState = layer.AddState(WrongDeliver, wrong);
        Trigger(c, layer, WrongDeliver, wrongState);
        // After a shake the picture rests as it is.
        wrongState.AddExitTransition(layer.AddState("Shown", Scale("Shown", ArtPath, 0.01f, (0f, 1f), (0.01f, 1f))));

        var ticks = c.AddLayer("Ticks");
        var none = new AnimationClip("No Tick") { Length = 0.01f };
        // The tick's node is switched off until Check switches it on at time 0. No transition
        // leads back here, so the tick stays until the animator is reset.
        none.AddActive(CheckPath, (0f, false));
        ticks.DefaultState = ticks.AddState("No Tick", none);
        var tick = Scale(Check, CheckPath, CheckLength, (0f, 0f), (0.2f, 1.3f), (CheckLength, 1f));
        tick.AddActive(CheckPath, (0f, true));
        Trigger(c, ticks, Check, ticks.AddState(Check, tick));
        return c;
    }

    /// <summary>A request bubble: hidden, opening with "Create", closing with "Complete".</summary>
    private static AnimatorController BuildBubble()
    {
        var c = new AnimatorController("Workshop Bubble");
        c.AddTrigger(Create);
        c.AddTrigger(Complete);
        var layer = c.BaseLayer;
        layer.DefaultState = layer.AddState(HiddenState, Scale(HiddenState, "", 0.01f, (0f, 0f), (0.01f, 0f)));
        Trigger(c, layer, Create, layer.AddState(Create, Scale(Create, "", BubbleCreateLength, (0f, 0f), (0.2f, 1.1f), (BubbleCreateLength, 1f))));
        // Starts at the scale where Create ends, so a fully open bubble closes without a jump; one
        // still opening goes to full size at once.
        Trigger(c, layer, Complete, layer.AddState(Complete, Scale(Complete, "", BubbleCompleteLength, (0f, 1f), (0.12f, 1.15f), (BubbleCompleteLength, 0f))));
        return c;
    }

    /// <summary>The start panel: pops in, and leaves with "End".</summary>
    private static AnimatorController BuildStartPanel()
    {
        var c = new AnimatorController("Workshop Start Panel");
        c.AddTrigger(End);
        var layer = c.BaseLayer;
        // As the default state it needs no trigger: the panel pops in as soon as its animator
        // runs.
        layer.DefaultState = layer.AddState("Show", Scale("Show", "", StartPanelInLength, (0f, 0f), (0.25f, 1.08f), (StartPanelInLength, 1f)));
        Trigger(c, layer, End, layer.AddState(End, Scale(End, "", StartPanelEndLength, (0f, 1f), (0.1f, 1.1f), (StartPanelEndLength, 0f))));
        return c;
    }

    /// <summary>The paint table: its machine hums and rocks while "Painting" is set.</summary>
    private static AnimatorController BuildPaintTable()
    {
        var c = new AnimatorController("Workshop Paint Table");
        c.AddBool(Painting);
        var layer = c.BaseLayer;
        var idle = new AnimationClip("Idle") { Length = 0.5f };
        // Idle writes the same two properties as the paint clip, so the machine stands upright at
        // full height again when painting stops mid-swing.
        idle.Add(ClipProperty.RotationZ, Curve.Constant(0f), "Machine");
        idle.Add(ClipProperty.ScaleY, Curve.Constant(1f), "Machine");
        var paint = new AnimationClip(Painting, loop: true) { Length = 0.3f };
        // First and last keys match, so the loop has no jump. It repeats while the flag is set: a
        // 0.1 s wait and a 1 s tint give about 1.1 / 0.3 = 3.7 rounds.
        paint.Add(ClipProperty.RotationZ, new Curve(new Keyframe(0f, 0f), new Keyframe(0.075f, 1.5f), new Keyframe(0.225f, -1.5f), new Keyframe(0.3f, 0f)), "Machine");
        paint.Add(ClipProperty.ScaleY, new Curve(new Keyframe(0f, 1f), new Keyframe(0.15f, 1.04f), new Keyframe(0.3f, 1f)), "Machine");
        var idleState = layer.AddState("Idle", idle);
        layer.DefaultState = idleState;
        var paintState = layer.AddState(Painting, paint);
        idleState.AddTransition(paintState, AnimatorCondition.IsTrue(Painting));
        paintState.AddTransition(idleState, AnimatorCondition.IsFalse(Painting));
        return c;
    }
}

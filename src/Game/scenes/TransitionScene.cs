using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The transition scene: the <see cref="TransitionManager"/> with its three curtains (bubbles, capsule,
/// triangular stripes), all inactive until the manager picks one. Laid out for an orthographic camera of size 5
/// at any aspect up to 2:1, centred on the root object's x.
/// </summary>
public static class TransitionScene
{
    public const string SortingLayer = GameSortingLayers.UI;
    private const int BaseOrder = 1000;
    private const string Art = "transition/";
    private static readonly string[] Palette = { "pink", "butter", "mint", "sky", "lilac", "peach" };

    // Bubbles: a staggered grid whose bubbles, 6 units across at full size, leave no gap. Their art is 4 units
    // across and drawn half as large again, so a closed bubble is 6 units across.
    private const int BubbleColumns = 7;
    private const float BubbleSpacing = 4f;
    private const float BubbleClosedSize = 6f;
    private const float BubbleArtSize = 4f;
    private const float BubbleArtScale = BubbleClosedSize / BubbleArtSize / BubbleTransition.ClosedScale;
    private const float BubbleStagger = 0.04f;

    // Capsule: 24 units of body between two round ends 6.5 units long, 13 units high. The body's art is a
    // uniform strip (ArtStripWidth wide) stretched to length; the ends' art is half size, drawn twice as large.
    private const float CapsuleBodyWidth = 24f;
    private const float CapsuleCapWidth = 6.5f;
    private const float CapsuleCapArtScale = 2f;
    private const float ArtStripWidth = 0.04f;
    private const float CapsuleStartX = -CapsuleTransition.OpenX;

    // Stripes: six bands 2 units apart, 2.2 high, shooting in from alternate sides.
    private const int StripeCount = 6;
    private const float StripeSpacing = 2f;
    private const float StripeTipWidth = 1.5f;
    private const float StripeLength = 24.55f;
    private const float StripeTipX = -13.65f;
    private const float StripeStartX = -16.56f;
    private const float StripeEndStartX = 16f;
    private const float StripeStagger = 0.1f;

    public static void Build(Scene scene)
    {
        var root = new SceneObject("TransitionManager");
        var manager = root.AddComponent<TransitionManager>();
        manager._transitionModes = new TransitionMode[]
        {
            BuildBubbles(root.Transform),
            BuildCapsule(root.Transform),
            BuildStripes(root.Transform),
        };
    }

    private static SpriteRenderer Art2D(SceneObject o, string sprite, int order)
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Sprites.Get(sprite);
        r.SortingLayer = SortingLayer;
        r.SortingOrder = BaseOrder + order;
        return r;
    }

    private static SceneObject Curtain(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.SetActive(false);
        return o;
    }

    private static TransitionMode BuildBubbles(Transform parent)
    {
        var curtain = Curtain("Bubbles", parent);
        var mode = curtain.AddComponent<BubbleTransition>();
        var groups = new Bubbles[BubbleColumns];
        var colour = 0;
        for (var c = 0; c < BubbleColumns; c++)
        {
            var x = (c - (BubbleColumns - 1) * 0.5f) * BubbleSpacing;
            var groupObject = new SceneObject($"Column {c}", curtain.Transform);
            var group = groupObject.AddComponent<Bubbles>();
            group._delay = c * BubbleStagger;
            // Even columns sit on y = -6, -2, 2, 6; odd ones half a step off, one more row to reach the edges.
            var rows = c % 2 == 0 ? new[] { -6f, -2f, 2f, 6f } : new[] { -8f, -4f, 0f, 4f, 8f };
            var bubbles = new SceneObject[rows.Length];
            for (var r = 0; r < rows.Length; r++)
            {
                var bubble = new SceneObject($"Bubble {r}", groupObject.Transform);
                bubble.Transform.LocalPosition = new Vector3(x, rows[r], 0f);
                bubble.Transform.LocalScale = Vector3.Zero;
                // The art is shrunk with the bubble, so it is at its largest when the curtain is closed.
                var art = new SceneObject("Art", bubble.Transform);
                art.Transform.LocalScale = new Vector3(BubbleArtScale, BubbleArtScale, 1f);
                Art2D(art, Art + "bubble_" + Palette[colour++ % Palette.Length], c * 10 + r);
                bubbles[r] = bubble;
            }
            group._bubbles = bubbles;
            groups[c] = group;
        }
        mode._bubbles = groups;
        return mode;
    }

    private static TransitionMode BuildCapsule(Transform parent)
    {
        var curtain = Curtain("Capsule", parent);
        var mode = curtain.AddComponent<CapsuleTransition>();
        var slicer = new SceneObject("Slicer", curtain.Transform);
        slicer.Transform.LocalPosition = new Vector3(CapsuleStartX, 0f, 0f);

        var body = new SceneObject("Body", slicer.Transform);
        body.Transform.LocalScale = new Vector3(CapsuleBodyWidth / ArtStripWidth, 1f, 1f);
        Art2D(body, Art + "capsule_body", 0);
        var capX = (CapsuleBodyWidth + CapsuleCapWidth) * 0.5f - 0.01f;
        foreach (var side in new[] { -1f, 1f })
        {
            var cap = new SceneObject(side < 0 ? "Left End" : "Right End", slicer.Transform);
            cap.Transform.LocalPosition = new Vector3(side * capX, 0f, 0f);
            cap.Transform.LocalScale = new Vector3(CapsuleCapArtScale, CapsuleCapArtScale, 1f);
            Art2D(cap, Art + "capsule_cap", 0).FlipX = side > 0;
        }

        var logo = new SceneObject("Logo", slicer.Transform);
        logo.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        Art2D(logo, "ui/logo", 2);
        var stars = new (Vector2 At, float Size)[] { (new(-7f, 3f), 1.1f), (new(6.8f, -2.6f), 1.3f), (new(-5.2f, -3.3f), 0.8f), (new(5.6f, 3.4f), 0.9f) };
        for (var i = 0; i < stars.Length; i++)
        {
            var star = new SceneObject($"Star {i}", slicer.Transform);
            star.Transform.LocalPosition = new Vector3(stars[i].At, 0f);
            star.Transform.LocalScale = new Vector3(stars[i].Size, stars[i].Size, 1f);
            Art2D(star, "ui/star_full", 1);
        }
        mode._slicer = slicer;
        return mode;
    }

    private static TransitionMode BuildStripes(Transform parent)
    {
        var curtain = Curtain("Stripes", parent);
        var mode = curtain.AddComponent<TriangularTransition>();
        var lines = new LineMasking[StripeCount];
        for (var i = 0; i < StripeCount; i++)
        {
            var fromRight = i % 2 == 1;
            var band = new SceneObject($"Stripe {i}", curtain.Transform);
            band.Transform.LocalPosition = new Vector3(0f, ((StripeCount - 1) * 0.5f - i) * StripeSpacing, 0f);
            // A half turn sends the odd stripes in from the right; their art is flipped back upright.
            if (fromRight) band.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
            var end = new SceneObject("End", band.Transform);
            end.Transform.LocalPosition = new Vector3(StripeEndStartX, 0f, 0f);
            var start = new SceneObject("Start", end.Transform);
            start.Transform.LocalPosition = new Vector3(StripeStartX, 0f, 0f);

            var colour = Palette[i % Palette.Length];
            var body = new SceneObject("Body", start.Transform);
            body.Transform.LocalPosition = new Vector3(StripeTipX - (StripeTipWidth + StripeLength) * 0.5f + 0.05f, 0f, 0f);
            body.Transform.LocalScale = new Vector3(StripeLength / ArtStripWidth, 1f, 1f);
            Art2D(body, Art + "stripe_body_" + colour, i * 2).FlipY = fromRight;
            var tip = new SceneObject("Tip", start.Transform);
            tip.Transform.LocalPosition = new Vector3(StripeTipX, 0f, 0f);
            Art2D(tip, Art + "stripe_tip_" + colour, i * 2 + 1).FlipY = fromRight;

            var line = band.AddComponent<LineMasking>();
            line._startMasking = start;
            line._endMasking = end;
            line._delay = i * StripeStagger;
            lines[i] = line;
        }
        mode._lineMaskings = lines;
        return mode;
    }
}

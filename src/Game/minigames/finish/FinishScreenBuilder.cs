using System.Numerics;
using Glimmet.Engine;
using CurveType = Glimmet.Game.CodeAnimation.CurveType;

namespace Glimmet.Game;

public partial class FinishScreenController
{
    public const string TemplateName = "FinishScreen";
    public const string ArtFolder = "finish/";
    public static readonly Vector2 PanelSize = new(10f, 6.4f);
    // The doll stands on her podium at the stage's left; the stars hang from the valance on the right with the gems'
    // plate centred under the middle one; the gifts land in a row on the floor below the plate, the retry and next
    // buttons take the same floor when there are no gifts.
    private const float StarsLeft = -0.05f;
    private const float StarSpacing = 1.65f;
    private const float PlateY = 0.35f;
    public static readonly Vector3 DollFeet = new(-2.85f, -2.5f, -0.05f);
    /// <summary>Where the furniture, doll and pet gifts land, left to right.</summary>
    public static readonly Vector3[] GiftPlaces = [new(-0.4f, -1.45f, -0.3f), new(1.45f, -1.45f, -0.3f), new(3.3f, -1.45f, -0.3f)];
    /// <summary>The gifts are thrown from the doll's hands.</summary>
    private static readonly Vector3 GiftsStart = new(-2.6f, -0.9f, -0.35f);
    private static readonly Vector3 SpotUnderGift = new(0f, -0.75f, 0.02f);
    /// <summary>Sparkles ready for the stars and the flying copies, reused in turn.</summary>
    public const int SparkleCount = 4;
    // Over the gifts' veil: the doll throws the gifts and cheers with them.
    private const int DollOrder = 21;

    /// <summary>The screen's template, for <c>PopupManager.AddTemplate&lt;FinishScreenController&gt;</c>.</summary>
    public static readonly Prefab Template = new(TemplateName, Build);

    private static readonly Prefab Sparkles = new("FinishSparkles", parent =>
    {
        var obj = new SceneObject("Sparkles", parent) { Layer = parent?.SceneObject.Layer ?? 0 };
        var ps = obj.AddComponent<ParticleSystem>();
        ButtonBuilder.ClickStars(ps, GameSortingLayers.UI, 40);
        ps.SpritePath = ArtFolder + "sparkle";
        ps.StartSize = new MinMax(0.2f, 0.34f);
        ps.StartColor = new MinMaxColor(Color.White, Color.FromHex("#FFE08A"));
        ReadyStorage(ps, 12);
        return obj;
    });

    // A system sized for its burst, its particles' storage made now rather than on its first play.
    private static void ReadyStorage(ParticleSystem ps, int max)
    {
        ps.MaxParticles = max;
        ps.SetParticles(ReadOnlySpan<Particle>.Empty);
    }

    public static SceneObject Build(Transform? parent)
    {
        var root = PopupLayout.Root(TemplateName, parent, out var content);
        var popup = root.AddComponent<FinishScreenController>();
        PopupLayout.Dress(popup, content, PanelSize);
        // The stage is the window: the common panel under it would peek out at its rounder corners.
        if (content.Find("Panel")?.SceneObject.GetComponent<SpriteRenderer>() is { } panel) panel.Enabled = false;
        Art("Stage", content, "stage", new Vector3(0f, 0f, -0.01f), 2, 1f);

        var doll = DollFigure.FirstDolls(1) is [var first, ..]
            ? DollFigure.Build(first, content, 1f, GameSortingLayers.UI, DollOrder) : null;
        if (doll != null) doll.Transform.Parent!.LocalPosition = DollFeet; // on her podium, clear of the gifts
        popup.MainCharacter = doll;

        var stars = new SpriteRenderer?[3];
        for (var i = 0; i < 3; i++)
        {
            var y = i == 1 ? 2.0f : 1.75f;
            var star = Art("Star " + (i + 1), content, "star_empty", new Vector3(StarsLeft + StarSpacing * i, y, -0.05f), 6, i == 1 ? 0.9f : 0.75f);
            stars[i] = star.GetComponent<SpriteRenderer>();
        }
        popup.StarRenderers = stars;
        popup.FullStarSprite = Sprites.Get(ArtFolder + "star_full");
        popup.HalfStarSprite = Sprites.Get(ArtFolder + "star_half");
        popup.EmptyStarSprite = Sprites.Get(ArtFolder + "star_empty");
        popup.HighlightParticles = Sparkles;

        var icon = new SceneObject("Gem Count", content) { Layer = root.Layer };
        icon.Transform.LocalPosition = new Vector3(StarsLeft + StarSpacing, PlateY, -0.05f);
        Art("Plate", icon.Transform, "gem_label", Vector3.Zero, 6, 1f);
        var gem = Art("Gem", icon.Transform, null, new Vector3(-0.95f, 0.05f, -0.01f), 7, 0.9f);
        gem.GetComponent<SpriteRenderer>()!.Sprite = Sprites.Get("ui/diamond");
        var labelObj = new SceneObject("Label", icon.Transform) { Layer = root.Layer };
        labelObj.Transform.LocalPosition = new Vector3(0.35f, 0f, -0.02f);
        var label = labelObj.AddComponent<TextRenderer>();
        label.Text = "x0";
        label.FontSize = 0.6f;
        label.Color = Color.FromHex("#4B2A5C");
        label.SortingLayer = GameSortingLayers.UI;
        label.SortingOrder = 8;
        popup.CurrencyIcon = icon;
        popup.CurrencyLabel = label;

        var xp = new SceneObject("XP Origin", content) { Layer = root.Layer };
        xp.Transform.LocalPosition = new Vector3(-2.7f, 0.5f, 0f);
        popup.XpOrigin = xp.Transform;

        var retry = ButtonBuilder.Make("Retry", content, ArtFolder + "retry", new Vector3(1.45f, -1.55f, -0.1f), 0.85f, 9);
        retry.OnClick.AddPersistentListener(popup.RestartGame);
        var next = ButtonBuilder.Make("Next", content, ArtFolder + "next", new Vector3(3.2f, -1.55f, -0.1f), 0.95f, 9);
        next.OnClick.AddPersistentListener(popup.OnContinuePress);
        popup.RetryButton = retry.SceneObject;
        popup.NextButton = next.SceneObject;

        // The veil has the stage's own outline, so it darkens the stage without squaring its corners.
        var fader = Art("Gifts Fader", content, "fader", new Vector3(0f, 0f, -0.2f), 20, 1f);
        var faderRenderer = fader.GetComponent<SpriteRenderer>()!;
        faderRenderer.Color = Color.White with { A = 0f };
        popup.GiftsFader = faderRenderer;

        string[] figures = ["gift_furniture", "gift_doll", "gift_pet"];
        var placeObjs = new SceneObject[3];
        var figureObjs = new SceneObject[3];
        var vfx = new ParticleSystem?[3];
        for (var i = 0; i < 3; i++)
        {
            var place = new SceneObject("Gift Place " + figures[i], content) { Layer = root.Layer };
            place.Transform.LocalPosition = GiftPlaces[i];
            Art("Spot", place.Transform, "gift_spot", SpotUnderGift, 21, 1f);
            place.SetActive(false);
            placeObjs[i] = place;
            var figure = Art("Gift " + figures[i], content, figures[i], GiftsStart, 22, 1f);
            var idle = figure.AddComponent<CodeAnimator>();
            idle.AutoPlay = false;
            idle.StartWhenEnabled = true;
            idle.IsLocal = true;
            idle.IsRelative = true;
            idle.UseX = false;
            idle.YTarget = 0.15f;
            idle.Duration = 0.6f + 0.1f * i;
            idle.Iterations = -1;
            idle.CurveType = CurveType.IN_OUT_SINE;
            idle.Enabled = false;
            figure.SetActive(false);
            figureObjs[i] = figure;
            var burst = new SceneObject("Gift Confetti " + figures[i], place.Transform) { Layer = root.Layer };
            var ps = burst.AddComponent<ParticleSystem>();
            ButtonBuilder.ClickStars(ps, GameSortingLayers.UI, 23);
            ps.SpritePath = ArtFolder + "confetti";
            ps.StartColor = new MinMaxColor(Color.FromHex("#FF8FC8"), Color.FromHex("#8FD3FF"));
            ps.StartSize = new MinMax(0.18f, 0.3f);
            burst.SetActive(false);
            vfx[i] = ps;
        }
        popup.FurniGiftPositionHolder = placeObjs[0];
        popup.DollGiftPositionHolder = placeObjs[1];
        popup.PetGiftPositionHolder = placeObjs[2];
        popup.FurniGift = figureObjs[0];
        popup.DollGift = figureObjs[1];
        popup.PetGift = figureObjs[2];
        popup.GiftsVFX = vfx;
        var charge = new SceneObject("Charge", content) { Layer = root.Layer };
        charge.Transform.LocalPosition = new Vector3(-2.7f, -1f, -0.1f);
        popup.ChargeVFX = charge.AddComponent<ParticleSystem>();
        ButtonBuilder.ClickStars(popup.ChargeVFX, GameSortingLayers.UI, 21);
        popup.ChargeVFX.SpritePath = ArtFolder + "sparkle";

        var bonus = new SceneObject("Bonus Diamonds", content) { Layer = root.Layer };
        bonus.SetActive(false); // the bonus panel is kept hidden
        popup.RewardedOptions = bonus;
        popup.Circle = new SceneObject("Circle", content) { Layer = root.Layer }.Transform;

        content.LocalScale = Vector3.Zero;
        return root;
    }

    private static SceneObject Art(string name, Transform parent, string? sprite, Vector3 position, int order, float scale) =>
        SpriteParts.Add(parent, name, sprite == null ? null : ArtFolder + sprite, position, GameSortingLayers.UI, order, scale).SceneObject;
}

/// <summary>Opens the finish screen through the popup manager.</summary>
public sealed class FinishScreenOpener : IFinishScreenOpener
{
    public IFinishScreen? Open() => PopupManager.Get?.Open<FinishScreenController>();
}

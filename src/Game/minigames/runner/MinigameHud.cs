/*
 * Assembles HUD pieces from scene objects at run time and hands back the component that the
 * running game then drives. Each piece starts as a holder object under the caller's parent, which
 * Pin ties to the top edge of the device bounds; sprites and labels are then added as children at
 * positions local to that holder. The class keeps no state between calls, so calling a builder
 * twice makes two separate pieces. Sorting orders decide the overlap: backs at 4, fills and stars
 * at 5, the icon at 6, labels at 7.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Runner;

/// <summary>The interface pieces of a minigame's HUD: half-stars, the gem counter with its coin, the time bar.</summary>
public static class MinigameHud
{
    public static readonly Color Plum = Color.FromHex("#4B2A5C");

    /// <summary>
    /// The rating counts half-stars, so each of the three renderers stands for two points.
    /// </summary>
    public static StarCounter Stars(Transform parent, int ui, int halfStars = StarCounter.FullRating)
    {
        var holder = new SceneObject("Star Counter", parent) { Layer = ui };
        Pin(holder, PositionRelativeToDeviceBounds.AnchorX.Center, PositionRelativeToDeviceBounds.AnchorY.Top, new Vector3(0f, -0.9f, 0f));
        var counter = holder.AddComponent<StarCounter>();
        counter.FullStarSprite = Sprites.Get("ui/star_full");
        counter.HalfStarSprite = Sprites.Get("ui/star_half");
        counter.EmptyStarSprite = Sprites.Get("ui/star_empty");
        var renderers = new SpriteRenderer[3];
        for (var i = 0; i < 3; i++)
        {
            // This first sprite is only all full or all empty; the exact rating is handed to the
            // counter below. The x offsets come out as -1.1, 0 and 1.1, which centres the row on
            // the holder.
            renderers[i] = UISprite("Star " + i, holder.Transform, halfStars > 0 ? "ui/star_full" : "ui/star_empty", ui, 5, 0.8f);
            renderers[i].Transform.LocalPosition = new Vector3((i - 1) * 1.1f, 0f, 0f);
        }
        counter.StarRenderers = renderers;
        // Set last, once the counter has its sprites and renderers.
        counter.CurrentStars = halfStars;
        return counter;
    }

    public static IngameCurrencyView Gems(Transform parent, int ui, string coinSprite)
    {
        var holder = new SceneObject("Gem Counter", parent) { Layer = ui };
        Pin(holder, PositionRelativeToDeviceBounds.AnchorX.Right, PositionRelativeToDeviceBounds.AnchorY.Top, new Vector3(-2.2f, -0.9f, 0f));
        var panel = UISprite("Panel", holder.Transform, "ui/panel", ui, 4, 1f);
        panel.DrawMode = SpriteDrawMode.Sliced;
        panel.Size = new Vector2(2.6f, 1f);
        var icon = UISprite("Icon", holder.Transform, coinSprite, ui, 6, 0.9f);
        icon.Transform.LocalPosition = new Vector3(-0.8f, 0f, 0f);
        var label = Label("Label", holder.Transform, ui, new Vector3(0.35f, 0f, 0f), 0.6f, Plum);
        label.Text = "0";
        var view = holder.AddComponent<IngameCurrencyView>();
        view.CurrencyLabel = label;
        view.CurrencyIcon = icon.Transform;
        // The template is a closure over the sprite name and layer, so a coin made from it matches
        // the icon. Order 20 draws it above the panel, icon and label.
        view.IngameCurrencyTemplate = new Prefab("Gem Coin", p => UISprite("Gem Coin", p, coinSprite, ui, 20, 0.8f).SceneObject);
        return view;
    }

    /// <summary>A bar that fills from the left as the run goes on, right of the HUD's back button in the top corner.</summary>
    public static GameProgressBar TimeBar(Transform parent, int ui)
    {
        var holder = new SceneObject("Time Bar", parent) { Layer = ui };
        Pin(holder, PositionRelativeToDeviceBounds.AnchorX.Left, PositionRelativeToDeviceBounds.AnchorY.Top, new Vector3(3.2f, -0.9f, 0f));
        var back = UISprite("Back", holder.Transform, "ui/panel", ui, 4, 1f);
        back.DrawMode = SpriteDrawMode.Sliced;
        back.Size = new Vector2(2.8f, 0.5f);
        var pivot = new SceneObject("Fill Pivot", holder.Transform) { Layer = ui };
        // The fill hangs from a pivot at its left end: the pivot sits at -1.3 and the 2.6 wide
        // fill is centred 1.3 to its right. Scaling the pivot in x therefore moves only the right
        // end; at 0.5 the fill runs from -1.3 to 0.
        pivot.Transform.LocalPosition = new Vector3(-1.3f, 0f, 0f);
        var fill = UISprite("Fill", pivot.Transform, "basket/gem", ui, 5, 1f);
        fill.DrawMode = SpriteDrawMode.Sliced;
        fill.Size = new Vector2(2.6f, 0.3f);
        fill.Color = Color.FromHex("#8FDDB8");
        fill.Transform.LocalPosition = new Vector3(1.3f, 0f, 0f);
        var bar = holder.AddComponent<GameProgressBar>();
        bar.Slider = pivot.Transform;
        // The empty and full scales differ only in x, so the bar keeps its height while it fills.
        bar.InitVector = new Vector3(0f, 1f, 1f);
        bar.DesiredScale = Vector3.One;
        bar.SetAmount(0f);
        return bar;
    }

    public static TextRenderer Label(string name, Transform parent, int ui, Vector3 local, float size, Color color)
    {
        var label = new SceneObject(name, parent) { Layer = ui }.AddComponent<TextRenderer>();
        label.Transform.LocalPosition = local;
        label.FontSize = size;
        label.Color = color;
        label.SortingLayer = GameSortingLayers.UI;
        label.SortingOrder = 7;
        return label;
    }

    public static SpriteRenderer UISprite(string name, Transform? parent, string sprite, int ui, int order, float scale)
    {
        var r = new SceneObject(name, parent) { Layer = ui }.AddComponent<SpriteRenderer>();
        r.Sprite = Sprites.Get(sprite);
        r.SortingLayer = GameSortingLayers.UI;
        r.SortingOrder = order;
        // Scale multiplies a sliced sprite's Size, which is why the panels pass 1 and set their
        // size in units.
        r.Transform.LocalScale = new Vector3(scale, scale, 1f);
        return r;
    }

    public static PositionRelativeToDeviceBounds Pin(SceneObject obj, PositionRelativeToDeviceBounds.AnchorX x, PositionRelativeToDeviceBounds.AnchorY y, Vector3 offset)
    {
        var pin = obj.AddComponent<PositionRelativeToDeviceBounds>();
        pin._getUICameraAutomatically = true;
        pin._specificCamera = UICoreManager.Get?.GetUICamera();
        pin._anchorX = x;
        pin._anchorY = y;
        // The offset is measured from the anchor, so pieces on the right need a negative x and
        // pieces under the top edge a negative y to stay on screen.
        pin._position = offset;
        return pin;
    }
}

/*
 * Builds the object trees of the skin popup and of one skin button, each wrapped in a Prefab
 * around its build method. Build leaves the button row empty and hands the popup that row along
 * with ButtonTemplate. BuildButton wires its parts into a SkinButton, whose SetButton later
 * supplies the icon, price, outline and click action for a particular skin.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Skin;

/// <summary>Lays out the skin popup and its skin button, both on the "SkinUI" layer.</summary>
public static class FurnitureSkinPopupBuilder
{
    /// <summary>The popup template to register with <c>PopupManager.AddTemplate&lt;FurnitureSkinPopup&gt;</c>.</summary>
    public static readonly Prefab Template = new("Skins Popup", Build);

    public static readonly Prefab ButtonTemplate = new("Skin Button", BuildButton);

    public static SceneObject Build(Transform? parent)
    {
        var layer = Layers.NameToLayer(GameLayers.SkinUI);
        var root = new SceneObject("Skins Popup", parent) { Layer = layer };
        var content = new SceneObject("Content", root.Transform) { Layer = layer };
        var panel = new SceneObject("Panel", content.Transform) { Layer = layer };
        var art = panel.AddComponent<SpriteRenderer>();
        art.Sprite = Sprites.Get("furniture/ui/skin_panel");
        // The tap area follows the panel art; if the sprite is missing, it falls back to 4.4 by
        // 1.9 units so the collider still has a size.
        panel.AddComponent<BoxCollider2D>().Size = art.Sprite?.WorldSize ?? new Vector2(4.4f, 1.9f);
        var row = new SceneObject("Skins", content.Transform) { Layer = layer };
        row.Transform.LocalPosition = new Vector3(0, 0.05f, -0.01f);

        var popup = root.AddComponent<FurnitureSkinPopup>();
        popup.Content = content.Transform;
        popup._canvasContent = row.Transform;
        popup._template = ButtonTemplate;
        // The content starts at zero scale, so panel and row stay invisible until something scales
        // it up; the root keeps its own scale.
        content.Transform.LocalScale = Vector3.Zero;
        return root;
    }

    public static SceneObject BuildButton(Transform? parent)
    {
        var layer = Layers.NameToLayer(GameLayers.SkinUI);
        var appButton = ButtonBuilder.Make("Skin Button", parent, "furniture/ui/skin_slot", Vector3.Zero, 1f, 1, uiLayer: false);
        var root = appButton.SceneObject;
        var visual = appButton.ButtonParent ?? root.Transform;

        var icon = Child("Icon", visual, new Vector3(0, 0.08f, -0.01f)).AddComponent<UIImage>();
        icon.SortingOrder = 2;
        var outline = Child("Worn Outline", visual, new Vector3(0, 0, -0.02f)).AddComponent<UIImage>();
        outline.Sprite = Sprites.Get("furniture/ui/skin_outline");
        outline.SortingOrder = 3;

        // The tag and its text both hang under this object, so SkinButton hides the whole price
        // with one SetActive call when the skin is owned.
        var priceBox = Child("Price", visual, new Vector3(0, -0.52f, -0.03f));
        var tag = priceBox.AddComponent<SpriteRenderer>();
        tag.Sprite = Sprites.Get("furniture/ui/price_tag");
        tag.SortingOrder = 4;
        var text = Child("Price Text", priceBox.Transform, new Vector3(0.12f, 0.01f, -0.01f)).AddComponent<TextRenderer>();
        text.FontSize = 0.3f;
        text.Color = Color.FromHex("#4B2A5C");
        text.SortingOrder = 5;

        var vfx = Child("Buy Burst", root.Transform, new Vector3(0, 0, -0.05f));
        var burst = vfx.AddComponent<ParticleSystem>();
        ButtonBuilder.ClickStars(burst, null, 6);
        burst.PlayOnAwake = true;
        // Kept inactive so that the burst does not play when the button is built;
        // SkinButton.BuySkin activates it.
        vfx.SetActive(false);

        // Runs after the last child is added, because Child assigns no layer and the button was
        // made with uiLayer off; a part added below this call would miss the layer.
        SetLayer(root.Transform, layer);
        var button = root.AddComponent<SkinButton>();
        button._button = appButton;
        button._imageSkin = icon;
        button._overlay = outline;
        button._priceBox = priceBox;
        button._textPrice = text;
        button._buyVFX = vfx;
        return root;
    }

    private static SceneObject Child(string name, Transform parent, Vector3 localPosition)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    /// <summary>
    /// Sets the layer on the object itself, then recurses through its descendants, inactive ones
    /// such as the burst included.
    /// </summary>
    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (var i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}

using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>The common frame of the framework's popups: a dark overlay that catches stray taps and a panel window.</summary>
public static class PopupLayout
{
    public static readonly Vector2 OverlaySize = new(40f, 24f);
    public const string PanelSprite = "ui/panel";
    public static readonly Color OverlayTint = Color.FromHex("#4B2A5C");

    /// <summary>The popup's root on the "UI" layer, in front of the HUD, with its (empty) content window.</summary>
    public static SceneObject Root(string name, Transform? parent, out Transform content)
    {
        var uiLayer = Layers.NameToLayer(GameLayers.UI);
        var root = new SceneObject(name, parent) { Layer = uiLayer };
        root.Transform.LocalPosition = new Vector3(0, 0, -1f);
        var window = new SceneObject("Content", root.Transform) { Layer = uiLayer };
        window.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
        content = window.Transform;
        return root;
    }

    /// <summary>Adds the overlay (with a collider over the whole view) and the panel art, and hands both to the popup.</summary>
    public static void Dress(PopupController popup, Transform content, Vector2 panelSize)
    {
        var uiLayer = popup.SceneObject.Layer;
        var overlayObj = new SceneObject("Overlay", popup.Transform) { Layer = uiLayer };
        overlayObj.Transform.SetSiblingIndex(0);
        var overlay = overlayObj.AddComponent<SpriteRenderer>();
        overlay.Size = OverlaySize; // no sprite: a plain tinted quad
        overlay.Color = OverlayTint;
        overlay.SortingLayer = GameSortingLayers.UI;
        overlayObj.AddComponent<BoxCollider2D>().Size = OverlaySize;
        overlayObj.AddComponent<OverlayBackgroundTouch>();
        popup.OverlayBackground = overlay;

        var panelObj = new SceneObject("Panel", content) { Layer = uiLayer };
        var panel = panelObj.AddComponent<SpriteRenderer>();
        panel.Sprite = Sprites.Get(PanelSprite);
        panel.DrawMode = SpriteDrawMode.Sliced;
        panel.Size = panelSize;
        panel.SortingLayer = GameSortingLayers.UI;
        panel.SortingOrder = 1;
        popup.Content = content;
    }
}

using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Dancing;
using Glimmet.Game.Guitar;

namespace Glimmet.Game;

/// <summary>
/// The free-dance stage: the dance game's stage with a button per dance along the bottom of the screen, the slow,
/// fast and reset buttons on the right, the emoji row at the top and the full-screen countdown.
/// </summary>
public static class DancingScene
{
    public const string Name = ScenesManager.Dancing;
    public const float ButtonSpacing = 1.2f;
    /// <summary>Nearer the dancer than the dance game's camera: here she is the show.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 6.7f, 1f);

    public static void Build(Scene scene)
    {
        if (Main.Get == null) Main.Build(null);
        var stage = DanceStage.Build(withBackdropSlot: false, CameraPosition);
        var ui = Layers.NameToLayer(GameLayers.UI);
        var hud = new SceneObject("Dancing HUD") { Layer = ui };
        // With no stars to show, the row sits at the very top, clear of the dancer's head.
        var emojis = DanceStage.EmojiRow(hud.Transform, ui, stage.EmojiEvents, 1.1f);

        var data = DanceContent.Data;
        var dances = data.GetDances();
        var row = Pinned("Dance Buttons", hud.Transform, ui, PositionRelativeToDeviceBounds.AnchorX.Center, PositionRelativeToDeviceBounds.AnchorY.Bottom, new Vector3(0f, 0.95f, 0f));
        var buttons = new AppDefaultButton[dances.Length];
        for (var i = 0; i < dances.Length; i++)
        {
            var position = new Vector3((i - (dances.Length - 1) / 2f) * ButtonSpacing, 0f, 0f);
            buttons[i] = ButtonBuilder.Make("Dance " + (i + 1), row.Transform, dances[i]._buttonIconPath ?? "dance/icon_dance_01", position, 0.85f, 10);
        }
        var side = Pinned("Speed Buttons", hud.Transform, ui, PositionRelativeToDeviceBounds.AnchorX.Right, PositionRelativeToDeviceBounds.AnchorY.Center, new Vector3(-1.1f, 0.6f, 0f));
        var slow = ButtonBuilder.Make("Slow", side.Transform, "dance/icon_slow", new Vector3(0f, 1.3f, 0f), 0.9f, 10);
        var fast = ButtonBuilder.Make("Fast", side.Transform, "dance/icon_fast", Vector3.Zero, 0.9f, 10);
        var reset = ButtonBuilder.Make("Reset", side.Transform, "dance/icon_reset", new Vector3(0f, -1.3f, 0f), 0.9f, 10);

        var countDown = FullScreenCountDown.Build(hud.Transform);

        var controller = new SceneObject("Dancing Controller").AddComponent<DancingController>();
        controller._skeleton = stage.Dancer;
        controller._slowButton = slow;
        controller._fastButton = fast;
        controller._resetButton = reset;
        controller._buttons = buttons;
        controller._danceData = data;
        controller._emojiController = emojis;
        controller._countDown = countDown;
        controller._takeIntoAccountUnlockedLevelsDance = true;
    }

    private static SceneObject Pinned(string name, Transform parent, int ui, PositionRelativeToDeviceBounds.AnchorX x,
        PositionRelativeToDeviceBounds.AnchorY y, Vector3 offset)
    {
        var obj = new SceneObject(name, parent) { Layer = ui };
        PaintGameScene.Pin(obj, x, y, offset);
        return obj;
    }
}

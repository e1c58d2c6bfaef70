/*
 * Plays the claw game with pointer events alone. For each entry of the canvas's data it waits
 * until the claw is free, drags the joystick until the claw is over that entry's destination, lets
 * go and taps the drop button. Each wait has a time limit and fails the calling test with its own
 * message.
 */
using System.Numerics;
using Glimmet.Engine;
using Glimmet.Game.Paint;

namespace Glimmet.Game.Tests;

/// <summary>The claw game played to its end by the scripted pointer, as a child plays it.</summary>
internal static class ClawPlay
{
    /// <summary>Steers the claw over every target with the joystick and presses the drop button each time.</summary>
    public static void PlayEverySticker(HeadlessHost host, PaintController controller)
    {
        var manager = controller.PaintManager!;
        var robot = manager.Robot!;
        var joystick = controller.VirtualJoystick!;
        var layer = joystick.SceneObject.Layer;
        var pairs = manager.CurrentCanvas!.Datas.Length;
        for (var i = 0; i < pairs; i++)
        {
            Assert.True(host.RunUntil(() => !manager.ReleasingSticker && !robot.Blocked, 6f), "the claw never got ready");
            var target = manager.CurrentCanvas!.Datas[i].GetStickerDestination.Transform.Position;
            var centre = joystick.Transform.Position;
            host.PointerDown(host.ScreenPointOf(centre, layer));
            host.RunFrames(1);
            Assert.True(host.RunUntil(() =>
            {
                var claw = robot.Transform.Position;
                var d = new Vector2(target.X - claw.X, target.Z - claw.Z);
                // Returning here also keeps a zero-length vector away from Normalize below.
                if (d.Length() < 0.2f) return true;
                // World X and Z become the stick's X and Y. The push eases off near the target and
                // is capped at 0.6: 1 unit away gives 0.5, 0.25 away gives 0.2.
                var push = Vector2.Normalize(d) * MathF.Min(0.6f, d.Length() * 0.4f + 0.1f);
                host.PointerMove(host.ScreenPointOf(centre + new Vector3(push, 0f), layer));
                return false;
            }, 10f), $"the claw never reached target {i}");
            host.PointerUp(host.ScreenPointOf(centre, layer));
            host.RunFrames(2);
            host.Tap(controller.DropButton!.SceneObject);
            Assert.Equal(i + 1, manager.Drops);
        }
        Assert.True(host.RunUntil(() => controller.GameFinished, 8f), "the game never ended");
    }
}

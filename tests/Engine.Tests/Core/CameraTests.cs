/*
 * Converts points between world and screen through a Camera and back, for wide and 4:3 screens in
 * both projections. The camera looks along positive z from z -10, which makes the expected depths
 * and screen centre easy to work out.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Engine.Tests.Core;

public class CameraTests
{
    public static TheoryData<int, int, bool> Shapes => new()
    {
        { 1280, 720, true }, { 1280, 720, false }, { 1024, 768, true }, { 1024, 768, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Screen_and_world_points_round_trip(int width, int height, bool orthographic)
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height });
        // The tag is what lets Camera.Main find this camera.
        var cam = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5;
        cam.FieldOfView = 60;
        cam.Transform.Position = new Vector3(3, 1, -10);
        Assert.Same(cam, Camera.Main);

        foreach (var world in new[] { new Vector3(3, 1, 0), new Vector3(5, -2, 0), new Vector3(-1, 4, 6) })
        {
            var screen = cam.WorldToScreenPoint(world);
            // The third screen component is the distance in front of the camera, so z 6 gives 16.
            // ScreenToWorldPoint needs it to choose a point along the line of sight.
            Assert.Equal(world.Z + 10, screen.Z, 3);
            var back = cam.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} -> {screen} -> {back}");
        }
        // The camera's own axis lands in the middle of the screen.
        var centre = cam.WorldToScreenPoint(new Vector3(3, 1, 0));
        Assert.Equal(width / 2f, centre.X, 2);
        Assert.Equal(height / 2f, centre.Y, 2);
        if (orthographic)
        {
            // Size 5: the top edge of the screen is 5 units above the camera.
            var top = cam.ScreenToWorldPoint(new Vector3(width / 2f, height, 10));
            Assert.Equal(6f, top.Y, 3);
        }
        // A ray through a screen point passes through the world point under it.
        var target = new Vector3(4, 2, 0);
        var s = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        // Solves for the distance at which the ray reaches the target's z, then compares the point
        // there.
        var t = (target.Z - ray.Origin.Z) / ray.Direction.Z;
        Assert.True(Vector3.Distance(ray.GetPoint(t), target) < 1e-3f);
    }
}

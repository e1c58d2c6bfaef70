/*
 * Boots the game's own scene catalogue without a window and checks the opening screen and its
 * progress bar. The bar is sampled after one frame, near the middle and past the end of its
 * two-second fill, comparing the reported progress with the drawn geometry. The host advances only
 * when told to, so these moments do not depend on the machine's speed.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests;

public sealed class BootSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { Catalog = GameScenes.Catalog(), Setup = GameScenes.Setup });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void BootIsTheFirstSceneWithCameraAndTitle()
    {
        Assert.Equal(GameScenes.Boot, GameScenes.Catalog().NameAt(0));
        _host.Boot();
        _host.RunFrames(1);

        var camera = Camera.Main;
        Assert.NotNull(camera);
        Assert.True(camera.Orthographic);
        Assert.Equal(5f, camera.OrthographicSize);
        Assert.Equal(Color.FromHex("#FFF6E8"), camera.BackgroundColor);
        var title = Assert.Single(Scenes.FindAll<TextRenderer>());
        Assert.Equal("Glimmet City", title.Text);
        Assert.Equal(Color.FromHex("#4B2A5C"), title.Color);
    }

    [Fact]
    public void FillGrowsFromItsLeftEdgeToFullWidthInTwoSeconds()
    {
        _host.Boot();
        _host.RunFrames(1);
        var progress = Scenes.FindFirst<BootProgress>()!;
        var fill = progress.Fill!;
        var quad = fill.SceneObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal(Color.FromHex("#FF8FC8"), quad.Color);

        // The quad is placed by its centre, so its left edge lies half the scaled width to the
        // left. A growing fill must also shift right by half its growth to keep this value
        // constant.
        float Left() => fill.LocalPosition.X - fill.LocalScale.X * quad.Size.X / 2;
        float Width() => fill.LocalScale.X * quad.Size.X;
        Assert.True(Width() < 0.1f, $"width {Width()} after one frame");

        _host.RunSeconds(1f);
        Assert.InRange(progress.Progress, 0.45f, 0.55f);
        Assert.InRange(Width(), progress.FullWidth * 0.45f, progress.FullWidth * 0.55f);
        Assert.Equal(progress.LeftEdge, Left(), 3);

        // Brings the total to about 2.5 s, beyond the two-second fill, so progress has to stop at
        // exactly 1.
        _host.RunSeconds(1.5f);
        Assert.Equal(1f, progress.Progress);
        Assert.Equal(progress.FullWidth, Width(), 3);
        Assert.Equal(progress.LeftEdge, Left(), 3);
        // The full fill stays inside the track.
        Assert.True(progress.FullWidth < BootScene.BarWidth);
    }
}

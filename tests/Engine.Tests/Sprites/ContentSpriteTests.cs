/*
 * Checks the real sprites in the content folder rather than fixtures. Each test resolves names
 * through SpriteLibrary, bakes them at scale 1 with SpriteBaker, and judges the result by its size
 * or pixels, so a changed SVG can break these tests without any code change.
 */
using Glimmet.Engine.Raylib;

namespace Glimmet.Engine.Tests;

public sealed class ContentSpriteTests
{
    static readonly string[] UiSprites =
    [
        "ui/arrow", "ui/back", "ui/button", "ui/close", "ui/diamond", "ui/hand_point", "ui/logo", "ui/panel",
        "ui/progress_fill", "ui/progress_frame", "ui/star_empty", "ui/star_full", "ui/star_half",
    ];

    [Fact]
    public void Every_sprite_in_content_bakes_and_draws_something()
    {
        var lib = new SpriteLibrary(); // found by walking up from the test binaries to the checkout
        var all = lib.All().ToArray();
        // The first argument is the superset: extra sprites in content are fine, but each name in
        // UiSprites must exist.
        Assert.Subset(all.ToHashSet(), UiSprites.ToHashSet());

        var results = SpriteBaker.BakeAll(all.Select(p => (lib.Resolve(p)!, 1f)));
        // Every fourth byte is alpha, and one value of 200 or more counts as solid. Failed bakes
        // are skipped here because Image is read only when Ok; the loop below reports them.
        var empty = results.Where(r => r.Ok && !r.Image!.Rgba.Where((_, i) => i % 4 == 3).Any(a => a >= 200))
            .Select(r => r.Path).ToList();
        foreach (var r in results) Assert.True(r.Ok, r.Error?.Message);
        Assert.True(empty.Count == 0, "nothing solid drawn: " + string.Join(", ", empty));
    }

    [Theory]
    [InlineData("ui/button")]
    [InlineData("ui/close")]
    [InlineData("ui/back")]
    public void Buttons_are_big_enough_to_tap(string sprite)
    {
        var img = SpriteBaker.Bake(new SpriteLibrary().Resolve(sprite)!, 1f);
        Assert.True(img.CanvasHeight >= 90 && img.CanvasWidth >= 90, $"{sprite} is {img.CanvasWidth}x{img.CanvasHeight}");
    }

    [Fact]
    public void Progress_fill_lines_up_with_its_frame()
    {
        var lib = new SpriteLibrary();
        var frame = SpriteBaker.Bake(lib.Resolve("ui/progress_frame")!, 1f);
        var fill = SpriteBaker.Bake(lib.Resolve("ui/progress_fill")!, 1f);
        Assert.Equal((frame.Width, frame.Height), (fill.Width, fill.Height));
        // The fill stays inside the frame's outline: transparent where the outline is drawn.
        Assert.Equal(0u, fill.PixelAt(fill.Width / 2, 2) & 0xFF);
        Assert.Equal(0x4B2A5Cu, frame.PixelAt(frame.Width / 2, 2) >> 8);
    }
}

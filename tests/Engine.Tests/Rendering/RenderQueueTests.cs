/*
 * Checks which renderers a camera's render queue takes in, the order it gives them and how it
 * joins them into draw commands. The tests fill a RenderingFixture with quads or meshes and
 * compare names from Order(), which builds the queue again from the world at each call, so a
 * change between two calls shows in the second. Names come out with the opaque list first, then
 * the transparent one that holds the sprites. The camera stands at z = -10, so an item's distance
 * is z + 10. Layers and SortingLayers are static but answer for the world current on the thread,
 * so the fixture must exist before they are used.
 */
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Engine.Tests.Rendering;

public class RenderQueueTests
{
    [Fact]
    public void Sprites_that_draw_nothing_are_not_queued()
    {
        using var f = new RenderingFixture();
        f.Quad("seen");
        f.Quad("clear").Color = Color.White.WithAlpha(0f);
        // A zero height leaves the quad no area, while "far" below has area but lies outside the
        // camera's view.
        f.Quad("flat").Transform.LocalScale = new Vector3(1f, 0f, 1f);
        f.Quad("far").Transform.Position = new Vector3(500f, 0f, 0f);
        var faint = f.Quad("faint");
        // Almost clear still counts as drawn: only the step to alpha 0 further down takes this
        // quad out.
        faint.Color = Color.White.WithAlpha(0.01f);

        Assert.Equal(["seen", "faint"], f.Order());
        faint.Color = Color.White.WithAlpha(0f);
        Assert.Equal(["seen"], f.Order());
    }

    [Fact]
    public void Transparent_items_sort_by_layer_then_order_then_far_first()
    {
        using var f = new RenderingFixture();
        // Order -5 is the lowest in its layer, yet the quad must come last: order is compared only
        // between items of the same layer.
        f.Quad("ui", order: -5, layer: "UI");
        // Same layer and order, so distance decides: 5 + 10 = 15 goes before 1 + 10 = 11.
        f.Quad("bg far", z: 5, layer: "Back");
        f.Quad("bg near", z: 1, layer: "Back");
        f.Quad("default high", order: 3);
        f.Quad("default low", order: -3);
        f.Quad("unknown layer counts as default", order: 0, layer: "No Such Layer");
        f.Quad("front", layer: "Front");
        f.Quad("dragging", layer: "Lifted");
        f.Quad("content", layer: "Content");

        Assert.Equal(new[]
        {
            "default low", "unknown layer counts as default", "default high", "bg far", "bg near", "content", "front",
            "dragging", "ui",
        }, f.Order());
        // The unknown name is not silent: one warning, however often it is drawn.
        f.Order();
        Assert.Single(Log.Recent, l => l == "Warning: Sorting layer \"No Such Layer\" does not exist; drawing on \"Default\"");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Many_items_come_in_exactly_the_order_of_layer_order_distance_and_creation(bool distanceOnly)
    {
        using var f = new RenderingFixture();
        f.Camera.SortByDistanceOnly = distanceOnly;
        // The fixed seed gives the same 300 quads on each run, so a failure can be repeated.
        var rng = new Random(5);
        string[] layers = ["Default", "Back", "Front", "UI"];
        var made = new List<(string Name, int Layer, int Order, float Z, int Serial)>();
        for (var i = 0; i < 300; i++)
        {
            // Few distinct values, so that ties reach down to creation order; negative orders and both zeros too.
            var z = rng.Next(4) switch { 0 => 0f, 1 => -0f, 2 => rng.Next(-3, 4) * 0.5f, _ => 2f };
            var layer = rng.Next(layers.Length);
            // The upper bound is exclusive, so orders run from -3000 to 2000 in steps of 1000.
            var order = rng.Next(-3, 3) * 1000;
            f.Quad("q" + i, z: z, order: order, layer: layers[layer]);
            made.Add(("q" + i, SortingLayers.IndexOf(layers[layer]), order, z, i));
        }
        // The camera looks along +z from z = -10: the distance grows with z.
        var expected = (distanceOnly
                ? made.OrderByDescending(m => m.Z + 10f).ThenBy(m => m.Serial)
                : made.OrderBy(m => m.Layer).ThenBy(m => m.Order).ThenByDescending(m => m.Z + 10f).ThenBy(m => m.Serial))
            .Select(m => m.Name);
        // The serial number as last key spells out the tie rule: quads equal in all other keys
        // must stay in the order they were created.
        Assert.Equal(expected, f.Order());
    }

    [Fact]
    public void Ties_keep_creation_order_and_added_layers_draw_below_UI()
    {
        using var f = new RenderingFixture();
        var idx = SortingLayers.Add("Test Top Layer");
        // Adding a name again returns its existing index instead of making a second layer.
        Assert.Equal(idx, SortingLayers.Add("Test Top Layer"));
        Assert.Equal(idx, SortingLayers.IndexOf("Test Top Layer"));
        Assert.Equal(-1, SortingLayers.IndexOf("never added"));
        Assert.Equal(new[] { "Default", "Back", "Content", "Front", "Lifted", "Test Top Layer", "UI" }, SortingLayers.All);
        f.Quad("top", layer: "Test Top Layer");
        for (var i = 0; i < 5; i++) f.Quad("tie" + i, layer: "UI");
        f.Quad("lifted", layer: "Lifted");
        // "lifted" was created last but comes first, because its layer lies below the other two.
        Assert.Equal(new[] { "lifted", "top", "tie0", "tie1", "tie2", "tie3", "tie4" }, f.Order());
    }

    [Fact]
    public void Layer_names_belong_to_their_world()
    {
        using var f = new RenderingFixture();
        var layer = Layers.Add("Test Walls");
        Assert.Equal(LayerNames.FirstFree, layer);
        // Asking for a name at the index it already holds is accepted; a taken index or a second
        // index for the same name throws.
        Assert.Equal(layer, Layers.Add("Test Walls", layer));
        Assert.Throws<InvalidOperationException>(() => Layers.Add("Other", layer));
        Assert.Throws<InvalidOperationException>(() => Layers.Add("Test Walls", layer + 1));
        // Layers are bits of a 32-bit mask, so 31 is the highest index.
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.Add("Out", 32));
        // An unknown name adds no bit to the mask, leaving just the one for "Test Walls".
        Assert.Equal(1 << layer, Layers.GetMask("Test Walls", "no such layer"));

        using (var other = new HeadlessHost())
        {
            // A second world (current on this thread now) starts from the engine's names only.
            Assert.Equal(-1, Layers.NameToLayer("Test Walls"));
            Assert.Equal(-1, SortingLayers.IndexOf("Back"));
            Assert.Equal(new[] { "Default", "UI" }, SortingLayers.All);
            Assert.Equal(5, Layers.NameToLayer("UI"));
        }
        // The static calls would otherwise not be answered by the first world, whose names are
        // checked next.
        f.Host.World.MakeCurrent();
        Assert.Equal(layer, Layers.NameToLayer("Test Walls"));
        Assert.Equal("Test Walls", f.Host.World.LayerNames.LayerToName(layer));
    }

    [Fact]
    public void Distance_only_switch_ignores_layers_and_orders()
    {
        using var f = new RenderingFixture();
        f.Quad("near ui", z: -2, order: -10, layer: "UI");
        f.Quad("far bg", z: 8, order: 50, layer: "Back");
        f.Quad("middle", z: 3);
        f.Camera.SortByDistanceOnly = true;
        // Distances are 18, 13 and 8, so the farthest comes first whatever its layer or order.
        Assert.Equal(new[] { "far bg", "middle", "near ui" }, f.Order());
        f.Camera.SortByDistanceOnly = false;
        Assert.Equal(new[] { "middle", "far bg", "near ui" }, f.Order());
    }

    [Fact]
    public void Sorting_group_sorts_its_children_as_one_unit()
    {
        using var f = new RenderingFixture();
        var group = new SceneObject("group");
        var g = group.AddComponent<SortingGroup>();
        // The group takes part in the outer sort with this 5, between "outside 4" and "outside 6";
        // its children's 100 and -100 count only inside it.
        g.SortingOrder = 5;
        f.Quad("inside top", order: 100, parent: group.Transform);
        f.Quad("inside bottom", order: -100, parent: group.Transform);
        var inner = new SceneObject("inner", group.Transform);
        // The inner group is itself one item of the outer group: its 0 falls between -100 and 100,
        // and 7 and -7 sort only within it.
        inner.AddComponent<SortingGroup>().SortingOrder = 0;
        f.Quad("nested a", order: 7, parent: inner.Transform);
        f.Quad("nested b", order: -7, parent: inner.Transform);
        f.Quad("outside 4", order: 4);
        f.Quad("outside 6", order: 6);

        Assert.Equal(new[] { "outside 4", "inside bottom", "nested b", "nested a", "inside top", "outside 6" }, f.Order());

        g.Enabled = false; // without the outer group only the inner one still holds together (at order 0)
        Assert.Equal(new[] { "inside bottom", "nested b", "nested a", "outside 4", "outside 6", "inside top" }, f.Order());
    }

    [Fact]
    public void Culling_mask_visibility_and_opaque_meshes_first()
    {
        using var f = new RenderingFixture();
        var ui = Layers.NameToLayer("UI");
        f.Quad("sprite");
        var hidden = f.Quad("on ui layer");
        // This is the object's layer, which the culling mask tests, not the renderer's sorting
        // layer.
        hidden.SceneObject.Layer = ui;
        var off = f.Quad("disabled");
        off.Enabled = false;
        var away = f.Quad("off screen");
        away.Transform.Position = new Vector3(100, 0, 0);
        var far = new SceneObject("far box");
        far.Transform.Position = new Vector3(0, 0, 20);
        far.AddComponent<MeshRenderer>();
        var near = new SceneObject("near box");
        near.Transform.Position = new Vector3(0, 0, 2);
        near.AddComponent<MeshRenderer>();
        var glass = new SceneObject("glass").AddComponent<MeshRenderer>();
        // Half alpha moves this mesh from the opaque list to the transparent one, where it follows
        // the sprite at the same distance.
        glass.Color = Color.White.WithAlpha(0.5f);
        f.Camera.CullingMask = Layers.Everything & ~(1 << ui);

        // Opaque meshes run near first (12 before 30), the reverse of the transparent order.
        Assert.Equal(new[] { "near box", "far box", "sprite", "glass" }, f.Order());
        Assert.True(far.GetComponent<MeshRenderer>()!.IsVisibleTo(f.Camera));
        Assert.False(hidden.IsVisibleTo(f.Camera));
        Assert.False(away.IsVisibleTo(f.Camera));
        Assert.False(off.IsVisibleTo(f.Camera));
    }

    [Fact]
    public void Geometry_batches_same_texture_and_splits_on_material()
    {
        using var f = new RenderingFixture();
        var tex = new object();
        var sprite = new Sprite("t/a", 100, 100) { Texture = tex };
        for (var i = 0; i < 3; i++) f.Quad("a" + i).Sprite = sprite;
        var bright = f.Quad("bright");
        bright.Sprite = sprite;
        // A brightness other than 1 needs its own draw command, even with the texture shared.
        bright.Material.SetFloat(Material.Brightness, 2f);
        var neutral = f.Quad("neutral material");
        neutral.Sprite = sprite;
        neutral.Material.SetFloat(Material.Brightness, 1f);

        var q = RenderQueue.Build(f.Host.World, f.Camera);
        q.BuildGeometry();
        var cmds = q.DrawList.Commands;
        // The neutral quad could share the first command's state, but "bright" is drawn between
        // them, and joining them would break the order.
        Assert.Equal(3, cmds.Count);
        // Count is in vertices: three quads of four. All five quads make the 20 checked at the
        // end.
        Assert.Equal(12, cmds[0].Count);
        Assert.Same(bright.Material, cmds[1].Material);
        // Brightness 1 changes nothing, so the command carries no material.
        Assert.Null(cmds[2].Material);
        Assert.All(cmds, c => Assert.Same(tex, c.Texture));
        Assert.Equal(20, q.DrawList.VertexCount);
    }
}

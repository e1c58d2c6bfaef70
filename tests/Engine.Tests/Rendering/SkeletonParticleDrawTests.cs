using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Engine.Tests.Rendering;

/// <summary>Skeletons and particle systems as renderers: their place in the sorted queue and the quads they write.</summary>
public class SkeletonParticleDrawTests
{
    /// <summary>Every sprite path resolves to a 100 x 100 sprite whose texture is "tex:" + path; restores the source after.</summary>
    private sealed class FakeSprites : ISpriteSource, IDisposable
    {
        private readonly ISpriteSource? _before = Sprites.Source;

        public FakeSprites()
        {
            Sprites.Source = this;
            Sprites.ClearCache();
        }

        public Sprite? Load(string path) => new(path, path.EndsWith("wide") ? 200 : 100, 100) { Texture = "tex:" + path };

        public void Dispose()
        {
            Sprites.Source = _before;
            Sprites.ClearCache();
        }
    }

    private static SkeletonAnimation Rig(string name, int order)
    {
        var anim = new SceneObject(name).AddComponent<SkeletonAnimation>();
        anim.SkeletonDataPath = "test_rig";
        anim.SortingOrder = order;
        return anim;
    }

    private static DrawList Draw(RenderingFixture f)
    {
        var q = RenderQueue.Build(f.Host.World, f.Camera);
        q.BuildGeometry();
        return q.DrawList;
    }

    private static void NearV(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    private static Color ColorOf(in DrawVertex v) => new(v.R / 255f, v.G / 255f, v.B / 255f, v.A / 255f);

    private static void NearC(Color expected, Color actual)
    {
        const float tol = 1f / 255f + 1e-4f;
        Assert.True(MathF.Abs(expected.R - actual.R) <= tol && MathF.Abs(expected.G - actual.G) <= tol
            && MathF.Abs(expected.B - actual.B) <= tol && MathF.Abs(expected.A - actual.A) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>The skeleton's quads, as written into the draw list from <paramref name="first"/>, match its world quads in draw order.</summary>
    private static void AssertSkeletonQuads(DrawList list, int first, SkeletonAnimation anim, int[] expectedSlots)
    {
        var quads = new SkeletonQuad[8];
        int n = anim.GetWorldQuads(quads);
        Assert.Equal(expectedSlots, quads.Take(n).Select(q => q.SlotIndex).ToArray());
        var v = list.Vertices;
        for (int i = 0; i < n; i++)
        {
            var q = quads[i];
            int at = first + i * 4;
            NearV(q.BottomLeft, v[at].Position);
            NearV(q.BottomRight, v[at + 1].Position);
            NearV(q.TopRight, v[at + 2].Position);
            NearV(q.TopLeft, v[at + 3].Position);
            for (int k = 0; k < 4; k++) NearC(q.Color, ColorOf(v[at + k]));
            // Image UV (0,0) lower-left maps to texture UV (0,1): v runs down.
            Assert.Equal(new Vector2(0, 1), v[at].Uv);
            Assert.Equal(new Vector2(1, 0), v[at + 2].Uv);
        }
    }

    [Fact]
    public void A_skeleton_draws_as_one_unit_at_its_sorting_position_with_its_slots_in_draw_order()
    {
        using var f = new RenderingFixture();
        using var sprites = new FakeSprites();
        var below = f.Quad("below", order: 0);
        below.Sprite = Sprites.Get("below");
        var above = f.Quad("above", order: 2);
        above.Sprite = Sprites.Get("above");
        var anim = Rig("doll", order: 1);
        anim.Transform.Position = new Vector3(0.5f, -1f, 0);
        anim.Transform.LocalScale = new Vector3(0.5f);
        f.Host.RunFrames(1);

        Assert.Equal(new[] { "below", "doll", "above" }, f.Order());
        var list = Draw(f);
        // below (1 quad), the skeleton's four attachments (the hat has none in the default skin), above.
        Assert.Equal(4 * (1 + 4 + 1), list.VertexCount);
        AssertSkeletonQuads(list, 4, anim, [0, 1, 2, 3]);
        Assert.Equal(new object?[] { "tex:below", "tex:characters/test/body", "tex:characters/test/arm",
            "tex:characters/test/head_a", "tex:characters/test/eyes_open", "tex:above" },
            list.Commands.Select(c => c.Texture).ToArray());
        Assert.All(list.Commands.Skip(1).Take(4), c => Assert.Same(anim, c.Source));

        // An animated draw order and slot colour are what is drawn: "blink" puts head and eyes at the back and
        // fades the head towards red.
        anim.State!.SetAnimation(0, "blink", loop: false);
        f.Host.RunSeconds(0.3f);
        list = Draw(f);
        AssertSkeletonQuads(list, 4, anim, [2, 3, 0, 1]);

        // Moving it to another layer moves the whole unit; disabling it takes it out.
        anim.SortingLayer = "UI";
        Assert.Equal(new[] { "below", "above", "doll" }, f.Order());
        list = Draw(f);
        AssertSkeletonQuads(list, 8, anim, [2, 3, 0, 1]);
        anim.Enabled = false;
        Assert.Equal(new[] { "below", "above" }, f.Order());
    }

    [Fact]
    public void A_skeleton_draws_mirrored_missing_sprites_magenta_and_nothing_without_a_rig()
    {
        using var f = new RenderingFixture(); // headless: no sprite source, every attachment is a placeholder
        var anim = Rig("doll", 0);
        anim.FlipX = true;
        anim.Color = new Color(1, 1, 1, 0.5f);
        var broken = new SceneObject("broken").AddComponent<SkeletonAnimation>();
        broken.SkeletonDataPath = "no_such_rig";
        f.Host.RunFrames(1);

        var list = Draw(f);
        Assert.Equal(16, list.VertexCount); // only the working rig
        var quads = new SkeletonQuad[8];
        anim.GetWorldQuads(quads);
        Assert.True(quads[0].BottomLeft.X > quads[0].BottomRight.X, "mirrored: the bottom edge runs right to left");
        NearV(quads[0].BottomLeft, list.Vertices[0].Position);
        Assert.All(list.Commands, c => Assert.Null(c.Texture));
        NearC(Color.Magenta.WithAlpha(0.5f), ColorOf(list.Vertices[0]));
        Assert.Equal(new Bounds(broken.Transform.Position, Vector3.Zero), broken.Bounds);
        var corners = quads.Take(4).SelectMany(q => new[] { q.BottomLeft, q.BottomRight, q.TopRight, q.TopLeft }).ToArray();
        var b = anim.Bounds;
        NearV(corners.Aggregate(Vector3.Min), b.Min);
        NearV(corners.Aggregate(Vector3.Max), b.Max);
    }

    [Theory]
    [InlineData("lilac")]
    [InlineData("sunny")]
    public void The_test_doll_draws_every_slot_in_each_skin_from_existing_sprites(string skin)
    {
        using var f = new RenderingFixture();
        var doll = new SceneObject("doll").AddComponent<SkeletonAnimation>();
        doll.SkeletonDataPath = "doll_test";
        doll.InitialSkin = skin;
        doll.InitialAnimation = "walk";
        var landed = 0;
        doll.State!.Event += (_, e) => landed += e.Name == "land" ? 1 : 0;
        f.Host.RunFrames(1);

        var data = doll.SkeletonData!;
        Assert.All(new[] { "idle", "walk", "jump" }, a => Assert.NotNull(data.FindAnimation(a)));
        Assert.Equal(data.Slots.Count, doll.DrawList!.Count);
        Assert.Equal(4 * data.Slots.Count, Draw(f).VertexCount);
        foreach (var item in doll.DrawList!)
            Assert.True(ContentFiles.Find("sprites", item.Sprite, ".svg") != null, $"no sprite {item.Sprite}");

        doll.State!.SetAnimation(0, "jump", loop: false);
        f.Host.RunSeconds(1.2f);
        Assert.Equal(1, landed);
    }

    /// <summary>A still emitter of particles with lifetime 1 s, start size 2 and linear size and colour over life.</summary>
    private static ParticleSystem Emitter(string name = "fx", Action<ParticleSystem>? setup = null)
    {
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.EmissionRate = 0;
        ps.StartLifetime = 1f;
        ps.StartSpeed = 0f;
        ps.StartSize = 2f;
        ps.Shape = ParticleShape.Point();
        ps.StartColor = new Color(1f, 0.5f, 1f, 1f);
        ps.SizeOverLifetime = new Curve(new Keyframe(0f, 1f, -0.5f, -0.5f), new Keyframe(1f, 0.5f, -0.5f, -0.5f));
        ps.ColorOverLifetime = Gradient.Between(Color.White, new Color(0f, 1f, 1f, 0f));
        setup?.Invoke(ps);
        return ps;
    }

    [Fact]
    public void Particles_write_one_camera_facing_quad_each_sized_and_coloured_over_life()
    {
        using var f = new RenderingFixture();
        f.Host.FrameTime = 0.125f;
        var ps = Emitter();
        ps.Transform.Position = new Vector3(1f, 2f, 0f);
        ps.Emit(3);
        f.Host.RunFrames(4); // half of each particle's life

        var live = ps.Particles.ToArray();
        Assert.Equal(3, live.Length);
        var list = Draw(f);
        Assert.Equal(12, list.VertexCount);
        Assert.Single(list.Commands);
        Assert.Null(list.Commands[0].Texture); // headless: the soft dot is stood in for by a plain square
        var v = list.Vertices;
        for (int i = 0; i < live.Length; i++)
        {
            var p = live[i];
            float age = p.NormalizedAge;
            Assert.InRange(age, 0.49f, 0.51f);
            float size = 2f * (1f - 0.5f * age);
            Assert.Equal(size, p.CurrentSize, 3);
            var centre = ps.WorldPosition(p);
            NearV(centre + new Vector3(-size / 2, -size / 2, 0), v[i * 4].Position);
            NearV(centre + new Vector3(size / 2, size / 2, 0), v[i * 4 + 2].Position);
            // start colour times the gradient at that age: white -> (0, 1, 1, 0)
            var expected = new Color(1f - age, 0.5f, 1f, 1f - age);
            for (int k = 0; k < 4; k++) NearC(expected, ColorOf(v[i * 4 + k]));
        }

        // Dead particles leave the list.
        f.Host.RunFrames(5);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0, Draw(f).VertexCount);
    }

    [Fact]
    public void Particle_quads_turn_with_rotation_follow_a_local_emitter_and_take_the_sprite_aspect()
    {
        using var f = new RenderingFixture();
        using var sprites = new FakeSprites();
        var ps = Emitter(setup: p =>
        {
            p.SizeOverLifetime = null;
            p.ColorOverLifetime = null;
            p.StartSize = 1f;
            p.StartRotation = 90f;
            p.SpritePath = "fx/wide"; // twice as wide as tall
            p.SimulationSpace = ParticleSimulationSpace.Local;
        });
        ps.Transform.Position = new Vector3(-2f, 1f, 0f);
        ps.Transform.LocalScale = new Vector3(2f);
        ps.Emit(1);
        f.Host.RunFrames(1);

        var list = Draw(f);
        Assert.Equal(4, list.VertexCount);
        Assert.Equal("tex:fx/wide", list.Commands[0].Texture);
        var v = list.Vertices;
        // 1 unit wide times the emitter's scale 2 = 2 across, 1 tall; turned a quarter counterclockwise, the
        // lower-left corner goes to the lower right.
        var centre = new Vector3(-2f, 1f, 0f);
        NearV(centre + new Vector3(0.5f, -1f, 0f), v[0].Position);
        NearV(centre + new Vector3(-0.5f, 1f, 0f), v[2].Position);
        NearC(new Color(1f, 0.5f, 1f, 1f), ColorOf(v[0]));

        // Without a sprite path the soft dot is used when sprites can be loaded.
        ps.SpritePath = null;
        Assert.Equal("tex:" + ParticleSystem.DefaultSpritePath, Draw(f).Commands[0].Texture);
    }

    [Fact]
    public void Particle_systems_sort_as_one_unit_and_are_culled_by_their_particles_bounds()
    {
        using var f = new RenderingFixture();
        var front = Emitter("front", p => p.SortingLayer = "Front");
        var back = Emitter("back", p => p.SortingOrder = 5);
        f.Quad("sprite", order: 10);
        front.Emit(2);
        back.Emit(2);
        f.Host.RunFrames(1);
        Assert.Equal(new[] { "back", "sprite", "front" }, f.Order());

        // An emitter far off screen whose particles fly into view is drawn once they are visible.
        var flyer = Emitter("flyer", p =>
        {
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.Shape = ParticleShape.Box(Vector3.Zero);
            p.StartSpeed = 0f;
            p.StartLifetime = 5f;
        });
        flyer.Transform.Position = new Vector3(100f, 0f, 0f);
        flyer.Emit(1);
        f.Host.RunFrames(1);
        Assert.DoesNotContain("flyer", f.Order());
        flyer.Transform.Position = Vector3.Zero; // world-space particles stay where they were born
        Assert.DoesNotContain("flyer", f.Order());
        var moved = flyer.Particles.ToArray();
        moved[0].Position = new Vector3(1f, 0f, 0f);
        flyer.SetParticles(moved);
        Assert.Contains("flyer", f.Order());
    }
}

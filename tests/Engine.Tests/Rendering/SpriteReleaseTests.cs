using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Engine.Tests.Rendering;

/// <summary>Textures belong to the scenes that use them: released after a scene change, restored when wanted again.</summary>
public class SpriteReleaseTests
{
    /// <summary>A backend that hands out numbered textures and keeps count of those alive.</summary>
    private sealed class FakeTextures : ITextureSpriteSource
    {
        private int _next;
        public readonly HashSet<int> Live = new();
        public int Passes;

        public Sprite? Load(string path) => path.StartsWith("missing/") ? null : Give(new Sprite(path, 50, 50));

        public void Restore(Sprite sprite) => Give(sprite);

        public void Release(Sprite sprite) => Assert.True(Live.Remove((int)sprite.Texture!));

        public void ReleaseFinished() => Passes++;

        private Sprite Give(Sprite sprite)
        {
            sprite.Texture = ++_next;
            Live.Add(_next);
            return sprite;
        }
    }

    private sealed class Holder : Behaviour
    {
        public Sprite? Kept;
    }

    // Looks without asking: asking for a released sprite gives it its texture back.
    private static Sprite Peek(string path) => World.Current.Host.Sprites.Peek(path)!;

    private static SceneObject Shows(string name, string sprite)
    {
        var o = new SceneObject(name);
        o.AddComponent<SpriteRenderer>().Sprite = Sprites.Get(sprite);
        return o;
    }

    private static SceneCatalog Catalog() => new SceneCatalog()
        .Add("Start", _ => new SceneObject("start"))
        .Add("A", _ =>
        {
            Shows("a", "room/a");
            Shows("shared", "room/shared");
            // Asked for while A is built, held only by a behaviour: nothing of B holds it.
            new SceneObject("holder").AddComponent<Holder>().Kept = Sprites.Get("room/a_spare");
            // A kept-alive object made during A's build, with its renderer switched off.
            var hud = Shows("hud", "ui/hud");
            World.Current.Scenes.KeepAlive(hud);
            hud.SetActive(false);
        })
        .Add("B", _ =>
        {
            Shows("b", "room/b");
            Shows("shared", "room/shared");
        })
        .Add("Overlay", _ => Shows("curtain", "fx/curtain"));

    private static (HeadlessHost host, FakeTextures textures) Start()
    {
        var host = new HeadlessHost(new HeadlessOptions { Catalog = Catalog() });
        var textures = new FakeTextures();
        Sprites.Source = textures;
        Sprites.ClearCache();
        host.Boot();
        return (host, textures);
    }

    private static void Change(HeadlessHost host, string scene, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = Scenes.LoadAsync(scene, mode);
        Assert.True(host.RunUntil(() => op.IsDone, 1f));
        host.RunFrames(1);
    }

    [Fact]
    public void A_texture_no_loaded_scene_uses_is_released_after_a_change_and_comes_back_when_wanted()
    {
        var (host, textures) = Start();
        using (host)
        {
            Change(host, "A");
            var a = Sprites.Get("room/a");
            var spare = Scenes.FindFirst<Holder>()!.Kept!;
            Assert.Equal(4, textures.Live.Count);

            Change(host, "B");
            Assert.True(a.IsReleased);
            Assert.True(spare.IsReleased);
            Assert.False(Peek("room/shared").IsReleased);
            Assert.False(Peek("room/b").IsReleased);
            Assert.False(Peek("ui/hud").IsReleased); // held by a kept-alive renderer, though switched off
            Assert.Equal(3, textures.Live.Count);
            Assert.Equal(1, textures.Passes);

            // Asked for again: the same sprite, with a texture that is alive.
            Assert.Same(a, Sprites.Get("room/a"));
            Assert.False(a.IsReleased);
            Assert.Contains((int)a.Texture!, textures.Live);
            // Held somewhere and drawn: reading its texture restores it.
            Assert.Contains((int)spare.Texture!, textures.Live);
            Assert.Equal(2, host.World.Host.Sprites.RestoredCount);
        }
    }

    [Fact]
    public void A_scene_that_closes_with_nothing_coming_after_it_keeps_its_textures_for_next_time()
    {
        var (host, textures) = Start();
        using (host)
        {
            Change(host, "B");
            Change(host, "Overlay", LoadSceneMode.Additive);
            var curtain = Sprites.Get("fx/curtain");
            var op = Scenes.UnloadAsync("Overlay");
            Assert.True(host.RunUntil(() => op.IsDone, 1f));
            host.RunFrames(2);
            Assert.False(curtain.IsReleased);

            // The next real change releases it, since the overlay is not loaded then.
            Change(host, "A");
            Assert.True(curtain.IsReleased);
            Assert.True(Peek("room/b").IsReleased);
            Assert.False(Peek("room/shared").IsReleased);
        }
    }

    [Fact]
    public void Quads_of_a_sprite_on_a_shared_page_take_their_coordinates_inside_its_place()
    {
        using var f = new RenderingFixture();
        var sprite = new Sprite("page/part", 200, 100) { Texture = "page", UvRect = new Rect(0.5f, 0.25f, 0.25f, 0.125f) };
        var simple = f.Quad("simple");
        simple.Sprite = sprite;
        simple.FlipX = true;
        var tiled = f.Quad("tiled", order: 1);
        tiled.Sprite = sprite;
        tiled.DrawMode = SpriteDrawMode.Tiled;
        tiled.Size = new Vector2(5f, 1.5f);
        var q = RenderQueue.Build(f.Host.World, f.Camera);
        q.BuildGeometry();

        var command = Assert.Single(q.DrawList.Commands); // one page, one run
        Assert.Equal("page", command.Texture);
        foreach (var v in q.DrawList.Vertices)
        {
            Assert.InRange(v.Uv.X, 0.5f - 1e-5f, 0.75f + 1e-5f);
            Assert.InRange(v.Uv.Y, 0.25f - 1e-5f, 0.375f + 1e-5f);
        }
        // Flipped in x: the lower-left corner shows the image's right edge, at the bottom of its place (v down).
        Assert.Equal(new Vector2(0.75f, 0.375f), q.DrawList.Vertices[0].Uv);
        // A cut last tile ends part way into the image, not past it.
        Assert.Contains(q.DrawList.Vertices.ToArray(), v => MathF.Abs(v.Uv.X - 0.625f) < 1e-5f);
    }
}

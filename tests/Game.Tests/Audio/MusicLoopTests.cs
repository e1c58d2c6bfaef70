using System.Diagnostics;
using System.Runtime.CompilerServices;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Audio;

/// <summary>Music loops render on demand off the frame and only the playing one (and the one faded to) is held.</summary>
public sealed class MusicLoopTests
{
    /// <summary>A renderer whose renders wait until the test opens the loop's gate.</summary>
    private sealed class GatedRenderer
    {
        private readonly Dictionary<string, ManualResetEventSlim> _gates = new();
        public int Renders;
        /// <summary>The last clip rendered of each loop, without keeping it alive.</summary>
        public readonly Dictionary<string, WeakReference> Made = new();

        public ManualResetEventSlim Gate(string name)
        {
            lock (_gates)
            {
                if (!_gates.TryGetValue(name, out var gate)) _gates[name] = gate = new ManualResetEventSlim(false);
                return gate;
            }
        }

        public AudioClip? Render(string name)
        {
            Assert.True(Gate(name).Wait(TimeSpan.FromSeconds(10)), name + " was never let through");
            Interlocked.Increment(ref Renders);
            if (name == "broken") return null;
            var clip = AudioRig.Tone(name, 3f);
            lock (Made) Made[name] = new WeakReference(clip);
            return clip;
        }
    }

    /// <summary>Frames until <paramref name="condition"/> holds, for up to ten seconds of wall time (renders run on workers).</summary>
    private static bool Await(AudioRig rig, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) return false;
            rig.Frames(1);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>A rig whose loops render on workers through <paramref name="renderer"/> (frames never wait for them).</summary>
    private static AudioRig Rig(GatedRenderer renderer)
    {
        var rig = new AudioRig();
        rig.Manager.MusicLoops.Renderer = renderer.Render;
        rig.Manager.MusicLoops.WaitForRenders = false;
        return rig;
    }

    // Read through a call of its own so that no temporary of the test keeps the clip alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string? Playing(AudioSource source) => source.Clip?.Name;

    [Fact]
    public void A_change_renders_the_loop_off_the_frame_crossfades_once_ready_and_lets_the_old_loop_go()
    {
        var renderer = new GatedRenderer();
        using var rig = Rig(renderer);
        var loops = rig.Manager.MusicLoops;
        renderer.Gate("a").Set();
        var source = rig.Manager.PlayMusicLoop("a", 0.7f)!;
        Assert.True(Await(rig, () => source.Clip?.Name == "a"), "the first loop never started");
        Assert.Equal(0.7f, source.Volume);
        Assert.Equal(new[] { "a" }, loops.Held);

        // The next loop is still rendering: frames go on, the old loop plays on at full level.
        rig.Manager.PlayMusicLoop("b");
        var clock = Stopwatch.StartNew();
        rig.Frames(60);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "frames waited for the render");
        Assert.Equal("a", Playing(source));
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, rig.Db(rig.Mixer.Music));
        Assert.Equal("b", rig.Manager.PendingMusicLoop);
        Assert.Equal(new[] { "a", "b" }, loops.Held.Order());

        // Asked for again while rendering: one render, the same pending change.
        rig.Manager.PlayMusicLoop("b");
        renderer.Gate("b").Set();
        Assert.True(Await(rig, () => rig.Manager.PendingMusicLoop == null));
        Assert.Equal("a", Playing(source)); // the crossfade first takes the old loop down
        Assert.True(Await(rig, () => source.Clip?.Name == "b"), "the crossfade never swapped");
        rig.Frames(50);
        Assert.Equal(0f, rig.Db(rig.Mixer.Music));
        Assert.Equal(new[] { "b" }, loops.Held);
        Assert.Equal(2, renderer.Renders);
        Assert.Equal(new[] { "a", "b", "b" }, rig.Manager.PlayedMusic);

        // The loop no longer playing is held by nothing.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(renderer.Made["a"].IsAlive, "the old loop is still in memory");
        Assert.True(renderer.Made["b"].IsAlive);
    }

    [Fact]
    public void A_change_overtaken_or_stopped_before_its_render_ends_never_plays_and_is_let_go()
    {
        var renderer = new GatedRenderer();
        using var rig = Rig(renderer);
        var loops = rig.Manager.MusicLoops;
        renderer.Gate("a").Set();
        var source = rig.Manager.PlayMusicLoop("a")!;
        Assert.True(Await(rig, () => source.Clip?.Name == "a"));

        rig.Manager.PlayMusicLoop("slow");
        rig.Frames(3);
        renderer.Gate("c").Set();
        rig.Manager.PlayMusicLoop("c");
        Assert.Equal(new[] { "a", "c" }, loops.Held.Order());
        Assert.True(Await(rig, () => source.Clip?.Name == "c"), "the later change never played");
        renderer.Gate("slow").Set();
        rig.Frames(60);
        Assert.Equal("c", source.Clip!.Name);
        Assert.Equal(new[] { "c" }, loops.Held);

        // A stop wins over a change still rendering; a loop that cannot be made leaves the music as it is.
        rig.Manager.PlayMusicLoop("d");
        rig.Manager.StopMusic();
        renderer.Gate("d").Set();
        rig.Frames(30);
        Assert.False(source.IsPlaying);
        Assert.Equal("c", source.Clip!.Name);
        Assert.Equal(new[] { "c" }, loops.Held);
        renderer.Gate("broken").Set();
        rig.Manager.PlayMusicLoop("broken");
        Assert.True(Await(rig, () => rig.Manager.PendingMusicLoop == null));
        Assert.Equal("c", source.Clip!.Name);
        Assert.Equal(new[] { "c" }, loops.Held);
    }

    [Fact]
    public void Muted_music_still_follows_the_place_once_the_loop_is_ready_and_the_previous_loop_comes_back()
    {
        var renderer = new GatedRenderer();
        using var rig = Rig(renderer);
        foreach (var name in new[] { "a", "b" }) renderer.Gate(name).Set();
        var source = rig.Manager.PlayMusicLoop("a")!;
        Assert.True(Await(rig, () => source.Clip?.Name == "a"));
        rig.Manager.SetMusicMuted(true);
        rig.Manager.PlayMusicLoop("b", 0.5f);
        Assert.True(Await(rig, () => source.Clip?.Name == "b"));
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Volume);
        Assert.Equal(-80f, rig.Db(rig.Mixer.Music));
        rig.Manager.SetMusicMuted(false);

        rig.Manager.PlayPreviousMusic();
        Assert.True(Await(rig, () => source.Clip?.Name == "a"), "the previous loop never came back");
        Assert.Equal(new[] { "a" }, rig.Manager.MusicLoops.Held);
        Assert.Equal(3, renderer.Renders); // "a" was let go, so it rendered again
    }

    [Fact]
    public void Visiting_rooms_holds_only_the_music_of_the_room_the_player_is_in()
    {
        var folder = Path.Combine(Path.GetTempPath(), "glimmet-loops-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            using var host = HeadlessGame.Start(folder, startScene: "BurgerInterior");
            Assert.True(host.RunUntil(() => HeadlessGame.SceneSettled("BurgerInterior"), 20f));
            var core = AudioCoreManager.Get!;
            Assert.True(host.RunUntil(() => core.MusicSource!.Clip?.Name == "building_burger", 20f));
            ScenesManager.Get.LoadScene("GymInterior");
            Assert.True(host.RunUntil(() => HeadlessGame.SceneSettled("GymInterior"), 20f));
            Assert.True(host.RunUntil(() => core.MusicSource!.Clip?.Name == "building_gym", 20f), "the gym music never started");
            host.RunSeconds(1f);
            Assert.Equal(new[] { "building_gym" }, core.MusicLoops.Held);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

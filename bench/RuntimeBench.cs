/*
 * Times three runtimes in turn and prints a line for each, then the sum of their medians against
 * the target. Skeletons and Particles each fill a world and pass it to Measure, which repeats
 * Frame through a warm-up and then through the timed frames; Mix times the audio mixer directly,
 * without stepping the world. Stats reduces the recorded times to a median and a 95th percentile.
 * Run swaps the global sprite source for the duration and puts the old one back even when a
 * section throws.
 */
using System.Diagnostics;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Bench;

/// <summary>
/// Per-frame CPU of the animation runtimes, each in its own headless world: 30 walking dolls (pose and quads), 2,000
/// live particles (simulation and quads) and a mix of 16 looping voices (one frame of stereo samples). Posing and
/// simulating run inside the world's frame; the quads are what the engine side of drawing builds from them. The
/// three together should stay under 3 ms.
/// </summary>
public static class RuntimeBench
{
    public const int SkeletonCount = 30;
    public const int ParticleCount = 2000;
    public const int VoiceCount = 16;
    public const double TargetMilliseconds = 3.0;
    private const int Warmup = 120;
    private const int Frames = 600;

    /// <summary>Sprites of the real sizes' stand-in: 1 x 1 unit, no texture, so nothing draws as a placeholder.</summary>
    private sealed class StandInSprites : ISpriteSource
    {
        public Sprite Load(string path) => new(path, 100, 100);
    }

    private readonly record struct Result(string What, double Median, double P95, double BytesPerFrame, string Detail);

    public static void Run(TextWriter output)
    {
        // Kept so the finally block can restore it. The cache is cleared after both switches, so a
        // sprite made by one source is not handed out while the other is set.
        var before = Sprites.Source;
        Sprites.Source = new StandInSprites();
        Sprites.ClearCache();
        try
        {
            var results = new[] { Skeletons(), Particles(), Mix() };
            foreach (var r in results)
                output.WriteLine($"runtimes {r.What,-26} median {r.Median,6:F3} ms  p95 {r.P95,6:F3} ms  {r.BytesPerFrame,8:F0} B/frame  ({r.Detail})");
            // A sum of three separate medians, since the sections run in separate worlds and share
            // no frame that could be timed as a whole.
            var total = results.Sum(r => r.Median);
            var verdict = total < TargetMilliseconds ? "within" : "OVER";
            output.WriteLine($"runtimes together: {total:F3} ms per frame, {verdict} the {TargetMilliseconds:F0} ms target");
        }
        finally
        {
            Sprites.Source = before;
            Sprites.ClearCache();
        }
    }

    private static Result Skeletons()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera();
        string[] skins = ["lilac", "sunny"];
        string[] animations = ["walk", "idle", "jump"];
        for (var i = 0; i < SkeletonCount; i++)
        {
            var o = new SceneObject("doll " + i);
            // A grid of ten columns and three rows; i / 10 is an integer division. Doll 23 is in
            // column 3 and row 2, at x = -7.5 + 4.8 = -2.7 and y = -4 + 5.6 = 1.6.
            o.Transform.Position = new Vector3(-7.5f + i % 10 * 1.6f, -4f + i / 10 * 2.8f, 0);
            o.Transform.LocalScale = new Vector3(0.7f);
            var doll = o.AddComponent<SkeletonAnimation>();
            doll.SkeletonDataPath = "doll_test";
            // Two skins and three animations cycle at different lengths, so all six pairs occur,
            // each on five of the 30 dolls.
            doll.InitialSkin = skins[i % skins.Length];
            doll.InitialAnimation = animations[i % animations.Length];
            doll.SortingOrder = i;
        }
        var (median, p95, bytes, queue) = Measure(host, camera);
        // A quad has four vertices, so the vertex count divided by 4 is the number of quads. The
        // queue still holds the last timed frame.
        return new Result($"{SkeletonCount} skeletons", median, p95, bytes,
            $"{queue.DrawList.VertexCount / 4} quads in {queue.DrawList.Commands.Count} runs");
    }

    private static Result Particles()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera();
        const int systems = 4;
        for (var i = 0; i < systems; i++)
        {
            var ps = new SceneObject("particles " + i).AddComponent<ParticleSystem>();
            ps.Transform.Position = new Vector3(-6f + i * 4f, -3f, 0);
            // Each of the four systems holds 500 particles. With lifetimes of 1.5 to 2.5 s about
            // 250 of them expire per second, far fewer than the 2,000 per second emitted.
            ps.MaxParticles = ParticleCount / systems;
            ps.EmissionRate = ParticleCount; // more than the cap holds: the systems stay full
            ps.StartLifetime = new MinMax(1.5f, 2.5f);
            ps.StartSpeed = new MinMax(1f, 3f);
            ps.StartSize = new MinMax(0.1f, 0.3f);
            ps.StartRotation = new MinMax(0f, 360f);
            ps.RotationSpeed = new MinMax(-90f, 90f);
            ps.StartColor = new MinMaxColor(Color.FromHex("#FF8FC8"), Color.FromHex("#8FD3FF"));
            ps.GravityModifier = 0.2f;
            ps.ColorOverLifetime = Gradient.Fade();
            ps.SizeOverLifetime = new Curve(new Keyframe(0f, 0.5f), new Keyframe(0.3f, 1f), new Keyframe(1f, 0.2f));
            // Systems 0 and 2 simulate in world space, 1 and 3 in local space, so both paths are
            // part of the figure.
            ps.SimulationSpace = i % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
        }
        var (median, p95, bytes, queue) = Measure(host, camera);
        // Counted after the timing and before the host is disposed, so the detail shows whether
        // the systems really reached their cap.
        var live = Scenes.FindAll<ParticleSystem>().Sum(p => p.ParticleCount);
        return new Result($"{ParticleCount} particles", median, p95, bytes,
            $"{live} live, {queue.DrawList.VertexCount / 4} quads in {queue.DrawList.Commands.Count} runs");
    }

    private static Result Mix()
    {
        using var host = new HeadlessHost();
        string[] presets = ["pop", "chime", "sparkle", "whoosh", "coin", "tada"];
        for (var i = 0; i < VoiceCount; i++)
        {
            var source = new SceneObject("voice " + i).AddComponent<AudioSource>();
            source.Clip = Synth.Preset(presets[i % presets.Length]);
            source.Loop = true;
            // Pitches go from 0.8 for voice 0 up to 1.55 for voice 15; voice 4 plays at 1.0.
            source.Pitch = 0.8f + 0.05f * i; // resampled voices, as pitched chirps are
            source.Volume = 0.5f;
            source.PlayOnAwake = true;
        }
        // The sources are set to play on awake, so the world has to step before the mixer has
        // voices to mix.
        host.RunFrames(2);
        var mixer = AudioSystem.Of(host.World).Mixer;
        // Samples for a sixtieth of a second, times two channels. At 48,000 Hz that is 800 per
        // channel and 1,600 floats; the division comes first, so the length stays even.
        var buffer = new float[mixer.SampleRate / 60 * 2];
        var times = new double[Frames];
        var watch = new Stopwatch();
        for (var f = 0; f < Warmup; f++) mixer.Mix(buffer);
        var alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < Frames; f++)
        {
            watch.Restart();
            mixer.Mix(buffer);
            times[f] = watch.Elapsed.TotalMilliseconds;
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)Frames;
        var (median, p95) = Stats(times);
        return new Result($"{VoiceCount}-voice mix", median, p95, bytes, $"{buffer.Length / 2} stereo frames per video frame");
    }

    private static Camera MakeCamera()
    {
        var o = new SceneObject("Camera") { Tag = "MainCamera" };
        o.Transform.Position = new Vector3(0, 0, -10);
        var camera = o.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        return camera;
    }

    /// <summary>One world frame plus collecting and building the camera's quads, per frame.</summary>
    private static (double Median, double P95, double Bytes, RenderQueue Queue) Measure(HeadlessHost host, Camera camera)
    {
        // One queue and one array of times serve the whole run, so creating them is not part of
        // the bytes per frame. The queue is returned for the callers to read the last frame's
        // counts from.
        var queue = new RenderQueue();
        var times = new double[Frames];
        var watch = new Stopwatch();
        // Goes through the same path as the timed frames but before the allocation counter is
        // read, so first-call compilation and buffers that grow early stay out of the figures.
        for (var f = 0; f < Warmup; f++) Frame(host, camera, queue);
        var alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < Frames; f++)
        {
            watch.Restart();
            Frame(host, camera, queue);
            times[f] = watch.Elapsed.TotalMilliseconds;
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)Frames;
        var (median, p95) = Stats(times);
        return (median, p95, bytes, queue);
    }

    private static void Frame(HeadlessHost host, Camera camera, RenderQueue queue)
    {
        // The order matters: the world moves first, Build then collects what the camera sees in
        // that state, and BuildGeometry makes the quads from what was collected.
        host.RunFrames(1);
        RenderQueue.Build(host.World, camera, queue);
        queue.BuildGeometry();
    }

    private static (double Median, double P95) Stats(double[] times)
    {
        // Sorts a copy, so the caller's times keep their frame order. With 600 frames the median
        // is element 300, the upper of the two middle ones, and the 95th percentile is element
        // 570.
        var sorted = times.OrderBy(t => t).ToArray();
        return (sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.95)]);
    }
}

/*
 * Checks how AudioClips turns a path into a clip from the sources it knows: clips and loaders
 * registered with a world, JSON content files, and built-in recipes. The first test stays inside
 * one HeadlessHost. The other two point the static ContentFiles.Root at a temporary folder, clear
 * the shared clip cache so nothing rendered earlier can answer, and undo both in a finally block.
 * Most checks compare references, because the point is whether a clip is rendered once and then
 * shared.
 */
using Glimmet.Engine;
using static Glimmet.Engine.Tests.Components.ComponentTestKit;

namespace Glimmet.Engine.Tests.Components;

public class AudioClipsTests
{
    [Fact]
    public void Registered_clips_are_found_by_path_and_unknown_paths_give_null()
    {
        using var host = new HeadlessHost();
        var step = Tone("step", 0.1f);
        AudioClips.Register(host.World, "Characters/step", step);
        int loads = 0;
        AudioClips.RegisterLoader(host.World, "Narrations/en/hello", () => { loads++; return Tone("hello", 0.2f); });
        Assert.Same(step, AudioClips.Find("Characters/step"));
        // The loader has not run before this first request. The clip it makes is kept, so the next
        // lookup, which names no world, returns the same instance and the count stays at 1.
        var hello = AudioClips.Find(host.World, "Narrations/en/hello");
        Assert.Same(hello, AudioClips.Find("Narrations/en/hello"));
        Assert.Equal(1, loads);
        // A path with an empty middle segment resembles the registered one but gives null instead
        // of being matched loosely.
        Assert.Null(AudioClips.Find("Narrations//hello"));
    }

    [Fact]
    public void Sounds_and_music_render_once_from_content_files_with_presets_as_fallback()
    {
        string root = Path.Combine(Path.GetTempPath(), "glimmet-content-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(root, "sounds", "ui"));
        Directory.CreateDirectory(Path.Combine(root, "music"));
        File.WriteAllText(Path.Combine(root, "sounds", "ui", "blip.json"),
            """{ "duration": 0.25, "layers": [ { "wave": "square", "startFreq": 660 } ] }""");
        // This file exists but has a negative duration, so the request reaches the recipe and
        // fails there, unlike a path with no file.
        File.WriteAllText(Path.Combine(root, "sounds", "broken.json"), """{ "duration": -1, "layers": [] }""");
        File.WriteAllText(Path.Combine(root, "music", "tune.json"),
            """{ "bpm": 120, "bars": 1, "beatsPerBar": 4, "tracks": [ { "instrument": [ { "wave": "sine" } ], "notes": [ "C4 E4 G4 C5" ] } ] }""");
        var previous = ContentFiles.Root;
        ContentFiles.Root = root;
        AudioClips.ClearCache();
        try
        {
            var blip = AudioClips.Sound("ui/blip");
            Assert.NotNull(blip);
            Assert.Equal("blip", blip!.Name);
            Near(0.25f, blip.Length);
            Assert.Same(blip, AudioClips.Sound("ui/blip"));

            var tune = AudioClips.Music("tune");
            Assert.NotNull(tune);
            Near(2f, tune!.Length); // 4 beats at 120 bpm
            // Rendered afresh and kept nowhere: same sound, a new clip each time, the cached one untouched.
            var fresh = AudioClips.RenderMusic("tune")!;
            Assert.NotSame(tune, fresh);
            Assert.NotSame(fresh, AudioClips.RenderMusic("tune"));
            Assert.True(tune.Data.SequenceEqual(fresh.Data));
            Assert.Same(tune, AudioClips.Music("tune"));

            Assert.NotNull(AudioClips.Sound("pop")); // no file: the built-in recipe

            // Two captures separate the levels: a rejected recipe or path is logged as an error, a
            // missing music file only as a warning.
            using var errors = new LogCapture(LogLevel.Error);
            using var warnings = new LogCapture();
            Assert.Null(AudioClips.Sound("broken"));
            Assert.Null(AudioClips.Sound("broken")); // reported once
            Assert.Null(AudioClips.Music("missing"));
            Assert.Null(AudioClips.Sound("../escape"));
            // Four failed requests leave two errors: one for "broken", whose second request is
            // silent, and one for the path that climbs out of the folder.
            Assert.Equal(2, errors.Lines.Count);
            Assert.Contains("broken", errors.Lines[0]);
            Assert.Contains("duration", errors.Lines[0]);
            Assert.Contains("escape", errors.Lines[1]);
            Assert.Single(warnings.Lines, l => l.Contains("music/missing"));
        }
        finally
        {
            // The root is static, so leaving it changed would send later tests to a deleted
            // folder. The cache is cleared too, since it holds clips rendered from that folder.
            ContentFiles.Root = previous;
            AudioClips.ClearCache();
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public async Task A_clip_asked_for_on_several_threads_at_once_is_rendered_once_and_shared()
    {
        string root = Path.Combine(Path.GetTempPath(), "glimmet-content-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(root, "music"));
        // Long enough to render that the askers overlap.
        File.WriteAllText(Path.Combine(root, "music", "long.json"),
            """{ "bpm": 120, "bars": 16, "beatsPerBar": 4, "tracks": [ { "instrument": [ { "wave": "sine" } ], "notes": [ "C4 E4 G4 C5" ] } ] }""");
        var previous = ContentFiles.Root;
        ContentFiles.Root = root;
        AudioClips.ClearCache();
        try
        {
            // The barrier holds the tasks until the fourth arrives, so the requests start
            // together. The count must match the number of tasks, or they would wait for ever.
            using var start = new Barrier(4);
            var askers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
            {
                start.SignalAndWait();
                return AudioClips.Music("long");
            })).ToArray();
            var clips = await Task.WhenAll(askers);
            Assert.NotNull(clips[0]);
            Assert.All(clips, c => Assert.Same(clips[0], c));
            Assert.Same(clips[0], AudioClips.Music("long"));
        }
        finally
        {
            ContentFiles.Root = previous;
            AudioClips.ClearCache();
            Directory.Delete(root, true);
        }
    }
}

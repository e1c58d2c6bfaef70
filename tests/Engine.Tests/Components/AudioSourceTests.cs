/*
 * Runs AudioSource in a headless world, where running frames advances the mixer by 1/60 s apiece,
 * so positions can be worked out from frame counts. Most tests get their host, source and mixer
 * from Make, then drive the source and read the result from the source itself, its mixer voice or
 * the log. One test calls Mix directly to inspect samples, and another attaches an output that
 * replaces the frame-driven advance.
 */
using Glimmet.Engine;
using static Glimmet.Engine.Tests.Components.ComponentTestKit;

namespace Glimmet.Engine.Tests.Components;

public class AudioSourceTests
{
    /// <summary>
    /// The host is built first so that the new object joins its world, whose mixer is returned. The
    /// caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, AudioSource Source, AudioMixer Mixer) Make(AudioClip? clip = null)
    {
        var host = new HeadlessHost();
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return (host, source, AudioSystem.Of(host.World).Mixer);
    }

    [Fact]
    public void A_clip_plays_for_its_length_in_mixer_time_then_stops_and_rewinds()
    {
        var (host, source, mixer) = Make(Tone("beep", 0.5f));
        using var _ = host;
        source.Play();
        host.RunFrames(18); // 0.3 s
        Assert.True(source.IsPlaying);
        Near(0.3f, source.Time, 0.002f);
        Near(0.3f, (float)mixer.ElapsedSeconds, 0.002f);
        // 18 + 13 = 31 frames, about 0.517 s, which is just past the 0.5 s clip. Reaching the end
        // without looping clears IsPlaying and puts Time back to 0.
        host.RunFrames(13); // past 0.5 s
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_clip_wraps_and_pause_holds_the_position()
    {
        var (host, source, _) = Make(Tone("loop", 0.5f));
        using var __ = host;
        source.Loop = true;
        source.Play();
        host.RunFrames(42); // 0.7 s: wrapped once
        Assert.True(source.IsPlaying);
        Near(0.2f, source.Time, 0.002f);
        source.Pause();
        // Half a second passes while paused without moving the position. The 6 frames after
        // UnPause then add 0.1 s to the held 0.2 s.
        host.RunFrames(30);
        Assert.False(source.IsPlaying);
        Near(0.2f, source.Time, 0.002f);
        source.UnPause();
        host.RunFrames(6);
        Near(0.3f, source.Time, 0.002f);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip_and_end_on_their_own()
    {
        var (host, source, _) = Make(Tone("music", 2f));
        using var __ = host;
        var pop = Tone("pop", 0.2f);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(pop, 0.5f);
        host.RunFrames(6);
        source.PlayOneShot(pop);
        Assert.Equal(2, source.Voice!.OneShotCount);
        host.RunFrames(7); // the first has ended (0.217 s), the second not (0.117 s)
        Assert.Equal(1, source.Voice.OneShotCount);
        // The second one-shot has now had 7 + 6 = 13 frames, about 0.217 s, and its 0.2 s are
        // over.
        host.RunFrames(6);
        Assert.Equal(0, source.Voice.OneShotCount);
        Assert.True(source.IsPlaying); // the main clip plays on
        // 19 frames have run in total. The one-shots share the voice but leave the main clip's
        // position alone.
        Near(19 / 60f, source.Time, 0.002f);
    }

    [Fact]
    public void Sources_route_to_their_group_and_a_silenced_group_silences_only_them()
    {
        using var host = new HeadlessHost();
        var mixer = AudioSystem.Of(host.World).Mixer;
        var music = new SceneObject("music").AddComponent<AudioSource>();
        var sfx = new SceneObject("sfx").AddComponent<AudioSource>();
        Assert.True(music.SetOutputGroup("Music"));
        sfx.OutputGroup = mixer.Effects;
        Assert.Same(mixer.Music, music.Voice!.Group);
        Assert.Same(mixer.Effects, sfx.Voice!.Group);

        music.Clip = Tone("m", 1f, 0.25f);
        music.Loop = true;
        music.Play();
        // At -80 the group gives exact zeros, not merely quiet samples, which is why the check
        // below uses no tolerance.
        mixer.Music.SetFloat("Volume", -80f);
        var buffer = new float[256];
        mixer.Mix(buffer);
        Assert.All(buffer, s => Assert.Equal(0f, s));

        sfx.PlayOneShot(Tone("s", 1f, 0.25f));
        mixer.Mix(buffer);
        // Both clips have level 0.25, so music leaking through its silenced group would bring this
        // sample to 0.5.
        Near(0.25f, buffer[^1]);
        Assert.True(music.IsPlaying); // silenced, still playing

        using var log = new LogCapture();
        // An unknown group name returns false, logs a warning and leaves the earlier routing in
        // place.
        Assert.False(music.SetOutputGroup("Voices"));
        Assert.Same(mixer.Music, music.OutputGroup);
        Assert.True(log.Any("Voices"));
    }

    [Fact]
    public void Mute_and_volume_reach_the_voice_and_mute_keeps_the_volume()
    {
        var (host, source, _) = Make(Tone("t", 1f));
        using var __ = host;
        source.Volume = 0.4f;
        source.Mute = true;
        // Muting acts on the voice's volume only. The source keeps its own 0.4, which is how
        // unmuting can restore it.
        Assert.Equal(0f, source.Voice!.Volume);
        Assert.Equal(0.4f, source.Volume);
        source.Mute = false;
        Assert.Equal(0.4f, source.Voice.Volume);
        // Values above 1 are limited by the time they reach the voice: 3 arrives as 1.
        source.Volume = 3f;
        Assert.Equal(1f, source.Voice.Volume);
    }

    [Fact]
    public void Disabling_stops_and_play_on_awake_starts_again_on_enable()
    {
        var (host, source, _) = Make(Tone("t", 1f));
        using var __ = host;
        source.PlayOnAwake = true;
        Assert.False(source.IsPlaying); // not before the behaviour starts
        host.RunFrames(6);
        Assert.True(source.IsPlaying);
        source.PlayOneShot(Tone("shot", 1f));

        source.Enabled = false;
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Voice!.OneShotCount);
        // The capture is confined to this block, so it holds only what the refused Play logs.
        using (var log = new LogCapture())
        {
            source.Play();
            Assert.False(source.IsPlaying);
            Assert.True(log.Any("disabled"));
        }
        source.Enabled = true;
        // No frame is run here: a behaviour that has already started plays again as soon as it is
        // enabled, from position 0, whereas the first play had to wait for its start.
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        // With PlayOnAwake off, reactivating the object must not bring back the sound that
        // deactivating it stopped.
        source.PlayOnAwake = false;
        source.SceneObject.SetActive(true);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Destroying_the_source_gives_its_voice_back()
    {
        var (host, source, mixer) = Make(Tone("t", 1f));
        using var __ = host;
        var disabled = new SceneObject("off").AddComponent<AudioSource>();
        // An inactive source still holds a voice, so the count below is 2. Its voice has to be
        // returned on destruction as well.
        disabled.SceneObject.SetActive(false);
        source.Play();
        Assert.Equal(2, mixer.VoiceCount);
        // Kept in a local because source.Voice is null once the source is destroyed, and the voice
        // itself must then report that it is not live.
        var voice = source.Voice!;
        SceneObject.Destroy(source.SceneObject);
        SceneObject.Destroy(disabled.SceneObject);
        // Destruction takes effect at the end of a frame, so one has to run before the voices are
        // given back.
        host.RunFrames(1);
        Assert.Equal(0, mixer.VoiceCount);
        Assert.False(voice.IsLive);
        Assert.Null(source.Voice);
    }

    [Fact]
    public void An_attached_output_takes_over_advancing_the_mixer()
    {
        var (host, source, mixer) = Make(Tone("t", 1f));
        using var __ = host;
        var system = AudioSystem.Of(host.World);
        Assert.Same(system, AudioSystem.Of(host.World));
        double fed = 0;
        // While an output is attached, frames hand it their seconds and leave the mixer alone. 30
        // frames feed it 0.5 s, yet the mixer's clock and the source's position stay at 0 until
        // the output is detached.
        system.AttachOutput(seconds => fed += seconds);
        source.Play();
        host.RunFrames(30);
        Near(0.5f, (float)fed);
        Assert.Equal(0.0, mixer.ElapsedSeconds);
        Assert.Equal(0f, source.Time);
        system.AttachOutput(null);
        host.RunFrames(30);
        Near(0.5f, source.Time, 0.002f);
    }

    [Fact]
    public void Mixer_and_rig_warnings_reach_the_log_when_no_handler_is_set()
    {
        // Both handlers are static, so they are saved here and restored in the finally block. They
        // are cleared before the host is built, so the warnings have no handler of the test run's
        // own to go to.
        var (audio, rig) = (AudioMixer.Warning, SkeletonData.Warning);
        AudioMixer.Warning = null;
        SkeletonData.Warning = null;
        try
        {
            using var host = new HeadlessHost();
            using var log = new LogCapture();
            var mixer = AudioSystem.Of(host.World).Mixer;
            mixer.CreateVoice().Time = 1f; // no clip to seek in
            new Skeleton(SkeletonData.Parse("""{ "bones": [ { "name": "root" } ] }""", "tiny")).SetSkin("nope");
            Assert.True(log.Any("cannot seek"));
            Assert.True(log.Any("nope"));
        }
        finally
        {
            (AudioMixer.Warning, SkeletonData.Warning) = (audio, rig);
        }
    }
}

/*
 * Checks how the audio manager plays effects: on one shared source, or on independent sources that
 * it keeps and reuses. Each test builds its own rig, starts sounds, runs a number of frames and
 * then looks at the sources. Frame counts are chosen against tone and fade lengths, with about 30
 * frames to half a second, so changing a duration means changing the counts with it. Volumes in
 * the middle of a fade are checked as ranges, final ones as values.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Audio;

public sealed class EffectTests
{
    [Fact]
    public void A_plain_entry_is_a_one_shot_on_the_shared_source_at_the_entry_volume()
    {
        using var rig = new AudioRig();
        rig.Manager.PlaySound(new GameAudio(AudioRig.Tone("pop", 0.3f), loop: true) { Volume = 0.4f });
        var shared = rig.Manager.SfxSource!;
        Assert.Equal(1, shared.Voice!.OneShotCount);
        Assert.Same(rig.Mixer.Effects, shared.OutputGroup);
        // A plain entry must not create an independent source; only the shared one carries it.
        Assert.Empty(rig.Manager.IndependentAudioSources);
        rig.Frames(25); // the loop flag is ignored: the one-shot ends
        Assert.Equal(0, shared.Voice.OneShotCount);
        rig.Manager.PlaySound(new GameAudio()); // no clip: nothing, no log
        Assert.Empty(rig.Logged);
    }

    [Fact]
    public void Random_pitch_entries_get_sources_of_their_own_pitched_within_a_tone_and_silent_ones_are_reused()
    {
        using var rig = new AudioRig();
        var entry = new GameAudio(AudioRig.Tone("step", 0.2f)) { RandomPitch = true, Volume = 0.5f };
        var pitches = new List<float>();
        // No frame runs between the twelve plays, so none of the tones can end and each play needs
        // a source of its own.
        for (int i = 0; i < 12; i++) rig.Manager.PlaySound(entry);
        foreach (var source in rig.Manager.IndependentAudioSources)
        {
            Assert.Equal("AudioSource_step", source.Name);
            Assert.Same(rig.Manager.Transform, source.Transform.Parent);
            Assert.Same(rig.Mixer.Effects, source.OutputGroup);
            Assert.Equal(0.5f, source.Volume);
            Assert.InRange(source.Pitch, 0.9f, 1.1f);
            pitches.Add(source.Pitch);
        }
        Assert.Equal(12, pitches.Count);
        // Two draws may land on the same pitch, so the test asks only for more than six different
        // values among the twelve.
        Assert.True(pitches.Distinct().Count() > 6);

        rig.Frames(30); // all finished
        rig.Manager.PlaySound(entry);
        // The thirteenth play takes one of the silent sources, so the count stays at twelve.
        Assert.Equal(12, rig.Manager.IndependentAudioSources.Count);
    }

    [Fact]
    public void A_sound_on_its_own_source_reuses_a_finished_source_and_never_a_sounding_or_fading_one()
    {
        using var rig = new AudioRig();
        var step = new GameAudio(AudioRig.Tone("step", 0.2f));
        var first = rig.Manager.PlaySoundAndGetSource(step)!;
        var second = rig.Manager.PlaySoundAndGetSource(step)!;
        Assert.NotSame(first, second); // the first is still sounding
        Assert.Equal("ASource_step", second.Name);
        rig.Frames(30);
        // Steps over a minute of walking keep to the two sources.
        for (int i = 0; i < 20; i++)
        {
            // Even rounds ask for a random pitch and odd rounds do not. Round 1 may get the source
            // that round 0 left off pitch, so reuse has to set the pitch back to exactly 1.
            var again = rig.Manager.PlaySoundAndGetSource(new GameAudio(AudioRig.Tone("step", 0.2f)) { RandomPitch = i % 2 == 0 })!;
            Assert.True(again == first || again == second);
            Assert.Equal(1f, again.Volume);
            Assert.Equal(i % 2 == 0, again.Pitch != 1f);
            rig.Frames(30);
        }
        Assert.Equal(2, rig.Manager.IndependentAudioSources.Count);

        var loop = rig.Manager.PlaySoundAndGetSource(new GameAudio(AudioRig.Tone("hum", 0.2f), loop: true))!;
        // The step lasts 0.2 s and its fade 1 s. After the 30 frames below the tone has ended
        // while the fade still runs, and such a source must not be handed out, or the old fade
        // would act on the new sound.
        var fading = rig.Manager.PlaySoundAndGetSource(step)!;
        rig.Manager.FadeOut(fading, 1f);
        rig.Frames(30);
        Assert.True(loop.IsPlaying);
        var fresh = rig.Manager.PlaySoundAndGetSource(step)!;
        Assert.NotSame(loop, fresh);
        Assert.NotSame(fading, fresh);
    }

    [Fact]
    public void A_faded_in_random_pitch_effect_rises_from_silence_to_its_volume_in_half_a_second()
    {
        using var rig = new AudioRig();
        var entry = new GameAudio(AudioRig.Tone("chime", 2f)) { RandomPitch = true, Volume = 0.8f };
        rig.Manager.PlaySound(entry, fadeIn: true);
        var source = rig.Manager.IndependentAudioSources.Single();
        // The volume is zero before any frame has run, so the effect cannot be heard at full level
        // first.
        Assert.Equal(0f, source.Volume);
        rig.Frames(15);
        // Fifteen frames are about half of the fade, which puts the volume near 0.4, half of 0.8.
        Assert.InRange(source.Volume, 0.3f, 0.5f);
        // With the 15 frames before, this makes 32, just past the 30 or so that the fade takes.
        rig.Frames(17);
        Assert.Equal(0.8f, source.Volume, 3);
    }

    [Fact]
    public void An_own_source_keeps_the_entry_settings_and_fades_out_to_a_stop()
    {
        using var rig = new AudioRig();
        var entry = new GameAudio(AudioRig.Tone("tick", 0.5f), loop: true) { Volume = 0.6f };
        var source = rig.Manager.PlaySoundAndGetSource(entry)!;
        Assert.Equal("ASource_tick", source.Name);
        Assert.True(source.IsPlaying);
        Assert.True(source.Loop);
        Assert.Equal(0.6f, source.Volume);
        Assert.Equal(1f, source.Pitch);
        // Sixty frames are about twice the length of the tone, so only looping can keep it
        // playing.
        rig.Frames(60);
        Assert.True(source.IsPlaying); // looping

        rig.Manager.FadeOut(source, 0.2f);
        rig.Frames(6);
        Assert.InRange(source.Volume, 0.3f, 0.5f);
        // Fourteen frames in all outlast the 0.2 s fade, which takes about twelve. At its end the
        // source is stopped as well as silent.
        rig.Frames(8);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Volume);

        rig.Manager.FadeIn(source, 0.9f, 0.2f); // starts it again
        Assert.True(source.IsPlaying);
        rig.Frames(14);
        // The target is the 0.9 passed to FadeIn, not the 0.6 of the entry.
        Assert.Equal(0.9f, source.Volume, 3);
        // The cast selects the overload that takes an entry, since the method is also called with
        // a clip.
        Assert.Null(rig.Manager.PlaySoundAndGetSource((GameAudio?)null));
    }

    [Fact]
    public void A_new_fade_of_a_source_replaces_the_running_one()
    {
        using var rig = new AudioRig();
        var source = rig.Manager.PlaySoundAndGetSource(AudioRig.Tone("arm", 0.5f), loop: true)!;
        rig.Manager.FadeOut(source, 0.5f);
        rig.Frames(5);
        rig.Manager.FadeIn(source, 1f, 0.2f); // the joystick is held again before the fade-out ended
        // Sixty frames run well past the point where the 0.5 s fade-out would have ended. Had it
        // survived, it would have stopped the source by then.
        rig.Frames(60);
        Assert.True(source.IsPlaying);
        Assert.Equal(1f, source.Volume);
    }

    [Fact]
    public void Stopping_all_effects_stops_the_shared_source_at_once_and_own_sources_a_frame_later()
    {
        using var rig = new AudioRig();
        rig.Manager.PlaySound(AudioRig.Tone("pop", 1f));
        var own = rig.Manager.PlaySoundAndGetSource(AudioRig.Tone("loop", 1f), loop: true)!;
        rig.Frames(1);
        rig.Manager.StopAllSfx();
        Assert.Equal(0, rig.Manager.SfxSource!.Voice!.OneShotCount);
        // An independent source is still playing right after the call and falls silent during the
        // next frame, so callers must not expect it to be stopped on return.
        Assert.True(own.IsPlaying);
        rig.Frames(1);
        Assert.False(own.IsPlaying);
        Assert.Single(rig.Manager.IndependentAudioSources); // stopped, not removed
    }

    [Fact]
    public void Stop_everything_silences_narration_effects_and_music()
    {
        using var rig = new AudioRig();
        var music = rig.Manager.PlayMusic(AudioRig.Tone("m", 3f))!;
        rig.Manager.PlayNarration(AudioRig.Tone("n", 3f), translate: false);
        var own = rig.Manager.PlaySoundAndGetSource(AudioRig.Tone("l", 3f))!;
        // The tones last 3 s, so within these two frames nothing ends by itself and the silence
        // must come from StopEverything.
        rig.Frames(1);
        rig.Manager.StopEverything();
        rig.Frames(1);
        Assert.False(music.IsPlaying);
        Assert.False(rig.Manager.NarrationsSource!.IsPlaying);
        Assert.False(own.IsPlaying);
    }

    [Fact]
    public void The_accessors_find_the_registered_managers_and_the_game_one_only_once_started()
    {
        using var rig = new AudioRig(start: false);
        // Before the first frame only the core accessor knows the manager. Its three fixed sources
        // already exist as children at this point, in the order listed.
        Assert.Null(AudioManager.Get);
        Assert.Same(rig.Manager, AudioCoreManager.Get);
        Assert.Equal(new[] { "ASource_SFX", "ASource_Music", "ASource_Narrations" },
            rig.Root.Transform.Children.Select(t => t.SceneObject.Name));
        Assert.Same(rig.Mixer.Narrations, rig.Manager.NarrationsSource!.OutputGroup);
        rig.Frames(1);
        Assert.Same(rig.Manager, AudioManager.Get);
        SceneObject.Destroy(rig.Root);
        // Destruction is checked after a frame has run; both accessors must then have let go of
        // the manager.
        rig.Frames(1);
        Assert.Null(AudioManager.Get);
        Assert.Null(AudioCoreManager.Get);
    }
}

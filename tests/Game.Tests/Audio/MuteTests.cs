/*
 * Checks how the music and effects mutes act on the mixer and on what gets played. SetMusicMute
 * and SetSfxMute flip the state, while SetMusicMuted and SetSfxMuted set it to a given value, so
 * the number of earlier flips matters in each test. The music mute holds its group at -80 dB and
 * lets tracks, swaps and fades go on underneath. The effects mute also keeps sounds from starting.
 */
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Audio;

public sealed class MuteTests
{
    [Fact]
    public void Mutes_write_minus_80_dB_on_their_own_group_and_0_dB_when_lifted()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        Assert.False(m.IsMusicMuted());
        m.SetMusicMute();
        Assert.True(m.IsMusicMuted());
        Assert.Equal(-80f, rig.Db(rig.Mixer.Music));
        Assert.Equal(0f, rig.Db(rig.Mixer.Effects));
        m.SetSfxMute();
        Assert.Equal(-80f, rig.Db(rig.Mixer.Effects));
        // The second flip lifts the music mute, while the effects mute is lifted through the
        // setter, so both routes back to 0 dB are covered.
        m.SetMusicMute();
        m.SetSfxMuted(false);
        Assert.Equal(0f, rig.Db(rig.Mixer.Music));
        Assert.Equal(0f, rig.Db(rig.Mixer.Effects));
        m.SetMusicMuted(true);
        m.SetMusicMuted(true); // setting is idempotent, unlike the flip
        Assert.True(m.IsMusicMuted());
    }

    [Fact]
    public void Music_started_while_muted_plays_silently_at_its_volume_and_is_heard_once_unmuted()
    {
        using var rig = new AudioRig();
        rig.Manager.SetMusicMuted(true);
        var source = rig.Manager.PlayMusic(AudioRig.Tone("a", 3f), volume: 0.6f)!;
        rig.Frames(2);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.6f, source.Volume);
        // The product has to be exactly 0, so -80 dB counts as full silence and not as the small
        // gain of 0.0001 that the decibel formula gives.
        Assert.Equal(0f, rig.Mixer.Music.EffectiveGain * source.Volume);
        rig.Manager.SetMusicMuted(false);
        Assert.Equal(0f, rig.Db(rig.Mixer.Music));
        Assert.Equal(0.6f, rig.Mixer.Music.EffectiveGain * source.Volume, 3);
    }

    [Fact]
    public void A_track_change_while_muted_swaps_the_track_at_once_and_keeps_the_group_silent()
    {
        using var rig = new AudioRig();
        var a = AudioRig.Tone("a", 3f);
        var b = AudioRig.Tone("b", 3f);
        var source = rig.Manager.PlayMusic(a)!;
        rig.Frames(2);
        rig.Manager.SetMusicMute();
        rig.Manager.PlayMusic(b, volume: 0.5f);
        // Under a mute there is nothing to hear fading, so the swap needs one frame instead of the
        // usual 45.
        rig.Frames(1);
        Assert.Same(b, source.Clip);
        Assert.True(source.IsPlaying);
        Assert.Equal(-80f, rig.Db(rig.Mixer.Music));
        Assert.Equal(new[] { "a", "b" }, rig.Manager.PlayedMusic);
        rig.Manager.SetMusicMute();
        Assert.Equal(0f, rig.Db(rig.Mixer.Music));
    }

    [Fact]
    public void Muting_during_a_crossfade_keeps_the_group_silent_and_unmuting_restores_the_fade_level()
    {
        using var rig = new AudioRig();
        var a = AudioRig.Tone("a", 3f);
        var b = AudioRig.Tone("b", 3f);
        var source = rig.Manager.PlayMusic(a)!;
        rig.Frames(2);
        rig.Manager.PlayMusic(b);
        rig.Frames(20);
        rig.Manager.SetMusicMute();
        // 20 + 80 frames exceed the 90 of a full crossfade, so the level restored by unmuting is
        // the finished 0 dB and not the partly faded one from frame 20.
        rig.Frames(80); // the crossfade finishes behind the mute
        Assert.Equal(-80f, rig.Db(rig.Mixer.Music));
        Assert.Same(b, source.Clip);
        rig.Manager.SetMusicMute();
        Assert.Equal(0f, rig.Db(rig.Mixer.Music));
    }

    [Fact]
    public void Muted_effects_play_nothing_and_return_no_source()
    {
        using var rig = new AudioRig();
        rig.Manager.SetSfxMute();
        // Sounds are tried both as a GameAudio with random pitch and as a bare clip. The asserts
        // then look at independent sources and at one-shots on the shared effects source, so
        // neither route may slip past the mute.
        var pop = new GameAudio(AudioRig.Tone("pop", 0.3f)) { RandomPitch = true };
        rig.Manager.PlaySound(pop);
        rig.Manager.PlaySound(AudioRig.Tone("beep", 0.3f));
        Assert.Null(rig.Manager.PlaySoundAndGetSource(pop));
        Assert.Empty(rig.Manager.IndependentAudioSources);
        Assert.Equal(0, rig.Manager.SfxSource!.Voice!.OneShotCount);
    }
}

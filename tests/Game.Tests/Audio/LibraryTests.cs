/*
 * Checks the game's sound libraries: that entries lead to audible clips, that sound and music
 * files are used, and that voices are picked by character type, subtype or identity. Entries
 * flattens a library by reflection, so the completeness test covers new properties of the known
 * shapes without being edited. The voice tests go through Spoken, which clears the independent
 * sources, runs one call and reports which source is playing. Voices are told apart by source
 * name, so renaming a clip breaks these tests.
 */
using System.Reflection;
using Glimmet.Engine;

namespace Glimmet.Game.Tests.Audio;

public sealed class LibraryTests
{
    /// <summary>
    /// A bare character definition whose type, pet flag and subtype are set by each test, since
    /// these decide which voice set is used.
    /// </summary>
    private sealed class Doll : CharacterInfoBase, ICharacterVoiceInfo
    {
        public CharacterType CharacterType { get; init; }
        public bool IsPet { get; init; }
        public CharacterSubtype SubType { get; init; }
    }

    /// <summary>Every entry of a library with its field name: single entries, arrays, audio lists, building music.</summary>
    private static IEnumerable<(string Name, GameAudio Entry)> Entries(object library)
    {
        foreach (PropertyInfo p in library.GetType().GetProperties())
        {
            object? value = p.GetValue(library);
            string name = library.GetType().Name + "." + p.Name;
            // A property of a type not listed here is passed over in silence, so a library that
            // gains a new kind of container needs a case of its own to be checked.
            switch (value)
            {
                case GameAudio g: yield return (name, g); break;
                case GameAudio[] a: foreach (var g in a) yield return (name, g); break;
                case BasketAudioLibrary.AudioList l: foreach (var g in l.Voices) yield return (name, g); break;
                case CommonSoundsAudioLibrary.InnerBuildingMusic[] m: foreach (var b in m) yield return (name + "." + b.BuildingID, b.Music); break;
                case List<GenericExpression> sets:
                    // The name spells out type, subtype and expression, because one property holds
                    // many sets and a failure must point to the right one.
                    foreach (var s in sets) foreach (var g in s.GameAudios) yield return ($"{name}.{s.CharacterType}.{s.CharacterSubtype}.{s.ExpressionType}", g);
                    break;
            }
        }
    }

    [Fact]
    public void Every_library_entry_resolves_to_a_non_empty_clip()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        object[] libraries = [m.CommonSounds, m.Expressions, m.BasketSounds, m.SkateSounds, m.PaintSounds, m.DanceSounds, m.FashionSounds, m.FinishScreen];
        var all = libraries.SelectMany(Entries).ToList();
        // Guards the loop below: if reflection found few or no entries, it would pass while
        // checking next to nothing.
        Assert.True(all.Count > 90, $"only {all.Count} entries");
        foreach (var (name, entry) in all)
        {
            AudioClip? clip = entry.Clip;
            Assert.True(clip != null, $"{name} has no clip ({entry.ClipPath})");
            // A clip passes if it is longer than 0.02 s and at least one sample exceeds 0.01 in
            // size, which rules out empty and all-zero audio.
            Assert.True(clip.Length > 0.02f && clip.Data.ToArray().Any(s => MathF.Abs(s) > 0.01f), $"{name} is silent");
            Assert.InRange(entry.Volume, 0.1f, 1f);
        }
        // Runs after the clips were resolved, so a warning or error logged on the way fails the
        // test too.
        Assert.DoesNotContain(rig.Logged, l => l.Level != LogLevel.Info);
        // Every sound and music file is used by some entry.
        var used = all.Select(e => e.Entry.ClipPath).ToHashSet();
        used.UnionWith(PropTemplates.SoundNames.Select(n => GameAudioContent.SoundsFolder + n)); // the props' impacts
        used.UnionWith(Guitar.DanceContent.Data.GetDances().Select(d => d.GetSong().ClipPath)); // the dance levels' songs
        foreach (string s in GameAudioContent.SoundNames) Assert.Contains(GameAudioContent.SoundsFolder + s, used);
        // The lobby loop is left out here and is loaded by name through MusicLoops below.
        foreach (string s in GameAudioContent.MusicNames.Where(n => n != "lobby")) Assert.Contains(GameAudioContent.MusicFolder + s, used);
        // The music loops are no resources: the audio core renders and holds each while it plays.
        Assert.Null(AudioClips.Find(rig.Host.World, GameAudioContent.LobbyMusic));
        Assert.NotNull(rig.Manager.MusicLoops.Load("lobby"));
    }

    [Fact]
    public void Every_building_with_an_interior_has_its_own_music_and_the_others_none()
    {
        using var rig = new AudioRig();
        var common = rig.Manager.CommonSounds;
        var clips = new HashSet<AudioClip>();
        foreach (BuildingID id in Enum.GetValues<BuildingID>())
        {
            GameAudio? music = common.GetInnerBuildingMusic(id);
            // These two values stand for no interior and must give null, not a default piece of
            // music.
            if (id is BuildingID.None or BuildingID.CITY) { Assert.Null(music); continue; }
            Assert.NotNull(music);
            Assert.True(music.Loop);
            // Add returns false when the clip is already in the set, so the failure names the
            // second building that uses it.
            Assert.True(clips.Add(music.Clip!), $"{id} shares its music");
        }
        // A new building makes this test fail until it has music and the count is raised, or it
        // joins the exceptions above.
        Assert.Equal(9, clips.Count);
        var source = common.GetInnerBuildingMusic(BuildingID.DISCO)!.PlayAsMusic()!;
        // The source is returned before its clip is in place, so the test runs frames until the
        // name appears.
        Assert.True(rig.Host.RunUntil(() => source.Clip?.Name == "building_disco", 20f), "the disco music never started");
    }

    [Fact]
    public void Audio_lists_hand_out_their_entries_in_turn_and_dance_notes_by_lane()
    {
        var a = new GameAudio();
        var b = new GameAudio();
        var list = new BasketAudioLibrary.AudioList(a, b);
        // Despite its name the method goes round the list in order: a, b, then a again.
        Assert.Same(a, list.GetRandomAudio());
        Assert.Same(b, list.GetRandomAudio());
        Assert.Same(a, list.GetRandomAudio());
        // An empty array is refused on construction, while a list made without arguments fails
        // only when an entry is asked for.
        Assert.Throws<ArgumentException>(() => new BasketAudioLibrary.AudioList(Array.Empty<GameAudio>()));
        Assert.Throws<InvalidOperationException>(() => new BasketAudioLibrary.AudioList().GetRandomAudio());

        var dance = GameAudioContent.CreateDanceSounds();
        Assert.Equal(4, dance.OnCorrectStep.Length);
        Assert.Same(dance.OnCorrectStep[3], dance.GetCorrectAudioNote(3));
        // With four notes the valid lanes are 0 to 3, so 4 and -1 are the nearest values outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => dance.GetCorrectAudioNote(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => dance.GetCorrectAudioNote(-1));
    }

    /// <summary>The clip of the one random-pitch voice line the call played.</summary>
    private static string? Spoken(AudioRig rig, Action say)
    {
        rig.Frames(120); // earlier lines end, so their sources may be reused
        // Stops whatever still sounds, such as a loop, so that a source playing after the call was
        // started by it.
        foreach (var s in rig.Manager.IndependentAudioSources) s.Stop();
        say();
        var playing = rig.Manager.IndependentAudioSources.Where(s => s.IsPlaying).ToList();
        Assert.True(playing.Count <= 1);
        // Returns the name of the source, which is "AudioSource_" followed by the clip name, or
        // null if nothing was spoken.
        return playing.Count == 0 ? null : playing[0].Name;
    }

    [Theory]
    [InlineData(CharacterType.Pet, true, CharacterSubtype.Cat, "cat")]
    [InlineData(CharacterType.Pet, true, CharacterSubtype.Bunny, "bunny")]
    [InlineData(CharacterType.Pet, true, CharacterSubtype.Dog, "dog")]
    [InlineData(CharacterType.Glimmet, false, CharacterSubtype.None, "doll")]
    public void Generic_voices_follow_the_type_and_a_pet_only_its_own_subtype(CharacterType type, bool pet, CharacterSubtype sub, string kind)
    {
        using var rig = new AudioRig();
        var info = new Doll { ID = "x", CharacterType = type, IsPet = pet, SubType = sub };
        // Six rounds give a voice of the wrong kind several chances to show up, in case the choice
        // varies between calls.
        for (int i = 0; i < 6; i++)
            foreach (ExpressionType e in new[] { ExpressionType.LIFT, ExpressionType.LANDING, ExpressionType.NO })
                Assert.Equal($"AudioSource_voice_{kind}_{GameAudioContent.VoiceOf(e)}".ToLowerInvariant(),
                    Spoken(rig, () => rig.Manager.Expressions.PlayEmotion(info, e))?.ToLowerInvariant());
    }

    [Fact]
    public void A_pet_without_subtype_uses_the_subtype_less_pet_set_and_missing_sets_only_log()
    {
        using var rig = new AudioRig();
        var lib = rig.Manager.Expressions;
        var kinds = new HashSet<string?>();
        // With no subtype given, twenty tries have to bring out all three animals. The set
        // comparison also fails if a try stays silent, as null would be in the set.
        for (int i = 0; i < 20; i++) kinds.Add(Spoken(rig, () => lib.PlayGenericEmotion(CharacterType.Pet, ExpressionType.LANDING, null)));
        Assert.Equal(new HashSet<string?> { "AudioSource_voice_dog_landing", "AudioSource_voice_cat_landing", "AudioSource_voice_bunny_landing" }, kinds);

        // Takes away only the dog's set for NO. The sets of other pets remain, so a fallback to
        // them would be heard.
        lib.GenericExpressions.RemoveAll(g => g.CharacterSubtype == CharacterSubtype.Dog && g.ExpressionType == ExpressionType.NO);
        var dog = new Doll { ID = "rex", CharacterType = CharacterType.Pet, IsPet = true, SubType = CharacterSubtype.Dog };
        Assert.Null(Spoken(rig, () => lib.PlayEmotion(dog, ExpressionType.NO))); // never the cat's or the generic pet's
        Assert.True(rig.HasLogged(LogLevel.Info, "No expression of type NO for  Pet characters"));
    }

    [Fact]
    public void A_building_doll_speaks_only_from_its_own_collection_matched_by_identity()
    {
        using var rig = new AudioRig();
        var lib = rig.Manager.Expressions;
        var quirra = new Doll { ID = "baker", CharacterType = CharacterType.Quirra };
        var twin = new Doll { ID = "baker", CharacterType = CharacterType.Quirra };
        // The character has no collection yet, so the call plays nothing and logs the ID instead
        // of using a generic voice.
        Assert.Null(Spoken(rig, () => lib.PlayEmotion(quirra, ExpressionType.LIFT)));
        Assert.True(rig.HasLogged(LogLevel.Info, "No collection found for character baker"));

        var collection = GameAudioContent.AddDollVoices(lib, quirra);
        Assert.Equal("AudioSource_voice_doll_lift", Spoken(rig, () => lib.PlayEmotion(quirra, ExpressionType.LIFT)));
        // The twin has equal ID and type but is another object, so a lookup by ID would wrongly
        // find the collection.
        Assert.Null(lib.GetEmotion(twin, ExpressionType.LIFT)); // same ID, another definition

        // The collection stays and only its NO expressions go, which leads to a different log
        // message than a missing collection.
        collection.Expressions.RemoveAll(e => e.ExpressionType == ExpressionType.NO);
        Assert.Null(lib.GetEmotion(quirra, ExpressionType.NO));
        Assert.True(rig.HasLogged(LogLevel.Info, "No expression found for character baker"));
        Assert.Contains(lib.GetRandomLaugh(), lib.GenericLaugh);
    }
}

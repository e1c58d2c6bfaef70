using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The game's sound content: every effect (content/sounds/&lt;name&gt;.json) registered as a resource, the music loops
/// (content/music/&lt;name&gt;.json, rendered and held by the audio core's <see cref="MusicLoops"/> while they play), the
/// character voices, the narration jingles of every language, and the sound libraries that point at them. Clips are
/// rendered the first time they are asked for.
/// </summary>
public static class GameAudioContent
{
    public const string SoundsFolder = "Sounds/";
    public const string MusicFolder = "Music/";
    public const string VoicesFolder = "Voices/";

    /// <summary>The languages narrations are spoken in (the user's language codes).</summary>
    public static IReadOnlyList<string> Languages { get; } = ["en", "fr", "de", "pt", "es", "la"];

    /// <summary>Narrations of the onboarding steps and of the full-screen countdown.</summary>
    public static IReadOnlyList<string> NarrationNames { get; } =
    [
        "Onboarding_Step1", "Onboarding_Step2", "Onboarding_Step3", "Onboarding_Step4", "Onboarding_Step5",
        "Onboarding_Step6", "Onboarding_Step7", "CountDown_3", "CountDown_2", "CountDown_1", "CountDown_Go",
    ];

    /// <summary>Every effect file under content/sounds.</summary>
    public static IReadOnlyList<string> SoundNames { get; } =
    [
        "get_gem", "step", "swipe", "kiss_cartoon", "popping", "tic_tac", "whistle_cartoon", "boing", "tadaa",
        "appears", "chorus_kids", "yeaaaah", "claps", "generic_tap", "confetti", "bird_hit",
        "bounce_ball", "basket_score_ball", "jump", "slide", "slide_improved", "whistle", "whistle_start",
        "whistle_end", "impact", "spotlight", "landing_wood", "movement_1", "movement_2", "movement_3",
        "meteorite_trail", "explosion", "bip_bip", "add_points",
        "skate_dummy",
        "arm_movement_loop", "drop_button_press", "drop_sticker", "sticker_impact", "paint_finish", "paint_picture",
        "dance_step_1", "dance_step_2", "dance_step_3", "dance_step_4", "dance_special_step",
        "color_machine_working", "sewing_machine_working", "squeeze", "sparkle", "curtains", "chaching",
        "star_appear", "star_multiplier", "xp_throwing", "presents_throwing", "presents_explosion", "currency_count",
        "prop_bump_soft", "prop_bump_can", "prop_bump_ball",
    ];

    /// <summary>Every music loop under content/music: one per scene.</summary>
    public static IReadOnlyList<string> MusicNames { get; } =
    [
        "lobby", "city_menu", "level_selection", "finish_screen",
        "building_fashion", "building_burger", "building_roller", "building_disco", "building_gym",
        "building_icecream", "building_basket", "building_skatepark", "building_cosplay",
        "minigame_basket", "minigame_skate", "minigame_paint", "minigame_dance", "minigame_fashion",
        "dance_song_02", "dance_song_03", "dance_song_04", "dance_song_05", "dance_song_06", "dance_song_07",
        "dance_song_08", "dance_song_09", "dance_song_10", "dance_song_11",
    ];

    /// <summary>The buildings with an interior and their music loops.</summary>
    public static IReadOnlyList<(BuildingID Building, string Music)> BuildingMusic { get; } =
    [
        (BuildingID.FASHION, "building_fashion"), (BuildingID.BURGER, "building_burger"),
        (BuildingID.ROLLER, "building_roller"), (BuildingID.DISCO, "building_disco"), (BuildingID.GYM, "building_gym"),
        (BuildingID.ICECREAM, "building_icecream"), (BuildingID.BASKET, "building_basket"),
        (BuildingID.SKATEPARK, "building_skatepark"), (BuildingID.COSPLAY, "building_cosplay"),
    ];

    /// <summary>Resource path of the lobby's intro song.</summary>
    public const string LobbyMusic = MusicFolder + "lobby";

    /// <summary>
    /// Registers every game clip but the music loops on the world's resources: "Sounds/&lt;name&gt;",
    /// "Voices/&lt;kind&gt;/&lt;expression&gt;" (e.g. "Voices/cat/lift"), "Narrations/&lt;language&gt;/&lt;name&gt;" and
    /// the untranslated "Narrations/&lt;name&gt;" that callers hand to the narration player.
    /// </summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (string name in SoundNames)
        {
            string n = name;
            AudioClips.RegisterLoader(world, SoundsFolder + n, () => AudioClips.Sound(n));
        }
        // The workshop's effects, played by its components rather than a library.
        foreach (string name in WorkshopScene.SoundNames)
        {
            string n = name;
            AudioClips.RegisterLoader(world, SoundsFolder + n, () => AudioClips.Sound(n));
        }
        foreach (VoiceKind kind in Enum.GetValues<VoiceKind>())
        foreach (VoiceExpression expression in Enum.GetValues<VoiceExpression>())
        {
            (VoiceKind k, VoiceExpression e) = (kind, expression);
            AudioClips.RegisterLoader(world, VoicePath(k, e), () => GameVoices.Render(k, e));
        }
        foreach (string name in NarrationNames)
        {
            string n = name;
            AudioClips.RegisterLoader(world, AudioCoreManager.NarrationsFolder + n, () => NarrationJingle.Render(n, "en"));
            foreach (string language in Languages)
            {
                string l = language;
                AudioClips.RegisterLoader(world, NarrationPath(l, n), () => NarrationJingle.Render(n, l));
            }
        }
    }

    /// <summary>
    /// Renders every effect and voice on a worker thread so that no scene waits for them the first time (the clips are
    /// cached for the process; one asked for before its turn is simply rendered by the asker). The music loops are not
    /// among them: each renders when it is first played and is let go when it stops playing.
    /// </summary>
    public static Task PrewarmSoundsInBackground() => Task.Run(() =>
    {
        // The effects and the character voices, which play first during play (a laugh, a step).
        foreach (string name in SoundNames) AudioClips.Sound(name);
        foreach (VoiceKind kind in Enum.GetValues<VoiceKind>())
        foreach (VoiceExpression expression in Enum.GetValues<VoiceExpression>())
            GameVoices.Render(kind, expression);
        foreach (string name in WorkshopScene.SoundNames) AudioClips.Sound(name);
    });

    /// <summary>"Narrations/&lt;language&gt;/&lt;name&gt;".</summary>
    public static string NarrationPath(string language, string name) =>
        AudioCoreManager.NarrationsFolder + language + "/" + name;

    /// <summary>The untranslated narration clip to hand to the narration player (null when not registered).</summary>
    public static AudioClip? Narration(string name) =>
        AudioClips.Find(AudioCoreManager.NarrationsFolder + name);

    public static string VoicePath(VoiceKind kind, VoiceExpression expression) =>
        VoicesFolder + kind.ToString().ToLowerInvariant() + "/" + expression.ToString().ToLowerInvariant();

    /// <summary>The synthesized voice of an expression.</summary>
    public static VoiceExpression VoiceOf(ExpressionType type) => type switch
    {
        ExpressionType.SURPRISE => VoiceExpression.Surprise,
        ExpressionType.HAPPY => VoiceExpression.Happy,
        ExpressionType.SAD => VoiceExpression.Sad,
        ExpressionType.IMPACT => VoiceExpression.Impact,
        ExpressionType.SCARE => VoiceExpression.Scare,
        ExpressionType.LIFT => VoiceExpression.Lift,
        ExpressionType.LANDING => VoiceExpression.Landing,
        ExpressionType.NO => VoiceExpression.No,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown expression."),
    };

    private static GameAudio Sfx(string name, float volume = 1f, bool randomPitch = false, bool loop = false) =>
        GameAudio.FromResource(SoundsFolder + name, volume, randomPitch, loop);

    private static GameAudio Song(string name, float volume = 1f) =>
        GameAudio.FromResource(MusicFolder + name, volume, loop: true);

    private static GameAudio Voice(VoiceKind kind, VoiceExpression expression, float volume = 1f) =>
        GameAudio.FromResource(VoicePath(kind, expression), volume, randomPitch: true);

    public static CommonSoundsAudioLibrary CreateCommonSounds() => new()
    {
        GetGem = Sfx("get_gem", 0.8f, randomPitch: true),
        Step = Sfx("step", 0.5f, randomPitch: true),
        Swipe = Sfx("swipe", 0.7f, randomPitch: true),
        KissCartoon = Sfx("kiss_cartoon"),
        Popping = Sfx("popping"),
        TicTac = Sfx("tic_tac", 0.7f, loop: true),
        WhistleCartoon = Sfx("whistle_cartoon", 0.8f),
        Boing = Sfx("boing"),
        Tadaa = Sfx("tadaa"),
        Appears = Sfx("appears", 0.8f),
        ChorusKids = Sfx("chorus_kids", 0.8f),
        Yeaaaah = Sfx("yeaaaah"),
        Claps = Sfx("claps", 0.8f),
        GenericTap = Sfx("generic_tap", 0.7f, randomPitch: true),
        ConffetiSFX = Sfx("confetti", 0.8f),
        BirdHit = Sfx("bird_hit"),
        CityMenuMusic = Song("city_menu"),
        InnerBuildingMusics = [.. BuildingMusic.Select(b => new CommonSoundsAudioLibrary.InnerBuildingMusic(b.Building, Song(b.Music)))],
        ChooseGameLevelMusic = Song("level_selection"),
    };

    public static BasketAudioLibrary CreateBasketSounds() => new()
    {
        Music = Song("minigame_basket"),
        BounceBall = Sfx("bounce_ball", 0.6f, randomPitch: true),
        BasketScoreBall = Sfx("basket_score_ball"),
        Jump = Sfx("jump", 0.8f, randomPitch: true),
        Slide = Sfx("slide", 0.8f),
        SlideImproved = Sfx("slide_improved", 0.8f),
        Whistle = Sfx("whistle", 0.8f),
        WhistleStart = Sfx("whistle_start", 0.8f),
        WhistleEnd = Sfx("whistle_end", 0.8f),
        Impact = Sfx("impact", 0.9f, randomPitch: true),
        Spotlight = Sfx("spotlight", 0.8f),
        LandingWood = Sfx("landing_wood", 0.8f, randomPitch: true),
        Movement = new(Sfx("movement_1", 0.6f), Sfx("movement_2", 0.6f), Sfx("movement_3", 0.6f)),
        MeteoriteTrail = Sfx("meteorite_trail", 0.8f),
        Explosion = Sfx("explosion", 0.9f),
        BipBip = Sfx("bip_bip", 0.7f),
        AddPoints = Sfx("add_points", 0.8f, randomPitch: true),
        HitVoices = new(Voice(VoiceKind.Doll, VoiceExpression.Impact), Voice(VoiceKind.Doll, VoiceExpression.Scare)),
        HappyVoices = new(Voice(VoiceKind.Doll, VoiceExpression.Happy), Voice(VoiceKind.Doll, VoiceExpression.Surprise)),
        TiredVoices = new(Voice(VoiceKind.Doll, VoiceExpression.Sad), Voice(VoiceKind.Doll, VoiceExpression.No)),
        ShootVoices = new(Voice(VoiceKind.Doll, VoiceExpression.Lift), Voice(VoiceKind.Doll, VoiceExpression.Happy)),
        MovementVoices = new(Voice(VoiceKind.Doll, VoiceExpression.Landing), Voice(VoiceKind.Doll, VoiceExpression.Lift)),
    };

    public static SkateAudioLibrary CreateSkateSounds() => new()
    {
        Music = Song("minigame_skate"),
        DummyAudio = Sfx("skate_dummy"),
    };

    public static PaintAudioLibrary CreatePaintSounds() => new()
    {
        Music = Song("minigame_paint"),
        ArmMovementLoop = Sfx("arm_movement_loop", 0.6f, loop: true),
        DropButtonPress = Sfx("drop_button_press", 0.8f),
        DropSticker = Sfx("drop_sticker", 0.8f),
        StickerImpact = Sfx("sticker_impact", 0.9f, randomPitch: true),
        PaintFinish = Sfx("paint_finish"),
        PaintPicture = Sfx("paint_picture", 0.8f),
    };

    public static DanceAudioLibrary CreateDanceSounds() => new()
    {
        Music = Song("minigame_dance"),
        OnCorrectStep = [Sfx("dance_step_1", 0.7f), Sfx("dance_step_2", 0.7f), Sfx("dance_step_3", 0.7f), Sfx("dance_step_4", 0.7f)],
        OnSpecialStep = Sfx("dance_special_step", 0.8f),
    };

    public static FashionAudioLibrary CreateFashionSounds() => new()
    {
        Music = Song("minigame_fashion"),
        ColorMachineWorking = Sfx("color_machine_working", 0.5f, loop: true),
        SewingMachineWorking = Sfx("sewing_machine_working", 0.5f, loop: true),
        Squeeze = Sfx("squeeze", 0.8f, randomPitch: true),
        Sparkle = Sfx("sparkle", 0.8f),
        Curtains = Sfx("curtains", 0.8f),
        Chaching = Sfx("chaching", 0.9f),
    };

    public static FinishScreenAudioLibrary CreateFinishScreen() => new()
    {
        IntroMusic = Song("finish_screen"),
        StarAppear = Sfx("star_appear", 0.9f),
        StarMultiplier = Sfx("star_multiplier", 0.8f),
        XpThrowing = Sfx("xp_throwing", 0.7f),
        PresentsThrowing = Sfx("presents_throwing", 0.7f),
        PresentsExplosion = Sfx("presents_explosion", 0.9f),
        CurrencyCount = Sfx("currency_count", 0.6f, loop: true),
    };

    /// <summary>
    /// Generic voice sets for every expression: dolls (type Glimmet, no subtype) speak with the doll voice; each pet
    /// kind with its own; a pet without subtype with any of the three pet voices.
    /// </summary>
    public static CharacterExpressionsAudioLibrary CreateExpressions()
    {
        var library = new CharacterExpressionsAudioLibrary
        {
            GenericLaugh =
            [
                Voice(VoiceKind.Doll, VoiceExpression.Happy), Voice(VoiceKind.Bunny, VoiceExpression.Happy),
                Voice(VoiceKind.Cat, VoiceExpression.Happy),
            ],
        };
        (CharacterType Type, CharacterSubtype Subtype, VoiceKind[] Kinds)[] sets =
        [
            (CharacterType.Glimmet, CharacterSubtype.None, [VoiceKind.Doll]),
            (CharacterType.Pet, CharacterSubtype.Dog, [VoiceKind.Dog]),
            (CharacterType.Pet, CharacterSubtype.Cat, [VoiceKind.Cat]),
            (CharacterType.Pet, CharacterSubtype.Bunny, [VoiceKind.Bunny]),
            (CharacterType.Pet, CharacterSubtype.None, [VoiceKind.Dog, VoiceKind.Cat, VoiceKind.Bunny]),
        ];
        foreach (ExpressionType type in Enum.GetValues<ExpressionType>())
        foreach (var set in sets)
        {
            library.GenericExpressions.Add(new GenericExpression
            {
                ExpressionType = type, CharacterType = set.Type, CharacterSubtype = set.Subtype,
                GameAudios = [.. set.Kinds.Select(k => Voice(k, VoiceOf(type)))],
            });
        }
        return library;
    }

    /// <summary>Gives every building doll (<see cref="CharacterType.Quirra"/>) of the settings its own voice set.</summary>
    public static void AddResidentVoices(CharacterExpressionsAudioLibrary library, CharactersSettings characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        foreach (var info in characters.CharacterList)
            if (info.CharacterType == CharacterType.Quirra) AddDollVoices(library, info);
    }

    /// <summary>Gives a building doll its own voice set (every expression, in the doll voice).</summary>
    public static ExpressionsCollection AddDollVoices(CharacterExpressionsAudioLibrary library, CharacterInfoBase doll)
    {
        ArgumentNullException.ThrowIfNull(library);
        ArgumentNullException.ThrowIfNull(doll);
        var collection = new ExpressionsCollection { CharacterData = doll };
        foreach (ExpressionType type in Enum.GetValues<ExpressionType>())
            collection.Expressions.Add(new Expression { ExpressionType = type, GameAudios = [Voice(VoiceKind.Doll, VoiceOf(type))] });
        library.ExpressionsCollections.Add(collection);
        return collection;
    }
}

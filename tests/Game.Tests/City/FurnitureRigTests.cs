/*
 * Checks furniture rigs at three levels: the shipped files themselves, the views built from them,
 * and the check made when the game starts. `Make` turns a piece and a skin number into an unlocked
 * view through `FurnitureTemplates`; the use test then steps the headless clock through the
 * animations of such a view. The broken rig test copies the content to a temporary folder, damages
 * one file and redirects `ContentFiles.Root` there. Templates, content root and loaded records are
 * shared state, so tests put them back when done.
 */
using System.Text.RegularExpressions;
using Glimmet.Engine;
using Glimmet.Engine.Raylib;

namespace Glimmet.Game.Tests.City;

/// <summary>
/// The furniture rigs the game ships and what a view does with them: every skin of every room is drawn by its rig,
/// a character's use plays the rig and frees the piece, and a missing or broken rig stops the start naming the piece.
/// </summary>
public sealed class FurnitureRigTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each case, so each gets its own folder for
    /// saves and copied content.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "glimmet-rigs-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        FurnitureTemplates.Clear();
        // A test that never created the folder ends up here too: `DirectoryNotFoundException` is
        // an `IOException`, so the missing folder does not fail the test.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes the same road as the game's own pieces, from template to instance, then marks the
    /// piece as unlocked with a fresh record, so no saved state affects the result.
    /// </summary>
    private static FurnitureView Make(FurnitureInfo piece, int skin)
    {
        var view = FurnitureTemplates.Get(piece, skin)!.Instantiate(null).GetComponent<FurnitureView>()!;
        view.SetupAsUnlocked(piece, new FurnitureData { ID = piece.ID, State = FurnitureState.Unlocked }, null);
        return view;
    }

    /// <summary>
    /// Builds a view for each skin and looks at its skeleton. The fixed totals, 9 buildings and 173
    /// skins, keep the loops from passing on content that has silently shrunk; adding a skin means
    /// raising the total.
    /// </summary>
    [Fact]
    public void Every_shipped_skin_of_every_room_is_drawn_by_its_rig()
    {
        using var host = HeadlessGame.Start(_folder);
        Assert.True(host.RunUntil(() => Main.Get != null, 5f));
        var buildings = RecordsContent.Buildings.BuildingsInfo;
        var checkedSkins = 0;
        Assert.Equal(9, buildings.Count);
        foreach (var building in buildings)
        foreach (var piece in building.FurnitureInfo)
        {
            for (var i = 0; i < piece.Skins.Count; i++)
            {
                var view = Make(piece, i);
                var where = $"{building.ID} {piece.ID} skin {i}";
                var skeleton = view.AnimatedSkeleton?.Skeleton;
                Assert.True(skeleton != null, $"{where} has no skeleton");
                // A view drawn by a rig has no body sprite renderer, so a value here would mean
                // that the piece fell back to the plain sprite.
                Assert.Null(view.BodyRenderer);
                Assert.Equal(FurnitureRigs.SkinName(i), skeleton.Skin);
                Assert.All(FurnitureRigs.UseAnimations, a => Assert.True(skeleton.Data.FindAnimation(a) != null, $"{where}: {a}"));
                // Every slot shows its own skin's part, not the first skin's.
                var name = piece.Skins[i].Sprite;
                // A slot without an attachment yields "(none)", which fails the prefix test with a
                // readable value instead of a null error.
                Assert.All(skeleton.Slots, s => Assert.StartsWith(name + "_", skeleton.GetAttachment(s)?.Sprite ?? "(none)"));
                Assert.NotEqual(System.Numerics.Vector3.Zero, view.DollPosition);
                Assert.Equal(0f, view.DollPosition.Z);
                checkedSkins++;
            }
        }
        Assert.Equal(173, checkedSkins);
    }

    /// <summary>
    /// The locked row has a rig that must stay still, and the last row has no rig at all. In both,
    /// the piece must still become busy and free again.
    /// </summary>
    public static TheoryData<string, bool, bool> Uses => new()
    {
        // The view, whether it is locked, whether its rig plays.
        { "rig", false, true },
        { "rig", true, false },
        { "sprite", false, false },
    };

    /// <summary>
    /// Samples the use at chosen moments. With a use time of 1.5 s it looks at 0.1 s for
    /// `preaction`, 0.7 s for `action` and 1.6 s for `postaction`. A view that does not play must
    /// show none of these names.
    /// </summary>
    [Theory]
    [MemberData(nameof(Uses))]
    public void A_use_plays_the_rig_when_there_is_one_and_always_frees_the_piece_afterwards(string kind, bool locked, bool plays)
    {
        using var host = HeadlessGame.Start(_folder, startScene: "BurgerInterior");
        Assert.True(host.RunUntil(() => HeadlessGame.SceneSettled("BurgerInterior"), 10f), "the room never settled");
        var burger = RecordsContent.Buildings.Find(BuildingID.BURGER)!;
        var booth = burger.GetFurniInfo("Booth")!;
        var view = kind == "rig"
            ? Make(booth, 1)
            : FurnitureTemplates.BuildSpriteView(null, booth.Skins[1], booth.LockedSprite).GetComponent<FurnitureView>()!;
        // `Make` has already set the view up as unlocked, so this second setup is what turns it
        // into the locked case.
        if (locked) view.SetupAsLocked(booth, null);
        host.RunFrames(2);
        var state = view.AnimatedSkeleton?.AnimationState;
        var seat = view.AnimatedSkeleton?.Skeleton?.FindBone("part2");
        var character = new SceneObject("Doll").Transform;

        const float useTime = 1.5f;
        view.Interact(character, useTime);
        Assert.True(view.IsInteracting());
        Assert.Same(character, view.InteractingCharacter);
        host.RunSeconds(0.1f);
        // Gives null for a view without a skeleton and for an idle track, so the comparisons below
        // work for the three kinds of view.
        string? Playing() => state?.GetCurrent(0)?.Animation.Name;
        Assert.Equal(plays, Playing() == "preaction");
        host.RunSeconds(0.6f);
        Assert.Equal(plays, Playing() == "action");
        // Either axis may carry the squash; a scale more than 0.01 away from 1 counts as movement.
        if (plays) Assert.True(MathF.Abs(seat!.ScaleY - 1f) > 0.01f || MathF.Abs(seat.ScaleX - 1f) > 0.01f, "the seat does not squash in action");
        // Already 0.7 s have run, so this adds 0.9 s and lands at 1.6 s, just past the end of the
        // use.
        host.RunSeconds(useTime - 0.7f + 0.1f);
        // The length differs between rigs, so it is read from the animation now playing; a view
        // that plays nothing adds no time.
        var post = plays ? state!.GetCurrent(0)!.Animation.Duration : 0f;
        if (plays) Assert.Equal("postaction", Playing());

        // Busy until half a second after the last animation (or the use's time without one), then free.
        host.RunSeconds(post + FurnitureView.FreeDelay - 0.2f);
        Assert.True(view.IsInteracting());
        host.RunSeconds(0.2f);
        Assert.False(view.IsInteracting());
    }

    /// <summary>
    /// Looks the file up through the current content root, so it has to be called before a test
    /// redirects that root.
    /// </summary>
    private static string ShippedRig(string name) =>
        File.ReadAllText(ContentFiles.Find(FurnitureRigs.Folder, "furniture/" + name, ".json")!);

    /// <summary>
    /// Marks the row that deletes the whole file instead of replacing text in it.
    /// </summary>
    private const string Missing = "(the file)";

    public static TheoryData<string, string, string> BrokenRigs => new()
    {
        // What to take out of the sofa's rig (all of it: the file), its replacement, what the message names.
        { Missing, "", "is missing" },
        { "\"action\": {", "\"act\": {", "\"action\"" },
        { "\"postaction\": {", "\"post\": {", "\"postaction\"" },
        { "\"name\": \"DollPosition\"", "\"name\": \"Seat\"", "DollPosition" },
        { "\"skin3\": {", "\"skin9\": {", "skin3" },
    };

    /// <summary>
    /// Each row damages the Sofa rig in one way and expects startup to stop with the bad input
    /// code, naming the rig file, the piece and the part that is wrong.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenRigs))]
    public void A_rig_without_a_use_animation_the_doll_bone_or_a_skin_stops_the_start_naming_the_piece(string text, string replacement, string named)
    {
        var shipped = ContentFiles.Folder!;
        var content = Path.Combine(_folder, "content");
        // Only the settings and the furniture rigs are copied, as these are what the check needs
        // to reach the damaged file.
        CopyFolder(Path.Combine(shipped, "config"), Path.Combine(content, "config"));
        CopyFolder(Path.Combine(shipped, "skeletons", "furniture"), Path.Combine(content, "skeletons", "furniture"));
        var sofa = Path.Combine(content, "skeletons", "furniture", "fashion_sofa.json");
        var json = ShippedRig("fashion_sofa");
        if (text == Missing)
        {
            File.Delete(sofa);
        }
        else
        {
            // If the rig's wording changed, the replacement would do nothing and the test would
            // fail later for an unclear reason; this stops it at the cause.
            Assert.Contains(text, json);
            // The text is escaped because it contains a brace, which has a meaning in a pattern.
            // The 1 limits the change to the first match, leaving later uses of the same name
            // intact.
            File.WriteAllText(sofa, new Regex(Regex.Escape(text)).Replace(json, replacement, 1));
        }

        ContentFiles.Root = content;
        try
        {
            RecordsContent.Reset();
            var error = Assert.Throws<StartupException>(GameContent.CheckedCatalog);
            Assert.Equal(StartupException.BadInput, error.ExitCode);
            Assert.Contains("skeletons/furniture/fashion_sofa.json", error.Message);
            Assert.Contains("FASHION piece Sofa", error.Message);
            Assert.Contains(named, error.Message);
        }
        finally
        {
            ContentFiles.Root = null;
            RecordsContent.Reset();
        }
        // The shipped rigs pass the same check.
        FurnitureRigs.CheckAll(RecordsContent.Buildings);
    }

    /// <summary>
    /// There must be one rig file per piece. Sprite names are collected from the raw text of the
    /// rigs, and problems are gathered in a list so that one run reports them together.
    /// </summary>
    [Fact]
    public void Every_rig_attachment_names_a_sprite_beside_its_skin_that_bakes()
    {
        var folder = Path.Combine(ContentFiles.Folder!, "skeletons", "furniture");
        var rigs = Directory.GetFiles(folder, "*.json");
        Assert.Equal(RecordsContent.Buildings.BuildingsInfo.Sum(b => b.FurnitureInfo.Count), rigs.Length);
        var sprites = rigs.SelectMany(f => Regex.Matches(File.ReadAllText(f), "\"sprite\":\\s*\"(?<p>[^\"]+)\"").Select(m => m.Groups["p"].Value))
            .Distinct().ToList();
        var library = new SpriteLibrary();
        var problems = new List<string>();
        foreach (var sprite in sprites)
        {
            var file = library.Resolve(sprite);
            if (file == null) { problems.Add($"{sprite}: no file"); continue; }
            var image = SpriteBaker.Bake(file, 1f);
            var ink = false;
            // Pixels take four bytes with alpha last, so the loop reads bytes 3, 7, 11 and so on,
            // and stops at the first pixel that is not fully transparent.
            for (var i = 3; i < image.Rgba.Length && !ink; i += 4) ink = image.Rgba[i] > 0;
            if (!ink) problems.Add($"{sprite}: bakes to nothing");
        }
        Assert.Empty(problems);
        // Accepts names of the form `furniture/burger/karaoke_mint_body`: a known room folder,
        // then the skin's name, then `body` or `part1` to `part3`.
        Assert.All(sprites, s => Assert.Matches("^furniture/(fashion|burger|roller|disco|gym|icecream|basket|skatepark|cosplay)/[a-z_]+_(body|part[1-3])$", s));
    }

    /// <summary>
    /// Copies the files directly in the folder, not its subfolders. `File.Copy` refuses to
    /// overwrite, so the target must not already hold files of the same names.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }
}

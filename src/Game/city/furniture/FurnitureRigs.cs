using System.Globalization;
using System.Text;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The animated bodies of furniture pieces: a piece with a rig at content/skeletons/furniture/&lt;building&gt;_&lt;piece&gt;.json
/// ("fashion_sewing_machine") is drawn by that rig instead of its flat sprite. A rig has one skin per configured skin
/// ("skin1", "skin2"... in the configuration's order), the animations a character's use plays and the bone where
/// a doll stands or sits. Every piece of every building has one: a piece without its rig file stops the start.
/// </summary>
public static class FurnitureRigs
{
    public const string Folder = "skeletons";
    public const string IdleAnimation = "idle";
    public const string SkinPrefix = "skin";

    /// <summary>What a character's use of a piece plays on its rig, in order.</summary>
    public static readonly string[] UseAnimations = ["preaction", "action", "postaction"];

    // Made on first use and shared by every world: a prefab only describes what to build.
    private static readonly Dictionary<string, Prefab> Templates = new(StringComparer.Ordinal);

    /// <summary>The rig's name under content/skeletons for the piece of the building.</summary>
    public static string RigName(BuildingID building, FurnitureInfo piece) =>
        "furniture/" + building.ToString().ToLowerInvariant() + "_" + SnakeCase(piece.ID);

    /// <summary>The rig skin worn for the skin at <paramref name="index"/>.</summary>
    public static string SkinName(int index) => SkinPrefix + (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The rig file of the piece, or null when it has none.</summary>
    public static string? FileOf(BuildingID building, FurnitureInfo piece) =>
        ContentFiles.Find(Folder, RigName(building, piece), ".json");

    /// <summary>
    /// Reads every piece's rig and checks it against the piece; a rig that is missing, cannot be read or lacks an
    /// animation, the doll bone or a skin fails with <see cref="InvalidDataException"/> naming the rig and the piece.
    /// </summary>
    public static void CheckAll(BuildingsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var pieces = new List<(BuildingID Building, FurnitureInfo Piece)>();
        foreach (var building in settings.BuildingsInfo)
        foreach (var piece in building.FurnitureInfo)
            pieces.Add((building.ID, piece));
        // The rigs are read side by side; the first problem in the configuration's order is the one reported.
        var problems = new string?[pieces.Count];
        var causes = new Exception?[pieces.Count];
        Parallel.For(0, pieces.Count, i => problems[i] = Check(pieces[i].Building, pieces[i].Piece, out causes[i]));
        for (var i = 0; i < pieces.Count; i++)
            if (problems[i] is { } problem) throw new InvalidDataException(problem, causes[i]);
    }

    /// <summary>Reads and checks one piece's rig; the problem (naming the rig and the piece), or null. A good rig is shared with its renderers.</summary>
    private static string? Check(BuildingID building, FurnitureInfo piece, out Exception? cause)
    {
        cause = null;
        if (FileOf(building, piece) is not { } file) return $"{Describe(building, piece)} is missing.";
        SkeletonData rig;
        try
        {
            rig = SkeletonData.Load(file);
        }
        catch (Exception e) when (e is SkeletonFormatException or IOException or ArgumentException)
        {
            cause = e;
            return $"{Describe(building, piece)} cannot be read: {e.Message}";
        }
        if (Problem(rig, piece) is { } problem) return $"{Describe(building, piece)} {problem}.";
        SkeletonAnimation.ShareData(RigName(building, piece), rig);
        return null;
    }

    /// <summary>What the rig lacks for the piece ("has no animation \"action\""), or null when it has all it needs.</summary>
    public static string? Problem(SkeletonData rig, FurnitureInfo piece)
    {
        ArgumentNullException.ThrowIfNull(rig);
        ArgumentNullException.ThrowIfNull(piece);
        foreach (var name in UseAnimations.Prepend(IdleAnimation))
            if (rig.FindAnimation(name) == null) return $"has no animation \"{name}\"";
        if (rig.FindBoneIndex(FurnitureView.DollBoneName) < 0) return $"has no bone \"{FurnitureView.DollBoneName}\"";
        for (var i = 0; i < piece.Skins.Count; i++)
            if (rig.FindSkin(SkinName(i)) == null) return $"has no skin \"{SkinName(i)}\" for the skin {piece.Skins[i].Sprite}";
        return null;
    }

    /// <summary>
    /// Registers a rig view for every skin of every piece (once per world, at start-up, after <see cref="CheckAll"/>);
    /// a piece whose rig went missing since is logged as an error and keeps its sprite view.
    /// </summary>
    public static void Register(World world, BuildingsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        foreach (var building in settings.BuildingsInfo)
        foreach (var piece in building.FurnitureInfo)
        {
            if (FileOf(building.ID, piece) == null)
            {
                Log.Error($"{Describe(building.ID, piece)} is missing; the piece is drawn by its sprite.");
                continue;
            }
            for (var i = 0; i < piece.Skins.Count; i++)
                FurnitureTemplates.Register(world, piece.Skins[i].Sprite, TemplateOf(building.ID, piece, i));
        }
    }

    private static Prefab TemplateOf(BuildingID building, FurnitureInfo piece, int index)
    {
        var skin = piece.Skins[index];
        var rig = RigName(building, piece);
        var key = rig + "#" + index.ToString(CultureInfo.InvariantCulture);
        lock (Templates)
        {
            if (!Templates.TryGetValue(key, out var template))
            {
                var locked = piece.LockedSprite;
                var rigSkin = SkinName(index);
                template = new Prefab(skin.Sprite, parent => FurnitureTemplates.BuildRigView(parent, skin, locked, rig, rigSkin));
                Templates[key] = template;
            }
            return template;
        }
    }

    private static string Describe(BuildingID building, FurnitureInfo piece) =>
        $"{Folder}/{RigName(building, piece)}.json: the rig of the {building} piece {piece.ID}";

    private static string SnakeCase(string id)
    {
        var text = new StringBuilder(id.Length + 4);
        for (var i = 0; i < id.Length; i++)
        {
            if (char.IsUpper(id[i]) && i > 0) text.Append('_');
            text.Append(char.ToLowerInvariant(id[i]));
        }
        return text.ToString();
    }
}

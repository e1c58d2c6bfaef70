/*
 * Turns the workshop's JSON text into a checked settings object. Settings reaches Parse through
 * the cache and Load; Parse reads the text into the nullable shape classes at the bottom, then
 * copies levels, articles, crafted pictures and colours across while checking them. Problems are
 * gathered in one ConfigProblems and thrown together at the end, so one run can report many, and
 * the half-filled object built from a faulty file is not returned. Level fills gaps with defaults
 * and checks the result, using MostRequests to hold its article counts against the number of
 * skins.
 */
using System.Text.Json.Serialization;
using Glimmet.Engine;

namespace Glimmet.Game.FashionWorkshop;

/// <summary>
/// Reads content/config/FashionWorkshop.json into a <see cref="FashionSO"/> and checks it: every level can be played
/// to its end with the scene's places, slots and customer skins; ids are unique; every picture has its file.
/// </summary>
public static partial class WorkshopContent
{
    public const string FileName = "FashionWorkshop.json";

    /// <summary>Customers of one play wear different skins: the roster's dolls.</summary>
    public const int CustomerSkins = 20;

    private static readonly ContentCache<FashionSO> Cache = new(Load);

    /// <summary>The configuration; read (and checked) on first use.</summary>
    public static FashionSO Settings => Cache.Value;

    /// <summary>
    /// Goes past the cache: each call reads and parses the file again and builds a new object.
    /// </summary>
    public static FashionSO Load() => Parse(RecordsContent.Read(FileName));

    /// <summary>Reads and checks the file's text; <paramref name="assetExists"/> answers whether content/&lt;folder&gt; holds a name.</summary>
    public static FashionSO Parse(string json, Func<string, string, bool>? assetExists = null)
    {
        var problems = new ConfigProblems(FileName, [], assetExists ?? RecordsContent.ContentExists);
        var file = problems.Deserialize(json, WorkshopShapes.Default.FileShape);
        var so = new FashionSO();

        var levels = file.Levels ?? [];
        if (levels.Count == 0) problems.Error("Levels", "needs at least the tutorial level 0.");
        for (var i = 0; i < levels.Count; i++)
        {
            var entry = $"Levels[{i}]";
            if (levels[i] is not { } l)
            {
                problems.Error(entry, "is null.");
                continue;
            }
            // The index is the place in the file, so messages and the tutorial rule for level 0
            // stay right even after a skipped entry.
            so._levels.Add(Level(l, i, entry, problems));
        }

        // Ordinal comparison is case-sensitive: "hat" and "Hat" are two different ids.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var articles = file.Articles ?? [];
        if (articles.Count == 0) problems.Error("Articles", "lists no shelf article.");
        for (var i = 0; i < articles.Count; i++)
        {
            var entry = $"Articles[{i}]";
            if (articles[i] is not { } a || string.IsNullOrWhiteSpace(a.Id))
            {
                problems.Error(entry, "needs an Id.");
                continue;
            }
            if (!ids.Add(a.Id)) problems.Error(entry, $"Id \"{a.Id}\" is used twice.");
            Picture(a.Sprite, entry, "Sprite", problems);
            // A missing sprite was already reported by Picture, so ThrowIfAny ends the load before
            // an article without one can be used.
            so._articles.Add(new FashionItemSO(a.Id, a.Sprite ?? ""));
        }

        var crafted = file.CraftedArticles ?? [];
        // Counted from the enum, so a new crafted type makes the load fail until the file lists
        // one more picture.
        var types = Enum.GetValues<Fashion_Model.Article.ArticleType>().Length;
        if (crafted.Count != types) problems.Error("CraftedArticles", $"needs one picture per crafted type ({types}), not {crafted.Count}.");
        for (var i = 0; i < crafted.Count; i++)
        {
            Picture(crafted[i], $"CraftedArticles[{i}]", "picture", problems);
            so._craftedArticlesSprites.Add(crafted[i] ?? "");
        }

        var colors = file.PaintColors ?? [];
        if (colors.Count != Fashion_Model.MAX_NUM_COLORS)
            problems.Error("PaintColors", $"needs {Fashion_Model.MAX_NUM_COLORS} colours (a request asks for colour 0 to {Fashion_Model.MAX_NUM_COLORS - 1}), not {colors.Count}.");
        for (var i = 0; i < colors.Count; i++)
        {
            // Colours are added in file order, and that order gives the colour number. A bad entry
            // shifts those after it, but its error stops the load anyway.
            if (Color.TryParseHex(colors[i], out var color)) so.PaintColors.Add(color);
            else problems.Error($"PaintColors[{i}]", $"\"{colors[i]}\" is not a colour like \"#FFB3D1\".");
        }

        problems.ThrowIfAny();
        return so;
    }

    /// <summary>
    /// Lays the file's values over the defaults of a new LevelConfiguration: an absent member keeps
    /// its default, while a written 0 is kept and checked. The checks see the merged result, so a
    /// file that sets only a minimum can still fail against the default maximum.
    /// </summary>
    private static FashionSO.LevelConfiguration Level(LevelShape l, int index, string entry, ConfigProblems problems)
    {
        var c = new FashionSO.LevelConfiguration();
        c.MaxCustomers = l.MaxCustomers ?? c.MaxCustomers;
        c.DelayBetweenCustomers = l.DelayBetweenCustomers ?? c.DelayBetweenCustomers;
        c.MaxCurrencies = l.MaxCurrencies ?? c.MaxCurrencies;
        c.MinDurationRequest = l.MinDurationRequest ?? c.MinDurationRequest;
        c.MaxDurationRequest = l.MaxDurationRequest ?? c.MaxDurationRequest;
        c.MinArticlesPerRequest = l.MinArticlesPerRequest ?? c.MinArticlesPerRequest;
        c.MaxArticlesPerRequest = l.MaxArticlesPerRequest ?? c.MaxArticlesPerRequest;
        c.RechargeArticleTime = l.RechargeArticleTime ?? c.RechargeArticleTime;
        c.MinNormalArticles = l.MinNormalArticles ?? c.MinNormalArticles;
        c.MaxNormalArticles = l.MaxNormalArticles ?? c.MaxNormalArticles;
        c.MinCraftedArticles = l.MinCraftedArticles ?? c.MinCraftedArticles;
        c.MaxCraftedArticles = l.MaxCraftedArticles ?? c.MaxCraftedArticles;
        c.MinArticleSlots = l.MinArticleSlots ?? c.MinArticleSlots;
        c.MaxArticleSlots = l.MaxArticleSlots ?? c.MaxArticleSlots;

        var fewestPlaces = index == 0 ? 2 : 1;
        if (c.MaxCustomers < fewestPlaces)
            problems.Error(entry, index == 0
                ? $"MaxCustomers must be at least 2 on the tutorial level (its second customer comes while the first is served), not {c.MaxCustomers}."
                : $"MaxCustomers must be at least 1, not {c.MaxCustomers}.");
        if (c.MinArticlesPerRequest < 1) problems.Error(entry, $"MinArticlesPerRequest must be at least 1, not {c.MinArticlesPerRequest}.");
        // Only the maximum is held to the shelf's size, because Pair refuses a minimum above it.
        if (c.MaxArticleSlots > Fashion_Model.MAX_NUM_ARTICLES_SLOTS)
            problems.Error(entry, $"MaxArticleSlots must be at most {Fashion_Model.MAX_NUM_ARTICLES_SLOTS} (the shelf's slots), not {c.MaxArticleSlots}.");
        Pair(c.MinArticlesPerRequest, c.MaxArticlesPerRequest, "ArticlesPerRequest", entry, problems);
        Pair(c.MinNormalArticles, c.MaxNormalArticles, "NormalArticles", entry, problems);
        Pair(c.MinCraftedArticles, c.MaxCraftedArticles, "CraftedArticles", entry, problems);
        Pair(c.MinArticleSlots, c.MaxArticleSlots, "ArticleSlots", entry, problems);
        // Checking the minimums is enough, since Pair has already reported a maximum below its
        // minimum.
        if (c.MinNormalArticles < 0 || c.MinCraftedArticles < 0 || c.MinArticleSlots < 0) problems.Error(entry, "article counts must not be negative.");
        if (c.MaxNormalArticles + c.MaxCraftedArticles < 1) problems.Error(entry, "asks for no article at all.");
        if (c.MinDurationRequest > c.MaxDurationRequest)
            problems.Error(entry, $"MinDurationRequest {c.MinDurationRequest} is above MaxDurationRequest {c.MaxDurationRequest}.");
        // Zero is refused here, and together with the check above that keeps the maximum over zero
        // too.
        problems.Positive(c.MinDurationRequest, entry, "MinDurationRequest", allowZero: false);
        problems.Positive(c.DelayBetweenCustomers, entry, "DelayBetweenCustomers");
        problems.Positive(c.RechargeArticleTime, entry, "RechargeArticleTime");
        if (c.MaxCurrencies < 0) problems.Error(entry, $"MaxCurrencies must not be negative, not {c.MaxCurrencies}.");

        var most = MostRequests(c);
        // Leaves room for at most 18 drawn requests. With up to 12 normal and 8 crafted articles,
        // one per request gives 20 + 2 = 22 and fails; two per request gives 10 + 2 = 12 and
        // passes.
        if (most + 2 > CustomerSkins)
            problems.Error(entry, $"can draw {most} requests; with the two tutorial ones that is more customers than the {CustomerSkins} skins.");
        return c;
    }

    /// <summary>The most requests a level can draw: every article of the largest draw, the fewest per request.</summary>
    public static int MostRequests(FashionSO.LevelConfiguration c)
    {
        // Level calls this even after reporting bad counts, so negative maximums count as 0 and
        // the divisor is kept at 1 or more, which avoids a division by zero.
        var total = Math.Max(0, c.MaxNormalArticles) + Math.Max(0, c.MaxCraftedArticles);
        var per = Math.Max(1, c.MinArticlesPerRequest);
        // Rounds the division up, so a remainder counts as one more request: 7 articles at 3 each
        // give (7 + 3 - 1) / 3 = 3.
        return (total + per - 1) / per;
    }

    /// <summary>
    /// Equal values pass. The name comes without its prefix, which the message adds: "ArticleSlots"
    /// is reported as MinArticleSlots and MaxArticleSlots.
    /// </summary>
    private static void Pair(int min, int max, string name, string entry, ConfigProblems problems)
    {
        if (min > max) problems.Error(entry, $"Min{name} {min} is above Max{name} {max}.");
    }

    private static void Picture(string? path, string entry, string field, ConfigProblems problems)
    {
        if (string.IsNullOrWhiteSpace(path)) problems.Error(entry, $"{field} is missing.");
        else if (!problems.SafeExists("sprites", path, entry, field)) problems.Error(entry, $"{field} \"{path}\" has no file under content/sprites.");
    }

    /// <summary>
    /// Elements are nullable as well as the lists, since a JSON array may hold null; Parse can then
    /// name the faulty entry by its index.
    /// </summary>
    private sealed class FileShape
    {
        public List<LevelShape?>? Levels { get; set; }
        public List<ArticleShape?>? Articles { get; set; }
        public List<string?>? CraftedArticles { get; set; }
        public List<string?>? PaintColors { get; set; }
    }

    private sealed class ArticleShape
    {
        public string? Id { get; set; }
        public string? Sprite { get; set; }
    }

    /// <summary>
    /// Nullable numbers tell an absent member from a written 0, which Level depends on. A new
    /// setting needs a property here and a merge line in Level; without the property the reader
    /// refuses the file, as unknown members are disallowed.
    /// </summary>
    private sealed class LevelShape
    {
        public int? MaxCustomers { get; set; }
        public float? DelayBetweenCustomers { get; set; }
        public int? MaxCurrencies { get; set; }
        public float? MinDurationRequest { get; set; }
        public float? MaxDurationRequest { get; set; }
        public int? MinArticlesPerRequest { get; set; }
        public int? MaxArticlesPerRequest { get; set; }
        public float? RechargeArticleTime { get; set; }
        public int? MinNormalArticles { get; set; }
        public int? MaxNormalArticles { get; set; }
        public int? MinCraftedArticles { get; set; }
        public int? MaxCraftedArticles { get; set; }
        public int? MinArticleSlots { get; set; }
        public int? MaxArticleSlots { get; set; }
    }

    // Generated at build time: the start reads the file without building its readers by reflection.
    [JsonSourceGenerationOptions(UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    [JsonSerializable(typeof(FileShape))]
    private sealed partial class WorkshopShapes : JsonSerializerContext;
}

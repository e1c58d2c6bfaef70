/*
 * Exercises Fashion_Model by calling its click methods directly and reading back requests, shelf,
 * stock, points and currency. Level builds a record in which the article counts are fixed, Model
 * adds seeded generators, and ActivateAll moves the pending requests into play and marks chosen
 * ones ready, because a hand-over goes to ready requests only. Where a draw still decides
 * something, a test either runs many seeds and checks the spread, or reads the drawn article first
 * and acts on it. The last test also listens to the log and has to unhook itself.
 */
using Glimmet.Engine;
using Glimmet.Game.FashionWorkshop;
using static Glimmet.Game.FashionWorkshop.Fashion_Model;
using Type = Glimmet.Game.FashionWorkshop.Fashion_Model.Article.ArticleType;

namespace Glimmet.Game.Tests.FashionWorkshop;

/// <summary>The workshop's model on its own: no scene, seeded generators.</summary>
public sealed class WorkshopModelTests
{
    /// <summary>
    /// Shelf ids a level may ask for. A test that must know which article is wanted passes a list
    /// of one id instead, so every shelf article is the same and only the request order matters.
    /// </summary>
    private static readonly List<string> Ids = ["sunglasses", "cap", "scarf", "boots"];

    /// <summary>
    /// Passes each article count as both minimum and maximum, so the draw has one outcome and a
    /// test can state exact totals. The slot count works the same way while maxSlots is negative;
    /// settings not listed keep the record's defaults.
    /// </summary>
    private static FashionSO.LevelConfiguration Level(int normal = 0, int crafted = 0, int minPer = 1, int maxPer = 1,
        int budget = 100, int slots = 6, int maxSlots = -1) => new()
    {
        MinNormalArticles = normal, MaxNormalArticles = normal, MinCraftedArticles = crafted, MaxCraftedArticles = crafted,
        MinArticlesPerRequest = minPer, MaxArticlesPerRequest = maxPer, MaxCurrencies = budget,
        MinArticleSlots = slots, MaxArticleSlots = maxSlots < 0 ? slots : maxSlots,
    };

    /// <summary>
    /// The first generator draws the level, the second is kept for the tutorial's crafted type.
    /// Both are seeded, so a failing case repeats exactly.
    /// </summary>
    private static Fashion_Model Model(FashionSO.LevelConfiguration level, int seed = 1, List<string>? ids = null, int tutorialSeed = 7) =>
        new(level, ids ?? Ids, new RandomSource(seed), new RandomSource(tutorialSeed));

    /// <summary>Activates every pending request and marks the given ones ready.</summary>
    private static List<Request> ActivateAll(Fashion_Model model, params int[] ready)
    {
        // ActivateNextRequest returns null once nothing is pending, which ends the loop. The list
        // keeps the pending order, so the numbers in ready are positions in that order.
        var list = new List<Request>();
        while (model.ActivateNextRequest() is { } r) list.Add(r);
        foreach (var i in ready) list[i].IsReady = true;
        return list;
    }

    /// <summary>
    /// The amounts fit a share of budget / (articles / most per request) in whole numbers, paid
    /// while any budget is left. Nine articles: 9 / 2 = 4, share 25, four requests spend all 100
    /// and the fifth gets 0. Seven articles: 7 / 2 = 3, share 33, three requests leave 1, so the
    /// fourth still gets its full 33. With a fewest of 0 each request gets 0, and null stands for
    /// that because the number of requests varies with the seed.
    /// </summary>
    [Theory]
    // articles, fewest and most per request, budget: the amount each request carries, in order.
    [InlineData(6, 2, 2, 100, new[] { 33, 33, 33 })]
    [InlineData(8, 2, 2, 100, new[] { 25, 25, 25, 25 })]
    [InlineData(9, 2, 2, 100, new[] { 25, 25, 25, 25, 0 })]
    [InlineData(7, 2, 2, 100, new[] { 33, 33, 33, 33 })]
    [InlineData(5, 1, 1, 10, new[] { 2, 2, 2, 2, 2 })]
    [InlineData(6, 0, 2, 100, null)]
    public void The_budget_is_split_over_the_estimated_requests_and_runs_dry_once_spent(int articles, int minPer, int maxPer, int budget, int[]? amounts)
    {
        // The amounts must depend on the level alone, so the same list has to come out of
        // different seeds.
        for (var seed = 1; seed <= 5; seed++)
        {
            var model = Model(Level(normal: articles, minPer: minPer, maxPer: maxPer, budget: budget), seed);
            var requests = model.Pending;
            // Every article is in exactly one request; only the last may hold fewer than the fewest.
            Assert.Equal(articles, requests.Sum(r => r._articles.Count));
            Assert.All(requests, r => Assert.NotEmpty(r._articles));
            // A fewest of 0 is raised to 1 here, as no request may be empty. The last request is
            // left out because it takes whatever remains, such as the single ninth article.
            Assert.All(requests.SkipLast(1), r => Assert.InRange(r._articles.Count, Math.Max(1, minPer), maxPer));
            // Ids count up from 0 in pending order, which lets the other tests use an id and a
            // list position interchangeably.
            Assert.Equal(Enumerable.Range(0, requests.Count), requests.Select(r => r._id));
            if (amounts == null) Assert.All(requests, r => Assert.Equal(0, r._currencyAmount));
            else Assert.Equal(amounts, requests.Select(r => r._currencyAmount));
        }
    }

    [Fact]
    public void Integer_draws_reach_both_ends_and_patience_stays_within_its_bounds()
    {
        var slots = new HashSet<int>();
        var normals = new HashSet<int>();
        var firstIsCrafted = 0;
        for (var seed = 0; seed < 200; seed++)
        {
            // One article per request makes _articles[0] the whole request, so counting requests
            // by the kind of their first article counts the articles of that kind.
            var level = new FashionSO.LevelConfiguration
            {
                MinArticleSlots = 1, MaxArticleSlots = 3, MinNormalArticles = 2, MaxNormalArticles = 4,
                MinCraftedArticles = 2, MaxCraftedArticles = 2, MinArticlesPerRequest = 1, MaxArticlesPerRequest = 1,
                MinDurationRequest = 15f, MaxDurationRequest = 16f,
            };
            var model = Model(level, seed);
            slots.Add(model.MaxAvailableSlots);
            normals.Add(model.Pending.Count(r => r._articles[0] is NormalArticle));
            Assert.All(model.Pending, r => Assert.InRange(r._duration, 15f, 16f));
            // Two crafted articles among four to six in all should come first in a third to a half
            // of the seeds, about 80 of 200. Appending one kind after the other would give 0 or
            // 200, well outside the range checked below.
            if (model.Pending[0]._articles[0] is CraftArticle) firstIsCrafted++;
            Assert.All(model.Pending.SelectMany(r => r._articles).OfType<CraftArticle>(), c => Assert.InRange(c._color, 0, MAX_NUM_COLORS - 1));
        }
        // Seeing the highest value proves that the upper bound is included; a draw that excluded
        // it would never give 3 slots or 4 shelf articles.
        Assert.Equal([1, 2, 3], slots.Order());
        Assert.Equal([2, 3, 4], normals.Order());
        // The shelf and crafted articles are mixed, not appended one kind after the other.
        Assert.InRange(firstIsCrafted, 40, 160);
    }

    [Fact]
    public void Crafted_articles_use_at_most_four_types_and_the_craft_slots_follow_their_first_appearance()
    {
        for (var seed = 0; seed < 30; seed++)
        {
            var model = Model(Level(crafted: 10), seed);
            var types = model.Pending.SelectMany(r => r._articles).OfType<CraftArticle>().Select(c => c._type).ToList();
            // Distinct yields the types in order of first appearance, so this checks the order of
            // the slots and not just their content. The order matters because a craft click passes
            // a position in this list.
            Assert.Equal(types.Distinct(), model.CraftingSlots);
            Assert.Equal(4, model.CraftingSlots.Count);
            Assert.Equal(model.CraftingSlots, model.GetCraftSlot());
        }
    }

    [Fact]
    public void The_shelf_fills_its_drawn_slots_from_the_stock_in_request_order_and_never_loses_an_article()
    {
        var model = Model(Level(normal: 5, slots: 3));
        // Read from the requests before anything is handed over, this is the order in which the
        // shelf must offer articles: the first three lie in slots 0 to 2 and the other two wait in
        // stock.
        var wanted = model.Pending.SelectMany(r => r._articles).OfType<NormalArticle>().ToList();
        Assert.Equal(wanted.Take(3), model.GetArticleSlotPair().Select(p => p.Article));
        Assert.Equal([0, 1, 2], model.GetArticleSlotPair().Select(p => p.Slot));
        Assert.Equal(2, model.StockCount);

        // More filled slots than the shelf has are capped instead of taking articles nowhere.
        var over = Model(Level(normal: 9, slots: 8));
        Assert.Equal(MAX_NUM_ARTICLES_SLOTS, over.MaxAvailableSlots);
        // Shelf and stock together must still hold all nine; an article lost to the cap would
        // leave a customer who can't be served and a level that can't end.
        Assert.Equal(9, over.GetArticleSlotPair().Count + over.StockCount);
    }

    [Fact]
    public void A_shelf_hand_over_goes_to_the_earliest_ready_request_that_needs_the_id_and_refills_that_slot()
    {
        // Three requests all asking for the one id; the stock drew one article for each.
        var model = Model(Level(normal: 3, slots: 2), ids: ["cap"]);
        // Request 0 stays unready on purpose: it is the earliest that wants the cap, so the
        // hand-over has to pass over it.
        var requests = ActivateAll(model, 1, 2);
        var calls = new List<string>();
        model.OnClickArticleSlot(1, (slot, placed, request, index, complete) =>
        {
            calls.Add($"delivered {slot} {request._id} {index} {complete} {placed?._id}");
        }, () => calls.Add("wrong"), () => calls.Add("empty"));
        // Request 0 is not ready, so request 1 takes it; the third article comes into the same slot.
        Assert.Equal(["delivered 1 1 0 True cap"], calls);
        // A completed request leaves Active at once, while the unready one keeps its place at the
        // front.
        Assert.Equal([requests[0], requests[2]], model.Active);
        // Three requests share 100, so each pays 100 / 3 = 33 in whole numbers.
        Assert.Equal(100 / 3, model.Currency);
        Assert.Equal(0, model.StockCount);

        // The stock is empty by now, so the callback gets null for the placed article and the slot
        // stays empty. Callbacks given as null are simply not called.
        model.OnClickArticleSlot(1, (_, placed, r, _, _) => calls.Add($"delivered {r._id} {placed?._id ?? "none"}"), null, null);
        Assert.Equal("delivered 2 none", calls[^1]);
        Assert.Null(model.ArticleSlots[1]);
        model.OnClickArticleSlot(1, null, () => calls.Add("wrong"), () => calls.Add("empty"));
        Assert.Equal("empty", calls[^1]);

        // What is left is only wanted by the request that is not ready: a wrong hand-over, the article stays.
        model.OnClickArticleSlot(0, null, () => calls.Add("wrong"), null);
        Assert.Equal("wrong", calls[^1]);
        // Just one point is gone: the touch on the empty slot before it went to the third callback
        // and cost nothing.
        Assert.Equal(StarCounter.FullRating - 1, model.Points);
        Assert.NotNull(model.ArticleSlots[0]);
        requests[0].IsReady = true;
        model.OnClickArticleSlot(0, null, null, null);
        Assert.True(model.IsEndGame());
        // 3 * 33 = 99, so the remainder of the division is not paid out, and the wrong hand-over
        // took no currency.
        Assert.Equal(3 * (100 / 3), model.Currency);
    }

    [Fact]
    public void Every_article_handed_over_pays_its_request_s_whole_amount()
    {
        // One request of two articles carries the whole budget of 50. It pays at each hand-over
        // and not once on completion, so the currency ends at 2 * 50 = 100, above the level's
        // budget.
        var model = Model(Level(normal: 2, minPer: 2, maxPer: 2, budget: 50), ids: ["cap"]);
        var request = ActivateAll(model, 0).Single();
        Assert.Equal(50, request._currencyAmount);
        var completes = new List<bool>();
        model.OnClickArticleSlot(0, (_, _, _, _, c) => completes.Add(c), null, null);
        model.OnClickArticleSlot(1, (_, _, _, _, c) => completes.Add(c), null, null);
        // The flag tells whether this hand-over finished the request, so it turns true with the
        // second article only.
        Assert.Equal([false, true], completes);
        Assert.Equal(100, model.Currency);
    }

    [Fact]
    public void A_crafted_article_must_be_painted_its_colour_and_leaves_the_table_either_way()
    {
        var model = Model(Level(crafted: 1));
        var request = ActivateAll(model, 0).Single();
        var wanted = (CraftArticle)request._articles[0];
        var log = new List<string>();
        // Hands over whatever is on the table and logs either the request id, article index and
        // completion flag, or the word wrong. An empty table calls neither callback.
        void HandOver() => model.OnClickCraftedArticle((r, i, c) => log.Add($"ok {r._id} {i} {c}"), () => log.Add("wrong"));

        HandOver();
        Assert.Empty(log); // nothing on the table: nothing happens and nothing is lost
        // The level has one crafted type and therefore one craft slot; an index past it is ignored
        // and the table stays empty.
        model.OnClickCraft(5);
        Assert.Null(model.CurrentCraftArticle);

        model.OnClickCraft(0);
        HandOver(); // unpainted
        Assert.Equal(["wrong"], log);
        Assert.Null(model.CurrentCraftArticle);
        // The wrong hand-over used up the article, so a new one has to be crafted before each
        // further try.
        model.OnClickCraft(0);
        // Adding 1 and wrapping at MAX_NUM_COLORS gives a valid colour that is never the wanted
        // one; from the last colour it goes back to 0.
        model.OnClickPaintButton((wanted._color + 1) % MAX_NUM_COLORS);
        HandOver(); // another colour
        Assert.Equal(StarCounter.FullRating - 2, model.Points);

        model.OnClickCraft(0);
        model.OnClickPaintButton(wanted._color);
        HandOver();
        Assert.Equal("ok 0 0 True", log[^1]);
        Assert.Null(model.CurrentCraftArticle);
        Assert.True(model.IsEndGame());
        Assert.Equal(100, model.Currency);
    }

    /// <summary>
    /// Attributes take only constants, so the articles are written as text and built by Parse. The
    /// last row holds the special rule: colour -1 means unpainted, and an unpainted article matches
    /// nothing, not even a request with the same type and colour.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("cap", "cap", true)]
    [InlineData("cap", "scarf", false)]
    [InlineData("cap", "TYPE_1/0", false)]
    [InlineData("TYPE_1/0", "TYPE_1/0", true)]
    [InlineData("TYPE_1/1", "TYPE_1/0", false)]
    [InlineData("TYPE_2/0", "TYPE_1/0", false)]
    [InlineData("TYPE_1/-1", "TYPE_1/-1", false)]
    public void Articles_match_by_id_or_by_type_and_colour(string? clicked, string? requested, bool matching) =>
        Assert.Equal(matching, IsMatchingArticle(Parse(clicked), Parse(requested)));

    /// <summary>
    /// Text without a slash becomes a shelf article, and null stays null for no article.
    /// "TYPE_1/-1" splits into the type name and -1, giving an unpainted crafted article.
    /// </summary>
    private static Article? Parse(string? text)
    {
        if (text == null) return null;
        var parts = text.Split('/');
        return parts.Length == 1 ? new NormalArticle(text) : new CraftArticle(Enum.Parse<Type>(parts[0]), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_next_input_walks_craft_slot_paint_button_and_table_and_finds_shelf_slots()
    {
        var model = Model(Level(normal: 1, crafted: 1, minPer: 2, maxPer: 2, slots: 1), ids: ["scarf"]);
        var request = ActivateAll(model, 0).Single();
        // The seed decides which of the two articles comes first, and the next input follows the
        // request's order. The shelf step therefore runs either before or after the crafted steps,
        // and the test holds for both orders.
        var craftFirst = request._articles[0] is CraftArticle;
        var craft = request._articles.OfType<CraftArticle>().Single();
        if (!craftFirst)
        {
            Assert.Equal((0, Input_Type.NORMAL_SLOT), model.GetNextInputFromRequest(request));
            // The second value is the wanted colour, and null marks a shelf article, which has
            // none.
            Assert.Equal((0, (int?)null), model.GetArticleIndexFromRequest(request));
            model.OnClickArticleSlot(0, null, null, null);
        }
        Assert.Equal((0, Input_Type.CRAFT_SLOT), model.GetNextInputFromRequest(request));
        Assert.Equal((0, (int?)craft._color), model.GetArticleIndexFromRequest(request));
        model.OnClickCraft(0);
        // The answer depends on what is on the table: nothing gives the craft slot, an unpainted
        // article gives the button of its wanted colour, and a painted one gives the table itself.
        Assert.Equal((craft._color, Input_Type.PAINT_BUTTON), model.GetNextInputFromRequest(request));
        model.OnClickPaintButton(craft._color);
        Assert.Equal((0, Input_Type.CRAFTED_ARTICLE), model.GetNextInputFromRequest(request));
        model.OnClickCraftedArticle(null, null);
        if (craftFirst)
        {
            Assert.Equal((0, Input_Type.NORMAL_SLOT), model.GetNextInputFromRequest(request));
            model.OnClickArticleSlot(0, null, null, null);
        }
        // Nothing left to hand over, or an id no slot holds: -1.
        Assert.Equal((-1, Input_Type.NONE), model.GetNextInputFromRequest(request));
        var other = new Request(5f, 40, 0);
        other.AddArticle("boots");
        // The kind is still NORMAL_SLOT because something is wanted; only the index says it can't
        // be reached. A caller has to test the index and not rely on NONE.
        Assert.Equal((-1, Input_Type.NORMAL_SLOT), model.GetNextInputFromRequest(other));
    }

    [Fact]
    public void The_tutorial_requests_come_first_and_the_shelf_starts_with_their_article()
    {
        var model = Model(Level(normal: 3, crafted: 2, slots: 2));
        var generated = model.PendingRequests();
        model.GenerateTutorialRequest();
        Assert.Equal(generated + 2, model.PendingRequests());
        var (shelf, craft) = (model.Pending[0], model.Pending[1]);
        Assert.Equal((TutorialNormalRequestId, TutorialCraftRequestId), (shelf._id, craft._id));
        Assert.All(new[] { shelf, craft }, r => Assert.Equal((60f, 0, 1), (r._duration, r._currencyAmount, r._articles.Count)));
        var crafted = Assert.IsType<CraftArticle>(craft._articles[0]);
        Assert.Equal(0, crafted._color);
        Assert.Contains(crafted._type, model.CraftingSlots);
        // The shelf must hold the very article the request asks for, so that the first customer
        // can be served from slot 0 right away.
        Assert.Same(shelf._articles[0], model.ArticleSlots[0]);
        Assert.Equal(2, model.GetArticleSlotPair().Count);
        // Three generated shelf articles and the tutorial's own make four; two lie on the shelf
        // and two are left in stock.
        Assert.Equal(3 + 1 - 2, model.StockCount);

        // The crafted type's pick has its own generator: the shared sequence goes on as it would without it.
        var a = new RandomSource(3);
        // Both shared generators start from seed 3 while the tutorial generators differ. Equal
        // next draws show that the tutorial's pick doesn't shift the shared sequence.
        var b = new RandomSource(3);
        new Fashion_Model(Level(normal: 2, crafted: 3), Ids, a, new RandomSource(1)).GenerateTutorialRequest();
        new Fashion_Model(Level(normal: 2, crafted: 3), Ids, b, new RandomSource(99)).GenerateTutorialRequest();
        Assert.Equal(a.NextUInt(), b.NextUInt());
    }

    [Fact]
    public void With_no_crafted_article_in_the_level_the_tutorial_craft_type_is_any_and_gets_a_slot()
    {
        var model = Model(Level(normal: 2));
        Assert.Empty(model.CraftingSlots);
        // The level has no craft slot of its own, so the tutorial has to add one for its type;
        // without it the second customer could never be served.
        model.GenerateTutorialRequest();
        var type = ((CraftArticle)model.Pending[1]._articles[0])._type;
        Assert.Equal([type], model.CraftingSlots);
    }

    [Fact]
    public void An_unknown_level_gets_a_new_record_of_defaults_and_the_warning()
    {
        using var host = new HeadlessHost();
        var warnings = new List<string>();
        void OnLog(LogLevel level, string text) { if (level == LogLevel.Warning) warnings.Add(text); }
        Log.Logged += OnLog;
        try
        {
            var so = new FashionSO();
            so._levels.Add(new FashionSO.LevelConfiguration { MaxCustomers = 2 });
            Assert.Same(so._levels[0], so.GetLevelConfiguration(0));
            var a = so.GetLevelConfiguration(1);
            var b = so.GetLevelConfiguration(-1);
            // Each miss yields a record of its own, so changing one can't affect another level.
            Assert.NotSame(a, b);
            Assert.Equal((3, 2f, 100, 2f, 5f, 0, 2, 2f, 1, 5, 1, 5, 1, 6), (a.MaxCustomers, a.DelayBetweenCustomers, a.MaxCurrencies,
                a.MinDurationRequest, a.MaxDurationRequest, a.MinArticlesPerRequest, a.MaxArticlesPerRequest, a.RechargeArticleTime,
                a.MinNormalArticles, a.MaxNormalArticles, a.MinCraftedArticles, a.MaxCraftedArticles, a.MinArticleSlots, a.MaxArticleSlots));
            // One warning comes from index 1 and one from -1, while the valid index 0 gives none.
            // The comparison is ordinal, so the text must stay letter for letter as it is logged.
            Assert.Equal(2, warnings.Count(w => w.Contains("Level not found. Retrun defaulrt value.", StringComparison.Ordinal)));

            // The defaults allow requests of no article; each still gets one, so the level can end.
            var model = new Fashion_Model(a, Ids, new RandomSource(5), new RandomSource(5));
            Assert.All(model.Pending, r => Assert.NotEmpty(r._articles));
            Assert.All(model.Pending, r => Assert.Equal(0, r._currencyAmount));
        }
        finally
        {
            // Log.Logged outlives the test, so the handler is removed even when an assertion
            // fails; otherwise it would go on collecting other tests' warnings.
            Log.Logged -= OnLog;
        }
    }
}

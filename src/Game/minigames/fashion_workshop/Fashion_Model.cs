using Glimmet.Engine;

namespace Glimmet.Game.FashionWorkshop;

/// <summary>
/// The workshop's game model, without timing or visuals: the level's requests (pending, then active while their
/// customer is in the scene), the shelf stock and its six slots, the craft slots, the article on the crafting table,
/// matching a handed-over article against the ready requests, the points (half-stars) and the earned currency.
/// </summary>
public sealed class Fashion_Model
{
    public const int MAX_NUM_COLORS = 4;
    public const int MAX_NUM_CRAFTING_SLOTS = 4;
    public const int MAX_NUM_ARTICLES_SLOTS = 6;
    public const int TutorialNormalRequestId = 9999;
    public const int TutorialCraftRequestId = 8888;
    public const float TutorialRequestDuration = 60f;

    private static readonly Article.ArticleType[] AllTypes = Enum.GetValues<Article.ArticleType>();

    private readonly RandomSource _random;
    private readonly RandomSource _tutorialRandom;
    private readonly List<Request> _pendingRequests = [];
    private readonly List<Request> _activeRequests = [];
    private int _currency;
    private int _points = StarCounter.FullRating;
    private Queue<NormalArticle> _articleStock = new();
    private readonly List<NormalArticle?> _articlesSlots = [];
    private readonly int _maxAvailableSlots;
    private CraftArticle? _currentCraftedArticle;
    private readonly List<Article.ArticleType> _craftingSlots = [];
    private readonly FashionSO.LevelConfiguration _levelConfig;
    private readonly List<string> _availableIDs;

    /// <summary>
    /// The level built from the shared random source, the tutorial's type drawn from a generator of its own (seeded
    /// from the shared source, so a seeded world plays the same tutorial every time).
    /// </summary>
    public Fashion_Model(FashionSO.LevelConfiguration levelConfig, List<string> availableIDs)
        : this(levelConfig, availableIDs, World.Current.Random, new RandomSource((int)World.Current.Random.NextUInt())) { }

    /// <summary>The level built from <paramref name="random"/>; <paramref name="tutorialRandom"/> picks the tutorial's crafted type.</summary>
    public Fashion_Model(FashionSO.LevelConfiguration levelConfig, List<string> availableIDs, RandomSource random, RandomSource tutorialRandom)
    {
        ArgumentNullException.ThrowIfNull(levelConfig);
        ArgumentNullException.ThrowIfNull(availableIDs);
        _levelConfig = levelConfig;
        _availableIDs = [.. availableIDs];
        _random = random ?? throw new ArgumentNullException(nameof(random));
        _tutorialRandom = tutorialRandom ?? throw new ArgumentNullException(nameof(tutorialRandom));
        ResetSlots();
        var slots = Draw(levelConfig.MinArticleSlots, levelConfig.MaxArticleSlots);
        if (slots > MAX_NUM_ARTICLES_SLOTS)
        {
            // More filled slots than the shelf has would take articles off the stock with nowhere to put them.
            Log.Warning($"Fashion_Model: {slots} shelf slots asked for, the shelf has {MAX_NUM_ARTICLES_SLOTS}");
            slots = MAX_NUM_ARTICLES_SLOTS;
        }
        _maxAvailableSlots = Math.Max(0, slots);
        GenerateRequests();
        InitializeArticleQueue();
        GenerateCraftSlots();
        FillShelf();
    }

    public int Currency => _currency;
    public int Points => _points;
    public CraftArticle? CurrentCraftArticle => _currentCraftedArticle;
    public FashionSO.LevelConfiguration LevelConfig => _levelConfig;
    public int MaxAvailableSlots => _maxAvailableSlots;
    public IReadOnlyList<Request> Pending => _pendingRequests;
    public IReadOnlyList<Request> Active => _activeRequests;
    public IReadOnlyList<NormalArticle?> ArticleSlots => _articlesSlots;
    public IReadOnlyList<Article.ArticleType> CraftingSlots => _craftingSlots;
    public int StockCount => _articleStock.Count;

    public int PendingRequests() => _pendingRequests.Count;
    public bool HasPendingRequests() => _pendingRequests.Count > 0;
    public int GetActiveRequestCount() => _activeRequests.Count;

    /// <summary>The first active request, or null when no customer waits.</summary>
    public Request? FirstRequest() => _activeRequests.Count > 0 ? _activeRequests[0] : null;

    public bool IsEndGame() => _pendingRequests.Count == 0 && _activeRequests.Count == 0;

    /// <summary>Moves the first pending request to the end of the active list; null when nothing is pending.</summary>
    public Request? ActivateNextRequest()
    {
        if (_pendingRequests.Count == 0) return null;
        var request = _pendingRequests[0];
        _pendingRequests.RemoveAt(0);
        _activeRequests.Add(request);
        return request;
    }

    /// <summary>The two tutorial requests (a shelf article, then a crafted one of colour 0) go in front; the shelf starts again.</summary>
    public void GenerateTutorialRequest()
    {
        var normal = new Request(TutorialRequestDuration, TutorialNormalRequestId, 0);
        if (_availableIDs.Count > 0) normal._articles.Add(new NormalArticle(_availableIDs[_random.Range(0, _availableIDs.Count)]));
        else Log.Error("Fashion_Model: the tutorial's shelf request has no article to ask for (the catalogue is empty)");
        _pendingRequests.Insert(0, normal);

        var type = _craftingSlots.Count > 0
            ? _craftingSlots[_tutorialRandom.Range(0, _craftingSlots.Count)]
            : AllTypes[_tutorialRandom.Range(0, AllTypes.Length)];
        var craft = new Request(TutorialRequestDuration, TutorialCraftRequestId, 0);
        craft._articles.Add(new CraftArticle(type, 0));
        _pendingRequests.Insert(1, craft);

        ResetSlots();
        InitializeArticleQueue();
        GenerateCraftSlots();
        FillShelf();
    }

    /// <summary>The distinct crafted types of the pending requests, in order of first appearance.</summary>
    public List<Article.ArticleType> GetCraftSlot()
    {
        var types = new List<Article.ArticleType>(MAX_NUM_CRAFTING_SLOTS);
        foreach (var request in _pendingRequests)
            foreach (var article in request._articles)
                if (article is CraftArticle craft && !types.Contains(craft._type)) types.Add(craft._type);
        return types;
    }

    /// <summary>(slot index, article) of every filled shelf slot, in slot order.</summary>
    public List<(int Slot, NormalArticle Article)> GetArticleSlotPair()
    {
        var pairs = new List<(int, NormalArticle)>(MAX_NUM_ARTICLES_SLOTS);
        for (var i = 0; i < _articlesSlots.Count; i++)
            if (_articlesSlots[i] is { } article) pairs.Add((i, article));
        return pairs;
    }

    /// <summary>
    /// A touch on shelf slot <paramref name="index"/>. delivered gets (slot, the article placed into the emptied slot
    /// or null, the request, the delivered article's index in it, whether the request is complete).
    /// </summary>
    public void OnClickArticleSlot(int index, Action<int, NormalArticle?, Request, int, bool>? deliveredAction,
        Action? nonDeliveredAction, Action? emptySlotAction)
    {
        if ((uint)index >= (uint)_articlesSlots.Count || _articlesSlots[index] is not { } article)
        {
            emptySlotAction?.Invoke();
            return;
        }
        var (request, articleIndex) = ValidateAndDeliverArticle(article);
        if (request == null)
        {
            _points -= 1;
            nonDeliveredAction?.Invoke();
            return;
        }
        _articlesSlots[index] = null;
        var placed = PlaceNextArticle(index);
        var complete = CheckCompletedRequests(request);
        if (complete) _activeRequests.Remove(request);
        _currency += request._currencyAmount;
        deliveredAction?.Invoke(index, placed, request, articleIndex!.Value, complete);
    }

    /// <summary>Craft slot <paramref name="index"/> puts a new, unpainted article of its type on the table.</summary>
    public void OnClickCraft(int index)
    {
        if ((uint)index >= (uint)_craftingSlots.Count) return;
        _currentCraftedArticle = new CraftArticle(_craftingSlots[index], -1);
    }

    /// <summary>Paints the table's article with colour <paramref name="index"/>.</summary>
    public void OnClickPaintButton(int index)
    {
        if (_currentCraftedArticle != null) _currentCraftedArticle._color = index;
    }

    /// <summary>
    /// Hands over the table's article, which leaves the table whatever the result. delivered gets (the request, the
    /// article's index in it, whether the request is complete).
    /// </summary>
    public void OnClickCraftedArticle(Action<Request, int, bool>? deliveredAction, Action? nonDeliveredAction)
    {
        if (_currentCraftedArticle is not { } article) return;
        _currentCraftedArticle = null;
        var (request, articleIndex) = ValidateAndDeliverArticle(article);
        if (request == null)
        {
            _points -= 1;
            nonDeliveredAction?.Invoke();
            return;
        }
        _currency += request._currencyAmount;
        var complete = CheckCompletedRequests(request);
        if (complete) _activeRequests.Remove(request);
        deliveredAction?.Invoke(request, articleIndex!.Value, complete);
    }

    /// <summary>Where the request's next article is: a shelf slot (no colour) or a craft slot and its colour; -1 when not found.</summary>
    public (int Index, int? Color) GetArticleIndexFromRequest(Request request)
    {
        switch (NextArticle(request))
        {
            case NormalArticle normal: return (SlotOf(normal._id), null);
            case CraftArticle craft: return (_craftingSlots.IndexOf(craft._type), craft._color);
            default: return (-1, null);
        }
    }

    /// <summary>What the player has to touch next for the request; (-1, NONE) when nothing is left to hand over.</summary>
    public (int Index, Input_Type Type) GetNextInputFromRequest(Request request)
    {
        switch (NextArticle(request))
        {
            case NormalArticle normal:
                return (SlotOf(normal._id), Input_Type.NORMAL_SLOT);
            case CraftArticle craft:
                if (_currentCraftedArticle is { } table && table._type == craft._type)
                    return table._color == craft._color ? (0, Input_Type.CRAFTED_ARTICLE) : (craft._color, Input_Type.PAINT_BUTTON);
                return (_craftingSlots.IndexOf(craft._type), Input_Type.CRAFT_SLOT);
            default:
                return (-1, Input_Type.NONE);
        }
    }

    private static Article? NextArticle(Request request)
    {
        foreach (var article in request._articles)
            if (!article._delivered) return article;
        return null;
    }

    private int SlotOf(string id)
    {
        for (var i = 0; i < _articlesSlots.Count; i++)
            if (_articlesSlots[i] is { } a && a._id == id) return i;
        return -1;
    }

    private int Draw(int min, int max) => max <= min ? min : _random.Range(min, max + 1);

    private void ResetSlots()
    {
        _articlesSlots.Clear();
        for (var i = 0; i < MAX_NUM_ARTICLES_SLOTS; i++) _articlesSlots.Add(null);
    }

    private void FillShelf()
    {
        for (var i = 0; i < _maxAvailableSlots; i++) PlaceNextArticle(null);
    }

    internal void GenerateRequests()
    {
        var config = _levelConfig;
        var normalCount = Draw(config.MinNormalArticles, config.MaxNormalArticles);
        var craftCount = Draw(config.MinCraftedArticles, config.MaxCraftedArticles);
        var articles = new List<Article>(normalCount + craftCount);
        if (_availableIDs.Count == 0 && normalCount > 0)
        {
            Log.Error("Fashion_Model: the article catalogue is empty; the level asks for no shelf article");
            normalCount = 0;
        }
        for (var i = 0; i < normalCount; i++) articles.Add(new NormalArticle(_availableIDs[_random.Range(0, _availableIDs.Count)]));

        var used = new List<Article.ArticleType>(MAX_NUM_CRAFTING_SLOTS);
        var unused = new List<Article.ArticleType>(AllTypes);
        for (var i = 0; i < craftCount; i++)
        {
            Article.ArticleType type;
            if (used.Count < MAX_NUM_CRAFTING_SLOTS)
            {
                type = unused[_random.Range(0, unused.Count)];
                unused.Remove(type);
                used.Add(type);
            }
            else type = used[_random.Range(0, used.Count)];
            articles.Add(new CraftArticle(type, _random.Range(0, MAX_NUM_COLORS)));
        }

        // Each article gets a random key and the list is sorted by it.
        var keys = new float[articles.Count];
        for (var i = 0; i < keys.Length; i++) keys[i] = _random.Value;
        var order = new int[articles.Count];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(keys, order);
        var shuffled = new List<Article>(articles.Count);
        foreach (var i in order) shuffled.Add(articles[i]);

        if (shuffled.Count == 0) return;
        var estimate = EstimatedRequests(shuffled.Count, config.MinArticlesPerRequest);
        var amount = estimate == 0 ? 0 : config.MaxCurrencies / estimate;
        var sum = 0;
        var id = 0;
        var next = 0;
        while (true)
        {
            if (sum >= config.MaxCurrencies) amount = 0;
            // A request without any article could never be completed, so each takes at least one.
            var k = Math.Max(1, Draw(config.MinArticlesPerRequest, config.MaxArticlesPerRequest));
            k = Math.Min(k, shuffled.Count - next);
            var request = new Request(_random.Range(config.MinDurationRequest, config.MaxDurationRequest), id, amount);
            for (var i = 0; i < k; i++) request._articles.Add(shuffled[next + i]);
            next += k;
            _pendingRequests.Add(request);
            if (next >= shuffled.Count) break;
            id += 1;
            sum += amount;
        }
    }

    /// <summary>How many requests the currency budget is split over: total / fewest per request (0 when that is 0).</summary>
    public static int EstimatedRequests(int total, int minArticlesPerRequest) =>
        minArticlesPerRequest <= 0 ? 0 : total / minArticlesPerRequest;

    internal void InitializeArticleQueue()
    {
        _articleStock = new Queue<NormalArticle>();
        foreach (var request in _pendingRequests)
            foreach (var article in request._articles)
                if (article is NormalArticle normal) _articleStock.Enqueue(normal);
    }

    internal void GenerateCraftSlots()
    {
        _craftingSlots.Clear();
        _craftingSlots.AddRange(GetCraftSlot());
        if (_craftingSlots.Count > MAX_NUM_CRAFTING_SLOTS) _craftingSlots.RemoveRange(MAX_NUM_CRAFTING_SLOTS, _craftingSlots.Count - MAX_NUM_CRAFTING_SLOTS);
    }

    /// <summary>The next stock article into <paramref name="slotIndex"/> (or the first empty slot); null when none may be placed.</summary>
    internal NormalArticle? PlaceNextArticle(int? slotIndex)
    {
        if (_articleStock.Count == 0) return null;
        var filled = 0;
        foreach (var a in _articlesSlots) if (a != null) filled++;
        if (filled >= _maxAvailableSlots) return null;
        var slot = slotIndex ?? _articlesSlots.IndexOf(null);
        if ((uint)slot >= (uint)_articlesSlots.Count || _articlesSlots[slot] != null) return null;
        var article = _articleStock.Dequeue();
        _articlesSlots[slot] = article;
        return article;
    }

    /// <summary>Marks the first matching undelivered article of the earliest ready request delivered.</summary>
    internal (Request? Request, int? Index) ValidateAndDeliverArticle(Article article)
    {
        foreach (var request in _activeRequests)
        {
            if (!request.IsReady) continue;
            for (var i = 0; i < request._articles.Count; i++)
            {
                var wanted = request._articles[i];
                if (wanted._delivered || !IsMatchingArticle(article, wanted)) continue;
                wanted._delivered = true;
                return (request, i);
            }
        }
        return (null, null);
    }

    internal static bool CheckCompletedRequests(Request request)
    {
        foreach (var a in request._articles)
            if (!a._delivered) return false;
        return true;
    }

    internal static bool IsMatchingArticle(Article? clicked, Article? requested) => (clicked, requested) switch
    {
        (NormalArticle a, NormalArticle b) => a._id == b._id,
        (CraftArticle a, CraftArticle b) => a._color >= 0 && a._type == b._type && a._color == b._color,
        _ => false,
    };

    /// <summary>What the player has to touch next.</summary>
    public enum Input_Type
    {
        NORMAL_SLOT = 0,
        CRAFT_SLOT = 1,
        PAINT_BUTTON = 2,
        CRAFTED_ARTICLE = 3,
        NONE = 4,
    }

    /// <summary>A customer's request: its patience, id (keys its customer), currency and articles in bubble order.</summary>
    public sealed class Request
    {
        public readonly float _duration;
        public readonly int _id;
        public readonly int _currencyAmount;
        public readonly List<Article> _articles = [];

        public Request(float duration, int id, int currency)
        {
            _duration = duration;
            _id = id;
            _currencyAmount = currency;
        }

        /// <summary>Set once the customer has arrived and the bubble is up: only then does it take hand-overs.</summary>
        public bool IsReady { get; set; }

        public void AddArticle(string id) => _articles.Add(new NormalArticle(id));

        public void AddArticle(Article.ArticleType type, int color) => _articles.Add(new CraftArticle(type, color));

        public override string ToString() => $"Request {_id} ({_articles.Count} articles, {_currencyAmount} each)";
    }

    /// <summary>One article of a request, the shelf or the table.</summary>
    public abstract class Article
    {
        public bool _delivered;

        public enum ArticleType
        {
            TYPE_1 = 0,
            TYPE_2 = 1,
            TYPE_3 = 2,
            TYPE_4 = 3,
            TYPE_5 = 4,
            TYPE_6 = 5,
            TYPE_7 = 6,
            TYPE_8 = 7,
        }
    }

    /// <summary>A ready-made shelf article, by catalogue id.</summary>
    public sealed class NormalArticle : Article
    {
        public readonly string _id;

        public NormalArticle(string id) => _id = id;

        public override string ToString() => _id;
    }

    /// <summary>A crafted garment: its type and colour index (-1 until painted).</summary>
    public sealed class CraftArticle : Article
    {
        public readonly ArticleType _type;
        public int _color;

        public CraftArticle(ArticleType type, int color)
        {
            _type = type;
            _color = color;
        }

        public override string ToString() => $"{_type}/{_color}";
    }
}

using Glimmet.Engine;

namespace Glimmet.Game.FashionWorkshop;

/// <summary>One shelf article of the catalogue; its id is its name.</summary>
public sealed class FashionItemSO
{
    private Sprite? _loaded;

    public FashionItemSO(string name, string spritePath)
    {
        Name = name;
        SpritePath = spritePath;
    }

    /// <summary>The article's id.</summary>
    public string Name { get; }

    public string SpritePath { get; }

    /// <summary>The article's picture (read on first use).</summary>
    public Sprite _sprite => _loaded ??= Sprites.Get(SpritePath);

    /// <summary>Asks for the picture now, for the scene being built (its texture made again if it was let go).</summary>
    public void LoadPicture()
    {
        if (SpritePath.Length > 0) _loaded = Sprites.Get(SpritePath);
    }
}

/// <summary>
/// The workshop's configuration: one <see cref="LevelConfiguration"/> per level, the shelf catalogue, the crafted
/// types' pictures (indexed by type) and the paint palette. Read from content/config/FashionWorkshop.json.
/// </summary>
public sealed class FashionSO
{
    public const string LevelNotFound = "Level not found. Retrun defaulrt value.";

    private readonly List<Sprite?> _craftedSprites = [];

    public List<LevelConfiguration> _levels { get; } = [];
    public List<FashionItemSO> _articles { get; } = [];

    /// <summary>The crafted types' sprite paths, by type value.</summary>
    public List<string> _craftedArticlesSprites { get; } = [];

    /// <summary>The paint palette, in its configured order (the view shuffles a copy).</summary>
    public List<Color> PaintColors { get; } = [];

    /// <summary>Level <paramref name="index"/>, or a new record of defaults with a warning when there is none.</summary>
    public LevelConfiguration GetLevelConfiguration(int index)
    {
        if (index >= 0 && index < _levels.Count) return _levels[index];
        Log.Warning(LevelNotFound);
        return new LevelConfiguration();
    }

    /// <summary>The first catalogue entry named <paramref name="name"/>, or null.</summary>
    public FashionItemSO? GetArticleData(string name)
    {
        foreach (var item in _articles)
            if (item.Name == name) return item;
        return null;
    }

    public List<FashionItemSO> GetArticles() => _articles;

    /// <summary>The picture of a crafted type; null when the list has none for it.</summary>
    public Sprite? GetArticleTypeSprite(Fashion_Model.Article.ArticleType type)
    {
        var i = (int)type;
        if ((uint)i >= (uint)_craftedArticlesSprites.Count) return null;
        while (_craftedSprites.Count < _craftedArticlesSprites.Count) _craftedSprites.Add(null);
        return _craftedSprites[i] ??= Sprites.Get(_craftedArticlesSprites[i]);
    }

    /// <summary>
    /// Asks for every picture a customer's bubble, the shelf or the tables can show, for the scene being built: read
    /// (or, missing from the bake cache, baked) while the workshop is built behind the curtain rather than on the
    /// frame a customer first shows one.
    /// </summary>
    public void LoadPictures()
    {
        foreach (var item in _articles) item.LoadPicture();
        while (_craftedSprites.Count < _craftedArticlesSprites.Count) _craftedSprites.Add(null);
        for (var i = 0; i < _craftedArticlesSprites.Count; i++)
            if (_craftedArticlesSprites[i].Length > 0) _craftedSprites[i] = Sprites.Get(_craftedArticlesSprites[i]);
    }

    /// <summary>The catalogue's ids, in catalogue order.</summary>
    public List<string> ArticleIds()
    {
        var ids = new List<string>(_articles.Count);
        foreach (var a in _articles) ids.Add(a.Name);
        return ids;
    }

    /// <summary>One level of the workshop; a new record holds the defaults.</summary>
    public sealed class LevelConfiguration
    {
        public int MaxCustomers = 3;
        public float DelayBetweenCustomers = 2f;
        public int MaxCurrencies = 100;
        public float MinDurationRequest = 2f;
        public float MaxDurationRequest = 5f;
        public int MinArticlesPerRequest;
        public int MaxArticlesPerRequest = 2;
        public float RechargeArticleTime = 2f;
        public int MinNormalArticles = 1;
        public int MaxNormalArticles = 5;
        public int MinCraftedArticles = 1;
        public int MaxCraftedArticles = 5;
        public int MinArticleSlots = 1;
        public int MaxArticleSlots = 6;
    }
}

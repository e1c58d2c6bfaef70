using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Fashion;

/// <summary>
/// A doll of the roster as a boutique client: the character, its patience, its objects' names and the template of a
/// client's body dressed as it, made once with the shop.
/// </summary>
public sealed class ClientLook(CharacterInfo info, float patience, Prefab template)
{
    public CharacterInfo Info { get; } = info;
    public Prefab Template { get; } = template;
    /// <summary>The doll's own skin on the rig.</summary>
    public string? Skin { get; } = info.CharacterTemplate?.Skin;
    /// <summary>Seconds of the patience bar.</summary>
    public float Patience { get; } = patience;
    public string Name { get; } = "Client " + info.ID;
    /// <summary>The name of the figure's object, as the doll's builder names it.</summary>
    public string FigureName { get; } = "Doll " + info.ID;
}

/// <summary>
/// Lets clients into the shop, one every three seconds up to the level's limit, walks each to a free place at the
/// counter, gives it its wishes and, when it is done, sends it on to the fitting rooms. A client who has paid and
/// left is switched off and kept: the next one to come in is dressed on that body as the doll drawn for it.
/// </summary>
public sealed class ClientController : Behaviour
{
    public const float SpawnInterval = 3f;
    public const float WalkInTime = 4f;
    /// <summary>How long a client who has paid stays on screen before it is put away.</summary>
    public const float LeaveTime = 0.2f;

    private readonly List<Client> _spawnedClients = new(FashionContent.CounterPlaces);
    private readonly List<ClothType> _types = new(FashionContent.ChestSlots);
    private readonly List<ClothColorType> _colors = new(FashionContent.ChestSlots);
    private readonly List<Client> _kept = new(FashionContent.CounterPlaces);
    private readonly List<(Client Client, double At)> _goingAway = new(FashionContent.CounterPlaces);
    private WaitSeconds? _spawnWait;
    private int _maxClientsSimultaneus;
    private int _currentClients;
    private int _minAskingItems;
    private int _maxAskingItems;
    private bool _enabled = true;
    private bool _tutorialIsRequired;
    private bool _barsPaused;
    private Action<bool>? _barsStatus;
    private Action<Client>? _goToRoom;
    private Action<Client>? _satisfied;
    private Action? _wrong;

    public TutorialFashionManager? TutorialManager { get; set; }
    /// <summary>The dolls clients come as; one is picked at random for each new client.</summary>
    public ClientLook[] Looks { get; set; } = [];
    /// <summary>The places at the counter.</summary>
    public Transform[] Position { get; set; } = [];
    public FashionController? FashionController { get; set; }
    public RoomController? RoomController { get; set; }
    public Transform? SpawnPoint { get; set; }

    public GameEvent OnNextRound { get; } = new();

    public IReadOnlyList<Client> SpawnedClients => _spawnedClients;
    /// <summary>Bodies switched off, waiting for the next clients.</summary>
    public IReadOnlyList<Client> KeptClients => _kept;
    /// <summary>Client bodies built so far.</summary>
    public int BodiesBuilt { get; private set; }
    public int CurrentClients => _currentClients;
    public bool IsSpawning => _enabled;
    /// <summary>The game time the spawn loop started at.</summary>
    public double StartedAt { get; private set; } = -1;

    protected override void OnCreate()
    {
        _barsStatus = SetBarsStatus;
        _goToRoom = GoToRoomService;
        _satisfied = ClientSatisfied;
        _wrong = () => FashionController?.OnWrongAnswer();
    }

    public void Initialization(FashionLevelData level)
    {
        _maxClientsSimultaneus = level.GetSimultaneusCharacters;
        _minAskingItems = level.GetMinAskingProducts;
        _maxAskingItems = level.GetMaxAskingProducts;
        _tutorialIsRequired = level.GetRequiredTutorial;
        _enabled = true;
        if (TutorialManager != null)
        {
            TutorialManager.OnPauseTutorialGame.AddListener(_barsStatus!);
            TutorialManager.OnUnpauseTutorialGame.AddListener(_barsStatus!);
        }
        StartedAt = SceneObject.World.TimeState.Time;
        StartSequence(GameLoop());
    }

    private void SetBarsStatus(bool pause)
    {
        _barsPaused = pause;
        foreach (var c in _spawnedClients) c.ProgressBarStatus(pause);
    }

    public IEnumerator GameLoop()
    {
        while (_enabled)
        {
            yield return (_spawnWait ??= Wait.Seconds(SpawnInterval)).For(SpawnInterval);
            if (!_enabled) yield break;
            SpawnNewClient();
        }
    }

    public void SpawnNewClient()
    {
        if (_currentClients >= _maxClientsSimultaneus) return;
        if (Looks.Length == 0 || SpawnPoint == null)
        {
            Log.Error("<color=orange>ClientController</color>: no client templates or spawn point", this);
            return;
        }
        Transform? place = null;
        foreach (var p in Position)
        {
            if (p.ChildCount > 0) continue;
            place = p;
            break;
        }
        if (place == null) throw new InvalidOperationException("ClientController: no free place at the counter");
        _currentClients += 1;
        var look = Looks[Rng.Range(0, Looks.Length)];
        var client = TakeBody(look, SpawnPoint.Position);
        var obj = client.SceneObject;
        client.Tutorial = TutorialManager;
        client.Keeper = this;
        client.OnCompletedAsking.AddListener(_goToRoom!);
        client.OnClientSatisfied.AddListener(_satisfied!);
        client.OnWrongCloth.AddListener(_wrong!);
        _spawnedClients.Add(client);
        // A client who comes in while a pausing tutorial step shows waits with its bar stopped too.
        if (_barsPaused) client.ProgressBarStatus(true);
        obj.Transform.SetParent(place, true);
        client.ClientAnimation?.PlayAnimation(ClientAnimation.Animations.WALK, 0, true, true);
        var walk = CodeAnimation.Animate(obj.Transform, WalkInTime, CodeAnimation.CurveType.OUT_QUAD, x: 0f,
            onComplete: client.ArrivedAtCounter);
        if (walk == null) FindNewClothesToAsk(client);
    }

    /// <summary>Builds <paramref name="count"/> bodies now (while the shop is built) and keeps them switched off.</summary>
    public void Prepare(int count)
    {
        if (Looks.Length == 0) return;
        for (var i = 0; i < count; i++)
        {
            var client = Build(Looks[0]);
            BodiesBuilt += 1;
            // Its skeleton too, rather than on the frame it first comes in.
            _ = client.ClientAnimation?.Skeleton?.Skeleton;
            client.SceneObject.SetActive(false);
            _kept.Add(client);
        }
    }

    /// <summary>A kept body dressed as <paramref name="look"/>, or a new one, switched on at <paramref name="at"/>.</summary>
    private Client TakeBody(ClientLook look, Vector3 at)
    {
        Client client;
        if (_kept.Count > 0)
        {
            client = _kept[^1];
            _kept.RemoveAt(_kept.Count - 1);
            client.Dress(look);
        }
        else
        {
            client = Build(look);
            BodiesBuilt += 1;
        }
        client.Transform.Position = at;
        client.SceneObject.SetActive(true);
        return client;
    }

    private static Client Build(ClientLook look) => look.Template.Instantiate(null).GetComponent<Client>()!;

    /// <summary>A client who paid leaves the screen and is put away a moment later.</summary>
    public void GoAway(Client client) => _goingAway.Add((client, SceneObject.World.TimeState.Time + LeaveTime));

    protected override void OnFrame()
    {
        if (_goingAway.Count == 0) return;
        var now = SceneObject.World.TimeState.Time;
        for (var i = _goingAway.Count - 1; i >= 0; i--)
        {
            var (client, at) = _goingAway[i];
            if (now < at) continue;
            _goingAway.RemoveAt(i);
            if (client == null) continue;
            client.PutAway();
            _kept.Add(client);
        }
    }

    /// <summary>Draws the client's wishes from what the stations offer and shows them.</summary>
    public void FindNewClothesToAsk(Client client)
    {
        var controller = FashionController;
        if (controller == null) return;
        var n = WishCount(_minAskingItems, _maxAskingItems);
        controller.GetClothes(n, _types);
        controller.GetColor(n, _colors);
        for (var i = 0; i < _types.Count; i++)
            if (_types[i] >= ClothType.SHOE1) _colors[i] = ClothColorType.NONE;
        Log.Info(_tutorialIsRequired ? "required: True" : "required: False", this);
        client.SetAsking(_types, _colors);
        if (_tutorialIsRequired) TutorialManager?.StartFashionTutorial(_types.ToArray(), client);
    }

    /// <summary>How many wishes: from the lower bound up to the upper one, the upper excluded (the lower when equal).</summary>
    public static int WishCount(int min, int max) => max <= min ? min : Rng.Range(min, max);

    public void GoToRoomService(Client client)
    {
        if (RoomController == null)
        {
            Log.Error("<color=orange>ClientController</color>: no fitting rooms", this);
            return;
        }
        RoomController.StartRoom(client);
        client.ClientAnimation?.PlayAnimation(ClientAnimation.Animations.WALK, 0, true, true);
    }

    public void ClientSatisfied(Client client)
    {
        _currentClients -= 1;
        _spawnedClients.Remove(client);
        OnNextRound.Invoke();
    }

    /// <summary>No more clients come, and every client in the shop goes away.</summary>
    public void Stop()
    {
        _enabled = false;
        foreach (var c in _spawnedClients)
            if (c != null) SceneObject.Destroy(c.SceneObject);
        _spawnedClients.Clear();
    }

    protected override void OnDestroy()
    {
        if (TutorialManager == null) return;
        TutorialManager.OnPauseTutorialGame.RemoveListener(_barsStatus!);
        TutorialManager.OnUnpauseTutorialGame.RemoveListener(_barsStatus!);
    }
}

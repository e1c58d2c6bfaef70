using System.Collections;
using System.Globalization;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.FashionWorkshop;

/// <summary>
/// The customer row: the places at the counter, customers coming in from the spawn point each in a skin not yet worn
/// in the play, their bubbles and ticks, and the completions, run one at a time: the customer collects its reward,
/// the owner celebrates, the customer leaves and those behind it move up. A customer who has left is switched off and
/// kept with its bubble: the next one to come in walks in on it, in the skin drawn for it.
/// </summary>
public sealed class RequestZoneRender : Behaviour
{
    public const string NoFreePoint = "No free point available for the customer.";

    private List<Transform> _emptyPoints = [];
    private bool[] _freePoints = [];
    private Dictionary<int, CustomerRender> _requestIDxCustomerRenders = [];
    private Dictionary<int, int> _requestIDxPointIndex = [];
    private List<string> _customerNames = [];
    private readonly Queue<(Fashion_Model.Request Request, Action? Action)> _pendingRequests = new();
    private readonly List<CustomerRender> _kept = [];
    private SequenceHandle? _completion;
    private bool _creating;

    public Prefab? CustomerTemplate { get; set; }
    public SkeletonAnimation? Owner { get; set; }
    public IngameCurrencyView? _currencyView { get; set; }
    public TextRenderer? _customerCounter { get; set; }
    public ParticleSystem? _confetti { get; set; }
    public float _movementDuration { get; set; } = 2f;
    public Transform? _spawnPoint { get; set; }
    public Transform? _pointA { get; set; }
    public Transform? _pointB { get; set; }
    public Transform? _newPointsTransform { get; set; }
    public Transform? _rewardPoint { get; set; }
    public Transform? _exitPoint { get; set; }
    public AudioSource? _audioSource { get; set; }
    public AudioClip? _createCustomerSFX { get; set; }
    public List<Color> _craftColors { get; set; } = [];

    /// <summary>The mark on the floor where each customer stands (none: no mark).</summary>
    public Sprite? PlaceMark { get; set; }

    public IReadOnlyList<Transform> Points => _emptyPoints;
    public IReadOnlyList<bool> TakenPoints => _freePoints;
    public IReadOnlyList<string> CustomerNames => _customerNames;
    public bool IsCreating => _creating;
    public bool IsCompleting => _completion is { IsRunning: true };
    public int CustomerCount => _requestIDxCustomerRenders.Count;
    /// <summary>Customers switched off, waiting for the next requests.</summary>
    public IReadOnlyList<CustomerRender> KeptCustomers => _kept;
    /// <summary>Customers built so far.</summary>
    public int CustomersBuilt { get; private set; }

    public CustomerRender? Customer(int requestId) => _requestIDxCustomerRenders.GetValueOrDefault(requestId);

    public int PointOf(int requestId) => _requestIDxPointIndex.TryGetValue(requestId, out var p) ? p : -1;

    /// <summary>Lays out <paramref name="numPoints"/> places from point A to point B (one alone stands at A).</summary>
    public void CreatePoints(int numPoints)
    {
        InitializePointCollections(numPoints);
        DestroyExistingPoints();
        if (numPoints == 1) CreateSinglePoint();
        else CreateInterpolatedPoints(numPoints);
        PlayOwner("idle", true);
    }

    private void InitializePointCollections(int numPoints)
    {
        _emptyPoints = new List<Transform>(Math.Max(0, numPoints));
        _freePoints = new bool[Math.Max(0, numPoints)];
        _requestIDxCustomerRenders = [];
        _requestIDxPointIndex = [];
        _customerNames = [];
    }

    private void DestroyExistingPoints()
    {
        if (_newPointsTransform == null) return;
        for (var i = _newPointsTransform.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(_newPointsTransform.GetChild(i).SceneObject);
    }

    private void CreateSinglePoint()
    {
        var point = new SceneObject("EmptyPoint_0", _newPointsTransform ?? Transform).Transform;
        point.LocalScale = Vector3.One;
        point.Position = _pointA?.Position ?? Transform.Position;
        Mark(point);
        _emptyPoints.Add(point);
    }

    private void CreateInterpolatedPoints(int numPoints)
    {
        var a = _pointA?.Position ?? Transform.Position;
        var b = _pointB?.Position ?? a;
        for (var i = 0; i < numPoints; i++)
        {
            var point = new SceneObject(string.Format(CultureInfo.InvariantCulture, "EmptyPoint_{0}", i), Transform).Transform;
            point.LocalScale = Vector3.One;
            point.Position = a + (b - a) * (i / (float)(numPoints - 1));
            Mark(point);
            _emptyPoints.Add(point);
        }
    }

    private void Mark(Transform point)
    {
        if (PlaceMark == null) return;
        var mark = new SceneObject("Mark", point).AddComponent<SpriteRenderer>();
        mark.Sprite = PlaceMark;
        mark.Transform.LocalPosition = new Vector3(0f, 0.05f, 0.1f);
        mark.SortingOrder = 1;
    }

    /// <summary>The customers still to come, at least three digits ("007").</summary>
    public void UpdateCustomerCounter(int num)
    {
        if (_customerCounter != null) _customerCounter.Text = num.ToString("D3", CultureInfo.InvariantCulture);
    }

    /// <summary>The first free place; -1 while a customer walks in, a completion runs, or every place is taken.</summary>
    public int GetFreePoint()
    {
        if (IsCompleting || _creating) return -1;
        for (var i = 0; i < _freePoints.Length; i++)
            if (!_freePoints[i]) return i;
        return -1;
    }

    /// <summary>A customer for <paramref name="request"/> walks to the first free place and opens its bubble.</summary>
    public CustomerRender? CreateCustomer(Fashion_Model.Request request, Action? onReady, int? pointIndex = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        var place = pointIndex ?? GetFreePoint();
        if (place < 0 || place >= _freePoints.Length)
        {
            // Nobody comes without a place to stand: a customer left at the door could never be served.
            Log.Error(NoFreePoint, this);
            return null;
        }
        if (CustomerTemplate == null)
        {
            Log.Error("RequestZoneRender: no customer template", this);
            return null;
        }
        var customer = TakeCustomer();
        customer.Transform.LocalScale = Vector3.One;
        customer.Transform.LocalPosition = Vector3.Zero;
        customer.SetColors(_craftColors);
        customer.ChangeSkin(_customerNames);

        _freePoints[place] = true;
        _requestIDxCustomerRenders[request._id] = customer;
        _requestIDxPointIndex[request._id] = place;
        _creating = true;
        if (_audioSource != null && _createCustomerSFX != null)
        {
            _audioSource.Pitch = Rng.Range(1.1f, 1.5f);
            _audioSource.PlayOneShot(_createCustomerSFX);
        }
        customer.StartSequence(customer.Walk(_emptyPoints[place], _movementDuration, () =>
        {
            _creating = false;
            customer.CreateRequest(request, onReady);
        }));
        return customer;
    }

    /// <summary>A kept customer, as built, switched on at the spawn point; or a new one.</summary>
    private CustomerRender TakeCustomer()
    {
        var at = _spawnPoint ?? Transform;
        if (_kept.Count == 0)
        {
            CustomersBuilt += 1;
            return CustomerTemplate!.Instantiate(at).GetComponent<CustomerRender>()!;
        }
        var customer = _kept[^1];
        _kept.RemoveAt(_kept.Count - 1);
        customer.Transform.SetParent(at, false);
        customer.Rewind();
        customer.SceneObject.SetActive(true);
        return customer;
    }

    /// <summary>Builds <paramref name="count"/> customers now (while the workshop is built) and keeps them switched off.</summary>
    public void Prepare(int count)
    {
        if (CustomerTemplate == null) return;
        for (var i = 0; i < count; i++)
        {
            var customer = CustomerTemplate.Instantiate(_spawnPoint ?? Transform).GetComponent<CustomerRender>()!;
            CustomersBuilt += 1;
            // Its skeleton too, rather than on the frame it first comes in.
            _ = customer.Skeleton?.Skeleton;
            customer.SceneObject.SetActive(false);
            _kept.Add(customer);
        }
    }

    public Transform? GetArticleTransform(int requestID, int articleIndex) => Customer(requestID)?.GetArticleTransform(articleIndex);

    /// <summary>The customer of the request ticks the article; calls back when the tick has played.</summary>
    public void DeliverFX(int requestID, int articleIndex, Action? callback)
    {
        if (Customer(requestID) is { } customer) customer.DeliverArticle(articleIndex, callback);
        else
        {
            Log.Error($"RequestZoneRender: no customer for request {requestID}", this);
            callback?.Invoke();
        }
    }

    /// <summary>Queues the request's completion; the completions run one after another.</summary>
    public void CompleteRequest(Fashion_Model.Request request, Action? action)
    {
        _pendingRequests.Enqueue((request, action));
        if (!IsCompleting) _completion = StartSequence(ProcessNextRequest());
    }

    private IEnumerator ProcessNextRequest()
    {
        while (_pendingRequests.Count > 0)
        {
            var (request, action) = _pendingRequests.Dequeue();
            yield return HandleRequestCompletion(request, action);
        }
        _completion = null;
    }

    private IEnumerator HandleRequestCompletion(Fashion_Model.Request request, Action? action)
    {
        var customer = Customer(request._id);
        var place = PointOf(request._id);
        _requestIDxCustomerRenders.Remove(request._id);
        _requestIDxPointIndex.Remove(request._id);
        if (customer != null) StartSequence(CompleteRequestAnimation(customer, request._currencyAmount, action));
        else
        {
            Log.Error($"RequestZoneRender: no customer to complete request {request._id}", this);
            action?.Invoke();
        }
        while (_creating) yield return null;
        if (place >= 0) yield return ReassignCustomers(place);
    }

    private IEnumerator CompleteRequestAnimation(CustomerRender customer, int amount, Action? action)
    {
        var bubble = customer._requestRender;
        customer.FreeRequestTransform();
        bubble?.CompleteAnimation();
        yield return Wait.Seconds(0.25f);
        if (_rewardPoint != null) yield return customer.Walk(_rewardPoint, _movementDuration, null);
        customer.CompleteRequest();
        if (amount > 0) _currencyView?.SendCurrencyToCounter(amount, CoinOrigin(customer.Transform.Position + CoinLift));
        _confetti?.Play();
        yield return OwnerEndAnimation();
        if (_exitPoint != null) yield return customer.Walk(_exitPoint, _movementDuration, null);
        // Gone: the customer takes its bubble back and waits, switched off, for a later request.
        customer.TakeBackRequestTransform();
        customer.SceneObject.SetActive(false);
        _kept.Add(customer);
        action?.Invoke();
    }

    private IEnumerator OwnerEndAnimation()
    {
        PlayOwner("happy01", true);
        yield return Wait.Seconds(1f);
        PlayOwner("point_right", true);
        yield return Wait.Seconds(1f);
        PlayOwner("hi2", true);
        yield return Wait.Seconds(0.5f);
        PlayOwner("idle", true);
    }

    private readonly List<SequenceHandle> _moves = [];

    /// <summary>The place frees up and each customer directly behind it moves up one place, in half a walk's time.</summary>
    private IEnumerator ReassignCustomers(int completedPlace)
    {
        if (completedPlace < _freePoints.Length) _freePoints[completedPlace] = false;
        _moves.Clear();
        for (var i = completedPlace + 1; i < _freePoints.Length && _freePoints[i]; i++)
        {
            var id = RequestAt(i);
            if (id is not { } requestId || Customer(requestId) is not { } customer) continue;
            _requestIDxPointIndex[requestId] = i - 1;
            _freePoints[i - 1] = true;
            _freePoints[i] = false;
            _moves.Add(customer.StartSequence(customer.Walk(_emptyPoints[i - 1], _movementDuration * 0.5f, null)));
        }
        foreach (var move in _moves) yield return move;
    }

    private int? RequestAt(int place)
    {
        foreach (var (id, p) in _requestIDxPointIndex)
            if (p == place) return id;
        return null;
    }

    private static readonly Vector3 CoinLift = new(0f, 1f, 0f);

    /// <summary>Where, for the interface camera that draws the gem counter, a point of the shop is seen.</summary>
    private Vector3 CoinOrigin(Vector3 world)
    {
        var scene = Camera.Main;
        var ui = UICoreManager.Get?.GetUICamera();
        if (scene == null || ui == null || _currencyView == null) return world;
        var screen = scene.WorldToScreenPoint(world);
        var p = ui.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, ui.NearClip));
        return new Vector3(p.X, p.Y, _currencyView.Transform.Position.Z);
    }

    private void PlayOwner(string animation, bool loop) => Owner?.AnimationState?.SetAnimation(0, animation, loop);
}

using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Fashion;

/// <summary>
/// The boutique's tutorial: for each client of a tutorial level it shows the first wish, with a dragging hand
/// from the shelf to the client for shoes and bags, or the scripted hand from the first sewing machine to the
/// cabin for garments. The step pauses the patience bars; it ends when the client gets that wish or leaves.
/// </summary>
public sealed class TutorialFashionManager : TutorialManager
{
    public new enum TutorialSteps { SEWING = 0, BOOTS = 1, BAG = 2, CLIENT = 3 }

    private readonly int _currentIndex = 0;
    private ClothType[] _currentClothesTutorial = [];
    private Client? _stepClient;
    private Tutorial? _runningStep;
    private readonly List<(ClothType[] Types, Client Client)> _waiting = new(FashionContent.CounterPlaces);

    public DressFashionTutorial? DressTutorial { get; set; }
    public DragTutorial? DragTutorial { get; set; }
    public Management? SewingManager { get; set; }
    public Management? BootsManager { get; set; }
    public Management? BagsManager { get; set; }

    /// <summary>The client whose wish the running step shows, or null.</summary>
    public Client? StepClient => _stepClient;
    public Tutorial? RunningStep => _runningStep;
    public ClothType ShownType => _currentIndex < _currentClothesTutorial.Length ? _currentClothesTutorial[_currentIndex] : ClothType.NONE;

    public void StartFashionTutorial(ClothType[] types, Client client)
    {
        // One step shows at a time: a client who comes in meanwhile gets its step when the one shown ends.
        if (_runningStep != null)
        {
            _waiting.Add((types, client));
            return;
        }
        _currentClothesTutorial = types;
        if (types.Length == 0) return;
        var t = types[_currentIndex];
        if (t == ClothType.NONE) return;
        if (ClothTypes.IsGarment(t))
        {
            if (DressTutorial == null) return;
            _stepClient = client;
            _runningStep = DressTutorial;
            StartTutorialStep(DressTutorial);
            DressTutorial.StartTutorial();
            return;
        }
        var group = ClothTypes.IsBag(t) ? BagsManager : BootsManager;
        if (DragTutorial == null || group == null) return;
        var end = client.Transform.Position;
        if (!DragTutorial.InitializeStep(t, group, new Vector2(end.X, end.Y + DragTutorial.ClientAim))) return;
        _stepClient = client;
        _runningStep = DragTutorial;
        StartTutorialStep(DragTutorial);
    }

    /// <summary>A client got an item: the step ends when it is the client shown and the wish shown.</summary>
    public void ClientReceived(Client client, ClothType type)
    {
        if (_stepClient == client && type == ShownType) EndStep();
    }

    /// <summary>The client shown is leaving: its step ends.</summary>
    public void ClientLeft(Client client)
    {
        _waiting.RemoveAll(w => w.Client == client);
        if (_stepClient == client) EndStep();
    }

    private void EndStep()
    {
        var step = _runningStep;
        _runningStep = null;
        _stepClient = null;
        if (step is DressFashionTutorial dress) dress.StopHand();
        else if (step is DragTutorial drag) drag.StopHand();
        CurrentTutorial = step;
        IsShowingTutorial = false;
        FinishTutorialStep();
        while (_runningStep == null && _waiting.Count > 0)
        {
            var (types, client) = _waiting[0];
            _waiting.RemoveAt(0);
            if (client != null && !client.Leaving) StartFashionTutorial(types, client);
        }
    }
}

/// <summary>The hand that drags from a shelf's station to the client, over and over.</summary>
public sealed class DragTutorial : Tutorial
{
    public const float SwipeTime = 1f;
    /// <summary>The hand aims at the client's middle, this far above its feet.</summary>
    public const float ClientAim = 0.7f;

    private Hand? _instancedHand;
    private QuovAnimation? _handMove;

    public Prefab? HandTemplate { get; set; }
    public Hand? InstancedHand => _instancedHand;

    public bool InitializeStep(ClothType type, Management group, Vector2 endPos)
    {
        var station = group.GetElementByEnum(type);
        if (station == null)
        {
            Log.Error($"<color=orange>DragTutorial</color>: no station of {type} to point from", this);
            return false;
        }
        if (_instancedHand == null)
        {
            _instancedHand = HandTemplate?.Instantiate(null).GetComponent<Hand>();
            if (_instancedHand == null)
            {
                Log.Error("<color=orange>DragTutorial</color>: no hand template", this);
                return false;
            }
        }
        var from = station.Transform.Position;
        Log.Info(string.Format("init: {0}, endpos {1}", from, endPos), this);
        CodeAnimation.Stop(_handMove);
        _instancedHand.StopActiveSequences();
        _handMove = _instancedHand.Swipe(new Vector3(from.X, from.Y, 0f), new Vector3(endPos, 0f), SwipeTime, looping: true,
            LoopType.Restart, localPos: false);
        return true;
    }

    public void StopHand()
    {
        CodeAnimation.Stop(_handMove);
        _handMove = null;
        if (_instancedHand == null) return;
        _instancedHand.StopActiveSequences();
        _instancedHand.StopVisualSwipe();
        _instancedHand.Hide();
    }
}

/// <summary>The scripted hand for garments: from the first sewing machine to the cabin, over and over.</summary>
public sealed class DressFashionTutorial : Tutorial
{
    public const float PassWait = 0.5f;

    private Hand? _instancedHand;
    private HandInvoker? _invoker;
    private bool _enabled = true;
    private SequenceHandle? _loop;

    public TutorialFashionManager.TutorialSteps TutorialTypeSteps { get; set; } = TutorialFashionManager.TutorialSteps.SEWING;
    public TutorialFashionManager.TutorialSteps GetTypeTutorial => TutorialTypeSteps;
    public Prefab? HandTemplate { get; set; }
    public Vector2 InitPos { get; set; }
    public Vector2 EndPos { get; set; }
    public Hand? InstancedHand => _instancedHand;
    public HandInvoker? Invoker => _invoker;

    public void InitializeStep(Vector2 init, Vector2 end)
    {
        InitPos = init;
        EndPos = end;
    }

    public override IEnumerator StartTutorialStep()
    {
        OnTutorialStart.Invoke();
        Log.Info("Tutorial Started", this);
        if (_instancedHand == null)
        {
            _instancedHand = HandTemplate?.Instantiate(null).GetComponent<Hand>();
            if (_instancedHand == null)
            {
                Log.Error("<color=orange>DressFashionTutorial</color>: no hand template", this);
                yield break;
            }
        }
        _instancedHand.Show();
        _invoker = new HandInvoker(_instancedHand);
        var d = EndPos - InitPos;
        var angle = d.Length() <= 0.00001f ? 0f : MathF.Atan2(Vector2.Normalize(d).Y, Vector2.Normalize(d).X) * MathUtil.Rad2Deg;
        var first = new CommandTeleport(InitPos, Hand.HandAnimation.Idle, false, 0f);
        var second = new CommandTravel(EndPos, 1f, Hand.HandAnimation.HoldAndRelease, true, angle);
        first.AddHandReference(_instancedHand);
        second.AddHandReference(_instancedHand);
        _enabled = true;
        _loop = StartSequence(ExecuteTutorial(first, second));
        yield return null;
    }

    public IEnumerator ExecuteTutorial(Command first, Command second)
    {
        while (_enabled && _invoker != null)
        {
            // Each pass starts from an empty queue, so the played commands do not pile up.
            _invoker.ClearQueue();
            yield return _invoker.Execute(first, PassWait);
            yield return _invoker.Execute(second, PassWait);
        }
    }

    public void StopHand()
    {
        _enabled = false;
        StopAllSequences();
        _loop = null;
        _invoker?.ClearQueue();
        if (_instancedHand == null) return;
        _instancedHand.StopActiveSequences();
        _instancedHand.StopVisualSwipe();
        _instancedHand.Hide();
    }
}

using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game.Fashion;

/// <summary>
/// The fitting rooms: a done client takes the first free room or waits its turn; a room that frees up seats the
/// next waiting client before the one leaving it walks on to the till.
/// </summary>
public sealed class RoomController : Behaviour
{
    private readonly List<Client> _waitingClients = new(FashionContent.CounterPlaces);
    private Action<Client>? _renudeSearch;
    private Action<Client>? _toPay;

    public PayController? PayController { get; set; }
    public Room[] Rooms { get; set; } = [];

    public IReadOnlyList<Client> WaitingClients => _waitingClients;

    protected override void OnStart()
    {
        _renudeSearch = _ => RenudeSearchRoom();
        _toPay = c => PayController?.StartToPay(c);
        foreach (var room in Rooms)
        {
            room.OnRoomRelease.AddListener(_renudeSearch);
            room.OnRoomRelease.AddListener(_toPay);
        }
    }

    public void StartRoom(Client client)
    {
        var room = FindAnyEmpty();
        if (room != null) room.StartRoom(client);
        else _waitingClients.Add(client);
    }

    public Room? FindAnyEmpty()
    {
        foreach (var r in Rooms)
            if (r.IsEmpty) return r;
        return null;
    }

    /// <summary>The first waiting client, if any, goes into a free room.</summary>
    public void RenudeSearchRoom()
    {
        while (_waitingClients.Count > 0 && _waitingClients[0] == null) _waitingClients.RemoveAt(0);
        if (_waitingClients.Count == 0) return;
        var room = FindAnyEmpty();
        if (room == null) return;
        var client = _waitingClients[0];
        _waitingClients.RemoveAt(0);
        room.StartRoom(client);
    }
}

/// <summary>
/// One fitting room: the client walks to its place, the curtain closes, the client tries the outfit on behind it,
/// the curtain opens and the room lets the client go.
/// </summary>
public sealed class Room : Behaviour
{
    public const float CurtainTime = 1f;
    public const float TryOnTime = 2f;
    /// <summary>The outfit the rig wears once tried on.</summary>
    public const string OutfitSkin = "fashion_gown";

    private bool _empty = true;
    private Client? _client;

    /// <summary>The curtains: closed while a client is inside.</summary>
    public Curtain? RoomCortinas { get; set; }
    /// <summary>Where the client stands.</summary>
    public Transform? BoneSlot { get; set; }
    public ParticleSystem[] SpecialParticles { get; set; } = [];
    public GameEvent<Client> OnRoomRelease { get; } = new();

    public bool IsEmpty => _empty;
    public Client? Client => _client;

    public void StartRoom(Client client)
    {
        _client = client;
        _empty = false;
        var slot = BoneSlot!;
        var from = client.Transform.Position;
        var to = slot.Position;
        var time = Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y)) / client.GetWalkVelocity;
        var move = CodeAnimation.Animate(client.Transform, time, CodeAnimation.CurveType.LINEAR, x: to.X, y: to.Y, localPos: false,
            onComplete: () => Arrive(client));
        if (move == null) Arrive(client);
        StartSequence(RoomRoutine());
    }

    private void Arrive(Client client)
    {
        if (client == null || BoneSlot == null) return;
        client.Transform.SetParent(BoneSlot, true);
        client.ClientAnimation?.PlayAnimation(ClientAnimation.Animations.IDLE, 0, true, false);
    }

    public IEnumerator RoomRoutine()
    {
        yield return Wait.Until(() => BoneSlot != null && BoneSlot.ChildCount > 0);
        Log.Info("intro animation...", this);
        AudioManager.Get?.FashionSounds.Curtains.Play();
        RoomCortinas?.Close();
        yield return Wait.Seconds(CurtainTime);
        foreach (var p in SpecialParticles) p.Play();
        Log.Info("idle animation...", this);
        _client?.WearOutfit(OutfitSkin);
        yield return Wait.Seconds(TryOnTime);
        AudioManager.Get?.FashionSounds.Curtains.Play();
        Log.Info("exit animation...", this);
        RoomCortinas?.Open();
        yield return Wait.Seconds(CurtainTime);
        var client = _client;
        client?.Transform.SetParent(null, true);
        _empty = true;
        _client = null;
        if (client != null) OnRoomRelease.Invoke(client);
    }
}

/// <summary>A fitting room's curtain: two drapes that slide shut over the doorway and back open.</summary>
public sealed class Curtain : Behaviour
{
    public const float SlideTime = 0.6f;

    private QuovAnimation? _left;
    private QuovAnimation? _right;

    public Transform? LeftDrape { get; set; }
    public Transform? RightDrape { get; set; }
    /// <summary>How far each drape sits from the middle when open, and when closed.</summary>
    public float OpenX { get; set; } = 0.7f;
    public float ClosedX { get; set; } = 0.3f;
    public float OpenWidth { get; set; } = 0.35f;

    public bool IsClosed { get; private set; }

    public void Close() => Slide(true);

    public void Open() => Slide(false);

    private void Slide(bool closed)
    {
        IsClosed = closed;
        CodeAnimation.Stop(_left);
        CodeAnimation.Stop(_right);
        var x = closed ? ClosedX : OpenX;
        var w = closed ? 1f : OpenWidth;
        _left = CodeAnimation.Animate(LeftDrape, SlideTime, CodeAnimation.CurveType.OUT_QUAD, x: -x, xScale: w);
        _right = CodeAnimation.Animate(RightDrape, SlideTime, CodeAnimation.CurveType.OUT_QUAD, x: x, xScale: w);
    }
}

/// <summary>
/// The till, kept by the shop's own doll: one client at a time hands over its chest, which is packed and closed;
/// the client pays and jumps out of the shop. Others wait their turn in the order they came.
/// </summary>
public sealed class PayController : Behaviour
{
    public const float ChestTime = 0.5f;
    public const float HopTime = 0.25f;
    public const float TalkTime = 1.5f;
    public const float PackTime = 0.5f;
    /// <summary>How far the chest goes behind the till to be packed.</summary>
    public const float PackDistance = 8f;
    public const float HappyTime = 2f;
    public const float PaidTime = 1f;
    public const float JumpWait = 0.5f;
    public const float RiseTime = 0.15f;
    public const float FallTime = 0.45f;

    private readonly List<Client> _waitingClients = new(FashionContent.CounterPlaces);
    private bool _empty = true;
    private Client? _client;

    public ClientAnimation? Cashier { get; set; }
    /// <summary>Where the paying client stands.</summary>
    public Transform? TargetPos { get; set; }
    /// <summary>The chest's place on the counter.</summary>
    public Transform? TargetChestPos { get; set; }
    public IngameCurrencyView? CurrencyView { get; set; }
    public int GemCount { get; set; } = 3;

    public bool IsEmpty => _empty;
    public Client? Client => _client;
    public IReadOnlyList<Client> WaitingClients => _waitingClients;
    /// <summary>Clients who paid, in order.</summary>
    public int Payments { get; private set; }

    public void StartToPay(Client client)
    {
        if (_empty)
        {
            Cashier?.PlayAnimation(ClientAnimation.Animations.HI, 0, false, true);
            Cashier?.PlayAnimation(ClientAnimation.Animations.IDLE, 0, true, false);
            StartSequence(PayRoutine(client));
        }
        else _waitingClients.Add(client);
    }

    public IEnumerator PayRoutine(Client client)
    {
        var target = TargetPos!;
        var chestTarget = TargetChestPos!;
        var anims = client.GetClientAnimation;
        anims?.PlayAnimation(ClientAnimation.Animations.WALK, 0, false, true);
        _empty = false;
        _client = client;
        var from = client.Transform.Position;
        var to = target.Position;
        var time = Vector3.Distance(from, to) / client.GetWalkVelocity;
        // The rooms stand higher than the till: the client walks down to the paying place as well as across.
        var move = CodeAnimation.Animate(client.Transform, time, CodeAnimation.CurveType.LINEAR, x: to.X, y: to.Y, localPos: false, onComplete: () =>
        {
            if (client == null) return;
            anims?.PlayAnimation(ClientAnimation.Animations.IDLE, 0, true, false);
            client.Transform.SetParent(target, true);
        });
        if (move == null) client.Transform.SetParent(target, true);
        yield return Wait.Seconds(time);
        yield return Wait.Until(() => target.ChildCount > 0);
        if (client == null) yield break;

        var chest = client.GetChest?.Transform;
        if (chest != null)
        {
            var chestY = chestTarget.Position.Y;
            CodeAnimation.Animate(chest, ChestTime, CodeAnimation.CurveType.LINEAR, x: chestTarget.Position.X, localPos: false);
            CodeAnimation.Animate(chest, HopTime, CodeAnimation.CurveType.LINEAR, y: chestY + 1f, localPos: false);
            CodeAnimation.Animate(chest, HopTime, CodeAnimation.CurveType.LINEAR, delay: HopTime, y: chestY, localPos: false);
        }
        yield return Wait.Seconds(ChestTime);

        Cashier?.PlayAnimation(ClientAnimation.Animations.TALKING, 0, true, true);
        yield return Wait.Seconds(TalkTime);

        AudioManager.Get?.FashionSounds.Chaching.Play();
        Cashier?.PlayAnimation(ClientAnimation.Animations.HAPPY, 0, false, true);
        anims?.PlayAnimation(ClientAnimation.Animations.HAPPY, 0, false, true);
        if (chest != null && client != null)
        {
            var shop = client.GetChest!;
            var x = chestTarget.Position.X;
            CodeAnimation.Animate(chest, PackTime, CodeAnimation.CurveType.LINEAR, x: x + PackDistance, localPos: false,
                onComplete: () => { if (shop != null) shop.ChangeChest(); });
            CodeAnimation.Animate(chest, PackTime, CodeAnimation.CurveType.LINEAR, delay: PackTime + PackTime, x: x, localPos: false);
        }
        yield return Wait.Seconds(HappyTime);
        if (client == null) yield break;

        anims?.PlayAnimation(ClientAnimation.Animations.IDLE, 0, true, false);
        client.SendHeart();
        Cashier?.PlayAnimation(ClientAnimation.Animations.IDLE, 0, true, false);
        CurrencyManager.Get?.AddCurrency(RewardsContent.Diamonds, GemCount, target.Position, true);
        CurrencyView?.IncrementCounter(GemCount);
        Payments += 1;
        yield return Wait.Seconds(PaidTime);
        if (client == null) yield break;

        client.Transform.SetParent(null, true);
        anims?.PlayAnimation(ClientAnimation.Animations.JUMP, 0, true, true);
        yield return Wait.Seconds(JumpWait);
        if (client == null) yield break;

        var y = target.Position.Y;
        CodeAnimation.Animate(client.Transform, RiseTime, CodeAnimation.CurveType.OUT_QUAD, y: y + 1f, localPos: false);
        CodeAnimation.Animate(client.Transform, FallTime, CodeAnimation.CurveType.IN_QUAD, delay: RiseTime, y: y - 3f, localPos: false);
        yield return Wait.Seconds(RiseTime + FallTime);
        if (client == null) yield break;

        client.Disabled();
        _empty = true;
        _client = null;
        while (_waitingClients.Count > 0)
        {
            var next = _waitingClients[0];
            _waitingClients.RemoveAt(0);
            if (next == null) continue;
            StartToPay(next);
            break;
        }
    }
}

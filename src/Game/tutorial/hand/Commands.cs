using System.Collections;
using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>One scripted move of the hand, framed by a gesture when an invoker plays it.</summary>
public abstract class Command
{
    public Hand? HandReference { get; private set; }
    public Hand.HandAnimation Animation { get; init; }
    public Vector2? Destination { get; init; }

    /// <summary>The move as a timed sequence.</summary>
    public abstract IEnumerator Execute();

    /// <summary>Takes the move back (no command kind supports it yet).</summary>
    public abstract IEnumerator ExecuteUndo();

    public void AddHandReference(Hand? hand) => HandReference = hand;

    /// <summary>Shows the arrow when asked and the hand is there.</summary>
    protected static void ShowArrow(Hand hand, bool show, float angle)
    {
        if (show) hand.StartVisualSwipe(angle);
    }
}

/// <summary>Jumps the hand to <see cref="Command.Destination"/>.</summary>
public sealed class CommandTeleport : Command
{
    private readonly bool _showSwipes;
    private readonly float _angles;

    public CommandTeleport(Vector2? destination = null, Hand.HandAnimation animation = Hand.HandAnimation.Idle,
        bool canSwipe = false, float degrees = 0f)
    {
        Destination = destination;
        Animation = animation;
        _showSwipes = canSwipe;
        _angles = degrees;
    }

    public override IEnumerator Execute()
    {
        var hand = HandReference;
        if (hand == null) yield break;
        ShowArrow(hand, _showSwipes, _angles);
        yield return hand.Teleport(hand.Transform, Destination);
    }

    public override IEnumerator ExecuteUndo() => throw new NotImplementedException("CommandTeleport cannot be undone");
}

/// <summary>Moves the hand to <see cref="Command.Destination"/> (local coordinates) over a time.</summary>
public sealed class CommandTravel : Command
{
    private readonly float _travelTime;
    private readonly bool _showSwipes;
    private readonly float _angles;

    public CommandTravel(Vector2 destination, float time = 1f, Hand.HandAnimation animation = Hand.HandAnimation.Idle,
        bool showSwip = false, float angle = 0f)
    {
        Destination = destination;
        _travelTime = time;
        Animation = animation;
        _showSwipes = showSwip;
        _angles = angle;
    }

    public override IEnumerator Execute()
    {
        var hand = HandReference;
        if (hand == null) yield break;
        ShowArrow(hand, _showSwipes, _angles);
        var anim = hand.Travel(hand.Transform, _travelTime, Destination);
        if (anim == null) yield break;
        while (anim.IsPlaying() || anim.IsPaused) yield return null;
    }

    public override IEnumerator ExecuteUndo() => throw new NotImplementedException("CommandTravel cannot be undone");
}

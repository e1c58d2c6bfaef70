using System.Collections;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Scripts a <see cref="Hand"/> as a queue of commands, each played framed by its gesture. The queue keeps every
/// executed command until <see cref="ClearQueue"/>. The timed sequences are run by the caller (nested or started).
/// </summary>
public sealed class HandInvoker
{
    private readonly Queue<Command> _commands = new();
    private Queue<Command> _runtimeCommands = new();
    private Hand? _hand;
    private bool _loop;

    public HandInvoker() { }

    public HandInvoker(Hand? hand) => _hand = hand;

    public int CommandCount => _commands.Count;

    /// <summary>Whether the loop mode is running.</summary>
    public bool Looping => _loop;

    public Hand? GetHand() => _hand;

    public void SetHand(Hand? hand) => _hand = hand;

    /// <summary>Queues the command and plays it framed by its gesture.</summary>
    public IEnumerator Execute(Command? command, float waitTime = 0.5f)
    {
        if (command == null) yield break;
        AddCommand(command);
        yield return AnimationSwitch(waitTime, command);
    }

    /// <summary>Plays a command (the head of the queue when none is given) framed by its gesture.</summary>
    public IEnumerator AnimationSwitch(float waitTime = 0.5f, Command? command = null)
    {
        command ??= _commands.Count > 0 ? _commands.Peek() : null;
        if (command == null) yield break;
        var hand = command.HandReference;
        switch (command.Animation)
        {
            case Hand.HandAnimation.Click:
                yield return PeekAndExecute(waitTime, command);
                if (hand != null) yield return hand.Click();
                break;
            case Hand.HandAnimation.ClickAndRelease:
                yield return PeekAndExecute(waitTime, command);
                if (hand != null)
                {
                    yield return hand.Click();
                    yield return hand.Release();
                }
                break;
            case Hand.HandAnimation.Hold:
                if (hand != null) yield return hand.Hold();
                yield return PeekAndExecute(waitTime, command);
                break;
            case Hand.HandAnimation.Idle:
                if (hand != null) yield return hand.Idle();
                yield return PeekAndExecute(waitTime, command);
                break;
            case Hand.HandAnimation.HoldAndRelease:
                if (hand != null) yield return hand.Hold();
                yield return PeekAndExecute(waitTime, command);
                if (hand != null) yield return hand.Release();
                break;
            default:
                Log.Error($"HandInvoker: unknown hand animation {command.Animation}");
                break;
        }
    }

    /// <summary>Runs the command's move (the head of the queue when none is given) to its end, then waits.</summary>
    public IEnumerator PeekAndExecute(float waitTime, Command? command = null)
    {
        command ??= _commands.Count > 0 ? _commands.Peek() : null;
        if (command == null) yield break;
        yield return command.Execute();
        yield return Wait.Seconds(waitTime);
    }

    /// <summary>Gives the command the invoker's hand and queues it.</summary>
    public void AddCommand(Command? command)
    {
        if (command == null) return;
        command.AddHandReference(_hand);
        _commands.Enqueue(command);
    }

    /// <summary>Plays the queued commands over and over until <see cref="ClearQueue"/>.</summary>
    public IEnumerator ExecuteLoop(float time = 0.5f)
    {
        _runtimeCommands = new Queue<Command>();
        _loop = true;
        while (_loop && _commands.Count > 0)
        {
            if (_runtimeCommands.Count == 0) _runtimeCommands = new Queue<Command>(_commands);
            yield return AnimationSwitch(time, _runtimeCommands.Peek());
            if (_runtimeCommands.Count > 0) _runtimeCommands.Dequeue();
        }
    }

    /// <summary>Takes back the head's move, then removes the head; a head that cannot be undone stays queued.</summary>
    public IEnumerator Undo()
    {
        if (_commands.Count == 0) yield break;
        yield return _commands.Peek().ExecuteUndo();
        _commands.Dequeue();
    }

    /// <summary>Ends the loop mode, stops the hand's animations and empties the queue.</summary>
    public void ClearQueue()
    {
        _loop = false;
        StopCommands();
        _commands.Clear();
        _runtimeCommands.Clear();
    }

    /// <summary>Stops the hand's recorded animations.</summary>
    public void StopCommands()
    {
        if (_hand != null) _hand.StopActiveSequences();
    }
}

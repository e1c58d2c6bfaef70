using System.Numerics;
using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// The states of a character's life. Code enters <see cref="Idle"/>, <see cref="GetGrabbed"/>, <see cref="Dance"/>,
/// <see cref="Fall"/> and <see cref="Land"/>; the others are reached only through configured transitions.
/// </summary>
public enum CharacterStateName
{
    Idle = 0,
    Walk_R = 1,
    Walk_L = 2,
    Run = 3,
    GetGrabbed = 4,
    Jump = 5,
    Dance = 6,
    Fall = 7,
    Land = 8,
}

/// <summary>One weighted way out of a state.</summary>
[Serializable]
public sealed class StateTransition
{
    public CharacterStateName ToState { get; init; }
    public float Probability { get; init; }

    public StateTransition() { }

    public StateTransition(CharacterStateName toState, float probability)
    {
        ToState = toState;
        Probability = probability;
    }
}

/// <summary>A state of the machine: its animations, how long it lasts, where it may lead and how it moves.</summary>
[Serializable]
public sealed class CharacterState
{
    public const string IdleSadAnimation = "idle_sad";
    public const string WalkSadAnimation = "walk_sad";
    public const string IdleAnimation = "idle";
    public const string SitAnimation = "sit";

    public CharacterStateName Name { get; init; }

    /// <summary>One is picked at random each time the state is entered.</summary>
    public List<string> Animations { get; init; } = [];

    /// <summary>Random duration from x to y seconds; (0, 0) means one loop of the chosen animation.</summary>
    public Vector2 MinMaxDuration { get; init; } = new(3f, 5f);

    public List<StateTransition> Transitions { get; set; } = [];

    /// <summary>Target velocity while in the state, in world units per frame.</summary>
    public Vector2 Movement { get; init; }

    /// <summary>The character faces left (negative horizontal scale) in this state.</summary>
    public bool FlipX { get; init; }

    /// <summary>
    /// "idle_sad" for <see cref="CharacterStateName.Idle"/> and "walk_sad" for the walking states when sad; otherwise a
    /// uniformly random entry of <see cref="Animations"/> (null when there is none).
    /// </summary>
    public string? GetRandomAnimation(bool isSad)
    {
        if (isSad)
        {
            if (Name == CharacterStateName.Idle) return IdleSadAnimation;
            if (Name is CharacterStateName.Walk_R or CharacterStateName.Walk_L) return WalkSadAnimation;
        }
        return Animations.Count == 0 ? null : Animations[Rng.Range(0, Animations.Count)];
    }

    /// <summary>
    /// The transition a draw in [0, 1] selects: the threshold is the draw times the sum of the weights, and the first
    /// transition whose running total reaches it wins (so with all weights 0 the first is taken). Null for an empty list.
    /// </summary>
    public static StateTransition? PickTransition(IReadOnlyList<StateTransition> transitions, float draw)
    {
        if (transitions.Count == 0) return null;
        var sum = 0f;
        for (var i = 0; i < transitions.Count; i++) sum += transitions[i].Probability;
        var threshold = draw * sum;
        var running = 0f;
        for (var i = 0; i < transitions.Count; i++)
        {
            running += transitions[i].Probability;
            if (running >= threshold) return transitions[i];
        }
        // Rounding of the running total can leave it a hair below a full draw: the last one is meant.
        return transitions[^1];
    }
}

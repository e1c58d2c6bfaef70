using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>The four character voices.</summary>
public enum VoiceKind { Doll, Dog, Cat, Bunny }

/// <summary>How each character voice sounds to the synthesizer.</summary>
public static class GameVoices
{
    private static readonly VoiceDescription[] Voices =
    [
        new("doll", (int)VoiceKind.Doll, BasePitch: 330f, FormantScale: 1.15f, Breath: 0.04f, Growl: 0f, Speed: 1f),
        new("dog", (int)VoiceKind.Dog, BasePitch: 210f, FormantScale: 0.9f, Breath: 0.08f, Growl: 0.35f, Speed: 0.9f),
        // A cat's meow opens on a nasal hum.
        new("cat", (int)VoiceKind.Cat, BasePitch: 520f, FormantScale: 1.3f, Breath: 0.06f, Growl: 0f, Speed: 1.1f, Prefix: "m"),
        new("bunny", (int)VoiceKind.Bunny, BasePitch: 720f, FormantScale: 1.55f, Breath: 0.18f, Growl: 0f, Speed: 0.7f),
    ];

    public static VoiceDescription Of(VoiceKind kind) =>
        (uint)kind < (uint)Voices.Length ? Voices[(int)kind]
            : throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown voice kind.");

    // Rendered chirps are the same for every world (the synthesizer is seeded by the voice), so they are kept for
    // the process: the first laugh of a session does not render on the frame that plays it.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(VoiceKind, VoiceExpression), AudioClip> Rendered = new();

    /// <summary>The chirp of a character voice for an expression, rendered once per process.</summary>
    public static AudioClip Render(VoiceKind kind, VoiceExpression expression)
    {
        if (Rendered.TryGetValue((kind, expression), out var clip)) return clip;
        clip = Synth.Voice(Of(kind), expression);
        return Rendered.GetOrAdd((kind, expression), clip);
    }
}

using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Stand-in narrations: a short sung phrase of doll-voice chirps, different for every narration and language (each
/// language has its own pitch and picks its own chirps), so every narration can be heard without recorded speech.
/// </summary>
internal static class NarrationJingle
{
    private static readonly VoiceExpression[] Syllables =
        [VoiceExpression.Happy, VoiceExpression.Surprise, VoiceExpression.Lift, VoiceExpression.Landing, VoiceExpression.No];

    private const float GapSeconds = 0.06f;

    /// <summary>The jingle of <paramref name="name"/> in <paramref name="language"/>; the clip is named <paramref name="name"/>.</summary>
    public static AudioClip Render(string name, string language)
    {
        uint hash = Fnv(name + "/" + language);
        float pitch = 0.92f + (Fnv(language) % 17) * 0.012f;
        int count = 3 + (int)(hash % 2);
        var samples = new List<float>();
        int gap = (int)(GapSeconds * AudioClip.DefaultSampleRate);
        for (int i = 0; i < count; i++)
        {
            VoiceExpression syllable = Syllables[(hash >> (3 * i + 1)) % Syllables.Length];
            float rise = i == count - 1 ? 1.08f : 1f; // a lifted last syllable, like a friendly sentence end
            AppendResampled(samples, GameVoices.Render(VoiceKind.Doll, syllable), pitch * rise);
            samples.AddRange(Enumerable.Repeat(0f, gap));
        }
        return AudioClip.FromSamples(name, samples.ToArray());
    }

    /// <summary>Appends the mono clip read at <paramref name="rate"/> times its speed (linear interpolation).</summary>
    private static void AppendResampled(List<float> into, AudioClip clip, float rate)
    {
        ReadOnlySpan<float> data = clip.Data;
        int frames = (int)((data.Length - 1) / rate);
        for (int i = 0; i < frames; i++)
        {
            float at = i * rate;
            int k = (int)at;
            float w = at - k;
            into.Add(data[k] * (1f - w) + data[Math.Min(k + 1, data.Length - 1)] * w);
        }
    }

    private static uint Fnv(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return h;
    }
}

/*
 * Turns a music track's note text into a flat list of chords and rests, which Synth.RenderMusic
 * plays in order and repeats until the score is full. Parse splits entries into tokens, ParseToken
 * separates pitch from beats, and Frequency converts each chord member to hertz. Malformed text
 * throws a FormatException prefixed with the caller's location, and no state is kept between
 * calls.
 */
using System.Globalization;

namespace Glimmet.Engine;

/// <summary>Reads note names ("C5", "D#4", "Bb3", "r") with beat lengths into frequencies.</summary>
internal static class NoteParser
{
    internal readonly record struct Note(float[] Frequencies, float Beats)
    {
        public bool IsRest => Frequencies.Length == 0;
    }

    private static readonly char[] Separators = [' ', '\t', '\n', '\r', ','];

    internal static List<Note> Parse(IReadOnlyList<string>? entries, string where)
    {
        var notes = new List<Note>();
        if (entries == null) return notes;
        int index = 0;
        foreach (string? entry in entries)
        {
            if (entry == null) throw new FormatException($"{where}: note entry {notes.Count + 1} is null.");
            foreach (string token in entry.Split(Separators, StringSplitOptions.RemoveEmptyEntries))
            {
                index++;
                notes.Add(ParseToken(token, $"{where}, note {index} \"{token}\""));
            }
        }
        return notes;
    }

    private static Note ParseToken(string token, string where)
    {
        string pitch = token;
        float beats = 1f;
        int colon = token.IndexOf(':');
        if (colon >= 0)
        {
            pitch = token[..colon];
            // Zero is refused because RenderMusic steps forward by Beats and would never reach the
            // score's end.
            if (!float.TryParse(token.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out beats)
                || !float.IsFinite(beats) || beats <= 0 || beats > 1024)
                throw new FormatException($"{where}: the beats after ':' must be a number in (0, 1024].");
        }
        // A rest stands alone: "r:2" is two silent beats, but "C4+r" throws in Frequency.
        if (pitch is "r" or "R" or "-") return new Note([], beats);
        string[] parts = pitch.Split('+');
        var freqs = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++) freqs[i] = Frequency(parts[i], where);
        return new Note(freqs, beats);
    }

    /// <summary>Equal-tempered frequency of a note name such as "A4" (440 Hz), "C#5" or "Eb3".</summary>
    internal static float Frequency(string name, string where)
    {
        if (name.Length < 2) throw new FormatException($"{where}: a note is a letter A-G, an optional # or b, and an octave 0-9.");
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"{where}: unknown note letter '{name[0]}' (A-G, or r for a rest)."),
        };
        int i = 1;
        if (name[i] == '#') { semitone++; i++; }
        else if (name[i] == 'b') { semitone--; i++; }
        // The length test must come first: for "C#", i is already 2, past the end, so name[i]
        // would throw.
        if (i != name.Length - 1 || name[i] < '0' || name[i] > '9')
            throw new FormatException($"{where}: the octave must be one digit 0-9.");
        // "Bb3" gives 12 * 4 + 10 = 58; "Cb4" has semitone -1 and gives 59, the same as "B3".
        int midi = 12 * (name[i] - '0' + 1) + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }
}

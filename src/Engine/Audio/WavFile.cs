/*
 * Turns a clip's float samples into a 44-byte RIFF header followed by 16-bit little-endian data.
 * Write computes the sizes from the sample count first, so it goes straight through the stream
 * without seeking back. Save runs Write on a temporary file, then moves that over the target.
 */
using System.Buffers.Binary;

namespace Glimmet.Engine;

/// <summary>Writes clips as 16-bit PCM WAV files (for listening to and checking rendered sound outside the game).</summary>
public static class WavFile
{
    /// <summary>
    /// Starts at the stream's current position and leaves the stream open for the caller.
    /// </summary>
    public static void Write(Stream stream, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(clip);
        ReadOnlySpan<float> samples = clip.Data;
        int dataBytes = samples.Length * 2;
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        // Counts what follows this field: the 44-byte header less its first 8 bytes, plus the
        // data. 100 samples give 236.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
        stream.Write(header);

        // The size must stay even, since the flush test expects two-byte steps to land exactly on
        // the end.
        var block = new byte[8192];
        int used = 0;
        foreach (float s in samples)
        {
            // Clamping keeps louder samples from wrapping round in the cast; 1 becomes 32767 and
            // -1 becomes -32767.
            short value = (short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(used), value);
            used += 2;
            if (used == block.Length)
            {
                stream.Write(block, 0, used);
                used = 0;
            }
        }
        stream.Write(block, 0, used);
    }

    /// <summary>Writes the clip to <paramref name="path"/> (through a temporary file, so a failure leaves no half file).</summary>
    public static void Save(string path, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(path);
        string temp = path + ".tmp";
        // The file must be closed, and so flushed, before the move.
        using (var file = File.Create(temp)) Write(file, clip);
        File.Move(temp, path, overwrite: true);
    }
}

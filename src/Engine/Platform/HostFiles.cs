namespace Glimmet.Engine;

/// <summary>
/// How one host opens its save and preference files. The host context holds one (<see cref="HostContext.Files"/>);
/// a test puts a subclass there to make reads or writes of that host fail the way a device can.
/// </summary>
public class HostFiles
{
    /// <summary>The device's file system.</summary>
    public static HostFiles System { get; } = new();

    /// <summary>Opens an existing file for reading.</summary>
    public virtual Stream OpenRead(string path) =>
        new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);

    /// <summary>Creates or truncates a file for writing; unbuffered, so a whole file goes down in one write.</summary>
    public virtual Stream Create(string path) =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);

    /// <summary>
    /// The whole file, read once into an array of its length. A file longer than <paramref name="maxBytes"/> is
    /// not read: it fails with <see cref="SaveFormatException"/>, as damaged content does. Failures of the device
    /// (permissions, I/O) come out as they are.
    /// </summary>
    public byte[] ReadAll(string path, int maxBytes)
    {
        using Stream stream = OpenRead(path);
        long length = stream.Length;
        if (length > maxBytes)
        {
            throw new SaveFormatException($"{path} is {length} bytes long, more than the {maxBytes} such a file may hold.");
        }

        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        if (stream.ReadByte() != -1)
        {
            throw new IOException($"{path} grew while it was read.");
        }

        return bytes;
    }

    /// <summary>
    /// Moves a damaged file aside as "&lt;file&gt;.damaged", or "&lt;file&gt;.damaged.1", ".2"... when earlier
    /// copies exist, so no earlier copy is ever replaced. Returns the new path; the move's failure comes out as it is.
    /// </summary>
    public static string MoveAside(string path, string damagedSuffix)
    {
        string first = path + damagedSuffix;
        for (int n = 0; ; n++)
        {
            string target = n == 0 ? first : first + "." + n;
            if (File.Exists(target) || Directory.Exists(target))
            {
                continue;
            }

            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target) && File.Exists(path))
            {
                // Another copy was put there in the meantime: take the next number.
            }
        }
    }
}

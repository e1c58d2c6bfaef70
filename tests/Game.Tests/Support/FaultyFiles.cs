using Glimmet.Engine;

namespace Glimmet.Game.Tests;

/// <summary>A host's file access whose reads or writes of chosen files fail the way a device can make them fail.</summary>
internal sealed class FaultyFiles : HostFiles
{
    /// <summary>The failure of a read of the path, or null to read it.</summary>
    public Func<string, Exception?> ReadFault { get; set; } = _ => null;

    /// <summary>The failure of a write of the path, or null to write it.</summary>
    public Func<string, Exception?> WriteFault { get; set; } = _ => null;

    /// <summary>What a read of the path opens instead of the file, or null for the file.</summary>
    public Func<string, Stream?> ReadInstead { get; set; } = _ => null;

    public override Stream OpenRead(string path) =>
        ReadFault(path) is { } e ? throw e : ReadInstead(path) ?? base.OpenRead(path);

    public override Stream Create(string path) => WriteFault(path) is { } e ? throw e : base.Create(path);

    /// <summary>A file that says it is 2 GB long and fails any read, so a reader that reads it is caught.</summary>
    public sealed class HugeFile : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => 2L << 30;
        public override long Position { get; set; }
        public override int Read(byte[] buffer, int offset, int count) => throw new InvalidOperationException("the huge file was read");
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override void Flush() { }
    }
}

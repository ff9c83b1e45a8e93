namespace Plax.Engine.Storage;

public sealed partial class DataRoot
{
    /// <summary>
    /// Opens a regular file of at most <paramref name="maxBytes"/> for reading as a stream, for readers that
    /// go through a file without holding it whole: a link or special file is refused, as
    /// <see cref="OpenRead(string)"/> refuses it, a file larger at the open fails there, and a read that
    /// would go past the bound (the file grew) fails, each with an <see cref="IOException"/>. It keeps no
    /// buffer of its own (its readers read in blocks), so a reader that seeks back and reads again, as a
    /// bundle does for each asset it loads, reads what the file holds then.
    /// </summary>
    public Stream OpenRead(string path, long maxBytes) => Bounded(Open(path, append: false, readBuffer: 0), path, maxBytes);

    // An open file as a stream that reads no more than maxBytes; one larger at the open is closed and refused.
    internal static Stream Bounded(FileStream file, string path, long maxBytes)
    {
        if (file.Length <= maxBytes) return new BoundedStream(file, path, maxBytes);
        file.Dispose();
        throw TooLarge(path, maxBytes);
    }

    // A read-only, seekable view of a file that refuses to read past a bound.
    private sealed class BoundedStream(FileStream file, string path, long maxBytes) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => file.Length;

        public override long Position
        {
            get => file.Position;
            set => file.Position = value;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var read = file.Read(buffer);
            if (file.Position > maxBytes) throw TooLarge(path, maxBytes);
            return read;
        }

        public override long Seek(long offset, SeekOrigin origin) => file.Seek(offset, origin);
        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) file.Dispose();
            base.Dispose(disposing);
        }
    }
}

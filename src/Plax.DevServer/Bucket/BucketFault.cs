namespace Plax.DevServer.Bucket;

/// <summary>A fault the content bucket plays for one path.</summary>
public abstract record BucketFault
{
    /// <summary>Answer with this HTTP status and a small error page.</summary>
    public sealed record Status(int Code) : BucketFault;

    /// <summary>Close the connection without an answer.</summary>
    public sealed record Drop : BucketFault;

    /// <summary>Answer normally after a wall-clock delay.</summary>
    public sealed record Delay(TimeSpan Time) : BucketFault;

    /// <summary>Hold the answer until <see cref="ContentBucketServer.Release"/> is called for the path.</summary>
    public sealed record Hold : BucketFault;

    /// <summary>Announce the full length but send only the first bytes, then close.</summary>
    public sealed record Truncate(int Bytes) : BucketFault;

    /// <summary>Announce the full length, send the first bytes, then send nothing more until the client leaves.</summary>
    public sealed record Stall(int Bytes) : BucketFault;

    /// <summary>Send the file whole with the right length, every byte from <paramref name="Offset"/> on inverted.</summary>
    public sealed record Flip(int Offset) : BucketFault;

    /// <summary>Announce the full length, then send one byte every <paramref name="Every"/>: a server that is never idle and never done.</summary>
    public sealed record Drip(TimeSpan Every) : BucketFault;

    /// <summary>Send the file whole without announcing its length (a chunked body), so only the bytes received tell its size.</summary>
    public sealed record Unsized : BucketFault;

    /// <summary>Answer with the file of another path (relative, no leading '/') as if it were this one.</summary>
    public sealed record Substitute(string Path) : BucketFault;
}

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
}

using Plax.Engine.Core;

namespace Plax.Host;

/// <summary>A started bucket: finished on the main thread once the runtime is there, or abandoned by a run that fails before.</summary>
internal sealed class BucketStart(Func<Runtime, BucketHosting> finish, Action abandon)
{
    public BucketHosting Finish(Runtime runtime) => finish(runtime);

    /// <summary>Waits for the start to end and stops what it started.</summary>
    public void Abandon() => abandon();
}

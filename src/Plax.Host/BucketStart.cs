using Plax.Engine.Core;

namespace Plax.Host;

/// <summary>A started bucket: finished on the main thread once the runtime is there, or abandoned.</summary>
internal sealed class BucketStart(Func<Runtime, BucketHosting> finish, Task? started)
{
    public BucketHosting Finish(Runtime runtime) => finish(runtime);

    /// <summary>Waits for a start whose settings failed to end, its server stopped.</summary>
    public void Abandon() => started?.ContinueWith(_ => { }, TaskScheduler.Default).Wait();
}

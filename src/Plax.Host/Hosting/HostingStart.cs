using Plax.Engine.Core;

namespace Plax.Host.Hosting;

/// <summary>
/// A server of the run (the content bucket, the game backend) being started on another thread: finished on
/// the main thread once the runtime is there, or abandoned by a run that fails before.
/// </summary>
internal sealed class HostingStart<THosting>(Func<Runtime, THosting> finish, Action abandon) where THosting : IDisposable
{
    /// <summary>Waits for the start to end, logs, and points the runtime's settings at the server.</summary>
    public THosting Finish(Runtime runtime) => finish(runtime);

    /// <summary>Waits for the start to end and stops what it started.</summary>
    public void Abandon() => abandon();
}

using Microsoft.Extensions.Hosting;

namespace Plax.DevServer;

/// <summary>
/// A server lifetime that ignores the console: Ctrl-C and SIGTERM stay with the program that started
/// the server, which stops it when it is done.
/// </summary>
internal sealed class DetachedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

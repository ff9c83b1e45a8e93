using System.Runtime.InteropServices;

namespace Plax.Host;

/// <summary>
/// Ctrl-C (SIGINT) and SIGTERM while the host runs. The first one keeps the process alive and asks the
/// run to stop, so the frame loop ends, the servers stop and the summary is printed; a second one ends
/// the process at once.
/// </summary>
internal sealed class HostSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private readonly ManualResetEventSlim _received = new();
    private int _signal;

    public HostSignals() =>
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];

    /// <summary>The signal that asked the run to stop, if any.</summary>
    public PosixSignal? Received
    {
        get
        {
            var signal = Volatile.Read(ref _signal);
            return signal == 0 ? null : (PosixSignal)signal;
        }
    }

    /// <summary>The conventional exit code of a run stopped by <see cref="Received"/>: 128 + the signal number.</summary>
    public int ExitCode => Received == PosixSignal.SIGINT ? 130 : 143;

    /// <summary>Waits up to <paramref name="time"/>; true as soon as a signal asked the run to stop.</summary>
    public bool Wait(TimeSpan time) => _received.Wait(time);

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref _signal, (int)context.Signal, 0) != 0) return;
        context.Cancel = true;
        _received.Set();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _received.Dispose();
    }
}

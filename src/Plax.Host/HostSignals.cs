using System.Runtime.InteropServices;

namespace Plax.Host;

/// <summary>
/// Ctrl-C (SIGINT) and SIGTERM while the host runs. The first one keeps the process alive and asks the
/// run to stop, so the frame loop ends, the servers stop and the summary is printed; a second one at
/// least <see cref="SecondSignalAfter"/> later ends the process at once. One signal often arrives twice
/// within milliseconds (`timeout`, a container stop or CI signal the process and its group, and
/// `dotnet run` forwards a SIGTERM): such a repeat is the same request, not a second one. SIGXFSZ (a file grown
/// past the process's file-size limit) is ignored, so that such a write fails as an ordinary write error
/// (EFBIG) that the writer reports, rather than killing the host without its summary. Work that may take
/// long before the frames begin (the sweep of earlier --fresh folders) checks <see cref="Stopping"/>.
/// </summary>
internal sealed class HostSignals : IDisposable
{
    public static readonly TimeSpan SecondSignalAfter = TimeSpan.FromSeconds(1);

    // The signal's number on Linux and macOS; the registration takes a raw number cast to PosixSignal.
    private const int SIGXFSZ = 25;

    private readonly PosixSignalRegistration[] _registrations;
    private readonly ManualResetEventSlim _received = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly TimeProvider _clock;
    private readonly object _gate = new();
    private int _signal;
    private long _firstAt;

    public HostSignals(TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            .. FileSizeLimitIgnored()];
    }

    /// <summary>The signal that asked the run to stop, if any.</summary>
    public PosixSignal? Received
    {
        get
        {
            var signal = Volatile.Read(ref _signal);
            return signal == 0 ? null : (PosixSignal)signal;
        }
    }

    /// <summary>Cancelled as a signal asks the run to stop.</summary>
    public CancellationToken Stopping => _stopping.Token;

    /// <summary>The conventional exit code of a run stopped by <see cref="Received"/>: 128 + the signal number.</summary>
    public int ExitCode => Received == PosixSignal.SIGINT ? HostExitCode.Interrupted : HostExitCode.Terminated;

    /// <summary>Waits up to <paramref name="time"/>; true as soon as a signal asked the run to stop.</summary>
    public bool Wait(TimeSpan time) => _received.Wait(time);

    /// <summary>Takes one signal; true when the process is to stay alive (the first, or a repeat of it), false when it is to end now.</summary>
    internal bool Take(PosixSignal signal)
    {
        lock (_gate)
        {
            var now = _clock.GetTimestamp();
            if (_signal == 0)
            {
                _firstAt = now;
                Volatile.Write(ref _signal, (int)signal);
                _received.Set();
                _stopping.Cancel();
                return true;
            }
            return _clock.GetElapsedTime(_firstAt, now) < SecondSignalAfter;
        }
    }

    private void OnSignal(PosixSignalContext context) => context.Cancel = Take(context.Signal);

    private static PosixSignalRegistration[] FileSizeLimitIgnored() =>
        OperatingSystem.IsLinux()
            ? [PosixSignalRegistration.Create((PosixSignal)SIGXFSZ, context => context.Cancel = true)]
            : [];

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _received.Dispose();
        _stopping.Dispose();
    }
}

using Plax.Engine.Core;

namespace Plax.Engine.Device;

/// <summary>
/// A recording clock on the runtime's unscaled time, which the host paces to the wall clock while a
/// recorder runs: seconds since the clock was created, the same for everything read in one frame.
/// </summary>
public sealed class RealtimeClock
{
    private readonly Time _time;
    private readonly double _start;

    public RealtimeClock(Runtime? runtime = null)
    {
        _time = (runtime ?? Runtime.Current ?? throw new InvalidOperationException($"{nameof(RealtimeClock)}: no runtime")).Time;
        _start = _time.RealNow;
    }

    /// <summary>Seconds since the clock was created.</summary>
    internal double Timestamp => _time.RealNow - _start;
}

using Plax.Engine.Ar;
using Plax.Engine.Core;

namespace Plax.Engine.Simulation;

/// <summary>
/// The phone carried in a straight line (and turned evenly) from where it is when the walk starts to
/// <see cref="Target"/>: over a number of frames, reaching the target in the last, or over a duration
/// in unscaled seconds counted from the start of its first frame.
/// </summary>
internal sealed class DeviceScriptWalk : DeviceScriptAction
{
    private ArPose _from;
    private double _startTime;

    /// <summary>A walk over <paramref name="frames"/> frames (at least 1).</summary>
    public DeviceScriptWalk(DeviceScriptPose target, int frames)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        Target = target;
        Frames = frames;
    }

    /// <summary>A walk over <paramref name="seconds"/> unscaled seconds (more than 0).</summary>
    public DeviceScriptWalk(DeviceScriptPose target, double seconds)
    {
        if (!(seconds > 0) || double.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        Target = target;
        Seconds = seconds;
    }

    /// <summary>The pose the phone ends at; parts left out keep their value.</summary>
    public DeviceScriptPose Target { get; }

    /// <summary>The walk's length in frames, when given in frames.</summary>
    public int? Frames { get; }

    /// <summary>The walk's length in unscaled seconds, when given in seconds.</summary>
    public double? Seconds { get; }

    protected internal override bool Play(Runtime runtime, int frame)
    {
        var world = runtime.Service<ArWorld>();
        if (frame == 0)
        {
            _from = world.DevicePose;
            _startTime = runtime.Time.RealNow - runtime.Time.UnscaledDeltaTimeExact;
        }
        var t = Frames is { } n ? (frame + 1) / (double)n : (runtime.Time.RealNow - _startTime) / Seconds!.Value;
        var done = t >= 1 - 1e-9;
        world.DevicePose = done ? Target.Over(_from) : ArPose.Lerp(_from, Target.Over(_from), (float)t);
        return done;
    }
}

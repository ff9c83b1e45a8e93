using Plax.Engine.Core;

namespace Plax.Engine.Simulation;

/// <summary>One playing device script: starts its steps when due and plays the running actions once per frame.</summary>
public sealed class DeviceScriptPlayback
{
    private const double TimeTolerance = 1e-6;

    private readonly Runtime _runtime;
    private readonly List<DeviceScriptStep> _waiting;
    private readonly List<(DeviceScriptStep Step, int StartFrame)> _running = new();
    private readonly double _startTime;
    private bool _stopped;

    internal DeviceScriptPlayback(Runtime runtime, DeviceScript script)
    {
        _runtime = runtime;
        Script = script;
        _waiting = script.Steps.ToList();
        _startTime = runtime.Time.RealNow;
    }

    /// <summary>The script played.</summary>
    public DeviceScript Script { get; }

    /// <summary>Frames played so far.</summary>
    internal int FramesPlayed { get; private set; }

    /// <summary>The steps not yet due, in script order.</summary>
    public IReadOnlyList<DeviceScriptStep> Unstarted => _waiting.ToArray();

    /// <summary>The steps started whose actions have frames still to play.</summary>
    public IReadOnlyList<DeviceScriptStep> Unfinished => _running.Select(r => r.Step).ToArray();

    /// <summary>True once every step has started and every action played its last frame, or after <see cref="Stop"/>.</summary>
    public bool IsFinished => _stopped || (_waiting.Count == 0 && _running.Count == 0);

    /// <summary>Stops the playback; keys and fingers it left down stay as they are.</summary>
    internal void Stop() => _stopped = true;

    internal bool PlayFrame()
    {
        if (_stopped) return false;
        var frame = FramesPlayed;
        var elapsed = _runtime.Time.RealNow - _startTime;
        foreach (var step in _waiting.ToArray())
        {
            var due = step.Frame is { } f ? f <= frame : step.Time <= elapsed + TimeTolerance;
            if (!due) continue;
            _waiting.Remove(step);
            _running.Add((step, frame));
        }
        foreach (var run in _running.ToArray())
            if (run.Step.Action.Play(_runtime, frame - run.StartFrame))
                _running.Remove(run);
        FramesPlayed++;
        return !IsFinished;
    }
}

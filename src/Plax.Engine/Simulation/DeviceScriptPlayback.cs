using Plax.Engine.Core;

namespace Plax.Engine.Simulation;

/// <summary>
/// One playing device script: starts its steps when due and plays the running actions once per frame.
/// The steps wait in two queues made at the start, the frame steps by frame and the time steps by time
/// (each in script order where they tie); a frame takes the due steps from the front of both and starts
/// them in script order, so a frame costs only the steps that start or still play in it.
/// </summary>
public sealed class DeviceScriptPlayback
{
    private const double TimeTolerance = 1e-6;

    private static readonly IComparer<Pending> ByIndex = Comparer<Pending>.Create((a, b) => a.Index.CompareTo(b.Index));

    private readonly Runtime _runtime;
    private readonly Pending[] _byFrame;
    private readonly Pending[] _byTime;
    private readonly List<Running> _running = new();
    private readonly double _startTime;
    private int _nextByFrame;
    private int _nextByTime;
    private bool _stopped;

    internal DeviceScriptPlayback(Runtime runtime, DeviceScript script)
    {
        _runtime = runtime;
        Script = script;
        var steps = script.Steps;
        var frames = new List<Pending>();
        var times = new List<Pending>();
        for (var i = 0; i < steps.Count; i++) (steps[i].Frame is null ? times : frames).Add(new Pending(steps[i], i));
        // Ties keep script order: the index decides where the frame or time is the same.
        _byFrame = frames.ToArray();
        Array.Sort(_byFrame, (a, b) => a.Step.Frame!.Value != b.Step.Frame!.Value ? a.Step.Frame.Value.CompareTo(b.Step.Frame.Value) : a.Index.CompareTo(b.Index));
        _byTime = times.ToArray();
        Array.Sort(_byTime, (a, b) => a.Step.Time!.Value != b.Step.Time!.Value ? a.Step.Time.Value.CompareTo(b.Step.Time.Value) : a.Index.CompareTo(b.Index));
        _startTime = runtime.Time.RealNow;
    }

    /// <summary>The script played.</summary>
    public DeviceScript Script { get; }

    /// <summary>Frames played so far.</summary>
    internal int FramesPlayed { get; private set; }

    /// <summary>The steps not yet due, in script order.</summary>
    public IReadOnlyList<DeviceScriptStep> Unstarted
    {
        get
        {
            var waiting = new Pending[_byFrame.Length - _nextByFrame + _byTime.Length - _nextByTime];
            _byFrame.AsSpan(_nextByFrame).CopyTo(waiting);
            _byTime.AsSpan(_nextByTime).CopyTo(waiting.AsSpan(_byFrame.Length - _nextByFrame));
            Array.Sort(waiting, ByIndex);
            return Array.ConvertAll(waiting, p => p.Step);
        }
    }

    /// <summary>The steps started whose actions have frames still to play, in the order they started.</summary>
    public IReadOnlyList<DeviceScriptStep> Unfinished => _running.Select(r => r.Step).ToArray();

    /// <summary>True once every step has started and every action played its last frame, or after <see cref="Stop"/>.</summary>
    public bool IsFinished => _stopped || (_nextByFrame == _byFrame.Length && _nextByTime == _byTime.Length && _running.Count == 0);

    /// <summary>Stops the playback; keys and fingers it left down stay as they are.</summary>
    internal void Stop() => _stopped = true;

    internal bool PlayFrame()
    {
        if (_stopped) return false;
        var frame = FramesPlayed;
        Start(frame, _runtime.Time.RealNow - _startTime);
        Play(frame);
        FramesPlayed++;
        return !IsFinished;
    }

    // Frames advance one at a time, so the frame steps due now all have this frame and are in script
    // order already; time steps of different times can fall in one frame, so those due are put in
    // script order (they have left the queue: sorting them in place disturbs nothing waiting).
    private void Start(int frame, double elapsed)
    {
        var frameStart = _nextByFrame;
        while (_nextByFrame < _byFrame.Length && _byFrame[_nextByFrame].Step.Frame!.Value <= frame) _nextByFrame++;
        var timeStart = _nextByTime;
        while (_nextByTime < _byTime.Length && _byTime[_nextByTime].Step.Time!.Value <= elapsed + TimeTolerance) _nextByTime++;
        if (_nextByTime - timeStart > 1) Array.Sort(_byTime, timeStart, _nextByTime - timeStart, ByIndex);
        int f = frameStart, t = timeStart;
        while (f < _nextByFrame || t < _nextByTime)
        {
            var next = t == _nextByTime || (f < _nextByFrame && _byFrame[f].Index < _byTime[t].Index) ? _byFrame[f++] : _byTime[t++];
            _running.Add(new Running(next.Step, frame));
        }
    }

    // Finished steps leave the running list in place, the rest keeping their order; an action that
    // throws stays, as do those after it.
    private void Play(int frame)
    {
        var count = _running.Count;
        var kept = 0;
        var i = 0;
        try
        {
            for (; i < count; i++)
            {
                var run = _running[i];
                if (run.Step.Action.Play(_runtime, frame - run.StartFrame)) continue;
                _running[kept++] = run;
            }
        }
        finally
        {
            for (; i < count; i++) _running[kept++] = _running[i];
            _running.RemoveRange(kept, count - kept);
        }
    }

    private readonly record struct Pending(DeviceScriptStep Step, int Index);

    private readonly record struct Running(DeviceScriptStep Step, int StartFrame);
}

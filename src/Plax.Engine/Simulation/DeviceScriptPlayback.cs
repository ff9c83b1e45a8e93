using Plax.Engine.Core;
using Plax.Engine.Storage;

namespace Plax.Engine.Simulation;

/// <summary>
/// One playing device script: starts its steps when due and plays the running actions once per frame.
/// The steps wait in two queues made at the start, the frame steps by frame and the time steps by time
/// (each in script order where they tie); a frame takes the due steps from the front of both and starts
/// them in script order, so a frame costs only the steps that start or still play in it.
/// </summary>
/// <remarks>
/// A playback that waits for requests (<see cref="WaitsForRequests"/>) stands its clock while one is in
/// flight or a recording is being finished, within bounds: <see cref="DeviceScriptRequestWait"/> decides
/// each frame whether it waits.
/// </remarks>
public sealed class DeviceScriptPlayback
{
    /// <summary>Setting: seconds of game time one web request, or the requests before one step in all, may hold a playback that waits for requests.</summary>
    public static readonly SecondsSetting MaxWaitSetting = new("ScriptMaxWaitSeconds", 60);

    private const double TimeTolerance = 1e-6;

    private static readonly IComparer<Pending> ByIndex = Comparer<Pending>.Create((a, b) => a.Index.CompareTo(b.Index));

    private readonly Runtime _runtime;
    private readonly Pending[] _byFrame;
    private readonly Pending[] _byTime;
    private readonly List<Running> _running = new();
    private readonly double _startTime;
    // The wait for requests; null for a playback that does not wait.
    private readonly DeviceScriptRequestWait? _wait;
    private readonly List<(DeviceScriptStep Step, string Edit, string Why)> _notApplied = new();
    // The step whose action plays now: an edit of the debug console it makes that takes no effect is its.
    private DeviceScriptStep? _playing;
    private int _nextByFrame;
    private int _nextByTime;
    private int _scriptFrame;
    private bool _stopped;

    internal DeviceScriptPlayback(Runtime runtime, DeviceScript script, bool waitForRequests = false)
    {
        _runtime = runtime;
        Script = script;
        WaitsForRequests = waitForRequests;
        _wait = waitForRequests ? new DeviceScriptRequestWait(runtime) : null;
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
        if (steps.Any(s => s.Action is DeviceScriptDebugOption))
            runtime.DebugConsole.EditNotApplied += (edit, why) =>
            {
                if (_playing is { } step) _notApplied.Add((step, edit, why));
            };
    }

    /// <summary>Whether a step starts only once no web request is in flight and no recording is being finished (see the remarks).</summary>
    public bool WaitsForRequests { get; }

    /// <summary>Seconds of unscaled game time the script's clock stood, waiting for requests and recordings being finished.</summary>
    public double HeldSeconds => _wait?.HeldSeconds ?? 0;

    /// <summary>Frames the script's clock stood, waiting for requests and recordings being finished.</summary>
    public int HeldFrames => _wait?.HeldFrames ?? 0;

    /// <summary>Of <see cref="HeldSeconds"/>, the seconds in which a recording being finished held the script.</summary>
    public double HeldForRecordingsSeconds => _wait?.HeldForRecordingsSeconds ?? 0;

    /// <summary>
    /// Each step that started while requests that had held the script for the longest wait were still in
    /// flight, with those requests ("METHOD url", separated by ", "), in the order they started.
    /// </summary>
    public IReadOnlyList<(DeviceScriptStep Step, string Request)> StartedAtBound => _wait?.StartedAtBound ?? [];

    /// <summary>
    /// Each step whose edit of the debug console took no effect (the object its option acts on missing at
    /// its time), with the edit and why, in the order they played.
    /// </summary>
    public IReadOnlyList<(DeviceScriptStep Step, string Edit, string Why)> NotApplied => _notApplied;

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
        // The frames the script waited in are not the script's time.
        var elapsed = _runtime.Time.RealNow - _startTime - HeldSeconds;
        var overdue = false;
        if (_wait is null || !_wait.Holds(this, elapsed, out overdue))
        {
            var started = _running.Count;
            Start(_scriptFrame, elapsed, frame);
            if (_wait is not null && _running.Count > started)
            {
                if (overdue) _wait.NoteStartedAtBound(_running.Skip(started).Select(r => r.Step));
                _wait.StepStarted();
            }
            _scriptFrame++;
        }
        Play(frame);
        FramesPlayed++;
        return !IsFinished;
    }

    // The step that starts first from here on the script's clock (null once every step has started): a time
    // step's wait is counted in frames of the current frame's length.
    internal DeviceScriptStep? Next(double elapsed)
    {
        var byFrame = _nextByFrame < _byFrame.Length ? _byFrame[_nextByFrame] : (Pending?)null;
        var byTime = _nextByTime < _byTime.Length ? _byTime[_nextByTime] : (Pending?)null;
        if (byFrame is not { } f) return byTime?.Step;
        if (byTime is not { } t) return f.Step;
        var frameLength = System.Math.Max(_runtime.Time.UnscaledDeltaTimeExact, TimeTolerance);
        var framesToTime = System.Math.Max(0, System.Math.Ceiling((t.Step.Time!.Value - elapsed - TimeTolerance) / frameLength));
        var framesToFrame = f.Step.Frame!.Value - _scriptFrame;
        return framesToFrame < framesToTime || (framesToFrame == framesToTime && f.Index < t.Index) ? f.Step : t.Step;
    }

    // Frames advance one at a time, so the frame steps due now all have this frame and are in script
    // order already; time steps of different times can fall in one frame, so those due are put in
    // script order (they have left the queue: sorting them in place disturbs nothing waiting).
    private void Start(int frame, double elapsed, int playedFrame)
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
            _running.Add(new Running(next.Step, playedFrame));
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
                _playing = run.Step;
                if (run.Step.Action.Play(_runtime, frame - run.StartFrame)) continue;
                _running[kept++] = run;
            }
        }
        finally
        {
            _playing = null;
            for (; i < count; i++) _running[kept++] = _running[i];
            _running.RemoveRange(kept, count - kept);
        }
    }

    private readonly record struct Pending(DeviceScriptStep Step, int Index);

    private readonly record struct Running(DeviceScriptStep Step, int StartFrame);
}

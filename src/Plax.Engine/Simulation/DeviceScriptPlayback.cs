using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Storage;
using Plax.Engine.Web;

namespace Plax.Engine.Simulation;

/// <summary>
/// One playing device script: starts its steps when due and plays the running actions once per frame.
/// The steps wait in two queues made at the start, the frame steps by frame and the time steps by time
/// (each in script order where they tie); a frame takes the due steps from the front of both and starts
/// them in script order, so a frame costs only the steps that start or still play in it.
/// </summary>
/// <remarks>
/// A playback that waits for requests (<see cref="WaitsForRequests"/>) is a tester who acts only once the app
/// is idle: in a frame where a web request is in flight its own clock stands, so its steps' frames and
/// times count only the frames it did not wait and a step meets the module as it would on an idle machine.
/// Game time, the module's routines and the requests' own time-outs go on meanwhile; actions already started
/// play on. It does not wait while a finger, key or button it put down is still down, nor while the next step
/// to start is marked <see cref="DeviceScriptStep.DuringRequests"/>, nor for a request that has already held it
/// for <see cref="MaxWaitSetting"/>, nor once the next step has waited that long in all, however many requests
/// followed one another (the steps that start with requests in flight at either bound are listed in
/// <see cref="StartedAtBound"/>), so a run's extra time is bounded by its steps.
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
    private readonly double _maxWait;
    // The requests in flight, and the game time each has held the script so far.
    private readonly List<WebRequest> _inFlight = new();
    private readonly Dictionary<WebRequest, double> _heldBy = new();
    private readonly List<(DeviceScriptStep Step, string Request)> _startedAtBound = new();
    private readonly List<(DeviceScriptStep Step, string Edit, string Why)> _notApplied = new();
    // The step whose action plays now: an edit of the debug console it makes that takes no effect is its.
    private DeviceScriptStep? _playing;
    // The game time the next step to start has waited so far.
    private double _stepWaited;
    private int _nextByFrame;
    private int _nextByTime;
    private int _scriptFrame;
    private bool _stopped;

    internal DeviceScriptPlayback(Runtime runtime, DeviceScript script, bool waitForRequests = false)
    {
        _runtime = runtime;
        Script = script;
        WaitsForRequests = waitForRequests;
        _maxWait = waitForRequests ? runtime.Settings.Get(MaxWaitSetting) : 0;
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

    /// <summary>Whether a step starts only once no web request is in flight (see the remarks).</summary>
    public bool WaitsForRequests { get; }

    /// <summary>Seconds of unscaled game time the script's clock stood, waiting for requests.</summary>
    public double HeldSeconds { get; private set; }

    /// <summary>Frames the script's clock stood, waiting for requests.</summary>
    public int HeldFrames { get; private set; }

    /// <summary>
    /// Each step that started while requests that had held the script for the longest wait were still in
    /// flight, with those requests ("METHOD url", separated by ", "), in the order they started.
    /// </summary>
    public IReadOnlyList<(DeviceScriptStep Step, string Request)> StartedAtBound => _startedAtBound;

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
        if (WaitsForRequests && Holds(elapsed, out overdue))
        {
            HeldFrames++;
            HeldSeconds += _runtime.Time.UnscaledDeltaTimeExact;
            _stepWaited += _runtime.Time.UnscaledDeltaTimeExact;
        }
        else
        {
            var started = _running.Count;
            Start(_scriptFrame, elapsed, frame);
            if (_running.Count > started)
            {
                if (overdue) NoteStartedAtBound(started);
                _stepWaited = 0;
            }
            _scriptFrame++;
        }
        Play(frame);
        FramesPlayed++;
        return !IsFinished;
    }

    // Whether the script waits in this frame: a web request is in flight that has not yet held it for the
    // longest wait, the next step to start has not waited that long in all, nothing the script put down is
    // still down, and that step is not marked to start during requests. Each request that holds it is
    // charged this frame's time; overdue tells whether one in flight no longer may.
    private bool Holds(double elapsed, out bool overdue)
    {
        overdue = false;
        _runtime.Web.CopyWaiting(_inFlight);
        // A dictionary may lose entries while it is walked, so the ended requests go without a list of them.
        foreach (var request in _heldBy.Keys)
            if (!_inFlight.Contains(request)) _heldBy.Remove(request);
        var holding = false;
        foreach (var request in _inFlight)
        {
            if (MayHold(request)) holding = true;
            else overdue = true;
        }
        if (holding && StepAtBound)
        {
            holding = false;
            overdue = true;
        }
        if (!holding || Next(elapsed) is not { DuringRequests: false } || SomethingDown()) return false;
        var delta = _runtime.Time.UnscaledDeltaTimeExact;
        foreach (var request in _inFlight)
            if (MayHold(request)) _heldBy[request] = _heldBy.GetValueOrDefault(request) + delta;
        return true;
    }

    private bool MayHold(WebRequest request) => _heldBy.GetValueOrDefault(request) < _maxWait - TimeTolerance;

    private bool StepAtBound => _stepWaited >= _maxWait - TimeTolerance;

    // The steps from running index first on started with requests past the longest wait in flight (a step
    // marked to start during requests meant to).
    private void NoteStartedAtBound(int first)
    {
        var requests = string.Join(", ", _inFlight.Where(r => StepAtBound || !MayHold(r)).Select(r => r.Method + " " + r.Url));
        for (var i = first; i < _running.Count; i++)
            if (!_running[i].Step.DuringRequests) _startedAtBound.Add((_running[i].Step, requests));
    }

    // The step that starts first from here on the script's clock (null once every step has started): a time
    // step's wait is counted in frames of the current frame's length.
    private DeviceScriptStep? Next(double elapsed)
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

    // A finger still on the screen (reported in the last frame and not lifted), or a key or mouse button held.
    private bool SomethingDown()
    {
        if (_runtime.HasService<TouchScreen>())
        {
            // By index: walking the list through its interface would make an enumerator each frame.
            var touches = _runtime.Service<TouchScreen>().Touches;
            for (var i = 0; i < touches.Count; i++)
                if (touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Cancelled)) return true;
        }
        return (_runtime.HasService<Keyboard>() && _runtime.Service<Keyboard>().AnyHeld)
            || (_runtime.HasService<Mouse>() && _runtime.Service<Mouse>().AnyHeld);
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

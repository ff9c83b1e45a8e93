using Plax.Engine.Core;
using Plax.Engine.Device;
using Plax.Engine.Input;
using Plax.Engine.Web;

namespace Plax.Engine.Simulation;

/// <summary>
/// The wait for requests of a playback that waits for them (<see cref="DeviceScriptPlayback.WaitsForRequests"/>):
/// a tester who acts only once the app is idle. In a frame where a web request is in flight the script's
/// clock stands, so its steps' frames and times count only the frames it did not wait and a step meets the
/// module as it would on an idle machine. Game time, the module's routines and the requests' own time-outs
/// go on meanwhile; actions already started play on. It does not wait while a finger, key or button the
/// script put down is still down, nor while the next step to start is marked
/// <see cref="DeviceScriptStep.DuringRequests"/>, nor for a request that has already held it for
/// <see cref="DeviceScriptPlayback.MaxWaitSetting"/>, nor once the next step has waited that long in all,
/// however many requests followed one another (the steps that start with requests in flight at either
/// bound are listed in <see cref="StartedAtBound"/>), so a run's extra time is bounded by its steps.
/// A recording being finished (<see cref="VideoRecorders.IsFinishing"/>) holds it as a request does, within
/// the encoder's own bound (<see cref="VideoRecorder.MaxFinishSetting"/>) rather than the requests': a
/// recording that is only being recorded does not. Nothing is allocated per frame.
/// </summary>
internal sealed class DeviceScriptRequestWait
{
    private const double TimeTolerance = 1e-6;

    private readonly Runtime _runtime;
    private readonly double _maxWait;
    // The requests in flight, and the game time each has held the script so far.
    private readonly List<WebRequest> _inFlight = new();
    private readonly Dictionary<WebRequest, double> _heldBy = new();
    private readonly List<(DeviceScriptStep Step, string Request)> _startedAtBound = new();
    // The game time the next step to start has waited so far.
    private double _stepWaited;

    public DeviceScriptRequestWait(Runtime runtime)
    {
        _runtime = runtime;
        _maxWait = runtime.Settings.Get(DeviceScriptPlayback.MaxWaitSetting);
    }

    /// <summary>Seconds of unscaled game time the script's clock stood.</summary>
    public double HeldSeconds { get; private set; }

    /// <summary>Frames the script's clock stood.</summary>
    public int HeldFrames { get; private set; }

    /// <summary>Of <see cref="HeldSeconds"/>, the seconds in which a recording being finished held it.</summary>
    public double HeldForRecordingsSeconds { get; private set; }

    /// <summary>Each step that started with requests at the longest wait in flight, with those requests.</summary>
    public IReadOnlyList<(DeviceScriptStep Step, string Request)> StartedAtBound => _startedAtBound;

    /// <summary>
    /// Whether the script waits in this frame: a web request is in flight that has not yet held it for the
    /// longest wait and the next step to start has not waited that long in all, or a recording is being
    /// finished; nothing the script put down is still down, and that step (<paramref name="playback"/>'s
    /// next at <paramref name="elapsed"/> seconds of its clock) is not marked to start during requests. Each
    /// request that holds it is charged this frame's time, as are the script's clock and the step's wait;
    /// overdue tells whether one in flight no longer may.
    /// </summary>
    public bool Holds(DeviceScriptPlayback playback, double elapsed, out bool overdue)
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
        var finishing = _runtime.HasService<VideoRecorders>() && _runtime.Service<VideoRecorders>().IsFinishing;
        if (!(holding || finishing) || playback.Next(elapsed) is not { DuringRequests: false } || SomethingDown()) return false;
        var delta = _runtime.Time.UnscaledDeltaTimeExact;
        if (holding)
        {
            foreach (var request in _inFlight)
                if (MayHold(request)) _heldBy[request] = _heldBy.GetValueOrDefault(request) + delta;
            _stepWaited += delta;
        }
        if (finishing) HeldForRecordingsSeconds += delta;
        HeldFrames++;
        HeldSeconds += delta;
        return true;
    }

    /// <summary>A step started: the next one waits afresh.</summary>
    public void StepStarted() => _stepWaited = 0;

    private bool MayHold(WebRequest request) => _heldBy.GetValueOrDefault(request) < _maxWait - TimeTolerance;

    private bool StepAtBound => _stepWaited >= _maxWait - TimeTolerance;

    /// <summary>
    /// Notes <paramref name="started"/>, which started in a frame where a request in flight no longer might
    /// hold the script, with the requests past the longest wait (a step marked to start during requests
    /// meant to, and is not noted).
    /// </summary>
    public void NoteStartedAtBound(IEnumerable<DeviceScriptStep> started)
    {
        var requests = string.Join(", ", _inFlight.Where(r => StepAtBound || !MayHold(r)).Select(r => r.Method + " " + r.Url));
        foreach (var step in started)
            if (!step.DuringRequests) _startedAtBound.Add((step, requests));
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
}

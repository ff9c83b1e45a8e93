using Plax.Engine.Debugging;

namespace Plax.Engine.Core;

// One frame, in its fixed order, with the platform systems of each phase and the polled pending work.
public sealed partial class Runtime
{
    private readonly Dictionary<FramePhase, List<Action>> _systems = new();
    private readonly List<Func<Runtime, bool>> _pendingWork = new();

    // What a throwing system is logged as, by phase; written out, since the enum's reflection and the
    // LINQ over it cost about 10 ms of start-up.
    private static readonly string[] SystemNames =
        [nameof(FramePhase.FixedStep) + " system", nameof(FramePhase.Input) + " system", nameof(FramePhase.Animation) + " system", nameof(FramePhase.Render) + " system"];

    /// <summary>True while the runtime is inside <see cref="Step"/>.</summary>
    internal bool InFrame { get; private set; }

    /// <summary>Adds a platform system that runs at <paramref name="phase"/> of every frame.</summary>
    public void AddFrameSystem(FramePhase phase, Action step)
    {
        if (!_systems.TryGetValue(phase, out var list)) _systems[phase] = list = new List<Action>();
        list.Add(step);
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> unscaled seconds. Returns false once the module quit.</summary>
    public bool Step(float deltaTime)
    {
        if (App.QuitRequested) return false;
        Current = this;
        InFrame = true;
        try
        {
            Time.FrameCount++;
            Time.UnscaledDeltaTimeExact = deltaTime;
            Time.Now += deltaTime * (double)Time.TimeScale;
            Time.RealNow += deltaTime;

            Scenes.Process();
            Lifecycle.RunStarts();
            RunFixedSteps();
            RunSystems(FramePhase.Input);
            Lifecycle.RunStarts();
            Lifecycle.RunUpdates(Lifecycle.UpdateHook.Update);
            RunPendingWork();
            Routines.RunFrame();
            DelayedCalls.Run();
            RunSystems(FramePhase.Animation);
            Lifecycle.RunUpdates(Lifecycle.UpdateHook.LateUpdate);
            Service<DebugGui>().BeginPass();
            Lifecycle.RunUpdates(Lifecycle.UpdateHook.DebugGui);
            RunSystems(FramePhase.Render);
            Routines.RunEndOfFrame();
            ProcessDestroys();
            RunPosted();
            if (App.QuitRequested) TearDown();
        }
        finally
        {
            InFrame = false;
        }
        return !App.QuitRequested;
    }

    /// <summary>Polls <paramref name="poll"/> once a frame, before routines resume, until it returns true.</summary>
    public void AddPendingWork(Func<Runtime, bool> poll) => _pendingWork.Add(poll);

    private void RunPendingWork()
    {
        foreach (var poll in _pendingWork.ToArray())
        {
            var done = true;
            Lifecycle.Guard(null, "pending work", () => done = poll(this));
            if (done) _pendingWork.Remove(poll);
        }
    }

    private void RunFixedSteps()
    {
        var step = (double)Time.FixedDeltaTime;
        if (step <= 0) return;
        while (Time.FixedNow + step <= Time.Now + 1e-9)
        {
            Time.FixedNow += step;
            Time.InFixedStep = true;
            try
            {
                Lifecycle.RunUpdates(Lifecycle.UpdateHook.FixedUpdate);
                RunSystems(FramePhase.FixedStep);
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }

    private void RunSystems(FramePhase phase)
    {
        if (!_systems.TryGetValue(phase, out var list)) return;
        // Systems are only ever added; one added during the phase first runs in the next frame's.
        for (int i = 0, n = list.Count; i < n; i++) Lifecycle.Guard(null, SystemNames[(int)phase], list[i]);
    }
}

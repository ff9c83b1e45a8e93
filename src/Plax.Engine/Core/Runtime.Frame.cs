using Plax.Engine.Debugging;

namespace Plax.Engine.Core;

// One frame, in its fixed order, with the platform systems of each phase and the polled pending work.
public sealed partial class Runtime
{
    // Each phase's systems in the order they run; replaced, not changed, when one is added, so a phase
    // runs the systems it began with.
    private readonly Dictionary<FramePhase, (FrameSystem? Place, Action Step)[]> _systems = new();
    private readonly List<Func<Runtime, bool>> _pendingWork = new();

    // What a throwing system is logged as, by phase; written out, since the enum's reflection and the
    // LINQ over it cost about 10 ms of start-up.
    private static readonly string[] SystemNames =
        [nameof(FramePhase.FixedStep) + " system", nameof(FramePhase.Input) + " system", nameof(FramePhase.Animation) + " system", nameof(FramePhase.Render) + " system"];

    /// <summary>True while the runtime is inside <see cref="Step"/>.</summary>
    internal bool InFrame { get; private set; }

    /// <summary>Adds a system that runs at <paramref name="phase"/> of every frame, after the platform's own and those added before it.</summary>
    public void AddFrameSystem(FramePhase phase, Action step) => AddFrameSystem(phase, null, step);

    /// <summary>Adds one of the platform's systems in its declared place.</summary>
    internal void AddFrameSystem(FrameSystem system, Action step) => AddFrameSystem(PhaseOf(system), system, step);

    private void AddFrameSystem(FramePhase phase, FrameSystem? place, Action step)
    {
        var systems = _systems.GetValueOrDefault(phase, []);
        var at = place is { } p ? Array.FindIndex(systems, s => s.Place is not { } q || q > p) : -1;
        if (at < 0) at = systems.Length;
        _systems[phase] = [.. systems[..at], (place, step), .. systems[at..]];
    }

    private static FramePhase PhaseOf(FrameSystem system) => system switch
    {
        FrameSystem.TriggerContacts3D or FrameSystem.TriggerContacts2D => FramePhase.FixedStep,
        FrameSystem.InputDevices or FrameSystem.UiPointers => FramePhase.Input,
        FrameSystem.Animators or FrameSystem.Tweens => FramePhase.Animation,
        _ => FramePhase.Render,
    };

    /// <summary>The systems of <paramref name="phase"/> in the order they run: the platform's by place, null for one added with a phase alone.</summary>
    internal IReadOnlyList<FrameSystem?> FrameSystemsOf(FramePhase phase) =>
        _systems.GetValueOrDefault(phase, []).Select(s => s.Place).ToArray();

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
        if (!_systems.TryGetValue(phase, out var systems)) return;
        // One added during the phase first runs in the next frame's.
        foreach (var (_, step) in systems) Lifecycle.Guard(null, SystemNames[(int)phase], step);
    }
}

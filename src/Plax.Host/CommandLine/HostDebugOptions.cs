using Plax.Engine.Core;
using Plax.Engine.Debugging;

namespace Plax.Host.CommandLine;

/// <summary>
/// The --debug-option assignments: checked against the module's options before the run, then applied once,
/// in the order given, as a user of the debug console would set them once the module is up: in the frame
/// in which the boot loader, having applied the launch string, asks for the experience scene.
/// </summary>
internal static class HostDebugOptions
{
    /// <summary>
    /// The first refusal the module's debug console would make without a scene ("--debug-option A: why"), or
    /// null: checked on a console of its own holding the module's options, so before any runtime or folder.
    /// </summary>
    public static string? Refusal(IReadOnlyList<string> assignments)
    {
        if (assignments.Count == 0) return null;
        var console = new DebugConsole();
        PlaxModule.RegisterDebugOptions(console);
        foreach (var assignment in assignments)
            if (console.Refusal(assignment) is { } refusal) return $"--debug-option {assignment}: {refusal}";
        return null;
    }

    /// <summary>
    /// Applies the assignments at once; those the console accepted whose option took no effect (its object
    /// not in the scene), with why, in order.
    /// </summary>
    public static IReadOnlyList<(string Assignment, string Why)> Apply(Runtime runtime, IReadOnlyList<string> assignments)
    {
        var notApplied = new List<(string, string)>();
        void OnNotApplied(string assignment, string why) => notApplied.Add((assignment, why));
        runtime.DebugConsole.EditNotApplied += OnNotApplied;
        try
        {
            foreach (var assignment in assignments) runtime.DebugConsole.Apply(assignment);
        }
        finally
        {
            runtime.DebugConsole.EditNotApplied -= OnNotApplied;
        }
        return notApplied;
    }

    /// <summary>
    /// Applies the assignments when a scene other than <paramref name="bootScene"/> is first asked for, then
    /// hands <paramref name="applied"/> those that took no effect (see <see cref="Apply"/>).
    /// </summary>
    public static void ApplyAtBoot(Runtime runtime, IReadOnlyList<string> assignments, string bootScene, Action<IReadOnlyList<(string Assignment, string Why)>> applied)
    {
        if (assignments.Count == 0) return;
        void OnLoadRequested(string scene, LoadMode mode)
        {
            if (scene == bootScene) return;
            runtime.Scenes.LoadRequested -= OnLoadRequested;
            applied(Apply(runtime, assignments));
        }
        runtime.Scenes.LoadRequested += OnLoadRequested;
    }

    /// <summary>
    /// The warning for a --debug-option that took no effect: the command line's options are applied before
    /// the experience's objects exist, so one on such an object belongs in a device script's step.
    /// </summary>
    public static string NotAppliedWarning(string assignment, string why) =>
        $"plax host: warning: --debug-option {assignment} was not applied: {why} (the command line's debug options are applied before the experience's objects exist); "
        + $"give it in a device script (--script) as a step {{\"time\": SECONDS, \"debugOption\": \"{assignment}\"}} timed once they do";
}

using Plax.Engine.Core;
using Plax.Engine.Debugging;

namespace Plax.Host;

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

    /// <summary>Applies the assignments at once.</summary>
    public static void Apply(Runtime runtime, IReadOnlyList<string> assignments)
    {
        foreach (var assignment in assignments) runtime.DebugConsole.Apply(assignment);
    }

    /// <summary>Applies the assignments when a scene other than <paramref name="bootScene"/> is first asked for.</summary>
    public static void ApplyAtBoot(Runtime runtime, IReadOnlyList<string> assignments, string bootScene)
    {
        if (assignments.Count == 0) return;
        void OnLoadRequested(string scene, LoadMode mode)
        {
            if (scene == bootScene) return;
            runtime.Scenes.LoadRequested -= OnLoadRequested;
            Apply(runtime, assignments);
        }
        runtime.Scenes.LoadRequested += OnLoadRequested;
    }
}

using System.Globalization;
using Plax.Engine.Analytics;
using Plax.Engine.Simulation;

namespace Plax.Host;

internal static partial class HostScript
{
    /// <summary>
    /// Whether the session of <paramref name="run"/> reached <paramref name="expectation"/>: the analytics events
    /// sent, the backend calls made, the lines logged, or the module back at the host.
    /// </summary>
    public static bool Reached(HostRun run, DeviceScriptExpectation expectation)
    {
        var runtime = run.Runtime!;
        var count = expectation.What switch
        {
            DeviceScriptExpectation.Kind.Event => runtime.HasService<AnalyticsSdk>()
                ? runtime.Analytics.Events.Count(e => e.Name == expectation.Name && expectation.With.All(w =>
                    e.Parameters?.Any(p => p.Name == w.Key && Convert.ToString(p.Value, CultureInfo.InvariantCulture) == w.Value) == true))
                : 0,
            DeviceScriptExpectation.Kind.Call => run.Backend?.Actions.Count(a => a == expectation.Name) ?? 0,
            DeviceScriptExpectation.Kind.Log => runtime.Logs.Entries.Count(e => e.Text == expectation.Name),
            _ => runtime.Host.ReturnedToHost ? 1 : 0,
        };
        return count >= expectation.Count;
    }
}

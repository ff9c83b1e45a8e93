using System.Globalization;
using Plax.Engine.Analytics;
using Plax.Engine.Core;
using Plax.Engine.Simulation;
using Plax.Host.Output;

namespace Plax.Host.Script;

internal static partial class HostScript
{
    /// <summary>
    /// Whether the session of <paramref name="runtime"/> reached <paramref name="expectation"/>: the analytics
    /// events sent, the backend calls the module took as answered with success, the lines logged, or the
    /// module back at the host.
    /// </summary>
    public static bool Reached(Runtime runtime, DeviceScriptExpectation expectation)
    {
        var count = expectation.What switch
        {
            DeviceScriptExpectation.Kind.Event => runtime.HasService<AnalyticsSdk>()
                ? runtime.Analytics.Events.Count(e => e.Name == expectation.Name && expectation.With.All(w =>
                    e.Parameters?.Any(p => p.Name == w.Key && Matches(p.Value, w.Value)) == true))
                : 0,
            // As the module took each call, so that it holds for any backend.
            DeviceScriptExpectation.Kind.Call => runtime.Outcomes.Of(expectation.Name).Count(o => o.Succeeded),
            DeviceScriptExpectation.Kind.Log => runtime.Logs.Entries.Count(e => e.Text == expectation.Name),
            _ => runtime.Host.ReturnedToHost ? 1 : 0,
        };
        return count >= expectation.Count;
    }

    /// <summary>
    /// How the session fell short of a backend call it expects, from the module's own outcomes of that call:
    /// "sent 1 time, no answer: …", "not sent: bypass mode (2 times)", each way it ended or "no answer by
    /// the end of the run", or "no call made";
    /// null for an expectation of another kind.
    /// </summary>
    public static string? Shortfall(Runtime runtime, DeviceScriptExpectation expectation)
    {
        if (expectation.What != DeviceScriptExpectation.Kind.Call) return null;
        var outcomes = runtime.Outcomes;
        var ended = outcomes.Of(expectation.Name).ToList();
        var ways = ended
            .GroupBy(o => (o.Started, o.How))
            .Select(g => g.Key.Started ? $"sent {Counted.Of(g.Count(), "time")}, {g.Key.How}" : $"{g.Key.How} ({Counted.Of(g.Count(), "time")})")
            .ToList();
        // Calls still on their way when the run ended.
        if (outcomes.Begun(expectation.Name) - ended.Count(o => o.Started) is > 0 and var waiting) ways.Add($"sent {Counted.Of(waiting, "time")}, no answer by the end of the run");
        return ways.Count == 0 ? "no call made" : string.Join("; ", ways);
    }

    /// <summary>
    /// Why a run of frames of <paramref name="frameTime"/> seconds that ended at <paramref name="runSeconds"/>
    /// of game time leaves what its session did not reach not checked: it ended before the last step of
    /// <paramref name="playback"/>'s script ("the run ended at 5 s, before the script's last step at
    /// 18.67 s", each step's time on the script's own clock) or while a step still played; null once the
    /// script played every step.
    /// </summary>
    public static string? EndedBeforeItsEnd(DeviceScriptPlayback playback, double runSeconds, float frameTime)
    {
        // When a step starts on the script's clock, a frame being one of the run's.
        double StartSeconds(DeviceScriptStep step) => step.Time ?? step.Frame!.Value * (double)frameTime;
        return playback.Unstarted.Count > 0 ? $"the run ended at {Seconds(runSeconds)} s, before the script's last step at {Seconds(playback.Script.Steps.Max(StartSeconds))} s"
            : playback.Unfinished.Count > 0 ? $"the run ended at {Seconds(runSeconds)} s, while the script's step at {Seconds(playback.Unfinished.Max(StartSeconds))} s still played"
            : null;
    }

    // A parameter's value as the invariant culture writes it, or as the summary shows it (a float's shortest form).
    internal static bool Matches(object value, string expected) =>
        Convert.ToString(value, CultureInfo.InvariantCulture) == expected || AnalyticsReport.Shown(value) == expected;

    // Written whole up to ten million seconds, and past it in a few digits, so that a reason stays short.
    private static string Seconds(double seconds) => seconds.ToString(seconds < 1e7 ? "0.##" : "0.##E+0", CultureInfo.InvariantCulture);
}

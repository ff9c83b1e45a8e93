using System.Globalization;
using Plax.Engine.Analytics;
using Plax.Engine.Core;
using Plax.Engine.Debugging;
using Plax.Engine.Device;
using Plax.Engine.Simulation;
using Plax.Engine.Storage;

namespace Plax.Host.Output;

/// <summary>
/// The closing summary of a host run: how it ended, then every section in order, each present even when
/// it has nothing to say, then the count of errors logged. Every value is printed as the log prints a
/// text (<see cref="Log.Printable"/>), so no stored value, name or reply can drive the terminal or forge a line.
/// </summary>
internal static class HostSummary
{
    /// <summary>Most steps listed as never played; the rest are counted.</summary>
    public const int NeverPlayedShown = 30;

    /// <summary>Most steps listed as still playing at the end; the rest are counted.</summary>
    public const int StillPlayingShown = 30;

    /// <summary>The sections, in the order they are printed.</summary>
    public static readonly IReadOnlyList<HostSummarySection> Sections =
    [
        new("data folder", run => [run.DataFolder]),
        new("files written", run => run.FilesWritten),
        new("preferences", Preferences),
        new("analytics events", run => (run.Runtime.HasService<AnalyticsSdk>() ? AnalyticsReport.Lines(run.Runtime.Analytics.Events) : []).Concat(NotRecorded(run))),
        new("gallery", run => ServiceItems<GallerySaver, GallerySave>(run, s => s.Saves)),
        new("share sheet", run => ServiceItems<RecordingShareSheet, ShareRequest>(run, s => s.Requests)),
        new("toasts", run => ServiceItems<RecordingToasts, Toast>(run, s => s.Shown)),
        new("web pages opened", run => ServiceItems<RecordingBrowser, string>(run, s => s.Opened)),
        new("backend calls", run => run.BackendCalls),
        new("AR world", run => ArReport.Lines(run.Runtime)),
        new("debug options", run => (run.DebugOptionsAtQuit ?? run.Runtime.DebugConsole.Describe())
            .Concat(run.DebugOptionsNotApplied.Select(n => $"not applied: --debug-option {n.Assignment} ({n.Why})"))),
        new("debug labels", run => run.Runtime.Service<DebugGui>().Labels.Select(l => l.Text)),
        new("device script", DeviceScriptLines),
    ];

    public static void Print(HostRunReport run, string ending, TextWriter output)
    {
        var runtime = run.Runtime;
        output.WriteLine();
        output.WriteLine($"== {ending} after {Counted.Of(runtime.Time.FrameCount, "frame")} ({runtime.Time.TimeSinceStart.ToString("0.00", CultureInfo.InvariantCulture)} s of game time)");
        // A request the run ended before is a stalled server or a run too short for it: said, not hidden.
        foreach (var request in runtime.Web.Waiting) output.WriteLine($"== [warning] request still waiting: {Log.Printable(request)}");
        // So is a recording the run's end discarded: the module, which no longer runs, cannot say so.
        foreach (var discarded in run.RecordingsDiscarded) output.WriteLine($"== [warning] {Log.Printable(discarded)}");
        foreach (var section in Sections)
        {
            output.WriteLine($"== {section.Title}:");
            var empty = true;
            foreach (var line in section.Lines(run))
            {
                output.WriteLine("   " + Log.Printable(line));
                empty = false;
            }
            if (empty) output.WriteLine("   none");
        }
        output.WriteLine($"== {runtime.Logs.Errors.Count} error(s) logged");
    }

    // The tamper-check records beside each protected preference are noise unless asked for.
    private static IEnumerable<string> Preferences(HostRunReport run)
    {
        var preferences = run.Runtime.Preferences;
        return preferences.Keys
            .Where(key => run.Verbose
                || !(key.EndsWith(ProtectedPreferences.CheckSuffix, StringComparison.Ordinal) || key.EndsWith(ProtectedPreferences.UsedKeySuffix, StringComparison.Ordinal)))
            .Select(key => $"{key} = {preferences.Describe(key)}");
    }

    // Events sent whose line the analytics record could not take (its failure is an error of the run).
    private static IEnumerable<string> NotRecorded(HostRunReport run) =>
        run.Runtime.HasService<AnalyticsSdk>() && run.Runtime.Analytics.NotRecorded is > 0 and var count
            ? [$"{count} of them not recorded in {AnalyticsSdk.EventsFileName}"]
            : [];

    private static IEnumerable<string> ServiceItems<TService, TItem>(HostRunReport run, Func<TService, IReadOnlyList<TItem>> items) where TService : class =>
        run.Runtime.HasService<TService>() ? items(run.Runtime.Service<TService>()).Select(i => i?.ToString() ?? "") : [];

    private static IEnumerable<string> DeviceScriptLines(HostRunReport run)
    {
        if (run.Script is not { } playback) yield break;
        var unstarted = playback.Unstarted;
        var unfinished = playback.Unfinished;
        var total = playback.Script.Steps.Count;
        yield return $"{run.ScriptFile}: {total - unstarted.Count - unfinished.Count} of {Counted.Of(total, "step")} played";
        yield return $"held {playback.HeldSeconds.ToString("0.00", CultureInfo.InvariantCulture)} s in all waiting for web requests"
            + (playback.HeldForRecordingsSeconds > 0 ? $" and recordings being saved, {playback.HeldForRecordingsSeconds.ToString("0.00", CultureInfo.InvariantCulture)} s of it for recordings" : "");
        foreach (var (step, request) in playback.StartedAtBound.Take(StillPlayingShown)) yield return $"started at the longest wait with {request} in flight: {Describe(step)}";
        if (playback.StartedAtBound.Count > StillPlayingShown) yield return $"and {playback.StartedAtBound.Count - StillPlayingShown} more started at the longest wait";
        // What was reached is said so, checked or not; why the rest is not checked is said once, before it.
        if (run.ExpectationsNotChecked is { } reason && run.UnmetExpectations.Count > 0) yield return $"what the session did not reach is not checked: {reason}";
        foreach (var expectation in playback.Script.Expectations)
            yield return !run.UnmetExpectations.Contains(expectation) ? $"reached: {expectation}"
                : run.ExpectationsNotChecked is not null ? $"not checked: {expectation}"
                : run.Shortfall(expectation) is { } how ? $"not reached ({how}): {expectation}"
                : $"not reached: {expectation}";
        foreach (var (step, edit, why) in playback.NotApplied.Take(StillPlayingShown)) yield return $"not applied: {Describe(step)} {edit} ({why})";
        if (playback.NotApplied.Count > StillPlayingShown) yield return $"and {playback.NotApplied.Count - StillPlayingShown} more not applied";
        // A long script cut short would bury the rest of the summary.
        foreach (var step in unfinished.Take(StillPlayingShown)) yield return $"still playing at the end: {Describe(step)}";
        if (unfinished.Count > StillPlayingShown) yield return $"and {unfinished.Count - StillPlayingShown} more still playing";
        foreach (var step in unstarted.Take(NeverPlayedShown)) yield return $"never played: {Describe(step)}";
        if (unstarted.Count > NeverPlayedShown) yield return $"and {unstarted.Count - NeverPlayedShown} more";
    }

    private static string Describe(DeviceScriptStep step)
    {
        var when = step.Frame is { } frame
            ? $"frame {frame}"
            : $"time {step.Time!.Value.ToString("0.###", CultureInfo.InvariantCulture)} s";
        var kind = step.Action.GetType().Name;
        if (kind.StartsWith(nameof(DeviceScript), StringComparison.Ordinal)) kind = kind[nameof(DeviceScript).Length..];
        return $"{when}: {(kind.Length > 0 ? char.ToLowerInvariant(kind[0]) + kind[1..] : kind)}";
    }
}

/*
 * Checks what the analytics SDK keeps of the events it is given, both in memory and as JSON lines
 * on disk, and how its start-up check completes. The first test logs events and reads the file
 * back; the second holds the check, steps frames while it is pending, then releases it and looks
 * at the thread it finished on.
 */
using System.Text.Json;
using Plax.Engine.Analytics;

namespace Plax.Engine.Tests.Analytics;

public class AnalyticsSdkTests
{
    [Fact]
    public void Events_are_recorded_and_written_one_json_line_each_with_their_parameters_in_order()
    {
        using var t = new TestRuntime();
        var sdk = t.Runtime.Service<AnalyticsSdk>();

        sdk.LogEvent("look", new[] { new AnalyticsParameter("team", "velkora"), new AnalyticsParameter("id", 7L), new AnalyticsParameter("time", 1.5) });
        sdk.LogEvent("clicked");
        // Events logged from here on are dropped from the list and the file alike, so both hold
        // two entries.
        sdk.SetCollectionEnabled(false);
        sdk.LogEvent("dropped");

        Assert.Equal(new[] { "look (team=velkora (text), id=7 (long), time=1.5 (double))", "clicked" }, sdk.Events.Select(e => e.ToString()));
        var lines = File.ReadAllLines(Path.Combine(t.DataPath, AnalyticsSdk.EventsFileName)).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(2, lines.Length);
        var ps = lines[0].GetProperty("parameters").EnumerateArray().ToArray();
        Assert.Equal(new[] { "team:text:velkora", "id:long:7", "time:double:1.5" },
            ps.Select(p => $"{p.GetProperty("name")}:{p.GetProperty("type")}:{p.GetProperty("value")}"));
        // An event without parameters leaves the property out rather than writing an empty array.
        Assert.False(lines[1].TryGetProperty("parameters", out _));
    }

    [Theory]
    [InlineData(AnalyticsDependencyStatus.Available)]
    [InlineData(AnalyticsDependencyStatus.Missing)]
    public async Task The_start_up_check_is_held_as_outside_work_and_completes_on_a_worker_thread(AnalyticsDependencyStatus status)
    {
        using var t = new TestRuntime();
        var sdk = t.Runtime.Service<AnalyticsSdk>();
        sdk.StartUpStatus = status;
        // The hold must come before the check is asked for: a check already complete could run the
        // continuation below on the test's own thread.
        sdk.HoldStartUp();
        var mainThread = Environment.CurrentManagedThreadId;
        var completedOn = 0;

        // Running synchronously, the continuation stays on the thread that completes the check, so
        // the id it notes is that thread's and not one the scheduler picked.
        var check = sdk.CheckDependenciesAsync().ContinueWith(c =>
        {
            completedOn = Environment.CurrentManagedThreadId;
            return c.Result;
        }, TaskContinuationOptions.ExecuteSynchronously);
        // While held, the check stays open however many frames pass, and the runtime reports it as
        // work in flight.
        t.Runtime.StepFrames(3);
        Assert.False(check.IsCompleted);
        Assert.True(t.Runtime.HasOutsideWorkInFlight);

        sdk.ReleaseStartUp();
        t.Runtime.Until(() => check.IsCompleted && !t.Runtime.HasOutsideWorkInFlight, "the check did not complete with nothing left in flight");
        Assert.Equal(status, await check);
        Assert.NotEqual(mainThread, completedOn);
    }
}

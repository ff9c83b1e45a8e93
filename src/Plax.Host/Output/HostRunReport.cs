using Plax.Engine.Core;
using Plax.Engine.Simulation;

namespace Plax.Host.Output;

/// <summary>
/// What the closing summary tells of a finished run, as the run gathered it: its runtime, its data folder
/// (as the summary names it) and the files written there, the backend calls, the debug options, the
/// recordings its end discarded, and the device script played with what its session did not reach.
/// </summary>
/// <param name="Shortfall">How the session fell short of an expectation it did not reach; null where there is nothing to add.</param>
internal sealed record HostRunReport(
    Runtime Runtime,
    string DataFolder,
    IReadOnlyList<string> FilesWritten,
    bool Verbose,
    IReadOnlyList<string> BackendCalls,
    IReadOnlyList<string>? DebugOptionsAtQuit,
    IReadOnlyList<(string Assignment, string Why)> DebugOptionsNotApplied,
    IReadOnlyList<string> RecordingsDiscarded,
    DeviceScriptPlayback? Script,
    string? ScriptFile,
    string? ExpectationsNotChecked,
    IReadOnlyList<DeviceScriptExpectation> UnmetExpectations,
    Func<DeviceScriptExpectation, string?> Shortfall);

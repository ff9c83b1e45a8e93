namespace Plax.Engine.Simulation;

/// <summary>
/// When an action of a device script starts: at a frame of the playback (0 is its first frame) or at a time in
/// unscaled seconds since it began. <paramref name="DuringRequests"/>: in a playback that waits for web requests,
/// the script does not wait for them while this step is the next to start (a tap meant to land during a download).
/// </summary>
public sealed record DeviceScriptStep(int? Frame, double? Time, DeviceScriptAction Action, bool DuringRequests = false);

namespace Plax.Engine.Simulation;

/// <summary>When an action of a device script starts: at a frame of the playback (0 is its first frame) or at a time in unscaled seconds since it began.</summary>
public sealed record DeviceScriptStep(int? Frame, double? Time, DeviceScriptAction Action);

namespace Plax.Engine.Simulation;

/// <summary>A device script that cannot be read; the message names the place in the script.</summary>
public sealed class DeviceScriptException(string message) : FormatException(message);

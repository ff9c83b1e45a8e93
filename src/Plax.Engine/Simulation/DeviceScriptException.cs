namespace Plax.Engine.Simulation;

/// <summary>
/// A device script that cannot be read; the message names the place in the script, and begins with its
/// file (<see cref="File"/>) where it names one: "FILE: why", "FILE:LINE:COLUMN: why".
/// </summary>
public sealed class DeviceScriptException(string message, string? file = null) : FormatException(message)
{
    /// <summary>The script's file (or the name of its source) the message begins with; null for a message that names none (a fault within a step, told where the step is).</summary>
    public string? File { get; } = file;
}

using Plax.Engine.Core;
using Plax.Engine.Debugging;

namespace Plax.Engine.Simulation;

/// <summary>A tester's edit in the debug console: "NAME=VALUE" sets a field, "NAME" presses a button (see <see cref="DebugConsole.Apply"/>).</summary>
internal sealed class DeviceScriptDebugOption(string assignment) : DeviceScriptAction
{
    /// <summary>The edit: "NAME=VALUE" or "NAME".</summary>
    public string Assignment { get; } = assignment;

    protected internal override bool Play(Runtime runtime, int frame)
    {
        runtime.DebugConsole.Apply(Assignment);
        return true;
    }
}

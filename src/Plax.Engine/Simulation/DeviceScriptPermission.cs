using Plax.Engine.Core;
using Plax.Engine.Device;

namespace Plax.Engine.Simulation;

/// <summary>How the host answers the module's next requests of a runtime permission.</summary>
internal sealed class DeviceScriptPermission(string permission, bool grant) : DeviceScriptAction
{
    /// <summary>The runtime permission's name.</summary>
    public string Permission { get; } = permission;

    /// <summary>True grants it, false denies it.</summary>
    public bool Grant { get; } = grant;

    protected internal override bool Play(Runtime runtime, int frame)
    {
        runtime.Host.SetPermissionAnswer(Permission, Grant ? PermissionState.Granted : PermissionState.Denied);
        return true;
    }
}

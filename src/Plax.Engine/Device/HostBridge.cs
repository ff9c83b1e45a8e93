using Plax.Engine.Core;

namespace Plax.Engine.Device;

/// <summary>
/// The bridge to the native host app: the launching intent's string extras, runtime permissions
/// (the host decides the answers) and quitting back to the host.
/// </summary>
public sealed class HostBridge
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PermissionState> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PermissionState> _answers = new(StringComparer.Ordinal);
    private readonly List<string> _requests = new();

    internal HostBridge(Runtime runtime) => _runtime = runtime;

    /// <summary>Sets a string extra of the launching intent (the host does this before the module starts).</summary>
    public void SetExtra(string key, string value) => _extras[key] = value;

    internal void RemoveExtra(string key) => _extras.Remove(key);

    public bool HasExtra(string key) => _extras.ContainsKey(key);

    /// <summary>The extra's value, or null when the intent has none.</summary>
    public string? GetStringExtra(string key) => _extras.TryGetValue(key, out var v) ? v : null;

    /// <summary>The current state of a permission; ShouldAsk until answered.</summary>
    public PermissionState CheckPermission(string permission) =>
        _states.TryGetValue(permission, out var s) ? s : PermissionState.ShouldAsk;

    /// <summary>Sets how the host answers the next request of a permission (default: granted).</summary>
    public void SetPermissionAnswer(string permission, PermissionState answer) => _answers[permission] = answer;

    /// <summary>Sets a permission's state directly.</summary>
    public void SetPermissionState(string permission, PermissionState state) => _states[permission] = state;

    /// <summary>Asks the host for a permission; the answer becomes the permission's state.</summary>
    public PermissionState RequestPermission(string permission)
    {
        _requests.Add(permission);
        var answer = _answers.TryGetValue(permission, out var a) ? a : PermissionState.Granted;
        _states[permission] = answer;
        return answer;
    }

    /// <summary>Permissions requested so far, in order.</summary>
    public IReadOnlyList<string> PermissionRequests => _requests;

    /// <summary>Quits the module; the runtime stops and reports that the module returned to the host.</summary>
    public void Quit()
    {
        if (_runtime.App.QuitRequested) return;
        Log.Message("Module returned to the host app");
        _runtime.App.Quit();
    }

    /// <summary>True once the module quit back to the host.</summary>
    public bool ReturnedToHost => _runtime.App.QuitRequested;
}

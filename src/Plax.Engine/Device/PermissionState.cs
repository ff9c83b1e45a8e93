namespace Plax.Engine.Device;

/// <summary>The answer to a runtime permission check or request.</summary>
public enum PermissionState { Granted, Denied, ShouldAsk }

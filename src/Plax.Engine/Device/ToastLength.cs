namespace Plax.Engine.Device;

/// <summary>How long a toast stays on screen.</summary>
public enum ToastLength { Short, Long }

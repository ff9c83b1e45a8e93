namespace Plax.DevServer.Backend;

/// <summary>The development backend's database opens but cannot keep scores: damaged, of another shape, or read-only.</summary>
public sealed class BackendDatabaseException(string message, Exception? inner = null) : Exception(message, inner);

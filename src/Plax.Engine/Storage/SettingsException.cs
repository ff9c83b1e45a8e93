namespace Plax.Engine.Storage;

/// <summary>A settings file that cannot be read as settings; the message names the file, line and column.</summary>
public sealed class SettingsException(string message) : FormatException(message);

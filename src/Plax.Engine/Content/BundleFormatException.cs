namespace Plax.Engine.Content;

/// <summary>A bundle, or one of its assets, that cannot be read; the message names the bundle and the path.</summary>
public sealed class BundleFormatException(string message) : FormatException(message);

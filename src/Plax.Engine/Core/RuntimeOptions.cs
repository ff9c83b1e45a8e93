using Plax.Engine.Storage;

namespace Plax.Engine.Core;

/// <summary>How a runtime is set up: its folders and build flags.</summary>
public sealed class RuntimeOptions
{
    /// <summary>
    /// The app's persistent data folder (preferences, caches, gallery), held open by its owner (the host, a
    /// test), who keeps it for the runtime's life and closes it after.
    /// </summary>
    public required DataRoot PersistentFolder { get; init; }

    public bool IsDebugBuild { get; init; }

    public bool IsEditor { get; init; }

    /// <summary>Run as the Android app (default); false stands for any other platform.</summary>
    internal bool IsAndroid { get; init; } = true;

    internal string Version { get; init; } = "1.0.0";

    /// <summary>
    /// The settings, read (and checked, by the host) by the program, which names them
    /// (<see cref="Storage.Settings.Load"/>); none: every setting's default, no file read and no variable taken.
    /// </summary>
    public Settings? Settings { get; init; }

    // The runtime's settings: the ones given, else the defaults alone.
    internal Settings ReadSettings() => Settings ?? Storage.Settings.Load(null, Unnamed);

    // No file and no variables.
    private static readonly SettingsNaming Unnamed = new("", "");

    /// <summary>Seed of <see cref="Runtime.Random"/>; none draws one at start.</summary>
    public int? Seed { get; init; }

    /// <summary>Also write the log to the console.</summary>
    internal bool LogToConsole { get; init; }

    /// <summary>Also write the log to this writer, in place of the console.</summary>
    public TextWriter? LogWriter { get; init; }
}

using Plax.Engine.Storage;

namespace Plax.Engine.Core;

/// <summary>How a runtime is set up: its folders and build flags.</summary>
public sealed class RuntimeOptions
{
    /// <summary>
    /// The app's persistent data folder (preferences, caches, gallery), by its path: opened (made when missing)
    /// by the runtime and closed with it. Where <see cref="PersistentFolder"/> is given, not used.
    /// </summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>The persistent data folder held open by the caller (the host), who keeps and closes it.</summary>
    public Storage.DataRoot? PersistentFolder { get; init; }

    public bool IsDebugBuild { get; init; }

    public bool IsEditor { get; init; }

    /// <summary>Run as the Android app (default); false stands for any other platform.</summary>
    internal bool IsAndroid { get; init; } = true;

    internal string Version { get; init; } = "1.0.0";

    /// <summary>
    /// The names of the settings read where none are given: the file beside the running program and the
    /// variables' prefix, the module's. None: no file is read and no variable taken.
    /// </summary>
    public SettingsNaming? SettingsNaming { get; init; }

    /// <summary>The settings already read (and checked, by the host); none: read as <see cref="SettingsNaming"/> names them.</summary>
    public Settings? Settings { get; init; }

    // The runtime's settings: the ones given, else read once.
    internal Settings ReadSettings() => Settings ?? Storage.Settings.Load(SettingsNaming?.DefaultFile, SettingsNaming ?? Unnamed);

    // No file and no variables.
    private static readonly SettingsNaming Unnamed = new("", "");

    /// <summary>Seed of <see cref="Runtime.Random"/>; none draws one at start.</summary>
    public int? Seed { get; init; }

    /// <summary>Also write the log to the console.</summary>
    internal bool LogToConsole { get; init; }

    /// <summary>Also write the log to this writer, in place of the console.</summary>
    public TextWriter? LogWriter { get; init; }
}

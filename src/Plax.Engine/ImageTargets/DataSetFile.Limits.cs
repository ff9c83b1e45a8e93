using Plax.Engine.Storage;

namespace Plax.Engine.ImageTargets;

// What a dataset may hold before it is read: its files' size, its count of targets and a target name's length.
public static partial class DataSetFile
{
    /// <summary>Setting: the largest dataset file (the description or the data file), in bytes.</summary>
    public const string MaxFileBytesSetting = "DatasetMaxFileBytes";

    /// <summary>Setting: the most targets a dataset may hold; one of more does not load.</summary>
    public const string MaxTargetsSetting = "DatasetMaxTargets";

    /// <summary>The longest target name, in characters; a dataset with a longer one does not load.</summary>
    public const int MaxNameLength = 256;

    public const long DefaultMaxFileBytes = 64L * 1024 * 1024;
    public const int DefaultMaxTargets = 1000;

    /// <summary>The bounds of a dataset read: the settings when positive whole numbers, else the defaults.</summary>
    internal readonly record struct Limits(long MaxFileBytes, long MaxTargets)
    {
        public static Limits Defaults => new(DefaultMaxFileBytes, DefaultMaxTargets);

        public static Limits Of(Settings settings) =>
            new(settings.GetPositiveWhole(MaxFileBytesSetting, DefaultMaxFileBytes), settings.GetPositiveWhole(MaxTargetsSetting, DefaultMaxTargets));
    }
}

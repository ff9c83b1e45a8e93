using Plax.Engine.Storage;

namespace Plax.Engine.ImageTargets;

// What a dataset may hold before it is read: its files' size, its count of targets and a target name's length.
public static partial class DataSetFile
{
    /// <summary>Setting: the largest dataset file (the description or the data file), in bytes.</summary>
    public static readonly WholeSetting MaxFileBytesSetting = new("DatasetMaxFileBytes", 64L * 1024 * 1024);

    /// <summary>Setting: the most targets a dataset may hold; one of more does not load.</summary>
    public static readonly WholeSetting MaxTargetsSetting = new("DatasetMaxTargets", 1000);

    /// <summary>The longest target name, in characters; a dataset with a longer one does not load.</summary>
    public const int MaxNameLength = 256;

    /// <summary>The bounds of a dataset read: the settings when positive whole numbers, else the defaults.</summary>
    internal readonly record struct Limits(long MaxFileBytes, long MaxTargets)
    {
        public static Limits Defaults => new(MaxFileBytesSetting.Fallback, MaxTargetsSetting.Fallback);

        public static Limits Of(Settings settings) => new(settings.Get(MaxFileBytesSetting), settings.Get(MaxTargetsSetting));
    }
}

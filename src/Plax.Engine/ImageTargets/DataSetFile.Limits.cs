using Plax.Engine.Storage;

namespace Plax.Engine.ImageTargets;

// What a dataset may hold before it is read: its files' size, its description's size and depth, its count of
// targets and a target name's length.
public static partial class DataSetFile
{
    /// <summary>Setting: the largest dataset file (the description or the data file), in bytes.</summary>
    public static readonly WholeSetting MaxFileBytesSetting = new("DatasetMaxFileBytes", 64L * 1024 * 1024);

    // 1,000 targets of 256-character names take about 350 KB; the bound keeps a description of one huge start
    // tag, name or text, whose whole the streaming reader takes before it is looked at, small.
    /// <summary>Setting: the largest dataset description (its XML file), in bytes; a larger one does not load.</summary>
    public static readonly WholeSetting MaxDescriptionBytesSetting = new("DatasetMaxDescriptionBytes", 1024 * 1024);

    /// <summary>Setting: the most targets a dataset may hold; one of more does not load.</summary>
    public static readonly WholeSetting MaxTargetsSetting = new("DatasetMaxTargets", 1000);

    /// <summary>The longest target name, in characters; a dataset with a longer one does not load.</summary>
    public const int MaxNameLength = 256;

    /// <summary>The deepest nesting of the description's elements, its root counted; a deeper one does not load.</summary>
    public const int MaxDepth = 8;

    /// <summary>
    /// The largest dataset description (its XML file) of <paramref name="settings"/>, in bytes: its own bound
    /// within the files' bound, as it is read; a download of it is held to the same.
    /// </summary>
    public static long DescriptionBytesLimit(Settings settings) => Limits.Of(settings).DescriptionBytes;

    /// <summary>The bounds of a dataset read: the settings when positive whole numbers, else the defaults.</summary>
    internal readonly record struct Limits(long MaxFileBytes, long MaxDescriptionBytes, long MaxTargets)
    {
        public static Limits Defaults => new(MaxFileBytesSetting.Fallback, MaxDescriptionBytesSetting.Fallback, MaxTargetsSetting.Fallback);

        public static Limits Of(Settings settings) =>
            new(settings.Get(MaxFileBytesSetting), settings.Get(MaxDescriptionBytesSetting), settings.Get(MaxTargetsSetting));

        /// <summary>The description is a dataset file too: held to the smaller of its own bound and the files' bound.</summary>
        public long DescriptionBytes => System.Math.Min(MaxFileBytes, MaxDescriptionBytes);
    }
}

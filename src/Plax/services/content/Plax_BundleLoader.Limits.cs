using Plax.Engine.ImageTargets;
using Plax.Engine.Storage;
using Plax.Engine.Web;

namespace Plax.Services.Content;

// What the start-up download accepts: the description's and the dataset files' sizes and how long a
// whole download may take, so a hostile or broken bucket can neither fill memory and the disk nor keep
// the start-up waiting with a drip of bytes.
public partial class Plax_BundleLoader
{
    /// <summary>Setting: the largest content description, in bytes.</summary>
    public const string MaxDescriptionBytesSetting = "ContentMaxDescriptionBytes";

    /// <summary>
    /// Setting: the most values (texts, numbers, booleans, nulls, objects and arrays) a content description is
    /// parsed with; one of more does not parse ("... more than N values").
    /// </summary>
    public const string MaxDescriptionValuesSetting = "ContentMaxDescriptionValues";

    /// <summary>Setting: the largest dataset file, in bytes.</summary>
    public const string MaxDatasetFileBytesSetting = DataSetFile.MaxFileBytesSetting;

    /// <summary>Setting: seconds a whole download of the description or a dataset file may take.</summary>
    public const string MaxDownloadSecondsSetting = "ContentMaxDownloadSeconds";

    public const long DefaultMaxDescriptionBytes = 16L * 1024 * 1024;

    // About 100 MB of tree at most, whatever the shape, while the sample holds about 190 values.
    public const long DefaultMaxDescriptionValues = 1_000_000;
    public const long DefaultMaxDatasetFileBytes = DataSetFile.DefaultMaxFileBytes;
    public const double DefaultMaxDownloadSeconds = 120;

    private long MaxDescriptionBytes => DescriptionBytesLimit(Runtime.Settings);

    /// <summary>The largest content description, in bytes: downloaded, stored or read from the packaged data.</summary>
    internal static long DescriptionBytesLimit(Settings settings) => settings.GetPositiveWhole(MaxDescriptionBytesSetting, DefaultMaxDescriptionBytes);

    /// <summary>The most values a content description is parsed with.</summary>
    internal static long DescriptionValuesLimit(Settings settings) => settings.GetPositiveWhole(MaxDescriptionValuesSetting, DefaultMaxDescriptionValues);

    private long MaxDatasetFileBytes => Runtime.Settings.GetPositiveWhole(MaxDatasetFileBytesSetting, DefaultMaxDatasetFileBytes);

    private double MaxDownloadSeconds => Runtime.Settings.GetPositiveSeconds(MaxDownloadSecondsSetting, DefaultMaxDownloadSeconds);

    // A start-up download of at most maxBytes: no byte for the content time-out, the whole download
    // past its time limit and a reply past its size end it.
    private WebRequest Limited(WebRequest request, long maxBytes)
    {
        request.IdleTimeoutSeconds = Runtime.Web.ContentTimeoutSeconds;
        request.TimeoutSeconds = MaxDownloadSeconds;
        request.MaxReplyBytes = maxBytes;
        return request;
    }
}

using Plax.Engine.ImageTargets;
using Plax.Engine.Storage;
using Plax.Engine.Web;

namespace Plax.Services.Content;

// What the start-up download accepts: the description's and the dataset files' sizes (the dataset's
// description within its own bound) and how long a whole download may take, so a hostile or broken bucket
// can neither fill memory and the disk nor keep the start-up waiting with a drip of bytes.
public partial class Plax_BundleLoader
{
    /// <summary>Setting: the largest content description, in bytes.</summary>
    public static readonly WholeSetting MaxDescriptionBytesSetting = new("ContentMaxDescriptionBytes", 16L * 1024 * 1024);

    // About 100 MB of tree at most, whatever the shape, while the sample holds about 190 values.
    /// <summary>
    /// Setting: the most values (texts, numbers, booleans, nulls, objects and arrays) a content description is
    /// parsed with; one of more does not parse ("... more than N values").
    /// </summary>
    public static readonly WholeSetting MaxDescriptionValuesSetting = new("ContentMaxDescriptionValues", 1_000_000);

    /// <summary>Setting: seconds a whole download of the description or a dataset file may take.</summary>
    public static readonly SecondsSetting MaxDownloadSecondsSetting = new("ContentMaxDownloadSeconds", 120);

    private long MaxDescriptionBytes => DescriptionBytesLimit(Runtime.Settings);

    // The description is refused past its own bound as it downloads, so no larger one is ever stored to be
    // refused when it is read.
    private long MaxDatasetBytesOf(string file) =>
        file == OPTRANE_XML_FILE ? DataSetFile.DescriptionBytesLimit(Runtime.Settings) : Runtime.Settings.Get(DataSetFile.MaxFileBytesSetting);

    /// <summary>The largest content description, in bytes: downloaded, stored or read from the packaged data.</summary>
    internal static long DescriptionBytesLimit(Settings settings) => settings.Get(MaxDescriptionBytesSetting);

    /// <summary>The most values a content description is parsed with.</summary>
    internal static long DescriptionValuesLimit(Settings settings) => settings.Get(MaxDescriptionValuesSetting);

    private double MaxDownloadSeconds => Runtime.Settings.Get(MaxDownloadSecondsSetting);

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

using System.Globalization;
using Plax.Engine.Web;

namespace Plax.Services.Content;

// What the start-up download accepts: the description's and the dataset files' sizes and how long a
// whole download may take, so a hostile or broken bucket can neither fill memory and the disk nor keep
// the start-up waiting with a drip of bytes.
public partial class Plax_BundleLoader
{
    /// <summary>Setting: the largest content description, in bytes.</summary>
    public const string MaxDescriptionBytesSetting = "ContentMaxDescriptionBytes";

    /// <summary>Setting: the largest dataset file, in bytes.</summary>
    public const string MaxDatasetFileBytesSetting = "DatasetMaxFileBytes";

    /// <summary>Setting: seconds a whole download of the description or a dataset file may take.</summary>
    public const string MaxDownloadSecondsSetting = "ContentMaxDownloadSeconds";

    public const long DefaultMaxDescriptionBytes = 16L * 1024 * 1024;
    public const long DefaultMaxDatasetFileBytes = 64L * 1024 * 1024;
    public const double DefaultMaxDownloadSeconds = 120;

    private long MaxDescriptionBytes => WholeSetting(MaxDescriptionBytesSetting, DefaultMaxDescriptionBytes);

    private long MaxDatasetFileBytes => WholeSetting(MaxDatasetFileBytesSetting, DefaultMaxDatasetFileBytes);

    private double MaxDownloadSeconds =>
        double.TryParse(Runtime.Settings.Get(MaxDownloadSecondsSetting), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
        && seconds > 0 && double.IsFinite(seconds)
            ? seconds
            : DefaultMaxDownloadSeconds;

    // A start-up download of at most maxBytes: no byte for the content time-out, the whole download
    // past its time limit and a reply past its size end it.
    private WebRequest Limited(WebRequest request, long maxBytes)
    {
        request.IdleTimeoutSeconds = Runtime.Web.ContentTimeoutSeconds;
        request.TimeoutSeconds = MaxDownloadSeconds;
        request.MaxReplyBytes = maxBytes;
        return request;
    }

    private long WholeSetting(string key, long fallback) =>
        long.TryParse(Runtime.Settings.Get(key), NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : fallback;
}

using Plax.Engine.Storage;
using Plax.Engine.Web;

namespace Plax.Services.Content;

// What the start-up download accepts: the description's and the dataset files' sizes and how long a
// whole download may take, so a hostile or broken bucket can neither fill memory and the disk nor keep
// the start-up waiting with a drip of bytes.
public partial class Plax_BundleLoader
{
    /// <summary>Setting: the largest content description, in bytes.</summary>
    public static readonly WholeSetting MaxDescriptionBytesSetting = new("ContentMaxDescriptionBytes", 16L * 1024 * 1024);

    /// <summary>Setting: the largest dataset file, in bytes.</summary>
    public static readonly WholeSetting MaxDatasetFileBytesSetting = new("DatasetMaxFileBytes", 64L * 1024 * 1024);

    /// <summary>Setting: seconds a whole download of the description or a dataset file may take.</summary>
    public static readonly SecondsSetting MaxDownloadSecondsSetting = new("ContentMaxDownloadSeconds", 120);

    private long MaxDescriptionBytes => Runtime.Settings.Get(MaxDescriptionBytesSetting);

    private long MaxDatasetFileBytes => Runtime.Settings.Get(MaxDatasetFileBytesSetting);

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

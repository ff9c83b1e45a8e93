using Plax.Engine.Core;
using Plax.Engine.Storage;

namespace Plax.Shell;

public partial class TakePhoto
{
    /// <summary>The last capture, in the persistent data folder, as the share sheet takes it.</summary>
    public const string _SCREENSHOT_FILE = "Plax-ScreenShot.jpg";

    private string ScreenShotPath => Path.Combine(Runtime.Folders.PersistentDataPath, _SCREENSHOT_FILE);

    /// <summary>Shares the last capture with a text through the share sheet, then raises <see cref="EventDisplayShareScreen"/>.</summary>
    public void Share(string text)
    {
        Log.Message("Sharing with text: " + text);
        var file = _screenShotFailed || Runtime.Folders.Persistent.KindOf(ScreenShotPath) != DataEntryKind.File ? null : ScreenShotPath;
        if (file is null)
        {
            Log.Warning($"The photo {_SCREENSHOT_FILE} was not written; sharing the text alone");
            if (string.IsNullOrEmpty(text)) return;
        }
        Runtime.ShareSheet.Share(string.IsNullOrEmpty(text) ? null : text, file);
        Raise(EventDisplayShareScreen);
    }
}

using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Services.Content;
using Plax.Shell;

namespace Plax.Experiences.Stadium;

/// <summary>The stadium scene's reads of the content tree and its bundle downloads, shared by its components.</summary>
public static class StadiumContent
{
    /// <summary>The selected club team's entry of the content tree; absent until the content is there.</summary>
    public static JNode Team => DynamicDataSetLoader.Instance?.DecryptedJson["teams"][PlayerData.SelectedTeam] ?? JNode.Absent;

    /// <summary>The selected club team's interior list.</summary>
    public static JNode Interiors => Team["portals"]["materials"];

    /// <summary>
    /// An interior's content id: its JSON text without double quotes, as an integer, so 7 and "7" both
    /// read 7. Anything else is logged as a warning and gives false.
    /// </summary>
    public static bool TryReadInteriorId(JNode entry, out int id)
    {
        var text = entry["id"].ToJson().Replace("\"", "");
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out id))
            return true;
        Log.Warning("Interior id is not an integer: " + entry["id"].ToJson() + "; skipped");
        return false;
    }

    /// <summary>
    /// Releases a download and the bundle it loaded (keeping the objects loaded from it), so that the bundle
    /// can load again. The bundle is unloaded on the next frame, after an asset load still in flight
    /// (loads complete on the frame after they were asked for, in the order asked).
    /// </summary>
    public static void Release(BundleDownload? download)
    {
        if (download is null) return;
        download.Dispose();
        if (download.Bundle is not { IsUnloaded: false } bundle || Runtime.Current is not { } runtime) return;
        var frame = runtime.Time.FrameCount;
        runtime.AddPendingWork(r =>
        {
            if (r.Time.FrameCount <= frame) return false;
            bundle.Unload(false);
            return true;
        });
    }
}

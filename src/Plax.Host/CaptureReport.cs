/*
 * Writes a titled console section for each of four capturing services the runtime has, passing
 * each one's list through a shared generic helper.
 */
using Plax.Engine.Core;
using Plax.Engine.Device;

namespace Plax.Host;

/// <summary>Prints what the phone's analytics, gallery, share sheet and toasts were asked during a run.</summary>
internal static class CaptureReport
{
    public static void Print(Runtime runtime)
    {
        // A service the runtime lacks is never asked for, and its section is left out, title
        // included.
        if (runtime.HasService<AnalyticsSdk>()) Section("analytics events", runtime.Service<AnalyticsSdk>().Events);
        if (runtime.HasService<GallerySaver>()) Section("gallery", runtime.Service<GallerySaver>().Saves);
        if (runtime.HasService<RecordingShareSheet>()) Section("share sheet", runtime.Service<RecordingShareSheet>().Requests);
        if (runtime.HasService<RecordingToasts>()) Section("toasts", runtime.Service<RecordingToasts>().Shown);
    }

    private static void Section<T>(string title, IReadOnlyList<T> items)
    {
        // Written before the loop, so an empty list still shows its title.
        Console.WriteLine($"== {title}:");
        foreach (var item in items) Console.WriteLine($"   {item}");
    }
}

using Plax.Engine.Core;
using Plax.Engine.Web;

namespace Plax.Engine.Content;

/// <summary>
/// The bundle manifest facility beside the cache: the manifest is absent until it is initialised
/// from <see cref="ManifestUrl"/>. <c>runtime.Service&lt;BundleManifestService&gt;()</c>.
/// </summary>
public sealed class BundleManifestService
{
    private readonly Runtime _runtime;
    private AsyncOperation? _initializing;

    /// <summary>The facility of <paramref name="runtime"/>; no manifest yet.</summary>
    public BundleManifestService(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>The manifest; null until initialised.</summary>
    public BundleManifest? Manifest { get; private set; }

    /// <summary>Where <see cref="Initialize"/> reads the manifest file from; empty for no source.</summary>
    public string ManifestUrl { get; set; } = "";

    /// <summary>Sets the manifest directly, a test seam: the module's manifest is read by <see cref="Initialize"/>.</summary>
    internal void SetManifest(BundleManifest manifest) => Manifest = manifest;

    /// <summary>
    /// Starts reading the manifest and returns the operation to wait for; null when there is nothing to
    /// wait for (already present, or no source). A failure is logged and leaves the manifest absent; a
    /// server that sends nothing for the content time-out ends it with "Request timeout", a manifest larger
    /// than a bundle's "bundle.json" may be with "reply larger than N bytes", and one of more values than a
    /// bundle's JSON entry may hold does not parse.
    /// </summary>
    public AsyncOperation? Initialize()
    {
        if (Manifest is not null || ManifestUrl.Length == 0) return null;
        if (_initializing is { IsDone: false }) return _initializing;
        var op = new AsyncOperation();
        _initializing = op;
        var limits = _runtime.Bundles.Limits;
        var request = WebRequest.Get(ManifestUrl);
        request.IdleTimeoutSeconds = _runtime.Web.ContentTimeoutSeconds;
        // Held to the bounds of a bundle's own "bundle.json": its bytes as they arrive, its values before it is parsed.
        request.MaxReplyBytes = limits.MaxManifestBytes;
        request.Send();
        request.Completed += _ =>
        {
            if (request.Error is { } error)
            {
                Log.Error($"Bundle manifest could not be downloaded: {error}");
            }
            else
            {
                try
                {
                    Manifest = BundleManifest.Parse(request.Text, limits.MaxJsonValues);
                }
                catch (BundleFormatException e)
                {
                    Log.Error(e.Message);
                }
            }
            request.Dispose();
            op.Complete();
        };
        return op;
    }
}

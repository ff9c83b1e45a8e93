using Plax.Engine.Core;

namespace Plax.Engine.Content;

/// <summary>An asynchronous load of one asset or of all assets of a bundle; it completes on a later frame.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest()
    {
    }

    /// <summary>The asset loaded (the first one for a load of all); null on an error.</summary>
    public object? Asset { get; private set; }

    /// <summary>Every asset loaded, in the bundle's order; empty on an error.</summary>
    public IReadOnlyList<object> AllAssets { get; private set; } = Array.Empty<object>();

    /// <summary>Null on success; otherwise what went wrong, naming the bundle and the path.</summary>
    public string? Error { get; private set; }

    internal void Finish(IReadOnlyList<object> assets, string? error)
    {
        Error = error;
        AllAssets = error is null ? assets : Array.Empty<object>();
        Asset = AllAssets.Count > 0 ? AllAssets[0] : null;
        Complete();
    }
}

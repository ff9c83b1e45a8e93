using Plax.Engine.Core;

namespace Plax.Engine.Storage;

/// <summary>An asynchronous load of a built-in resource; <see cref="Asset"/> is null when nothing was found.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    internal string Path { get; }

    public object? Asset { get; private set; }

    internal ResourceRequest(string path) => Path = path;

    internal void Finish(object? asset)
    {
        Asset = asset;
        Complete();
    }
}

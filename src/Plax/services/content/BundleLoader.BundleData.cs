using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Services.Content;

public partial class BundleLoader
{
    /// <summary>A loaded bundle with a reference count and the texture atlases it brought.</summary>
    public sealed class BundleData
    {
        private readonly Texture2D[] _atlases;

        public BundleData(string name, SceneObject? root, Texture2D[] atlases)
        {
            Name = name;
            Root = root;
            _atlases = atlases;
        }

        public string Name { get; }

        /// <summary>The bundle's root object.</summary>
        public SceneObject? Root { get; }

        public int RefCount { get; private set; } = 1;

        public void AddReference() => RefCount++;

        public void RemoveReference() => RefCount--;

        /// <summary>Unloads every atlas texture from memory.</summary>
        public void UnloadAtlases()
        {
            var cache = Runtime.Current?.Bundles;
            if (cache is null) return;
            foreach (var atlas in _atlases) cache.UnloadAsset(atlas);
        }
    }
}

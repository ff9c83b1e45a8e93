using Plax.Content;
using Plax.Engine.Core;
using Plax.Services.Content;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Content;

/// <summary>Module tests around the content description: write it encrypted with the sample settings, read it back.</summary>
public abstract class ContentTest : ModuleTest
{
    protected string PersistentFile(string name) => Path.Combine(Runtime.Folders.PersistentDataPath, name);

    /// <summary>Stores <paramref name="json"/> as the downloaded content file, encrypted as the bucket serves it.</summary>
    protected void StoreDescription(string json) =>
        File.WriteAllText(PersistentFile(Plax_BundleLoader.IMAGETARGETS_JSON_FILE), ContentPacker.EncryptDescription(json));

    protected DynamicDataSetLoader CreateDataSetLoader(Action<DynamicDataSetLoader>? configure = null) =>
        new SceneObject("DynamicDataSetLoader").AddComponent(configure);
}

using Plax.Engine.Core;

namespace Plax.Services.Content;

/// <summary>
/// The scene component that owns the content JSON (decrypted, parsed and pruned on first use) and
/// loads the image-target dataset.
/// </summary>
public partial class DynamicDataSetLoader : Behaviour
{
    private static DynamicDataSetLoader? _instance;

    /// <summary>Read the packaged copy of the content file instead of the downloaded one (outside the editor).</summary>
    public bool debug_useLocalAssets;

    /// <summary>The cached instance; searched again once the cached component is gone.</summary>
    public static DynamicDataSetLoader? Instance
    {
        get
        {
            if (Component.IsMissing(_instance)) _instance = Runtime.Current?.FindFirst<DynamicDataSetLoader>();
            return _instance;
        }
    }
}

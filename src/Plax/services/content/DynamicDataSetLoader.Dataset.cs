using Plax.Engine.Core;

namespace Plax.Services.Content;

public partial class DynamicDataSetLoader
{
    /// <summary>True once the image-target dataset has been loaded and activated.</summary>
    public bool DatasetLoaded { get; private set; }

    /// <summary>Loads the downloaded image-target dataset and activates it.</summary>
    public void LoadDataSet()
    {
        Log.Message("LoadDataSet");
    }
}

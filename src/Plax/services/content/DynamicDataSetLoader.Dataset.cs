using Plax.Engine.Core;

namespace Plax.Services.Content;

public partial class DynamicDataSetLoader
{
    /// <summary>Enables the dataset messages.</summary>
    public bool showLogs;

    /// <summary>Loads the downloaded image-target dataset and activates it.</summary>
    public void LoadDataSet()
    {
        if (showLogs) Log.Message("LoadDataSet()");
    }
}

namespace Plax.Engine.ImageTargets;

/// <summary>Where a dataset is loaded from: by name from the packaged data folder, or by absolute path.</summary>
public enum DataSetStorage
{
    Packaged,
    Absolute,
}

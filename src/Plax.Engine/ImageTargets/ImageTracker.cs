namespace Plax.Engine.ImageTargets;

/// <summary>The image-target SDK's object tracker: creates, activates and deactivates datasets; starts and stops tracking.</summary>
public sealed class ImageTracker
{
    private readonly ImageTargetSdk _sdk;
    private readonly List<DataSet> _dataSets = new();
    private readonly List<DataSet> _active = new();

    internal ImageTracker(ImageTargetSdk sdk) => _sdk = sdk;

    /// <summary>True while tracking runs.</summary>
    public bool IsActive { get; private set; }

    /// <summary>The datasets created so far.</summary>
    internal IReadOnlyList<DataSet> DataSets => _dataSets;

    /// <summary>The active datasets, in the order they were activated.</summary>
    public IReadOnlyList<DataSet> ActiveDataSets => _active;

    internal List<DataSet> ActiveList => _active;

    /// <summary>A new, empty dataset.</summary>
    public DataSet CreateDataSet()
    {
        var dataSet = new DataSet(_sdk);
        _dataSets.Add(dataSet);
        return dataSet;
    }

    /// <summary>Starts tracking; false before the SDK has started.</summary>
    public bool Start()
    {
        if (!_sdk.HasStarted) return false;
        IsActive = true;
        return true;
    }

    /// <summary>Stops tracking: the targets keep their last status until it is started again.</summary>
    public void Stop() => IsActive = false;

    /// <summary>Activates a loaded dataset; false while tracking runs, or for a dataset that is not loaded or already active.</summary>
    public bool ActivateDataSet(DataSet dataSet)
    {
        if (IsActive || !dataSet.IsLoaded || _active.Contains(dataSet) || !_dataSets.Contains(dataSet)) return false;
        _active.Add(dataSet);
        return true;
    }

    /// <summary>Deactivates a dataset; false while tracking runs or when it is not active.</summary>
    internal bool DeactivateDataSet(DataSet dataSet) => !IsActive && _active.Remove(dataSet);
}

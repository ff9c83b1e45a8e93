using System.Numerics;
using Plax.Engine.Core;

namespace Plax.Engine.ImageTargets;

/// <summary>
/// An image-target dataset. Loading it reads its files (<see cref="DataSetFile"/>) and creates, for each
/// target, an object named "New Game Object" in the active scene carrying its
/// <see cref="ImageTargetBehaviour"/>. A dataset whose files are missing or malformed does not load:
/// <see cref="Load"/> returns false and <see cref="Error"/> says why.
/// </summary>
public sealed class DataSet
{
    /// <summary>The name the SDK gives the objects of a loaded dataset's targets.</summary>
    public const string TargetObjectName = "New Game Object";

    private readonly ImageTargetSdk _sdk;
    private readonly List<ImageTargetBehaviour> _trackables = new();

    internal DataSet(ImageTargetSdk sdk) => _sdk = sdk;

    /// <summary>True once the dataset's files were read and its targets created.</summary>
    internal bool IsLoaded { get; private set; }

    /// <summary>The path of the description file it was loaded from, or "".</summary>
    internal string Path { get; private set; } = "";

    /// <summary>Why the last load failed, or "".</summary>
    internal string Error { get; private set; } = "";

    /// <summary>The targets' behaviours, in the files' order.</summary>
    public IReadOnlyList<ImageTargetBehaviour> Trackables => _trackables;

    internal List<ImageTargetBehaviour> TrackableList => _trackables;

    /// <summary>
    /// Loads the dataset by name from the packaged data folder ("name.xml" there) or from the absolute
    /// path of its description file; false, with <see cref="Error"/> set and a warning logged, when it cannot.
    /// </summary>
    public bool Load(string nameOrPath, DataSetStorage storage = DataSetStorage.Packaged)
    {
        var path = Resolve(nameOrPath, storage, out var error);
        var targets = path is null ? null : DataSetFile.Read(_sdk.Runtime.Folders, path, DataSetFile.Limits.Of(_sdk.Runtime.Settings), out error);
        if (IsLoaded) (targets, error) = (null, "the dataset is already loaded");
        if (targets is null)
        {
            Error = error;
            Log.Warning($"Image-target dataset '{nameOrPath}' not loaded: {error}");
            return false;
        }
        Error = "";
        Path = path!;
        IsLoaded = true;
        foreach (var target in targets)
        {
            var obj = new SceneObject(TargetObjectName);
            var behaviour = obj.AddComponent<ImageTargetBehaviour>(b =>
            {
                b.TrackableName = target.Name;
                b.PrintedSize = new Vector2((float)target.Width, (float)target.Height);
                b.DataSet = this;
            });
            _trackables.Add(behaviour);
            _sdk.AddTrackable(behaviour);
        }
        return true;
    }

    private string? Resolve(string nameOrPath, DataSetStorage storage, out string error)
    {
        error = "";
        if (storage == DataSetStorage.Absolute)
        {
            if (System.IO.Path.IsPathFullyQualified(nameOrPath)) return nameOrPath;
            error = $"'{nameOrPath}' is not an absolute path";
            return null;
        }
        if (nameOrPath.Length == 0 || System.IO.Path.GetFileName(nameOrPath) != nameOrPath || nameOrPath is "." or "..")
        {
            error = $"'{nameOrPath}' is not a plain dataset name";
            return null;
        }
        return System.IO.Path.Combine(_sdk.Runtime.Folders.PackagedDataPath, nameOrPath + ".xml");
    }
}

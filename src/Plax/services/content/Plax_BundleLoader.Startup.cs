using System.Collections;
using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Shell;

namespace Plax.Services.Content;

public partial class Plax_BundleLoader
{
    /// <summary>Runs the initial download and waits until it has ended.</summary>
    public IEnumerator StartUpdating()
    {
        _downloadOptraneDatasetAndJsonRoutine = StartRoutine(DownloadOptraneDatasetAndJson());
        yield return _downloadOptraneDatasetAndJsonRoutine;
    }

    /// <summary>
    /// The initial download: the description, its dataset version, then the dataset's data and
    /// description files when the version is newer than the stored one. A failure is logged, raises
    /// <see cref="onConnectionError"/> and ends the routine with the completion flag false. A file is
    /// stored only once it arrived whole (the description: once it reads), so a failure keeps the
    /// stored one; a file that sends nothing for the content time-out fails with "Request timeout".
    /// </summary>
    public IEnumerator DownloadOptraneDatasetAndJson()
    {
        TotalSettingsFilesToDownload = 3;
        CurrentSettingsFileDownloading = 0;
        var description = ImageTargetsJsonFile;
        var address = debug_useLocalAssets ? SHARED_ASSETS_LOCAL_URL : GetConfigServerUrl() + description;
        Log.Message("Downloading file: " + description + " at " + address);

        var fetched = new FetchResult();
        if (!debug_useLocalAssets)
        {
            yield return FetchDescription(description, address, fetched);
            if (!fetched.Ok)
            {
                RaiseConnectionError();
                yield break;
            }
        }
        CurrentSettingsFileDownloading = 1;

        if (!debug_useLocalAssets)
        {
            if (!StoreDescription(description, fetched.Text) || !TryReadDataSetVersion(description, out var version))
            {
                RaiseConnectionError();
                yield break;
            }
            Log.Message("DATASET VERSION: " + version);

            var stored = PlayerData.DataSetVersion;
            var xmlPath = PersistentPath(OPTRANE_XML_FILE);
            // A stored version only counts while both of its files are still on disk.
            var incomplete = stored > 0 && (!IsStoredFile(OPTRANE_DATASET_FILE) || !IsStoredFile(OPTRANE_XML_FILE));
            if (version > stored || incomplete)
            {
                if (version <= stored) Log.Warning("The stored image-target dataset is incomplete; downloading it again.");
                foreach (var file in new[] { OPTRANE_DATASET_FILE, OPTRANE_XML_FILE })
                {
                    if (file == OPTRANE_XML_FILE) CurrentSettingsFileDownloading = 2;
                    var url = GetConfigServerUrl() + file;
                    Log.Message("Downloading file: " + file + " with url " + url);
                    var fetchedFile = new FetchResult();
                    yield return FetchFile(file, url, fetchedFile);
                    if (!fetchedFile.Ok)
                    {
                        RaiseConnectionError();
                        yield break;
                    }
                }
                OptraneDatasetPath = xmlPath;
                CurrentSettingsFileDownloading = 3;
                PlayerData.DataSetVersion = version;
            }
            else
            {
                OptraneDatasetPath = xmlPath;
                Log.Message("Not downloading dataset.");
                CurrentSettingsFileDownloading = 3;
            }
        }

        DownloadOptraneDatasetAndJsonComplete = true;
        if (Runtime.App.IsEditor && SystemManager.Instance is { } systemManager)
            systemManager.TimeExecution(1f, RaiseSettingsDownloaded);
        else
            RaiseSettingsDownloaded();
        GC.Collect();
    }

    private static bool TryReadDataSetVersion(string description, out int version)
    {
        version = 0;
        var loader = DynamicDataSetLoader.Instance;
        if (loader is null)
        {
            Log.Error("Error reading " + description + " - Error: no " + nameof(DynamicDataSetLoader) + " in the running scenes");
            return false;
        }
        try
        {
            version = loader.GetDataSetVersion();
            return true;
        }
        catch (Exception e) when (DynamicDataSetLoader.IsContentError(e))
        {
            Log.Error("Error reading " + description + " - Error: " + e.Message);
            return false;
        }
    }

    // An entry of that name in the persistent folder (one that is no regular file fails the dataset's load, which tells why).
    private bool IsStoredFile(string file) => Runtime.Folders.Persistent.KindOf(file) is not null;

    private string PersistentPath(string file) => Path.Combine(Runtime.Folders.PersistentDataPath, file);
}

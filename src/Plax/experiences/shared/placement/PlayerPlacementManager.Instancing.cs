using System.Collections;
using System.Globalization;
using System.Numerics;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Rendering;
using Plax.Experiences.RealSize;
using Plax.Services.Content;
using Plax.Shell;

namespace Plax.Experiences.Shared.Placement;

public abstract partial class PlayerPlacementManager
{
    // Requests released by a cancellation; their routines stop at the next poll or before creating the figure.
    private readonly HashSet<BundleDownload> _releasedDownloads = new();

    /// <summary>Whether a request that could not be created raises the connection-error event.</summary>
    protected virtual bool RaisesConnectionErrorWithoutRequest => true;

    /// <summary>Whether removing the last figure shows the planes again.</summary>
    protected virtual bool ShowsPlanesWhenNoPlayerStands => true;

    /// <summary>True once the content description and the dataset have arrived, before which no content is read.</summary>
    protected static bool IsContentReady => Plax_BundleLoader.Instance?.DownloadOptraneDatasetAndJsonComplete ?? false;

    /// <summary>The club team's real-size entry at carousel index <paramref name="index"/>.</summary>
    protected static JNode PlayerEntry(string team, int index) =>
        DynamicDataSetLoader.Instance?.DecryptedJson["teams"][team]["real_size"][index] ?? JNode.Absent;

    /// <summary>Extra log lines once the player's bundle is named (the minigame logs the team's entry).</summary>
    protected virtual void LogDownloadStarting(string team) { }

    /// <summary>Extra log lines once the request began.</summary>
    protected virtual void LogDownloadBegan(string url) { }

    /// <summary>Reports the placed player to analytics (and whatever else the scene keeps of it).</summary>
    protected abstract void RegisterPlayerSeen(JNode entry, string team);

    /// <summary>Runs at the end of every clean-up of the instancing routine.</summary>
    protected virtual void AfterDownloadCleanUp() { }

    /// <summary>
    /// Downloads the bundle of carousel index <paramref name="objectIndex"/> and, unless
    /// <paramref name="downloadInBackgroundOnly"/>, creates the figure at <paramref name="targetPosition"/>
    /// facing the camera. The routine owns its request: a second routine never takes it over, and a
    /// request released by <see cref="DestroyPlayer"/> ends the routine without a figure.
    /// </summary>
    public IEnumerator InstantiatePlayer(int objectIndex, Vector3 targetPosition, bool downloadInBackgroundOnly)
    {
        var cache = Runtime.Bundles;
        while (!cache.IsReady || !IsContentReady) yield return null;
        var team = PlayerData.SelectedTeam;
        var entry = PlayerEntry(team, objectIndex);
        var bundleName = entry["bundle_name"].Value;
        var versionNode = entry["bundle_version"];
        var bundleVersion = versionNode.AsInt;
        Log.Message("Downloading Player Bundle: " + bundleName + " - " + bundleVersion);
        LogDownloadStarting(team);
        var started = Runtime.Time.TimeSinceStart;
        var url = BundleDownloads.UrlOf(bundleName);
        var cached = cache.IsVersionCached(url, bundleVersion);
        // A version that is not a whole 32-bit number is never cut to fit: its download is not begun.
        var download = BundleDownloads.TryReadVersion(versionNode, out _) ? cache.LoadFromCacheOrDownload(url, bundleVersion) : null;
        if (download is not null)
        {
            _currentDownload = download;
            _currentDownloadIndex = objectIndex;
            LogDownloadBegan(url);
        }
        RaiseStartDownloadPlayer(cached);
        if (download is null)
        {
            BundleDownloads.LogNotBegun(Name, url, BundleDownloads.VersionText(versionNode));
            if (RaisesConnectionErrorWithoutRequest) RaiseConnectionError();
            // The start event already hid the UI: the clean-up brings it back.
            CleanUpDownload(null, true);
            yield break;
        }
        while (true)
        {
            if (_releasedDownloads.Contains(download))
            {
                Log.Message("_currentDownload.isDone NullRef Caught! Breaking the loop.");
                _releasedDownloads.Remove(download);
                yield break;
            }
            if (download.IsDone) break;
            RaiseUpdateDownloadPlayer(download.Progress);
            yield return null;
        }
        Log.Message("Download complete. Time taken: " + (Runtime.Time.TimeSinceStart - started).ToString(CultureInfo.InvariantCulture) + "secs");
        if (downloadInBackgroundOnly)
        {
            // The bundle only had to reach the cache: left loaded, the placement's own download of it would fail.
            download.Bundle?.Unload(false);
            CleanUpDownload(download, true);
            yield break;
        }
        if (BundleDownloads.Failed(download))
        {
            BundleDownloads.LogFailure(download);
            RaiseConnectionError();
            CleanUpDownload(download, true);
            yield break;
        }
        var bundle = download.Bundle!;
        var assets = bundle.LoadAllAssetsAsync();
        while (!assets.IsDone) yield return null;
        while (Runtime.Scenes.Loaded.Count > 1) yield return null;
        // A cancellation that came after the download finished: no figure for the unselected index.
        var cancelled = _releasedDownloads.Remove(download);
        if (!cancelled) CreatePlayer(assets, entry, team, objectIndex, bundleName, targetPosition);
        bundle.Unload(false);
        yield return null;
        // Released in the frame after the figure was made: the cancellation already raised the finish.
        if (_releasedDownloads.Remove(download)) cancelled = true;
        CleanUpDownload(download, !cancelled);
    }

    private void CreatePlayer(AssetBundleRequest assets, JNode entry, string team, int objectIndex, string bundleName, Vector3 targetPosition)
    {
        try
        {
            var template = assets.AllAssets.FirstOrDefault() as SceneObject
                           ?? throw new BundleFormatException("the bundle's first asset is no object");
            var created = Runtime.Instantiate(template, targetPosition, Quaternion.Identity);
            var player = created.GetComponent<FullSizePlayer>()
                         ?? throw new BundleFormatException(created.Name + " has no " + nameof(FullSizePlayer));
            if (Camera.Main is { } camera) player.Transform.LookAt(camera.Transform.Position);
            player.Transform.LocalEulerAngles = new Vector3(0f, player.Transform.LocalEulerAngles.Y, 0f);
            var idText = entry["id"].ToJson();
            Log.Message("ID: " + idText);
            var id = int.Parse(idText.Replace("\"", ""), CultureInfo.InvariantCulture);
            Log.Message("int parse: " + id);
            player.SetId(id);
            player.SetBundleName(bundleName);
            var pair = (team, objectIndex);
            if (!_previouslyInstantiatedPlayers.Contains(pair)) _previouslyInstantiatedPlayers.Add(pair);
            else player.animatorStartDelay = 0f;
            _instantiatedPlayersList.Add(player);
            player.SetPlayerIndex(objectIndex);
            RaisePlacePlayer();
            RaiseHighlightedElementUsed(objectIndex);
            RegisterPlayerSeen(entry, team);
        }
        catch (Exception e)
        {
            Log.Error("Error instantiating object: " + e.Message);
        }
    }

    private void CleanUpDownload(BundleDownload? download, bool raiseFinish)
    {
        download?.Dispose();
        if (download is null || ReferenceEquals(_currentDownload, download))
        {
            _currentDownload = null;
            _currentDownloadIndex = -1;
        }
        Log.Message("Download Player Finished!");
        if (raiseFinish) RaiseFinishDownloadPlayer();
        IsPlacingPlayer = false;
        AfterDownloadCleanUp();
    }

    /// <summary>
    /// Handler of the carousel's unselected-index event: cancels the current download of that index,
    /// destroys the first figure showing it and, when none is left, shows the planes again.
    /// </summary>
    public void DestroyPlayer(int index)
    {
        if (_currentDownload is { } current && _currentDownloadIndex == index)
        {
            _releasedDownloads.Add(current);
            current.Dispose();
            _currentDownload = null;
            _currentDownloadIndex = -1;
            RaiseFinishDownloadPlayer();
        }
        var figure = _instantiatedPlayersList.FirstOrDefault(p => p.PlayerIndex == index);
        if (figure is not null)
        {
            Log.Message("Destroying Player Index: " + index);
            _instantiatedPlayersList.Remove(figure);
            if (!IsMissing(figure)) Runtime.Destroy(figure.SceneObject);
            RaiseRemovePlayer();
        }
        if (ShowsPlanesWhenNoPlayerStands && _instantiatedPlayersList.Count == 0 && !_isShowingARPlanes)
            SetARPlanesVisibility(AcceptedPlanes, true);
    }
}

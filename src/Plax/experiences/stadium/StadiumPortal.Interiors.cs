using System.Collections;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Rendering;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Shell.Ui;

namespace Plax.Experiences.Stadium;

// Interiors: the first one when the door is enabled, an animated change on each carousel click, and
// the analytics of what was seen.
public partial class StadiumPortal
{
    private const string _OPEN_PROPERTY = "_Open";

    /// <summary>Carousel click: changes to interior <paramref name="newIndex"/> with a fade, unless the user is inside or the index is not one of the club team's.</summary>
    public void Change360Material(MenuSliderElement? element, int newIndex)
    {
        if (!_allowInputs) return;
        var count = StadiumContent.Interiors.Count;
        if (newIndex < 0 || newIndex >= count)
        {
            Log.Warning("Interior index " + newIndex + " is outside the " + count + " interiors of " + PlayerData.SelectedTeam + "; click ignored");
            return;
        }
        Log.Message("Changing interior to " + newIndex);
        ReleaseDownload();
        _currentSphereIndex = newIndex;
        StopInteriorRoutines();
        StartRoutine(AnimateChange360Material());
    }

    private IEnumerator StartDownloadingPortalAnd360()
    {
        yield return null;
        Log.Message("StartDownloadingPortalAnd360() - Waiting to get portal ...");
        do
        {
            if (PortalsManager is null) PortalsManager = Runtime.FindFirst<MenuSliderManager>();
            yield return null;
        } while (PortalsManager is null);
        Log.Message("WaitToGetPortal() Complete! - Getting 360 interior ...");
        yield return Change360MaterialImmediate();
        Log.Message("Change360MaterialImmediate() Complete!");
    }

    private IEnumerator Change360MaterialImmediate()
    {
        yield return null;
        Log.Message("Downloading portal material");
        var entry = BeginInteriorDownload();
        if (_currentDownload is not { } download) yield break;
        onStartDownloadPortal?.Invoke();
        while (!download.IsDone) yield return null;
        yield return TakeInterior(download, () => SendInteriorSeen(entry));
        ReleaseDownload();
        onFinishDownloadPortal?.Invoke();
        onChangedMaterial?.Invoke(_currentSphereIndex);
    }

    private IEnumerator AnimateChange360Material()
    {
        var cache = Runtime.Bundles;
        while (!cache.IsReady) yield return null;
        var entry = BeginInteriorDownload();
        if (_currentDownload is not { } download) yield break;
        onStartDownloadPortal?.Invoke();
        var v = 0f;
        var finishRaised = false;
        while (!download.IsDone || v < 1f)
        {
            if (download.IsDone)
            {
                onFinishDownloadPortal?.Invoke();
                finishRaised = true;
            }
            else onUpdateDownloadPortal?.Invoke(download.Progress);
            v += Runtime.Time.DeltaTime * portalFadeSpeed;
            portalMaterial?.SetFloat(_OPEN_PROPERTY, v);
            yield return null;
        }
        // A download that outlasted the fade-in ended the loop without a step that saw it done.
        if (!finishRaised) onFinishDownloadPortal?.Invoke();
        v = 1f;
        yield return TakeInterior(download, null);
        ReleaseDownload();
        while (v > 0f)
        {
            yield return WaitEndOfFrame.Instance;
            v -= Runtime.Time.DeltaTime * portalFadeSpeed;
            portalMaterial?.SetFloat(_OPEN_PROPERTY, v);
            yield return null;
        }
        onChangedMaterial?.Invoke(_currentSphereIndex);
        // A failed change still counts as the new interior being seen.
        SendInteriorSeen(entry);
    }

    // Reads the current interior's entry and begins its download into _currentDownload (none when it cannot start).
    private JNode BeginInteriorDownload()
    {
        var entry = StadiumContent.Interiors[_currentSphereIndex];
        _currentBundleName = entry["bundle_name"].ToJson();
        _currentDownload = BundleDownloads.Begin(Runtime.Bundles, Name, entry["bundle_name"].Value, entry["bundle_version"]);
        return entry;
    }

    // A finished download: an error reported, or the two materials put on the renderers (then
    // <paramref name="onSet"/>, the analytics) and the bundle unloaded, keeping them. A failure of
    // that step is logged and skips the rest of it.
    private IEnumerator TakeInterior(BundleDownload download, Action? onSet) =>
        BundleDownloads.TakeAssets(download, load =>
        {
            if (SetInteriorMaterials(load)) onSet?.Invoke();
        }, () => onConnectionError?.Invoke());

    // Asset 0 is the locked look, asset 1 the interior; further assets are ignored.
    private bool SetInteriorMaterials(AssetBundleRequest? load)
    {
        var assets = load?.AllAssets ?? [];
        if (assets.Count < 2 || assets[0] is not Material locked || assets[1] is not Material interior)
        {
            Log.Error("Error instantiating object: the interior bundle holds " + assets.Count + " assets, not a locked and an interior material");
            return false;
        }
        if (sphereRenderer is not null) sphereRenderer.material = interior;
        if (lockedRenderer is not null) lockedRenderer.material = locked;
        return true;
    }

    // "stadium_portal_seen" for the new interior, the viewing time of the one left, and the new viewing time.
    private void SendInteriorSeen(JNode entry)
    {
        var team = PlayerData.SelectedTeam;
        var valid = StadiumContent.TryReadInteriorId(entry, out var id);
        if (valid) AnalyticsManager.STADIUM_PORTAL_SEEN.Send(_currentBundleName, team, (long)id);
        var now = Runtime.Time.TimeSinceStart;
        if (_currentAnalyticsPortalId >= 0)
            AnalyticsManager.STADIUM_PORTAL_SESSION_TIME.Send(_currentAnalyticsPortalName, team, (long)_currentAnalyticsPortalId, now - _currentPortalStayTime);
        _currentAnalyticsPortalId = valid ? id : -1;
        _currentAnalyticsPortalName = _currentBundleName;
        _currentPortalStayTime = now;
    }

    private void StopInteriorRoutines()
    {
        StopAllRoutines();
        ReleaseDownload();
    }

    // A stopped routine leaves its download and any bundle it loaded behind: released here, so that the
    // bundle can be loaded again.
    private void ReleaseDownload()
    {
        StadiumContent.Release(_currentDownload);
        _currentDownload = null;
    }
}

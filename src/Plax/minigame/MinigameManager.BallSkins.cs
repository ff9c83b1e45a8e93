using System.Collections;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Rendering;
using Plax.Services.Content;

namespace Plax.Minigame;

/// <summary>Ball skins: the chosen skin's bundle is downloaded and its material put on the animated and the physics ball.</summary>
public partial class MinigameManager
{
    /// <summary>A ball-skin download completed: whether it was already cached.</summary>
    public static event Action<bool>? onStartDownloadBall;

    /// <summary>The ball-skin routine ended.</summary>
    public static event Action? onFinishDownloadBall;

    /// <summary>The ball-skin routine ended: the skin index.</summary>
    public static event Action<int>? onChangedBallMaterial;

    private int _currentBallSkin;

    // The ball skin's own request, apart from the player download's.
    private BundleDownload? _currentBallDownload;

    // The last skin material loaded, put on the next player set up.
    private Material? _currentBallMaterial;

    /// <summary>The index of the last applied ball skin.</summary>
    public int CurrentBallSkin => _currentBallSkin;

    public void MinigameUIManager_EventSelectedBallSkin(int index)
    {
        Log.Message("Ball Skin Selected: " + index);
        StartRoutine(SetupBallSkin(index));
    }

    /// <summary>Downloads the skin bundle of <c>minigame.ball_skins[index]</c> and applies its first asset as the ball's material.</summary>
    public IEnumerator SetupBallSkin(int index)
    {
        var cache = Runtime.Bundles;
        while (!cache.IsReady || !IsContentReady) yield return null;
        var entry = DynamicDataSetLoader.Instance?.DecryptedJson["minigame"]["ball_skins"][index] ?? JNode.Absent;
        var bundleName = entry["bundle_name"].Value;
        var version = entry["bundle_version"].AsInt;
        var download = BundleDownloads.Begin(cache, Name, bundleName, entry["bundle_version"]);
        _currentBallDownload = download;
        if (download is null) yield break;
        while (!download.IsDone) yield return null;
        onStartDownloadBall?.Invoke(cache.IsVersionCached(download.Url, version));
        var take = BundleDownloads.TakeAllAssets(download, assets => SetBallMaterial(assets.FirstOrDefault() as Material),
            () => onConnectionError?.Invoke());
        while (take.MoveNext()) yield return take.Current;
        download.Dispose();
        if (ReferenceEquals(_currentBallDownload, download)) _currentBallDownload = null;
        onFinishDownloadBall?.Invoke();
        onChangedBallMaterial?.Invoke(index);
        _currentBallSkin = index;
        yield return null;
    }

    /// <summary>
    /// Puts <paramref name="material"/> in the first slot of the animated ball and of the physics ball.
    /// Before any player is set up only the physics ball changes; the next player gets the material at its set-up.
    /// </summary>
    public void SetBallMaterial(Material? material)
    {
        _currentBallMaterial = material;
        if (!IsMissing(_animationBall))
        {
            var materials = _animationBall!.sharedMaterials;
            if (materials.Length == 0) materials = new Material?[1];
            materials[0] = material;
            _animationBall.sharedMaterials = materials;
            if (_instantiatedBallMeshRenderer is { } physics) physics.sharedMaterials = materials.ToArray();
            return;
        }
        if (_instantiatedBallMeshRenderer is { } ball)
        {
            var materials = ball.sharedMaterials;
            if (materials.Length == 0) materials = new Material?[1];
            materials[0] = material;
            ball.sharedMaterials = materials;
        }
    }
}

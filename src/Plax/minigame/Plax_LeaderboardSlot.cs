using System.Collections;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Math;
using Plax.Engine.Ui;
using Plax.Services.Backend;
using Plax.Services.Content;
using Plax.Shell.Ui;

namespace Plax.Minigame;

/// <summary>
/// A leaderboard row that also shows the portrait of the player figure the entry scored with, taken
/// from its club team's real-size configuration bundle; only one row at a time loads a given bundle.
/// </summary>
public class Plax_LeaderboardSlot : LeaderboardSlot
{
    private const float _DOWNLOAD_ROTATION_SPEED = 100f;

    // Addresses of the bundles some row is loading.
    private static List<string>? _loadedBundles;

    public Image? playerImage;
    public Image? downloadIcon;

    private Color _originalPosColor = Color.White;
    private Routine? _portraitRoutine;
    private BundleDownload? _currentDownload;
    private string? _heldAddress;

    private static List<string> LoadedBundles => _loadedBundles ??= new List<string>();

    /// <summary>The addresses of the bundles some row is loading now.</summary>
    public static IReadOnlyList<string> LoadingBundles => LoadedBundles;

    public override bool IsPlayerSlot
    {
        get => _playerSlot;
        set
        {
            _playerSlot = value;
            background?.SceneObject.SetActive(value);
            var text = value ? playerTextColor : otherTextColor;
            if (name is not null) name.color = text;
            if (score is not null) score.color = text;
            if (position is not null) position.color = value ? playerTextColor : _originalPosColor;
        }
    }

    protected override void SetUpSlot()
    {
        base.SetUpSlot();
        if (position is not null) _originalPosColor = position.color;
    }

    protected override void OnUpdate()
    {
        if (downloadIcon is { SceneObject.ActiveSelf: true })
            downloadIcon.Transform.Rotate(new System.Numerics.Vector3(0f, 0f, _DOWNLOAD_ROTATION_SPEED * Runtime.Time.DeltaTime));
    }

    protected override void OnDestroy() => ReleasePortrait();

    public override void SetSlot(ZPlayerData playerData, bool preventAnims)
    {
        base.SetSlot(playerData, false);
        playerImage?.SceneObject.SetActive(false);
        downloadIcon?.SceneObject.SetActive(true);
        ReleasePortrait();
        _portraitRoutine = StartRoutine(SetPlayerImage(playerData));
    }

    // Stops the portrait routine of this row, releasing its download and its hold on the team's bundle.
    private void ReleasePortrait()
    {
        StopRoutine(_portraitRoutine);
        _portraitRoutine = null;
        ReleaseDownload();
    }

    private void ReleaseDownload()
    {
        _currentDownload?.Dispose();
        _currentDownload = null;
        ReleaseBundleHold();
    }

    private void ReleaseBundleHold()
    {
        if (_heldAddress is not null) LoadedBundles.Remove(_heldAddress);
        _heldAddress = null;
    }

    /// <summary>
    /// Loads the entry's portrait from its team's real-size configuration bundle. However the routine
    /// ends once it holds the bundle (done, failed, stopped, or its row deactivated or destroyed), the
    /// hold is given back so that the next row of the team can load.
    /// </summary>
    public IEnumerator SetPlayerImage(ZPlayerData playerData)
    {
        var cache = Runtime.Bundles;
        while (!cache.IsReady || !(Plax_BundleLoader.Instance?.DownloadOptraneDatasetAndJsonComplete ?? false)) yield return null;
        var player = (playerData as ZPlaxPlayerData)?.player ?? "";
        var parts = player.Split('_');
        if (parts.Length < 2)
        {
            HideImages();
            yield break;
        }
        var team = parts[0];
        var playerId = parts[1];
        var json = DynamicDataSetLoader.Instance?.DecryptedJson;
        var versionNode = json?["teams"][team]["realsize_config_version"] ?? JNode.Absent;
        var address = Plax_BundleLoader.GetCurrentBundleServerUrl() + "realsize_config_" + team;
        while (LoadedBundles.Contains(address)) yield return null;
        LoadedBundles.Add(address);
        _heldAddress = address;
        try
        {
            // A version that is not a whole 32-bit number is never cut to fit: its download is not begun.
            var download = BundleDownloads.TryReadVersion(versionNode, out var version) ? cache.LoadFromCacheOrDownload(address, version) : null;
            _currentDownload = download;
            if (download is null)
            {
                BundleDownloads.LogNotBegun(Name, address, BundleDownloads.VersionText(versionNode));
                yield break;
            }
            while (!download.IsDone) yield return null;
            if (BundleDownloads.Failed(download))
            {
                BundleDownloads.LogFailure(download);
                yield break;
            }
            var bundle = download.Bundle!;
            var request = bundle.LoadAssetAsync("RealSizeConfig_" + team);
            while (!request.IsDone) yield return null;
            ShowPortrait(request.Asset, json?["teams"][team]["real_size"], team, playerId);
            bundle.Unload(false);
            ReleaseBundleHold();
            yield return null;
        }
        finally
        {
            ReleaseDownload();
        }
    }

    private void ShowPortrait(object? asset, Engine.Json.JNode? players, string team, string playerId)
    {
        var index = -1;
        for (var i = 0; i < (players?.Count ?? 0); i++)
        {
            if (players![i]["id"].ToJson() != playerId) continue;
            index = i;
            break;
        }
        if (index < 0)
        {
            HideImages();
            Log.Error("No player ID found matching " + playerId + " on team " + team);
            return;
        }
        playerImage?.SceneObject.SetActive(true);
        downloadIcon?.SceneObject.SetActive(false);
        try
        {
            var config = asset as MenuSliderConfig ?? throw new BundleFormatException("the asset is no " + nameof(MenuSliderConfig));
            var elements = config.sliderElements ?? throw new BundleFormatException("the configuration has no elements");
            if (index >= elements.Length) throw new BundleFormatException("no element " + index + " of " + elements.Length);
            if (playerImage is not null) playerImage.sprite = elements[index].sprite;
        }
        catch (BundleFormatException e)
        {
            Log.Error("Error instantiating object: " + e.Message);
        }
    }

    private void HideImages()
    {
        playerImage?.SceneObject.SetActive(false);
        downloadIcon?.SceneObject.SetActive(false);
    }
}

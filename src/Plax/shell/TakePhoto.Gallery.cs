using System.Collections;
using System.Globalization;
using Plax.Engine.Core;
using Plax.Engine.Device;
using Plax.Engine.Rendering;

namespace Plax.Shell;

public partial class TakePhoto
{
    /// <summary>The gallery album the photos are saved to.</summary>
    public const string _GALLERY_ALBUM = "Plax";

    /// <summary>A photo's name in the album: "{0}" is the moment it was saved, in ticks.</summary>
    public const string _GALLERY_FILE_PATTERN = "Plax_{0}.jpg";
    private const int _PERMISSION_WAIT_FRAMES = 5;

    /// <summary>Saves the upright picture now when storage may be written, otherwise asks once and saves five frames later whatever the answer.</summary>
    private void SaveToGallery()
    {
        var picture = _savedTex;
        if (Runtime.Host.CheckPermission(GallerySaver.WritePermission) == PermissionState.Granted)
        {
            Save(picture);
        }
        else
        {
            Runtime.Host.RequestPermission(GallerySaver.WritePermission);
            // The system manager's deferred action outlives this scene; without one the wait is this component's own.
            _pendingSaves++;
            if (SystemManager.Instance is { } system) system.NextFramesExecution(_PERMISSION_WAIT_FRAMES, () => SaveDeferred(picture));
            else StartRoutine(SaveLater(picture));
        }
        if (!Component.IsMissing(saveButton)) saveButton!.interactable = false;
    }

    private IEnumerator SaveLater(Texture2D? picture)
    {
        for (var i = 0; i < _PERMISSION_WAIT_FRAMES; i++) yield return null;
        SaveDeferred(picture);
    }

    private void SaveDeferred(Texture2D? picture)
    {
        _pendingSaves--;
        Save(picture);
        if (_pendingSaves == 0) Release();
    }

    private void Save(Texture2D? picture)
    {
        var gallery = Runtime.Gallery;
        if (gallery.CheckPermission() == PermissionState.ShouldAsk) gallery.RequestPermission();
        if (picture is null) return;
        gallery.SaveImage(picture, _GALLERY_ALBUM, _GALLERY_FILE_PATTERN.Replace("{0}", DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal),
            (success, path) => Log.Message("result: " + success + " path:" + path));
    }
}

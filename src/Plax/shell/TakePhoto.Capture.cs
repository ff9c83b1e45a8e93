using System.Collections;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Engine.Storage;

namespace Plax.Shell;

public partial class TakePhoto
{
    // Set when the last capture could not be written, so that a stale file is never shared for it.
    private bool _screenShotFailed;

    private (Texture2D Capture, Texture2D? Upright)? _toRelease;
    private int _pendingSaves;

    private IEnumerator Capture(bool instantPhoto)
    {
        yield return WaitEndOfFrame.Instance;
        var capture = Runtime.FrameBuffer.ReadScreen();
        yield return WaitEndOfFrame.Instance;
        WriteScreenShot(capture);

        if (instantPhoto)
        {
            yield return WaitEndOfFrame.Instance;
            Raise(EventPhotoTaken);
            yield break;
        }

        _isTakingPhoto = true;
        if (!Component.IsMissing(background)) background!.color = snapshotColor;
        if (useAnimator) ShowCountdown(false);
        _savedTex = Upright(capture, (int)GyroRotate.DeviceRotation.GetOrientation());
        if (!Component.IsMissing(shutterSound)) shutterSound!.Play();
        var holder = previewImageHolder;
        holder?.SetActive(true);
        if (!Component.IsMissing(previewImage)) previewImage!.texture = capture;
        SaveToGallery();
        yield return WaitEndOfFrame.Instance;

        StartRoutine(FadeFlash());
        Raise(EventPhotoTaken);
        yield return new WaitWhile(() => holder is { IsGone: false, ActiveSelf: true });

        _isTakingPhoto = false;
        if (!Component.IsMissing(saveButton)) saveButton!.interactable = true;
        ReleaseWhenSaved(capture, _savedTex);
    }

    // The screen's capture (8 MB at 1080 x 1920) and its upright copy are let go once the preview is closed
    // and the gallery save has run, which can come frames later, after a permission request.
    private void ReleaseWhenSaved(Texture2D capture, Texture2D? upright)
    {
        _toRelease = (capture, upright);
        if (_pendingSaves == 0) Release();
    }

    private void Release()
    {
        if (_toRelease is not var (capture, upright)) return;
        _toRelease = null;
        if (!Component.IsMissing(previewImage) && ReferenceEquals(previewImage!.texture, capture)) previewImage.texture = null;
        if (ReferenceEquals(_savedTex, upright)) _savedTex = null;
    }

    // A photo whose file cannot be written is still taken: the gallery copy comes from memory.
    private void WriteScreenShot(Texture2D capture)
    {
        try
        {
            Runtime.Folders.Persistent.WriteAllBytes(ScreenShotPath, capture.EncodeToJpeg(100));
            _screenShotFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _screenShotFailed = true;
            Log.Error($"The photo could not be written to {_SCREENSHOT_FILE}: {e.Message}");
            try
            {
                Runtime.Folders.Persistent.Delete(ScreenShotPath);
            }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException)
            {
                // Never shared while the flag is set.
            }
        }
    }

    /// <summary>The capture turned by <paramref name="quarterTurns"/> counter-clockwise quarter turns, each applied to the last one's result.</summary>
    private static Texture2D Upright(Texture2D capture, int quarterTurns)
    {
        var turned = capture;
        for (var i = 0; i < quarterTurns; i++) turned = RotateTexture(turned, false);
        return turned;
    }

    // Each step starts from the colour the last one left, so the fade is fast at first.
    private IEnumerator FadeFlash()
    {
        if (Component.IsMissing(background)) yield break;
        var flash = background!;
        for (var t = 0f; t <= fadeTime; t += Runtime.Time.DeltaTime)
        {
            flash.color = Color.Lerp(flash.color, _fadedColor, fadeTime > 0f ? Mathf.Clamp01(t / fadeTime) : 1f);
            yield return null;
        }
        flash.color = _fadedColor;
    }
}

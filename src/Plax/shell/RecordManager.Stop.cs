using Plax.Engine.Core;
using Plax.Engine.Device;
using Plax.Engine.Rendering;

namespace Plax.Shell;

public partial class RecordManager
{
    /// <summary>The gallery album the recordings are copied to.</summary>
    public const string _GALLERY_ALBUM = "Vembo";

    /// <summary>A recording's name in the album: "{0}" is the first number from 1 that names no file yet.</summary>
    public const string _GALLERY_FILE_PATTERN = "Vembo_vid{0}.mp4";

    /// <summary>
    /// Ends the recording (or a start still waiting) and, once the file is written, tells the user and
    /// copies it to the gallery. Whatever fails on the way, the screen and buttons come back and
    /// <see cref="EventFinishedRecording"/> is raised.
    /// </summary>
    public async Task StopRecordingGameplayAsync()
    {
        StopAllRoutines();
        Log.Message("Stop recording");
        _isStopping = true;
        cameraInput?.Dispose();
        cameraInput = null;
        _isRecording = false;

        string? path = null;
        if (recorder is { } finishing)
        {
            try
            {
                path = await finishing.FinishWriting().OnMainThread(Runtime);
            }
            catch (OperationCanceledException)
            {
                // Only a recorder disposed before its file was written cancels: the scene ended with it, and said so.
            }
            catch (Exception e)
            {
                Log.Error("The recording could not be saved: " + e.Message);
            }
            finishing.Dispose();
            if (recorder == finishing) recorder = null;
        }
        _isStopping = false;
        if (IsGone) return;
        try
        {
            OnFinishedRecording(path);
        }
        catch (Exception e)
        {
            // Nobody awaits the stop: what fails here would otherwise vanish with its task.
            Log.Error($"Finishing the recording failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    /// <summary>After a stop: the toast and the gallery copy when a file was written; in any case the finished event, portrait and the record button.</summary>
    public void OnFinishedRecording(string? path)
    {
        if (path is not null)
        {
            Log.Message("Saved recording to: " + path);
            Runtime.Toasts.Show("Video Saved!", ToastLength.Short);
        }
        try
        {
            Raise(EventFinishedRecording);
        }
        catch (Exception e)
        {
            // The buttons below still come back.
            Log.Error($"{nameof(EventFinishedRecording)} listener failed: {e.GetType().Name}: {e.Message}");
        }

        Runtime.Screen.Orientation = ScreenOrientation.Portrait;
        recordActiveAssets?.SetActive(false);
        videoButton?.SetActive(true);
        ShowRecordingCamera(false);

        if (path is not null) SaveToGalleryAndShare(path);
    }

    /// <summary>Copies the video into the gallery album "Vembo".</summary>
    public void SaveToGalleryAndShare(string videoPath)
    {
        Runtime.Gallery.SaveVideo(videoPath, _GALLERY_ALBUM, _GALLERY_FILE_PATTERN);
        Log.Message("Saved Video: " + videoPath);
    }
}

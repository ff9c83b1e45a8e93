using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Shell;
using Color = Plax.Engine.Math.Color;

namespace Plax.Scenes;

public static partial class SceneRigs
{
    /// <summary>
    /// The photo and video buttons with what they drive: the container of both buttons, the photo component
    /// with its flash, countdown and preview, and the video recorder with its recording controls and the
    /// overlay canvas that only its second camera draws.
    /// </summary>
    public sealed record CaptureRig(
        SceneObject Container,
        Button PhotoButton,
        Button VideoButton,
        TakePhoto Photo,
        RecordManager Recorder,
        Image Flash,
        Animator Countdown,
        SceneObject Preview,
        Button PreviewClose,
        Button StopButton,
        Canvas RecordCanvas,
        Camera RecordCamera);

    /// <summary>
    /// The capture rig: "PhotoButtonContainer" at the bottom right of <paramref name="canvas"/> with "PhotoButton"
    /// (takes a countdown photo) and "VideoButton" (starts and stops a recording); "RecordActive", the stop
    /// button shown while recording; the full-screen flash, countdown and preview (with its close button; the
    /// photo saves itself, and a save button would stay locked while its preview is open) on a canvas of their own over the scene UI; and "RecordCamera" with "RecordCanvas",
    /// both inactive until a recording runs. Overlays let touches through.
    /// </summary>
    public static CaptureRig CaptureButtons(Transform canvas)
    {
        using var hooks = HoldHooks(canvas);
        var container = UiFactory.Rect("PhotoButtonContainer", canvas, new Vector2(1f, 0f), new Vector2(-130f, 560f), new Vector2(200f, 440f)).SceneObject;
        var photoButton = ButtonRect("PhotoButton", container.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(180f, 180f), Color.White, null);
        photoButton.SceneObject.AddComponent<PanelPhotoVideo>(p => p.buttonType = PanelPhotoVideo.E_RECORD_TYPE.PHOTO);
        var videoButton = ButtonRect("VideoButton", container.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(180f, 180f), Color.White, null);
        videoButton.SceneObject.AddComponent<PanelPhotoVideo>(p => p.buttonType = PanelPhotoVideo.E_RECORD_TYPE.VIDEO);
        var stop = ButtonRect("RecordActive", canvas, new Vector2(1f, 0f), new Vector2(-130f, 440f), new Vector2(180f, 180f), new Color(1f, 0f, 0f), null);
        stop.SceneObject.SetActive(false);

        var overlay = UiFactory.Canvas("PhotoCanvas", sortingOrder: 50);
        var flash = UiFactory.Stretched("Flash", overlay.Transform).SceneObject.AddComponent<Image>(i =>
        {
            i.color = Color.White.WithAlpha(0f);
            i.raycastTarget = false;
        });
        var countdownObject = UiFactory.Stretched("Countdown", overlay.Transform).SceneObject;
        var countdown = countdownObject.AddComponent<Animator>(a => a.controller = CountdownController());
        Label("Count", countdownObject.Transform, "3", 200);
        var preview = UiFactory.Stretched("Preview", overlay.Transform).SceneObject;
        var previewImage = preview.AddComponent<RawImage>(i => i.raycastTarget = false);
        var previewClose = ButtonRect("PreviewClose", preview.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(400f, 120f),
            Color.White, () => preview.SetActive(false));
        preview.SetActive(false);

        var recordCamera = new SceneObject("RecordCamera").AddComponent<Camera>(c =>
        {
            c.clearMode = CameraClearMode.DepthOnly;
            c.depth = 1;
        });
        var recordCanvas = UiFactory.Canvas("RecordCanvas");
        recordCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        recordCanvas.worldCamera = recordCamera;
        recordCamera.SceneObject.SetActive(false);
        recordCanvas.SceneObject.SetActive(false);

        var photo = new SceneObject("TakePhoto").AddComponent<TakePhoto>(p =>
        {
            p.background = flash;
            p.countdownAnimator = countdown;
            p.previewImageHolder = preview;
            p.previewImage = previewImage;
        });
        var recorder = new SceneObject("RecordManager").AddComponent<RecordManager>(m =>
        {
            m.videoButton = videoButton.SceneObject;
            m.recordActiveAssets = stop.SceneObject;
            m.recordCanvas = recordCanvas;
            m.extraUiCamera = recordCamera;
        });
        photoButton.Clicked += photo.TakeSnapshot;
        videoButton.Clicked += recorder.VideoButtonPressed;
        stop.Clicked += recorder.VideoButtonPressed;
        return new CaptureRig(container, photoButton, videoButton, photo, recorder, flash, countdown, preview, previewClose, stop, recordCanvas, recordCamera);
    }

    private static AnimatorController CountdownController()
    {
        var controller = new AnimatorController("Countdown");
        controller.AddLayer("Base Layer").AddState("Count", length: 0.1f);
        return controller;
    }
}

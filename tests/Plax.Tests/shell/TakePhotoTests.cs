/*
 * Takes photos of a tiny test screen and checks the whole course: countdown, flash, capture, file,
 * preview, gallery save and sharing. The constructor builds the view and one photo component, and
 * the static events of TakePhoto feed a list that shows what happened and in which order. Tests
 * call TakeSnapshot, step frames until "taken" appears, then look at the recorded gallery saves,
 * share requests and log. The instant form skips countdown, flash, preview and gallery. The last
 * helpers compare JPEG pixels loosely and watch whether a captured texture is released.
 */
using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Audio;
using Plax.Engine.Core;
using Plax.Engine.Device;
using Plax.Engine.Input;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Scenes;
using Plax.Shell;
using Plax.Tests.TestSupport;
using SkiaSharp;

namespace Plax.Tests.Shell;

public class TakePhotoTests : ModuleTest
{
    /// <summary>
    /// Width and height differ, so a picture turned by a quarter can be told by its size alone.
    /// </summary>
    private const int Width = 24;
    private const int Height = 32;
    private static readonly Color Sky = new(0f, 0f, 1f);
    private static readonly Color Badge = new(1f, 0f, 0f);

    private readonly List<string> _events = new();
    private readonly TakePhoto _photo;
    private readonly Image _background;
    private readonly SceneObject _countdown;
    private readonly SceneObject _preview;
    private readonly RawImage _previewImage;
    private readonly Button _saveButton;

    /// <summary>A blue view with a red badge in its lower-left corner, the flash over it, and the photo component's displays.</summary>
    public TakePhotoTests()
    {
        // Sized before the camera and canvas are built, so that they are laid out for the small
        // screen.
        Runtime.Service<Screen>().SetSize(Width, Height);
        // Granted by default, so a gallery save runs without asking; the permission tests set
        // another state.
        Runtime.Host.SetPermissionState(GallerySaver.WritePermission, PermissionState.Granted);
        Runtime.Instantiate(SystemManagerTemplate.Get(Runtime)!);
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>(c => c.backgroundColor = Sky);
        var canvas = UiFactory.Canvas("PhotoCanvas");
        // The badge sits in one corner, which makes the four orientations of the picture
        // distinguishable.
        UiFactory.Rect("Badge", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(8f, 8f), pivot: Vector2.Zero)
            .SceneObject.AddComponent<Image>(i => i.color = Badge);
        _background = UiFactory.Stretched("Flash", canvas.Transform).SceneObject.AddComponent<Image>(i => i.color = Color.White.WithAlpha(0f));
        _countdown = UiFactory.Stretched("Countdown", canvas.Transform).SceneObject;
        var countdown = _countdown.AddComponent<Animator>(a => a.controller = CountdownController());
        _preview = UiFactory.Stretched("Preview", canvas.Transform).SceneObject;
        _previewImage = _preview.AddComponent<RawImage>();
        // Closed at the start, because an open preview makes TakeSnapshot do nothing.
        _preview.SetActive(false);
        _saveButton = UiFactory.Rect("Save", canvas.Transform, Vector2.One, Vector2.Zero, new Vector2(4f, 4f)).SceneObject.AddComponent<Button>();

        // Subscribed before the component is added, otherwise its "enabled" event would be missed.
        TakePhoto.EventStartedCountdown += () => _events.Add("countdown");
        TakePhoto.EventPhotoTaken += () => _events.Add("taken");
        TakePhoto.EventPhotoModeEnabled += () => _events.Add("enabled");
        // The references are filled in while the component is being added, before the first step
        // below.
        _photo = new SceneObject("Photo").AddComponent<TakePhoto>(p =>
        {
            p.background = _background;
            p.countdownAnimator = countdown;
            p.previewImageHolder = _preview;
            p.previewImage = _previewImage;
            p.saveButton = _saveButton;
            p.fadeTime = 0.5f;
        });
        Runtime.Step(0.05f);
    }

    private static AnimatorController CountdownController()
    {
        var c = new AnimatorController("countdown");
        // One state of 0.1 s; its length decides how long the countdown lasts.
        c.AddLayer("Base").AddState("Count", 0.1f);
        return c;
    }

    private string GalleryAlbum => Path.Combine(Runtime.Service<GallerySaver>().Folder, "Plax");

    private string ScreenShot => Path.Combine(DataPath, "Plax-ScreenShot.jpg");

    private IReadOnlyList<GallerySave> Saves => Runtime.Service<GallerySaver>().Saves;

    private void Hold(float roll) => Runtime.Service<Gyroscope>().ReportAttitude(Gyroscope.UprightAttitude(roll));

    /// <summary>
    /// Gives up after 50 frames of 0.05 s, which is 2.5 s of game time. Entries stay in the list
    /// until a test clears it.
    /// </summary>
    private void StepUntilTaken() => Runtime.Until(() => _events.Contains("taken"), "no \"taken\" event", 0.05f, maxFrames: 50);

    [Fact]
    public void Two_presses_in_the_countdown_give_one_countdown_and_one_photo_and_the_preview_holds_the_next_until_closed()
    {
        Assert.Equal(new[] { "enabled" }, _events);
        Assert.False(_countdown.ActiveSelf);

        _photo.TakeSnapshot();
        Assert.True(_countdown.ActiveSelf);
        Runtime.Step(0.05f);
        // A second press during the countdown, which must leave no trace in the events or the
        // saves.
        _photo.TakeSnapshot();
        StepUntilTaken();
        Runtime.StepFrames(5, 0.05f);

        Assert.Equal(new[] { "enabled", "countdown", "taken" }, _events);
        Assert.False(_countdown.ActiveSelf);
        Assert.True(_preview.ActiveSelf);
        Assert.Single(Saves);
        Assert.False(_saveButton.interactable);

        // The countdown is over, but the open preview still blocks a new photo.
        _photo.TakeSnapshot();
        Runtime.StepFrames(5, 0.05f);
        Assert.Equal(new[] { "enabled", "countdown", "taken" }, _events);

        _preview.SetActive(false);
        Runtime.Step(0.05f);
        // Closing the preview makes the save button usable again, which it was not after the photo
        // had been saved.
        Assert.True(_saveButton.interactable);
        _photo.TakeSnapshot();
        StepUntilTaken();
        Assert.Equal(2, _events.Count(e => e == "countdown"));
    }

    [Fact]
    public void The_countdown_lasts_a_tenth_of_a_second_of_game_time()
    {
        // A power of two, so adding up frames gives exact times and the frame in which the
        // countdown ends is certain.
        const float frame = 1f / 32f;
        _photo.TakeSnapshot();
        // 3 frames are 0.094 s: still counting. The 4th frame (0.125 s) starts the capture, whose
        // flash comes at the end of the frame after.
        Runtime.StepFrames(4, frame);
        Assert.True(_countdown.ActiveSelf);
        Assert.Equal(0f, _background.color.A);

        Runtime.Step(frame);
        Assert.False(_countdown.ActiveSelf);
        Assert.True(_background.color.A > 0f);
    }

    [Fact]
    public void The_instant_form_writes_the_file_and_raises_only_the_photo_event()
    {
        _photo.TakeSnapshot(true);
        StepUntilTaken();
        Runtime.StepFrames(10, 0.05f);

        Assert.Equal(new[] { "enabled", "taken" }, _events);
        using var shot = SKBitmap.Decode(ScreenShot);
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        Assert.False(_preview.ActiveSelf);
        Assert.Empty(Saves);
        // The flash stays transparent, the preview stays closed and empty, and nothing goes to the
        // gallery: the written file is the only result.
        Assert.Equal(0f, _background.color.A);
        Assert.Null(_previewImage.texture);
    }

    /// <summary>
    /// Each 90 degrees of roll costs one counter-clockwise quarter turn, so 270 degrees means
    /// three; at 90 and 270 the saved picture is 32 wide and 24 high.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(90f, 1)]
    [InlineData(180f, 2)]
    [InlineData(270f, 3)]
    public void The_gallery_jpeg_is_the_screen_turned_upright_for_the_phone_while_the_preview_stays_as_on_screen(float roll, int quarterTurns)
    {
        // Read before the photo is started. The preview must later match it byte for byte, which
        // also shows that neither flash nor countdown got into the capture.
        var screen = Runtime.Service<FrameBuffer>().ReadScreen();
        Hold(roll);
        _photo.TakeSnapshot();
        StepUntilTaken();

        var save = Assert.Single(Saves);
        Assert.True(save.Success);
        Assert.Equal(GalleryAlbum, Path.GetDirectoryName(save.Path));
        Assert.Matches(@"^Plax_\d+\.jpg$", save.FileName);
        Assert.Contains("result: True path:" + save.Path, Logs.Messages);

        var expected = screen;
        for (var i = 0; i < quarterTurns; i++) expected = TakePhoto.RotateTexture(expected, false);
        using var jpeg = SKBitmap.Decode(save.Path);
        Assert.Equal((expected.Width, expected.Height), (jpeg.Width, jpeg.Height));
        var compared = 0;
        for (var y = 0; y < jpeg.Height; y++)
        for (var x = 0; x < jpeg.Width; x++)
        {
            // The file's first row is the top of the picture; colour edges blur in JPEG, so only plain areas are compared.
            if (!PlainAround(expected, x, expected.Height - 1 - y)) continue;
            AssertNear(expected.GetPixel(x, expected.Height - 1 - y), jpeg.GetPixel(x, y), $"({x}, {y})");
            compared++;
        }
        // Guards against a test that passes because nearly every pixel was skipped: more than 384
        // of the 768 must have been compared.
        Assert.True(compared > Width * Height / 2);

        var preview = _previewImage.texture!;
        Assert.Equal((Width, Height), (preview.Width, preview.Height));
        // The turning works on a copy, so the preview keeps the pixels as they were on screen.
        Assert.Equal(screen.RawPixels, preview.RawPixels);
    }

    [Fact]
    public void The_shutter_sounds_once_for_a_countdown_photo_and_not_for_the_instant_form()
    {
        var shutter = new SceneObject("Shutter").AddComponent<AudioSource>(a =>
        {
            // Otherwise the source could play on its own and spoil the count.
            a.playOnAwake = false;
            a.clip = new AudioClip("shutter", 0.3f);
        });
        _photo.shutterSound = shutter;

        _photo.TakeSnapshot(true);
        Runtime.Until(() => _events.Contains("taken"), "no \"taken\" event", 0.05f, maxFrames: 50);
        Assert.Equal(0, shutter.PlayCount);

        // The first photo's "taken" is removed, or the next wait would end at once.
        _events.Clear();
        _photo.TakeSnapshot();
        StepUntilTaken();
        Assert.Equal(1, shutter.PlayCount);
    }

    [Fact]
    public void Without_a_system_manager_the_save_still_waits_five_frames_for_the_permission_answer()
    {
        // The delayed save is normally within reach of a system manager; without one the photo
        // component must manage the same wait.
        Runtime.Destroy(SystemManager.Instance!.SceneObject);
        Runtime.Step(0.05f);
        Runtime.Host.SetPermissionState(GallerySaver.WritePermission, PermissionState.ShouldAsk);
        Runtime.Host.SetPermissionAnswer(GallerySaver.WritePermission, PermissionState.Granted);
        _photo.TakeSnapshot();
        StepUntilTaken();
        // When the wait returns, the frame count is already one past the frame in which permission
        // was asked. If that was frame 10, the save must be seen at count 15.
        var asked = Runtime.Time.FrameCount - 1;
        Assert.Empty(Saves);

        Runtime.Until(() => Saves.Count > 0, "the photo was not saved", 0.05f, maxFrames: 20);

        Assert.Equal(asked + 5, Runtime.Time.FrameCount);
        Assert.True(Assert.Single(Saves).Success);
    }

    [Theory]
    [InlineData(PermissionState.Granted, true)]
    [InlineData(PermissionState.Denied, false)]
    public void Without_the_storage_permission_it_is_asked_for_once_and_the_save_tried_five_frames_later(PermissionState answer, bool saved)
    {
        Runtime.Host.SetPermissionState(GallerySaver.WritePermission, PermissionState.ShouldAsk);
        Runtime.Host.SetPermissionAnswer(GallerySaver.WritePermission, answer);
        _photo.TakeSnapshot();
        StepUntilTaken();
        var asked = Runtime.Time.FrameCount - 1;
        Assert.Empty(Saves);

        Runtime.Until(() => Saves.Count > 0, "the photo was not saved", 0.05f, maxFrames: 20);

        Assert.Equal(asked + 5, Runtime.Time.FrameCount);
        Assert.Equal(new[] { GallerySaver.WritePermission }, Runtime.Host.PermissionRequests);
        // A refusal does not cancel the attempt: a save is still recorded, with Success false and
        // an empty path in the log.
        Assert.Equal(saved, Saves[0].Success);
        Assert.Contains(saved ? "result: True path:" + Saves[0].Path : "result: False path:", Logs.Messages);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_photo_whose_file_cannot_be_written_is_still_taken_saved_from_memory_and_shared_as_text(bool instant)
    {
        // A directory at the path of the file makes the write fail without touching any
        // permission.
        Directory.CreateDirectory(ScreenShot);
        var shares = 0;
        TakePhoto.EventDisplayShareScreen += () => shares++;

        _photo.TakeSnapshot(instant);
        StepUntilTaken();
        Runtime.StepFrames(5, 0.05f);
        _photo.Share("score 12");

        Assert.Contains(Logs.Errors, e => e.StartsWith("The photo could not be written to Plax-ScreenShot.jpg", StringComparison.Ordinal));
        // The gallery save uses the picture in memory and so does not depend on the file. The
        // instant form makes no gallery save in any case.
        Assert.Equal(instant ? 0 : 1, Saves.Count(s => s.Success));
        Assert.Equal(new[] { new ShareRequest("score 12", null) }, Runtime.Service<RecordingShareSheet>().Requests);
        Assert.Equal(1, shares);
        Assert.Single(Logs.Warnings, w => w.Contains("sharing the text alone"));
    }

    [Fact]
    public void A_stale_photo_is_not_shared_for_a_capture_that_failed()
    {
        _photo.TakeSnapshot(true);
        StepUntilTaken();
        _events.Clear();
        // The good photo is moved aside and a directory put in its place, so the second capture
        // cannot be written.
        File.Move(ScreenShot, ScreenShot + ".old");
        Directory.CreateDirectory(ScreenShot);

        _photo.TakeSnapshot(true);
        StepUntilTaken();
        Directory.Delete(ScreenShot);
        // The old file is back where a photo is expected. Finding a file there is not enough to
        // share it; the latest capture must have been written. With an empty text nothing is left
        // to share.
        File.Move(ScreenShot + ".old", ScreenShot);
        _photo.Share("");

        Assert.Empty(Runtime.Service<RecordingShareSheet>().Requests);
    }

    /// <summary>
    /// Pixels are numbered from the bottom row: 0 1, then 2 3, then 4 5. Turned counter-clockwise,
    /// the left column read from the top becomes the bottom row, 4 2 0, and the right column
    /// becomes the upper one, 5 3 1.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 4, 2, 0, 5, 3, 1 })]
    [InlineData(true, new[] { 1, 3, 5, 0, 2, 4 })]
    public void A_quarter_turn_of_a_two_by_three_picture_moves_every_pixel_and_leaves_the_source(bool clockwise, int[] rowsFromBottom)
    {
        var source = new Texture2D(2, 3);
        for (var y = 0; y < 3; y++)
        for (var x = 0; x < 2; x++)
            source.SetPixel(x, y, Numbered(y * 2 + x));
        // A copy of the pixels, so that a change to the source would be noticed.
        var original = source.RawPixels.ToArray();

        var turned = TakePhoto.RotateTexture(source, clockwise);

        Assert.Equal((3, 2), (turned.Width, turned.Height));
        Assert.Equal(rowsFromBottom.Select(n => Numbered(n).ToBytes()), Enumerable.Range(0, 6).Select(i => turned.GetPixel(i % 3, i / 3).ToBytes()));
        Assert.Equal(original, source.RawPixels);
        // Turning back the other way must give the source again, with no pixel lost.
        Assert.Equal(original, TakePhoto.RotateTexture(turned, !clockwise).RawPixels);
    }

    [Fact]
    public void The_flash_fades_out_over_the_fade_time_and_reset_clears_a_photo_under_way()
    {
        _photo.TakeSnapshot();
        Runtime.Until(() => _background.color.A > 0f, "the background did not fade in", 0.05f, maxFrames: 20);
        // The flash starts at full white instead of rising slowly, and only its way out is
        // gradual.
        Assert.Equal(Color.White, _background.color);

        StepUntilTaken();
        Runtime.StepFrames(2, 0.05f);
        Assert.InRange(_background.color.A, 0.01f, 0.99f);
        // Twelve more frames are 0.6 s, longer than the fade time of 0.5 s, so the fade has to be
        // complete.
        Runtime.StepFrames(12, 0.05f);
        Assert.Equal(Color.White.WithAlpha(0f), _background.color);

        // Shown by hand to imitate a countdown that was interrupted. The test never closes the
        // preview, yet after Reset the next snapshot is accepted.
        _countdown.SetActive(true);
        _photo.Reset();
        Assert.False(_countdown.ActiveSelf);
        _photo.TakeSnapshot();
        Assert.Equal(2, _events.Count(e => e == "countdown"));
    }

    [Theory]
    [InlineData("score 12", true)]
    [InlineData("", false)]
    public void Sharing_without_a_written_photo_shares_the_text_alone_with_a_warning(string text, bool shared)
    {
        // None of the display fields is set on this one, and sharing must work regardless.
        var photo = new SceneObject("Photo").AddComponent<TakePhoto>();
        var screens = 0;
        TakePhoto.EventDisplayShareScreen += () => screens++;

        photo.Share(text);

        var requests = Runtime.Service<RecordingShareSheet>().Requests;
        Assert.Equal(shared ? new[] { new ShareRequest(text, null) } : Array.Empty<ShareRequest>(), requests);
        // With neither photo nor text no share screen is announced, though the warning is logged
        // in both cases.
        Assert.Equal(shared ? 1 : 0, screens);
        Assert.Single(Logs.Warnings);
    }

    [Theory]
    [InlineData(PermissionState.Granted, 0)]    // saved at once, the preview closed later
    [InlineData(PermissionState.ShouldAsk, 1)]  // the preview closed before the save five frames after the request
    [InlineData(PermissionState.ShouldAsk, 10)] // the save before the preview closed
    public void The_capture_is_let_go_once_the_preview_is_closed_and_the_gallery_save_has_run(PermissionState permission, int framesOpen)
    {
        Runtime.Host.SetPermissionState(GallerySaver.WritePermission, permission);
        Runtime.Host.SetPermissionAnswer(GallerySaver.WritePermission, PermissionState.Granted);
        Hold(90f); // turned, so that the saved picture is a copy of its own
        _photo.TakeSnapshot();
        StepUntilTaken();
        // Only a weak reference is kept, so the test itself does not hold the texture alive.
        var capture = Weakly(_previewImage);
        Runtime.StepFrames(framesOpen, 0.05f);
        Assert.True(Shows(_previewImage, capture)); // shown while open

        _preview.SetActive(false);
        // Ten frames are enough for a save that waits five frames after the permission request.
        Runtime.StepFrames(10, 0.05f);

        Assert.Single(Saves, s => s.Path is not null);
        Assert.Null(_previewImage.texture);
        // The second collection takes objects that the first one only handed to their finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(capture.IsAlive);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Weakly(RawImage image) => new(image.texture);

    // Apart, so that no strong reference outlives the call in a debug build.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool Shows(RawImage image, WeakReference texture) => image.texture is { } t && ReferenceEquals(t, texture.Target);

    /// <summary>
    /// True when the 5 by 5 square around the pixel has one colour. Neighbours beyond the border
    /// are left out, so pixels at the edge can count as plain.
    /// </summary>
    private static bool PlainAround(Texture2D t, int x, int y)
    {
        var c = t.GetPixel(x, y);
        for (var dy = -2; dy <= 2; dy++)
        for (var dx = -2; dx <= 2; dx++)
        {
            int nx = x + dx, ny = y + dy;
            if (nx >= 0 && ny >= 0 && nx < t.Width && ny < t.Height && t.GetPixel(nx, ny) != c) return false;
        }
        return true;
    }

    /// <summary>
    /// Gives each number from 0 to 5 its own colour, for example (0.4, 0.5, 0.6) for 4, so a
    /// misplaced pixel shows.
    /// </summary>
    private static Color Numbered(int n) => new(n / 10f, 0.5f, 1f - n / 10f);

    private static void AssertNear(Color expected, SKColor actual, string where)
    {
        var (r, g, b, _) = expected.ToBytes();
        // Each channel may be off by up to 39 of 255, which allows for JPEG loss but still keeps
        // the blue and red areas apart. Alpha is ignored.
        Assert.True(System.Math.Abs(r - actual.Red) < 40 && System.Math.Abs(g - actual.Green) < 40 && System.Math.Abs(b - actual.Blue) < 40,
            $"{where}: expected about {expected}, got {actual}");
    }
}

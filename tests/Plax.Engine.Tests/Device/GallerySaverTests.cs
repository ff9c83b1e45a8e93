/*
 * Saves pictures and videos through the gallery service of a test runtime and compares the
 * completion callbacks, the files on disk and the logged warnings. Completed appends every outcome
 * to _results, so comparing the whole list also catches a callback that is missing or comes twice.
 * The tests set the host's write permission before they save, and no frame is stepped, so the
 * callback has to come before the save returns. The failing cases go on to look for leftovers: a
 * temporary file, a file in another folder, or one written through a link.
 */
using Plax.Engine.Device;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Engine.Storage;
using Plax.Engine.Tests.TestSupport;
using SkiaSharp;

namespace Plax.Engine.Tests.Device;

public class GallerySaverTests : IDisposable
{
    private readonly TestRuntime _t = new();
    /// <summary>
    /// A failed save reports an empty path along with false, which is why the failures below expect
    /// (false, "").
    /// </summary>
    private readonly List<(bool Success, string Path)> _results = new();

    private GallerySaver Gallery => _t.Runtime.Service<GallerySaver>();

    private void Completed(bool success, string path) => _results.Add((success, path));

    /// <summary>
    /// The columns are the state before, the host's answer to a request, the state that request
    /// returns, and whether the file appears. The first row starts out granted, so its request is
    /// skipped.
    /// </summary>
    [Theory]
    [InlineData(PermissionState.Granted, PermissionState.Granted, PermissionState.Granted, true)]
    [InlineData(PermissionState.ShouldAsk, PermissionState.Granted, PermissionState.Granted, true)]
    [InlineData(PermissionState.ShouldAsk, PermissionState.Denied, PermissionState.Denied, false)]
    [InlineData(PermissionState.Denied, PermissionState.Denied, PermissionState.Denied, false)]
    public void The_write_permission_comes_from_the_host_and_decides_whether_a_picture_is_saved(
        PermissionState before, PermissionState answer, PermissionState afterRequest, bool saved)
    {
        _t.Runtime.Host.SetPermissionState(GallerySaver.WritePermission, before);
        _t.Runtime.Host.SetPermissionAnswer(GallerySaver.WritePermission, answer);
        Assert.Equal(before, Gallery.CheckPermission());
        if (before != PermissionState.Granted) Assert.Equal(afterRequest, Gallery.RequestPermission());
        var picture = new Texture2D(6, 4);
        picture.Fill(Color.Green);

        Gallery.SaveImage(picture, "Plax", "Plax_1.jpg", Completed);

        var expected = Path.Combine(_t.DataPath, GallerySaver.FolderName, "Plax", "Plax_1.jpg");
        Assert.Equal(new[] { (saved, saved ? expected : "") }, _results);
        Assert.Equal(saved, File.Exists(expected));
        if (!saved) return;
        // Decoding proves that a real picture was written, not just a file of the right name.
        using var decoded = SKBitmap.Decode(expected);
        Assert.Equal((6, 4), (decoded.Width, decoded.Height));
    }

    /// <summary>
    /// Numbers start at 1 and skip those taken: the same source saved twice gives Vembo_vid1.mp4
    /// and Vembo_vid2.mp4. The missing source fails without using up a number, so two files remain.
    /// </summary>
    [Fact]
    public void A_video_is_copied_under_the_first_free_number_of_its_pattern()
    {
        _t.Runtime.Host.SetPermissionState(GallerySaver.WritePermission, PermissionState.Granted);
        var source = Path.Combine(_t.DataPath, "recording.mp4");
        File.WriteAllBytes(source, new byte[] { 1, 2, 3 });

        Gallery.SaveVideo(source, "Vembo", "Vembo_vid{0}.mp4", Completed);
        Gallery.SaveVideo(source, "Vembo", "Vembo_vid{0}.mp4", Completed);
        Gallery.SaveVideo(Path.Combine(_t.DataPath, "missing.mp4"), "Vembo", "Vembo_vid{0}.mp4", Completed);

        var album = Path.Combine(_t.DataPath, GallerySaver.FolderName, "Vembo");
        Assert.Equal(new[] { (true, Path.Combine(album, "Vembo_vid1.mp4")), (true, Path.Combine(album, "Vembo_vid2.mp4")), (false, "") }, _results);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(album, "Vembo_vid2.mp4")));
        Assert.Equal(2, Directory.GetFiles(album).Length);
    }

    [Fact]
    public void A_video_whose_write_fails_before_its_rename_leaves_neither_the_file_nor_its_temporary_file()
    {
        _t.Runtime.Host.SetPermissionState(GallerySaver.WritePermission, PermissionState.Granted);
        var source = Path.Combine(_t.DataPath, "recording.mp4");
        File.WriteAllBytes(source, new byte[] { 1, 2, 3 });
        // The hook runs once the bytes are in the temporary file and before it gets its final
        // name, so throwing here acts out a full disk at the last moment. It is static and would
        // reach other tests, hence the reset in the finally block.
        AtomicFile.BeforeRename = _ => throw new IOException("No space left on device");
        try
        {
            Gallery.SaveVideo(source, "Vembo", "Vembo_vid{0}.mp4", Completed);
        }
        finally
        {
            AtomicFile.BeforeRename = null;
        }

        Assert.Equal(new[] { (false, "") }, _results);
        // The listing throws if the folder is missing, so this also shows that the album was
        // created and stays, empty.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(_t.DataPath, GallerySaver.FolderName, "Vembo")));
        Assert.Contains(_t.Runtime.Logs.Warnings, w => w.Contains("No space left on device", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("link")]
    [InlineData("FIFO")]
    public void A_recording_that_is_a_link_or_a_FIFO_is_not_copied(string made)
    {
        _t.Runtime.Host.SetPermissionState(GallerySaver.WritePermission, PermissionState.Granted);
        var source = Path.Combine(_t.DataPath, "recording.mp4");
        if (made == "FIFO") SpecialFiles.MakeFifo(source);
        else File.CreateSymbolicLink(source, "/etc/hostname");

        // Opening a FIFO for reading blocks until something opens it for writing, so a saver that
        // simply opened its source would hang the test run. The guard turns that into a failure.
        SpecialFiles.WithoutHanging(() => { Gallery.SaveVideo(source, "Vembo", "Vembo_vid{0}.mp4", Completed); return 0; }, "the copy", made == "FIFO" ? source : null);

        Assert.Equal(new[] { (false, "") }, _results);
        Assert.Empty(Directory.GetFiles(Path.Combine(_t.DataPath, GallerySaver.FolderName, "Vembo")));
        Assert.Contains(_t.Runtime.Logs.Warnings, w => w.Contains($"recording.mp4 is a {made}, not a file", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("image")]
    [InlineData("video")]
    public void An_album_swapped_for_a_link_is_not_written_through_and_its_save_fails_naming_it(string kind)
    {
        _t.Runtime.Host.SetPermissionState(GallerySaver.WritePermission, PermissionState.Granted);
        using var outside = new PrivateTemporaryFolder();
        Directory.CreateDirectory(Gallery.Folder);
        // The gallery folder is real and just the album inside it is a link, so a check of the
        // gallery folder alone would miss it.
        Directory.CreateSymbolicLink(Path.Combine(Gallery.Folder, "Plax"), outside.Path);
        var source = Path.Combine(_t.DataPath, "recording.mp4");
        File.WriteAllBytes(source, new byte[] { 1, 2, 3 });

        if (kind == "image") Gallery.SaveImage(new Texture2D(2, 2), "Plax", "Plax_1.jpg", Completed);
        else Gallery.SaveVideo(source, "Plax", "Plax_vid{0}.mp4", Completed);

        Assert.Equal(new[] { (false, "") }, _results);
        Assert.Empty(Directory.GetFileSystemEntries(outside.Path));
        Assert.Contains(_t.Runtime.Logs.Warnings, w => w.Contains("Gallery/Plax is a link, not a folder", StringComparison.Ordinal));
    }

    /// <summary>
    /// "Other/../Plax" would resolve to a folder inside the gallery and is refused all the same:
    /// the names are judged as written, not by where they end up.
    /// </summary>
    [Theory]
    [InlineData("..", "escape.jpg")]
    [InlineData("Plax/inner", "deep.jpg")]
    [InlineData("Plax", "../escape.jpg")]
    [InlineData("Plax", "")]
    [InlineData("Other/../Plax", "back.jpg")]
    public void Names_that_leave_the_album_are_refused(string album, string fileName)
    {
        _t.Runtime.Host.SetPermissionState(GallerySaver.WritePermission, PermissionState.Granted);
        Gallery.SaveImage(new Texture2D(2, 2), album, fileName, Completed);

        Assert.Equal(new[] { (false, "") }, _results);
        // The search starts at the data folder, above the gallery, so it also finds a picture that
        // climbed out through "..".
        Assert.Empty(Directory.GetFiles(_t.DataPath, "*.jpg", SearchOption.AllDirectories));
    }

    public void Dispose() => _t.Dispose();
}

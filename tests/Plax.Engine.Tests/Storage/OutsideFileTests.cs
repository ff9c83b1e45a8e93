/*
 * Checks how OutsideFile.ReadAllBytes treats a path that may lead through links. A regular file
 * within the bound gives its bytes, another kind of entry or a larger file gives a FileFailure,
 * and a missing one a FileNotFoundException. The tests build their entries in a private temporary
 * folder, /dev/zero apart, and pass a bound of 7 bytes.
 */
using System.Runtime.Versioning;
using Plax.Engine.Storage;
using Plax.Engine.Tests.TestSupport;

namespace Plax.Engine.Tests.Storage;

/// <summary>Files named from outside the data folder: reached through links, yet never waited on and read within a bound.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class OutsideFileTests : IDisposable
{
    private readonly PrivateTemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string PathOf(string name) => Path.Combine(_folder.Path, name);

    [Theory]
    [InlineData("file")]
    [InlineData("link to a file")]
    [InlineData("link to a link to a file")]
    public void A_regular_file_is_read_through_its_links(string made)
    {
        File.WriteAllText(PathOf("target"), "content");
        var path = PathOf("target");
        // The assignment inside the call moves path to the newest link. For a link to a link both
        // lines run, giving link2 to link to target.
        if (made != "file") File.CreateSymbolicLink(path = PathOf("link"), PathOf("target"));
        if (made == "link to a link to a file") File.CreateSymbolicLink(path = PathOf("link2"), PathOf("link"));

        // "content" is 7 bytes, exactly the bound, so the bound itself is still allowed;
        // "content!" in the next test is one byte past it.
        Assert.Equal("content"u8.ToArray(), OutsideFile.ReadAllBytes(path, 7));
    }

    /// <summary>
    /// The message names the last part of the path as given, not a link's target: a link to
    /// "target" is still told as "entry".
    /// </summary>
    [Theory]
    [InlineData("FIFO", "entry is a FIFO, not a file")]
    [InlineData("link to a FIFO", "entry is a FIFO, not a file")]
    [InlineData("/dev/zero", "zero is a character device, not a file")]
    [InlineData("folder", "entry is a folder, not a file")]
    [InlineData("link loop", "entry is a loop of links, not a file")]
    [InlineData("file past the bound", "entry is larger than 7 bytes")]
    public void Anything_but_a_regular_file_within_the_bound_is_refused_without_waiting_on_it(string made, string fault)
    {
        var path = PathOf("entry");
        string? fifo = null;
        switch (made)
        {
            case "FIFO": SpecialFiles.MakeFifo(fifo = path); break;
            case "link to a FIFO": SpecialFiles.MakeFifo(fifo = PathOf("target")); File.CreateSymbolicLink(path, fifo); break;
            case "/dev/zero": path = "/dev/zero"; break;
            case "folder": Directory.CreateDirectory(path); break;
            // A link can be made before its target exists, so the two can point at each other.
            case "link loop": File.CreateSymbolicLink(path, PathOf("other")); File.CreateSymbolicLink(PathOf("other"), path); break;
            default: File.WriteAllText(path, "content!"); break;
        }

        // Opening a FIFO that has no writer can block for good, so the read runs under
        // WithoutHanging, which also gets the FIFO's path where there is one.
        var e = SpecialFiles.WithoutHanging(() => Assert.Throws<FileFailure>(() => OutsideFile.ReadAllBytes(path, 7)), made, fifo);

        Assert.Equal(fault, e.Message);
    }

    [Fact]
    public void A_missing_file_is_not_found()
    {
        Assert.Throws<FileNotFoundException>(() => OutsideFile.ReadAllBytes(PathOf("absent"), 7));
    }
}

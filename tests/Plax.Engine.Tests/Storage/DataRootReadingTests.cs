using System.Runtime.Versioning;
using Plax.Engine.ImageTargets;
using Plax.Engine.Storage;

namespace Plax.Engine.Tests.Storage;

// Links, FIFOs and devices are the Unix ones.
[UnsupportedOSPlatform("windows")]
public sealed class DataRootReadingTests : IDisposable
{
    private readonly PrivateTemporaryFolder _folder = new();
    private readonly DataRoot _devices = DataRoot.Open("/dev");

    public void Dispose()
    {
        _folder.Dispose();
        _devices.Dispose();
    }

    private DataFolders Folders => new(_folder.Folder);

    // The held folder of a path: the test's own, or /dev for a device.
    private DataRoot RootFor(string path) => path.StartsWith("/dev/", StringComparison.Ordinal) ? _devices : _folder.Folder;

    private string PathOf(string name) => Path.Combine(_folder.Path, name);

    private string Make(string made)
    {
        var path = PathOf("entry");
        var target = PathOf("target");
        switch (made)
        {
            case "file": File.WriteAllText(path, "x"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link to a file": File.WriteAllText(target, "x"); File.CreateSymbolicLink(path, target); break;
            case "link to a folder": Directory.CreateDirectory(target); Directory.CreateSymbolicLink(path, target); break;
            case "dangling link": File.CreateSymbolicLink(path, target); break;
            case "FIFO": SpecialFiles.MakeFifo(path); break;
            case "/dev/null": return "/dev/null";
        }
        return path;
    }

    [Theory]
    [InlineData("none", null)]
    [InlineData("file", DataEntryKind.File)]
    [InlineData("folder", DataEntryKind.Folder)]
    [InlineData("link to a file", DataEntryKind.Link)]
    [InlineData("link to a folder", DataEntryKind.Link)]
    [InlineData("dangling link", DataEntryKind.Link)]
    [InlineData("FIFO", DataEntryKind.Fifo)]
    [InlineData("/dev/null", DataEntryKind.CharacterDevice)]
    public void An_entry_is_told_apart_without_following_a_link(string made, DataEntryKind? kind)
    {
        var path = Make(made);

        Assert.Equal(kind, RootFor(path).KindOf(path));
    }

    [Theory]
    [InlineData("link to a file", "entry is a link, not a file")]
    [InlineData("FIFO", "entry is a FIFO, not a file")]
    [InlineData("/dev/null", "null is a character device, not a file")]
    [InlineData("folder", "entry is a folder, not a file")]
    public void A_read_refuses_a_link_or_special_file_without_opening_it(string made, string message)
    {
        var path = Make(made);

        var e = SpecialFiles.WithoutHanging(() => Record.Exception(() => RootFor(path).ReadAllBytes(path, 100)), "the read", made == "FIFO" ? path : null);

        Assert.Equal(message, Assert.IsType<FileFailure>(e).Message);
    }

    [Fact]
    public void A_read_takes_a_file_of_the_bound_and_refuses_one_byte_more()
    {
        File.WriteAllBytes(PathOf("small"), new byte[100]);
        File.WriteAllBytes(PathOf("large"), new byte[101]);

        Assert.Equal(100, RootFor(PathOf("small")).ReadAllBytes(PathOf("small"), 100).Length);
        Assert.Equal("large is larger than 100 bytes", Assert.Throws<FileFailure>(() => RootFor(PathOf("large")).ReadAllBytes(PathOf("large"), 100)).Message);
    }

    [Fact]
    public void An_append_goes_to_a_regular_file_and_never_through_a_link()
    {
        var path = Make("link to a file");

        Assert.Equal("entry is a link, not a file", Assert.Throws<FileFailure>(() => RootFor(path).OpenAppend(path)).Message);
        Assert.Equal("x", File.ReadAllText(PathOf("target")));
        using (var stream = RootFor(PathOf("record")).OpenAppend(PathOf("record")))
            stream.Write("line\n"u8);
        using (var stream = RootFor(PathOf("record")).OpenAppend(PathOf("record")))
            stream.Write("more\n"u8);
        Assert.Equal("line\nmore\n", File.ReadAllText(PathOf("record")));
    }

    [Theory]
    [InlineData("link to a file", "entry is a link, not a file")]
    [InlineData("dangling link", "entry is a link, not a file")]
    [InlineData("FIFO", "entry is a FIFO, not a file")]
    [InlineData("/dev/null", "null is a character device, not a file")]
    [InlineData("folder", "entry is a folder, not a file")]
    public void An_append_refuses_a_link_or_special_file_without_waiting_on_it_and_writes_nothing(string made, string message)
    {
        var path = Make(made);

        var e = SpecialFiles.WithoutHanging(() => Record.Exception(() => RootFor(path).OpenAppend(path)), "the append", made == "FIFO" ? path : null);

        Assert.Equal(message, Assert.IsType<FileFailure>(e).Message);
        Assert.Equal(made == "link to a file" ? "x" : null, File.Exists(PathOf("target")) ? File.ReadAllText(PathOf("target")) : null);
    }

    [Fact]
    public void An_append_refuses_a_file_with_a_second_name_and_a_read_takes_it()
    {
        var outside = PathOf("outside-notes.txt");
        File.WriteAllText(outside, "notes\n");
        SpecialFiles.MakeHardLink(outside, PathOf("record"));

        var e = Assert.Throws<FileFailure>(() => RootFor(PathOf("record")).OpenAppend(PathOf("record")));

        Assert.Equal("record is a file of 2 links, not a file of its own", e.Message);
        Assert.Equal("notes\n", File.ReadAllText(outside));
        Assert.Equal("notes\n", RootFor(PathOf("record")).ReadAllText(PathOf("record"), 100));
        Assert.Equal(2u, RootFor(outside).LinksOf(outside));
    }

    [Fact]
    public void A_missing_file_is_not_found_by_a_read_and_made_by_an_append()
    {
        Assert.IsType<FileNotFoundException>(Record.Exception(() => RootFor(PathOf("none")).OpenRead(PathOf("none"))));
        Assert.Null(RootFor(PathOf("none")).LinksOf(PathOf("none")));

        using (var stream = RootFor(PathOf("none")).OpenAppend(PathOf("none"))) stream.Write("x"u8);

        Assert.Equal("x", File.ReadAllText(PathOf("none")));
    }

    [Theory]
    [InlineData("figures.xml", "link to a file", "figures.xml is a link, not a file")]
    [InlineData("figures.dat", "FIFO", "figures.dat is a FIFO, not a file")]
    public void A_dataset_file_that_is_a_link_or_special_file_is_not_read(string file, string made, string error)
    {
        var (description, data) = DataSetFile.Write("figures", "figures.dat", [new DataSetTarget("keeper", 0.06, 0.09)]);
        File.WriteAllBytes(PathOf("figures.xml"), description);
        File.WriteAllBytes(PathOf("figures.dat"), data);
        var target = PathOf("elsewhere");
        File.Move(PathOf(file), target);
        if (made == "FIFO") SpecialFiles.MakeFifo(PathOf(file));
        else File.CreateSymbolicLink(PathOf(file), target);

        var (targets, message) = SpecialFiles.WithoutHanging(
            () => (DataSetFile.Read(Folders, PathOf("figures.xml"), out var e), e), "the dataset read", made == "FIFO" ? PathOf(file) : null);

        Assert.Null(targets);
        Assert.Contains(error, message);
    }
}

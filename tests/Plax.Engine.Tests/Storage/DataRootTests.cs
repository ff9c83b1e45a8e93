using System.Runtime.Versioning;
using Plax.Engine.Storage;
using Plax.Engine.Tests.TestSupport;

namespace Plax.Engine.Tests.Storage;

/// <summary>Paths under an open data folder, resolved beneath it one name at a time: a link on the way is refused as one at the end is.</summary>
// Links and FIFOs are the Unix ones.
[UnsupportedOSPlatform("windows")]
public sealed class DataRootTests : IDisposable
{
    private readonly PrivateTemporaryFolder _data = new();
    private readonly PrivateTemporaryFolder _outside = new();

    public DataRootTests() => File.WriteAllText(Path.Combine(_outside.Path, "file"), "outside");

    public void Dispose()
    {
        _data.Dispose();
        _outside.Dispose();
    }

    private string PathOf(string relative) => Path.Combine(_data.Path, relative);

    private static readonly string[] EveryOperation = ["write whole", "make new", "append", "read", "read by name", "rename into", "rename out of", "remove", "make folder", "make private folder", "remove folder", "list", "look"];

    public static TheoryData<string, string, string> Operations()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var operation in EveryOperation)
        {
            data.Add(operation, "link", "sub");
            data.Add(operation, "link", "sub/inner");
        }
        data.Add("write whole", "FIFO", "sub");
        data.Add("look", "FIFO", "sub/inner");
        return data;
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_folder_on_the_way_swapped_for_a_link_or_a_FIFO_fails_the_operation_and_nothing_outside_is_touched(string operation, string made, string way)
    {
        using var root = DataRoot.Open(_data.Path);
        Directory.CreateDirectory(Path.GetDirectoryName(PathOf(way))!);
        if (made == "link") Directory.CreateSymbolicLink(PathOf(way), _outside.Path);
        else SpecialFiles.MakeFifo(PathOf(way));
        File.WriteAllText(PathOf("own"), "own");
        var file = PathOf(way + "/file");

        var thrown = SpecialFiles.WithoutHanging(() => Record.Exception(() => Do(root, operation, file)), operation, made == "FIFO" ? PathOf(way) : null);

        var e = Assert.IsAssignableFrom<IOException>(thrown);
        Assert.Equal($"{way} is a {made}, not a folder", e.Message);
        Assert.Equal(["file"], Directory.GetFileSystemEntries(_outside.Path).Select(Path.GetFileName));
        Assert.Equal("outside", File.ReadAllText(Path.Combine(_outside.Path, "file")));
        Assert.Equal("own", File.ReadAllText(PathOf("own")));
    }

    private void Do(DataRoot root, string operation, string file)
    {
        var folder = Path.GetDirectoryName(file)!;
        switch (operation)
        {
            case "write whole": root.WriteAllBytes(file, [1, 2, 3]); break;
            case "make new": root.CreateNew(Path.Combine(folder, "new")).Dispose(); break;
            case "append": root.OpenAppend(file).Dispose(); break;
            case "read": root.ReadAllBytes(file, 100); break;
            case "read by name": root.OpenReadBeneath(Path.GetRelativePath(_data.Path, file)).Dispose(); break;
            case "rename into": root.Move(PathOf("own"), file, overwrite: true); break;
            case "rename out of": root.Move(file, PathOf("own"), overwrite: true); break;
            case "remove": root.Delete(file); break;
            case "make folder": root.CreateFolder(Path.Combine(folder, "inner")); break;
            case "make private folder": root.CreatePrivateFolder(Path.Combine(folder, "inner")).Dispose(); break;
            case "remove folder": root.DeleteFolder(Path.Combine(folder, "inner")); break;
            case "list": root.NamesIn(folder); break;
            case "remove tree": root.RemoveTree(folder); break;
            case "check trust": root.TrustFault(own: true); break;
            default: root.StatusOf(file); break;
        }
    }

    public static TheoryData<string> ClosedOperations() => [.. EveryOperation, "remove tree", "check trust"];

    [Theory]
    [MemberData(nameof(ClosedOperations))]
    public void Once_the_folder_is_closed_every_operation_beneath_it_fails_and_touches_nothing(string operation)
    {
        Directory.CreateDirectory(PathOf("sub/inner"));
        File.WriteAllText(PathOf("sub/file"), "file");
        File.WriteAllText(PathOf("own"), "own");
        var root = DataRoot.Open(_data.Path);
        root.Dispose();

        var e = Assert.IsAssignableFrom<IOException>(Record.Exception(() => Do(root, operation, PathOf("sub/file"))));

        Assert.EndsWith(" cannot be reached: its folder is closed", e.Message);
        Assert.Equal(["file", "inner"], Directory.GetFileSystemEntries(PathOf("sub")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("file", File.ReadAllText(PathOf("sub/file")));
        Assert.Equal("own", File.ReadAllText(PathOf("own")));
    }

    [Fact]
    public void Beneath_real_folders_the_operations_make_write_rename_list_and_remove_as_by_path()
    {
        using var root = DataRoot.Open(_data.Path);
        var file = PathOf("Gallery/Plax/photo.jpg");
        File.WriteAllText(PathOf("own"), "own");

        root.WriteAllBytes(file, [1, 2, 3]);
        root.Move(file, PathOf("Gallery/Plax/kept.jpg"), overwrite: false);

        Assert.Equal(["kept.jpg"], root.NamesIn(PathOf("Gallery/Plax")));
        Assert.Equal(DataEntryKind.Folder, root.KindOf(_data.Path));
        Assert.Equal([1, 2, 3], root.ReadAllBytes(PathOf("Gallery/Plax/kept.jpg"), 3));
        Assert.Throws<FileFailure>(() => root.Move(PathOf("own"), PathOf("Gallery/Plax/kept.jpg"), overwrite: false));
        root.Delete(PathOf("Gallery/Plax/kept.jpg"));
        root.Delete(PathOf("Missing/file"));
        Assert.Empty(root.NamesIn(PathOf("Gallery/Plax")));
        Assert.Empty(root.NamesIn(PathOf("Missing")));
        Assert.Null(root.StatusOf(PathOf("Missing/file")));
    }

    [Fact]
    public void The_data_folder_itself_may_be_a_link_and_is_held_as_opened_while_a_path_beneath_no_held_folder_is_refused()
    {
        var linked = Path.Combine(_outside.Path, "data");
        Directory.CreateSymbolicLink(linked, _data.Path);

        using (var root = DataRoot.Open(linked))
        {
            root.WriteAllBytes(Path.Combine(linked, "preferences.json"), [1]);
            var e = Assert.Throws<FileFailure>(() => root.WriteAllBytes(Path.Combine(_outside.Path, "by-path"), [2]));
            Assert.Equal($"{Path.Combine(_outside.Path, "by-path")} is not beneath the folder {linked}", e.Message);
        }

        Assert.Equal([1], File.ReadAllBytes(PathOf("preferences.json")));
        Assert.False(File.Exists(Path.Combine(_outside.Path, "by-path")));
    }

    [Theory]
    [InlineData("../file")]
    [InlineData("sub/../../file")]
    [InlineData("DATA/../file")]
    public void A_path_that_leaves_the_folder_is_refused_and_nothing_outside_is_read_or_written(string relative)
    {
        using var root = DataRoot.Open(_data.Path);
        var path = relative.StartsWith("DATA/", StringComparison.Ordinal) ? _data.Path + relative[4..] : relative;
        Directory.CreateDirectory(PathOf("sub"));

        var read = Assert.Throws<FileFailure>(() => root.ReadAllBytes(path, 100));
        var write = Assert.Throws<FileFailure>(() => root.WriteAllBytes(path, [2]));
        var remove = Assert.Throws<FileFailure>(() => root.Delete(path));

        Assert.All([read, write, remove], e => Assert.Equal($"{path} leaves the folder {_data.Path}", e.Message));
        Assert.Equal("outside", File.ReadAllText(Path.Combine(_outside.Path, "file")));
    }
}

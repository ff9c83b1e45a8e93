using System.Runtime.Versioning;
using Plax.Engine.Storage;

namespace Plax.Engine.Tests.Storage;

/// <summary>What an open folder hands out: a file by the name a request gives, its real path, a private folder.</summary>
// Links and FIFOs are the Unix ones.
[UnsupportedOSPlatform("windows")]
public sealed class DataRootHandedTests : IDisposable
{
    private readonly TemporaryDataFolder _data = new();
    private readonly TemporaryDataFolder _outside = new();
    private readonly DataRoot _root;

    public DataRootHandedTests()
    {
        File.WriteAllText(Path.Combine(_outside.Path, "file"), "outside");
        Directory.CreateDirectory(PathOf("sub"));
        File.WriteAllText(PathOf("sub/own"), "own");
        _root = DataRoot.Open(_data.Path);
    }

    public void Dispose()
    {
        _root.Dispose();
        _data.Dispose();
        _outside.Dispose();
    }

    private string PathOf(string relative) => Path.Combine(_data.Path, relative);

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("sub/../sub/own")]
    [InlineData("sub//own")]
    [InlineData("sub/own/")]
    [InlineData("/sub/own")]
    [InlineData("sub/./own")]
    public void A_name_that_is_empty_absolute_or_has_an_empty_dot_or_dot_dot_part_names_no_file(string name)
    {
        Assert.Throws<FileNotFoundException>(() => _root.OpenReadBeneath(name).Dispose());
    }

    [Theory]
    [InlineData("link", "a link")]
    [InlineData("FIFO", "a FIFO")]
    [InlineData("folder", "a folder")]
    public void A_name_that_is_no_regular_file_is_refused_without_following_or_waiting_on_it(string made, string what)
    {
        var entry = PathOf("sub/entry");
        if (made == "link") File.CreateSymbolicLink(entry, Path.Combine(_outside.Path, "file"));
        else if (made == "FIFO") SpecialFiles.MakeFifo(entry);
        else Directory.CreateDirectory(entry);

        var thrown = SpecialFiles.WithoutHanging(() => Record.Exception(() => _root.OpenReadBeneath("sub/entry").Dispose()), made, made == "FIFO" ? entry : null);

        Assert.Equal($"entry is {what}, not a file", Assert.IsAssignableFrom<IOException>(thrown).Message);
    }

    [Fact]
    public void The_folders_own_file_is_read_by_its_name_and_a_missing_one_is_not_found()
    {
        using (var reader = new StreamReader(_root.OpenReadBeneath("sub/own"))) Assert.Equal("own", reader.ReadToEnd());
        Assert.Throws<FileNotFoundException>(() => _root.OpenReadBeneath("sub/missing").Dispose());
        Assert.Throws<DirectoryNotFoundException>(() => _root.OpenReadBeneath("missing/own").Dispose());
    }

    [Fact]
    public void The_real_path_resolves_the_link_the_folder_was_opened_through_once_and_a_folder_moved_since_is_no_longer_trusted()
    {
        var link = Path.Combine(_outside.Path, "link");
        Directory.CreateSymbolicLink(link, _data.Path);
        using var linked = DataRoot.Open(link);
        var real = linked.RealPath;
        var trusted = linked.TrustFault(own: true);

        Directory.Move(_data.Path, Path.Combine(_outside.Path, "away"));
        Directory.CreateDirectory(_data.Path);

        Assert.Equal((_data.Path, null), (real, trusted));
        Assert.Equal(_data.Path, linked.RealPath);
        Assert.Equal($"is no longer at {_data.Path}, where it was opened", linked.TrustFault(own: true));
    }

    [Fact]
    public void A_private_folder_is_made_new_for_the_user_alone_and_never_over_an_entry_there()
    {
        _root.CreatePrivateFolder(PathOf("sub/private")).Dispose();
        Directory.CreateSymbolicLink(PathOf("sub/linked"), _outside.Path);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(PathOf("sub/private")));
        Assert.Throws<IOException>(() => _root.CreatePrivateFolder(PathOf("sub/private")).Dispose());
        Assert.Throws<IOException>(() => _root.CreatePrivateFolder(PathOf("sub/linked")).Dispose());
        Assert.Throws<IOException>(() => _root.CreatePrivateFolder(PathOf("sub/own")).Dispose());
        Assert.Equal(["file"], Directory.GetFileSystemEntries(_outside.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Removing_a_folder_takes_an_empty_one_and_refuses_a_link_or_a_file_in_its_place()
    {
        Directory.CreateDirectory(PathOf("sub/empty"));
        Directory.CreateSymbolicLink(PathOf("sub/linked"), _outside.Path);

        _root.DeleteFolder(PathOf("sub/empty"));
        _root.DeleteFolder(PathOf("sub/missing"));

        Assert.Equal("linked is a link, not a folder", Assert.Throws<IOException>(() => _root.DeleteFolder(PathOf("sub/linked"))).Message);
        Assert.Equal("own is a file, not a folder", Assert.Throws<IOException>(() => _root.DeleteFolder(PathOf("sub/own"))).Message);
        Assert.Throws<IOException>(() => _root.DeleteFolder(PathOf("sub")));
        Assert.Equal(["linked", "own"], Directory.GetFileSystemEntries(PathOf("sub")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("outside", File.ReadAllText(Path.Combine(_outside.Path, "file")));
    }
}

using System.Runtime.Versioning;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Engine.Storage;

namespace Plax.EndToEnd.Tests.Host.DataFolder;

/// <summary>
/// A data folder that another user could change, or a folder in it the run writes in, or a folder above it,
/// is refused before the run, as the video encoder and SQLite are handed paths beneath it.
/// </summary>
// Owners, groups and modes are the Unix ones.
[UnsupportedOSPlatform("windows")]
public sealed class HostDataFolderTrustTests : IDisposable
{
    private const string Advice = "give a folder of your own with --data, or use --fresh";
    private const string EntryAdvice = "move it away, or " + Advice;

    private readonly PrivateTemporaryFolder _folder = new();

    public HostDataFolderTrustTests() => Directory.CreateDirectory(Data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

    public void Dispose() => _folder.Dispose();

    private string Above => Path.Combine(_folder.Path, "above");

    private string Data => Path.Combine(Above, "data");

    private List<string> Listing() => Directory.GetFileSystemEntries(_folder.Path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();

    private static void SetMode(string path, int mode) => File.SetUnixFileMode(path, (UnixFileMode)mode);

    private void MakeFolder(string relative, int mode, bool otherUsers = false)
    {
        var path = Path.Combine(Data, relative);
        Directory.CreateDirectory(path);
        SetMode(path, mode);
        if (otherUsers) OtherUser.Owns(path);
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "data writable by others", "the data folder {data} is writable by others (mode 0777): " + Advice },
        { "data sticky", "the data folder {data} is writable by others (mode 1777): " + Advice },
        { "data another user's", "the data folder {data} is owned by user 65534: " + Advice },
        { "data writable by another group", "the data folder {data} is writable by group 65534 (mode 0770): " + Advice },
        { "Recordings another user's", "the data folder's entry {data}/Recordings is owned by user 65534: " + EntryAdvice },
        { "Recordings writable by others", "the data folder's entry {data}/Recordings is writable by others (mode 0777): " + EntryAdvice },
        { "album writable by others", "the data folder's entry {data}/Gallery/Plax is writable by others (mode 0777): " + EntryAdvice },
        { "above writable by others", "the data folder {data} is in {above}, which is writable by others and not sticky (mode 0777): " + Advice },
        { "above writable by another group", "the data folder {data} is in {above}, which is writable by group 65534 and not sticky (mode 0775): " + Advice },
        { "above sticky and another user's", "the data folder {data} is in {above}, which is owned by user 65534: " + Advice },
        { "new in a folder writable by others", "the data folder {data} is to be made in {above}, which is writable by others and not sticky (mode 0777): " + Advice },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_data_folder_another_user_could_change_is_refused_in_one_line_before_anything_is_made_or_served(string change, string line)
    {
        if (change.Contains("another") && !OtherUser.CanBePlayed) return;
        switch (change)
        {
            case "data writable by others": SetMode(Data, 0b111_111_111); break;
            case "data sticky": SetMode(Data, 0b1_111_111_111); break;
            case "data another user's": OtherUser.Owns(Data); break;
            case "data writable by another group":
                SetMode(Data, 0b111_111_000);
                OtherUser.OwnsGroupOf(Data);
                break;
            case "Recordings another user's": MakeFolder("Recordings", 0b111_101_101, otherUsers: true); break;
            case "Recordings writable by others": MakeFolder("Recordings", 0b111_111_111); break;
            case "album writable by others": MakeFolder("Gallery/Plax", 0b111_111_111); break;
            case "above writable by others": SetMode(Above, 0b111_111_111); break;
            case "above writable by another group":
                SetMode(Above, 0b111_111_101);
                OtherUser.OwnsGroupOf(Above);
                break;
            case "above sticky and another user's":
                OtherUser.Owns(Above);
                SetMode(Above, 0b1_111_111_111);
                break;
            case "new in a folder writable by others":
                Directory.Delete(Data);
                SetMode(Above, 0b111_111_111);
                break;
        }
        var before = Listing();

        var (code, output, error) = HostEntry.Run("SceneChooser*en_US*velkora", "--data", Data, "--seconds", "0");

        Assert.Equal((1, ""), (code, output));
        Assert.Equal("plax host: " + line.Replace("{data}", Data).Replace("{above}", Above) + "\n", error);
        Assert.Equal(before, Listing());
    }

    [Theory]
    [InlineData("above sticky")]
    [InlineData("above writable by the user's own group")]
    [InlineData("data writable by the user's own group")]
    public void A_data_folder_only_the_user_can_change_serves_a_run(string change)
    {
        switch (change)
        {
            case "above sticky": SetMode(Above, 0b1_111_111_111); break;
            case "above writable by the user's own group": SetMode(Above, 0b111_111_101); break;
            default: SetMode(Data, 0b111_111_000); break;
        }

        var (code, output, error) = HostEntry.Run("SceneChooser*en_US*velkora", "--data", Data, "--seconds", "0");

        Assert.True(code == 0, output + error);
    }

    [Theory]
    [InlineData(0b111_101_101, false)]
    [InlineData(0b111_111_101, false)]
    [InlineData(0b111_111_101, true)]
    public void The_default_data_folder_is_made_in_a_home_of_the_users_own_group_and_refused_in_one_another_group_may_write(int mode, bool anotherGroup)
    {
        if (anotherGroup && !OtherUser.CanBePlayed) return;
        var home = Path.Combine(_folder.Path, "home");
        Directory.CreateDirectory(home);
        SetMode(home, mode);
        if (anotherGroup) OtherUser.OwnsGroupOf(home);
        var launch = new HostLaunch(Environment: new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null });

        var (code, output, error) = HostProcess.RunAs(launch, "SceneChooser*en_US*velkora", "--seconds", "0");

        var data = Path.Combine(home, ".local", "share", "Plax");
        if (anotherGroup)
        {
            Assert.Equal((1, ""), (code, output));
            Assert.Equal($"plax host: the data folder {data} is to be made in {home}, which is writable by group 65534 and not sticky (mode 0775): {Advice}\n", error);
            Assert.Empty(Directory.GetFileSystemEntries(home));
        }
        else
        {
            Assert.True(code == 0, output + error);
            Assert.True(Directory.Exists(data));
        }
    }

    [Fact]
    public void A_default_data_folder_another_user_made_first_in_a_shared_data_home_is_refused()
    {
        if (!OtherUser.CanBePlayed) return;
        // A data home any user may write in, sticky: another user made the host's folder there first.
        SetMode(Above, 0b1_111_111_111);
        var plax = Path.Combine(Above, "Plax");
        Directory.CreateDirectory(Path.Combine(plax, "Recordings"));
        SetMode(plax, 0b111_111_111);
        SetMode(Path.Combine(plax, "Recordings"), 0b111_111_111);
        OtherUser.Owns(plax);
        OtherUser.Owns(Path.Combine(plax, "Recordings"));
        var launch = new HostLaunch(Environment: new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Above });

        var (code, output, error) = HostProcess.RunAs(launch, "Stadium_AR*en_US*velkora", "--seconds", "0");

        Assert.Equal((1, ""), (code, output));
        Assert.Equal($"plax host: the data folder {plax} is owned by user 65534: {Advice}\n", error);
        Assert.Equal([Path.Combine(plax, "Recordings")], Directory.GetFileSystemEntries(plax));
    }
}

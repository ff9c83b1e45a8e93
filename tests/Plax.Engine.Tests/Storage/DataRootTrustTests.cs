using System.Runtime.Versioning;
using Plax.Engine.Storage;

namespace Plax.Engine.Tests.Storage;

/// <summary>Whether another user could change a folder held open, or a folder above it up to the root.</summary>
// Owners, groups and modes are the Unix ones.
[UnsupportedOSPlatform("windows")]
public sealed class DataRootTrustTests : IDisposable
{
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly TemporaryDataFolder _t = new();

    public DataRootTrustTests()
    {
        Directory.CreateDirectory(Folder);
        File.SetUnixFileMode(Folder, UserOnly);
    }

    public void Dispose() => _t.Dispose();

    private string Above => Path.Combine(_t.Path, "above");

    private string Folder => Path.Combine(Above, "folder");

    // Each case: the entry changed ("folder" or "above"), its mode, whether another user owns it or its group
    // alone, and what the check of a folder to write in (own) and of one to make private folders in tells.
    public static TheoryData<string, int, string, string?, string?> Cases => new()
    {
        { "folder", 0b111_000_000, "", null, null },
        { "folder", 0b111_111_111, "", "is writable by others (mode 0777)", "is writable by others and not sticky (mode 0777)" },
        { "folder", 0b1_111_111_111, "", "is writable by others (mode 1777)", null },
        { "folder", 0b111_000_000, "owner", "is owned by user 65534", "is owned by user 65534" },
        { "folder", 0b111_111_000, "", null, null },
        { "folder", 0b111_111_000, "group", "is writable by group 65534 (mode 0770)", "is writable by group 65534 and not sticky (mode 0770)" },
        { "above", 0b111_111_111, "", "is in {above}, which is writable by others and not sticky (mode 0777)", "is in {above}, which is writable by others and not sticky (mode 0777)" },
        { "above", 0b1_111_111_111, "", null, null },
        { "above", 0b1_111_111_111, "owner", "is in {above}, which is owned by user 65534", "is in {above}, which is owned by user 65534" },
        { "above", 0b111_111_101, "", null, null },
        { "above", 0b111_111_101, "group", "is in {above}, which is writable by group 65534 and not sticky (mode 0775)", "is in {above}, which is writable by group 65534 and not sticky (mode 0775)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_folder_is_trusted_only_when_no_other_user_can_change_it_or_a_folder_above_it(string changed, int mode, string given, string? own, string? shared)
    {
        if (given.Length > 0 && !OtherUser.CanBePlayed) return;
        var path = changed == "folder" ? Folder : Above;
        File.SetUnixFileMode(path, (UnixFileMode)mode);
        if (given == "owner") OtherUser.Owns(path);
        if (given == "group") OtherUser.OwnsGroupOf(path);
        using var folder = DataRoot.Open(Folder);
        string? Told(bool writtenIn) => folder.TrustFault(writtenIn)?.Replace(Above, "{above}");

        Assert.Equal((own, shared), (Told(true), Told(false)));
    }

    [Fact]
    public void A_folder_opened_through_a_link_is_told_by_its_real_path_and_a_link_above_it_is_resolved_first()
    {
        File.SetUnixFileMode(Folder, (UnixFileMode)0b111_111_111);
        var link = Path.Combine(_t.Path, "link");
        Directory.CreateSymbolicLink(link, Above);
        using var folder = DataRoot.Open(Path.Combine(link, "folder"));

        Assert.Equal(Folder, folder.RealPath);
        Assert.Equal($"is {Folder}, which is writable by others (mode 0777)", folder.TrustFault(own: true));
    }
}

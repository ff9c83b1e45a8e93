using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Plax.EndToEnd.Tests.TestSupport;

namespace Plax.EndToEnd.Tests.Host;

/// <summary>The cache lies in the shared temporary folder: what another user could have changed there is not served.</summary>
public sealed partial class SamplePackCacheTests
{
    private const string WrittenByOthers = "root writable by others";
    private const string OwnedByOther = "root owned by another user";
    private const string PackWrittenByOthers = "pack file writable by others";
    private const uint OtherUser = 4321;

    private string HostCache => Path.Combine(_root.Path, "plax-packs-" + Environment.UserName);

    // A host process whose temporary folder, and so whose pack cache, is the test's.
    private (int Code, string Output, string Error) RunHost() =>
        HostProcess.RunAs(new HostLaunch(Environment: new Dictionary<string, string?> { ["TMPDIR"] = _root.Path }),
            "SceneChooser*en_US*velkora", "--fresh", "--seconds", "0");

    [Theory]
    [InlineData(WrittenByOthers)]
    [InlineData(OwnedByOther)]
    [InlineData(PackWrittenByOthers)]
    [UnsupportedOSPlatform("windows")]
    public void A_cache_or_pack_another_user_could_have_changed_is_not_served_and_the_next_run_works(string change)
    {
        // Only root can give a folder to another user.
        if (change == OwnedByOther && !Environment.IsPrivilegedProcess) return;
        var first = RunHost();
        Assert.True(first.Code == 0, first.Output + first.Error);
        var pack = Assert.Single(Directory.GetDirectories(HostCache));
        var description = Path.Combine(pack, "bucket", "bundles_v2", "Shared", "plax_data");
        // What another user would swap in: content the run must not serve.
        File.WriteAllText(description, "hostile");
        var (warning, reason) = change switch
        {
            WrittenByOthers => ("The sample content pack cache " + HostCache + " could not be used, packed for this run only: ", HostCache + " is writable by others (mode 0777)"),
            OwnedByOther => ("The sample content pack cache " + HostCache + " could not be used, packed for this run only: ", HostCache + " is owned by user " + OtherUser),
            _ => ("A sample content pack in the cache " + HostCache + " was not used, packed again: ", description + " is writable by others (mode 0666)"),
        };
        switch (change)
        {
            case WrittenByOthers: File.SetUnixFileMode(HostCache, (UnixFileMode)0b111_111_111); break;
            case OwnedByOther: Assert.Equal(0, lchown(HostCache, OtherUser, OtherUser)); break;
            default: File.SetUnixFileMode(description, (UnixFileMode)0b110_110_110); break;
        }

        var second = RunHost();

        Assert.True(second.Code == 0, second.Output + second.Error);
        Assert.Single(second.Output.Split('\n'), l => l.Contains(warning, StringComparison.Ordinal));
        Assert.Contains("[warning] " + warning + reason + "\n", second.Output);
        Assert.Contains("Packing the sample content from ", second.Output);
        Assert.DoesNotContain("Using the sample content packed earlier", second.Output);

        var third = RunHost();

        Assert.True(third.Code == 0, third.Output + third.Error);
        if (change == PackWrittenByOthers)
        {
            // The user's own cache mends: the pack replaced is served from then on.
            Assert.DoesNotContain("[warning]", third.Output);
            Assert.Contains("Using the sample content packed earlier from ", third.Output);
            Assert.NotEqual("hostile", File.ReadAllText(description));
        }
        else
        {
            // A cache that is not the user's own is left as it is, and never served.
            Assert.Contains("[warning] " + warning + reason + "\n", third.Output);
            Assert.Equal("hostile", File.ReadAllText(description));
        }
    }

    [DllImport("libc", SetLastError = true)]
#pragma warning disable SYSLIB1054 // one plain call
    private static extern int lchown(string path, uint owner, uint group);
#pragma warning restore SYSLIB1054
}

/*
 * Runs the host as separate processes on a cache, pack or temporary folder whose owner or mode
 * would let another user change it, and checks what is served and which warning is logged. The
 * environment variables of each launch steer the host to the test's own folders. The output tells
 * the two paths apart: "Packing the sample content" means a new pack, "Using the sample content
 * packed earlier" means one from the cache. The tampering test runs the host three times: to fill
 * the cache, to meet the change, and to show whether the cache has mended.
 */
using System.Runtime.Versioning;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Host;
using Plax.Host.Hosting;

namespace Plax.EndToEnd.Tests.Host.Hosting;

/// <summary>What another user could have changed in or around the cache is not served.</summary>
public sealed partial class SamplePackCacheTests
{
    /// <summary>
    /// These names serve as attribute arguments and as switch cases, both of which need constants.
    /// </summary>
    private const string WrittenByOthers = "root writable by others";
    private const string OwnedByOther = "root owned by another user";
    /// <summary>
    /// This case has no arm of its own: it falls to the default of both switches, and so would a
    /// new case added without one.
    /// </summary>
    private const string PackWrittenByOthers = "pack file writable by others";
    private const string AboveWrittenByOthers = "cache home writable by others";

    /// <summary>
    /// The host makes this folder itself below XDG_CACHE_HOME, so it exists only after a run.
    /// </summary>
    private string HostCache => Path.Combine(_root.Path, HostPlaces.PackCacheName);

    // A host process whose cache home, and so whose pack cache, is the test's.
    private (int Code, string Output, string Error) RunHost() =>
        HostProcess.RunAs(new HostLaunch(Environment: new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = _root.Path }),
            "SceneChooser*en_US*velkora", "--fresh", "--seconds", "0");

    // A temporary folder any user may write in and rename others' entries of (no sticky bit).
    [UnsupportedOSPlatform("windows")]
    private string OpenTemporaryFolder()
    {
        var temporary = Path.Combine(_data.Path, "tmp");
        Directory.CreateDirectory(temporary);
        // The mode is set in a step of its own because the process's umask would remove bits from
        // a mode given at creation.
        File.SetUnixFileMode(temporary, (UnixFileMode)0b111_111_111);
        return temporary;
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void With_a_temporary_folder_others_may_rename_in_runs_leave_nothing_there_and_the_second_serves_the_first_pack()
    {
        var temporary = OpenTemporaryFolder();
        var launch = new HostLaunch(Environment: new Dictionary<string, string?> { ["TMPDIR"] = temporary, ["XDG_CACHE_HOME"] = _root.Path });
        // Beside the temporary folder and not in it, so that anything found there at the end was
        // left by the runs.
        var data = Path.Combine(_data.Path, "data");

        var first = HostProcess.RunAs(launch, "SceneChooser*en_US*velkora", "--data", data, "--seconds", "0");
        var second = HostProcess.RunAs(launch, "SceneChooser*en_US*velkora", "--data", data, "--seconds", "0");

        Assert.True(first.Code == 0, first.Output + first.Error);
        Assert.True(second.Code == 0, second.Output + second.Error);
        Assert.Contains("Packing the sample content from ", first.Output);
        Assert.Contains("Using the sample content packed earlier from ", second.Output);
        // The second run added no pack of its own.
        Assert.Single(Directory.GetDirectories(HostCache));
        Assert.Empty(Directory.EnumerateFileSystemEntries(temporary));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [UnsupportedOSPlatform("windows")]
    public void Without_a_cache_home_a_run_packs_into_a_private_temporary_folder_only_where_others_cannot_swap_it(bool othersMayRename)
    {
        // In the other case the test's own root serves as the temporary folder, one that others
        // cannot rename entries in.
        var temporary = othersMayRename ? OpenTemporaryFolder() : _root.Path;
        // Both have to be unset, since by the XDG rules the cache home falls back to a folder
        // under HOME.
        var launch = new HostLaunch(Environment: new Dictionary<string, string?> { ["TMPDIR"] = temporary, ["XDG_CACHE_HOME"] = null, ["HOME"] = null });

        var (code, output, error) = HostProcess.RunAs(launch, "SceneChooser*en_US*velkora", "--data", Path.Combine(_data.Path, "data"), "--seconds", "0");

        // With neither a cache nor a usable temporary folder there is nowhere to pack, so the run
        // ends with an error instead of a warning.
        Assert.Equal(othersMayRename ? 1 : 0, code);
        Assert.Contains("Packing the sample content from ", output);
        if (othersMayRename)
        {
            // The slash after the folder is there because .NET returns the temporary path with a
            // closing separator.
            Assert.Contains($": the temporary folder {temporary}/ is writable by others and not sticky (mode 0777): a folder made in it is not safe from other users\n", output);
            Assert.Single(output.Split('\n'), l => l.StartsWith("[error] The sample content bucket could not be packed from ", StringComparison.Ordinal));
            Assert.DoesNotContain("Serving the sample content bucket", output);
        }
        else
        {
            // A single warning is allowed, the one about the cache checked next; the temporary
            // folder itself gives no cause for one.
            Assert.Single(output.Split('\n'), l => l.StartsWith("[warning] ", StringComparison.Ordinal));
            Assert.Contains("[warning] The sample content pack cache could not be used, packed for this run only: " + SamplePackCache.NoCacheHome + "\n", output);
            Assert.Contains("Serving the sample content bucket at ", output);
        }
        // The pack for the run alone is removed after it.
        Assert.Empty(Directory.EnumerateFileSystemEntries(temporary));
        Assert.Equal("", error);
    }

    [Theory]
    [InlineData(WrittenByOthers)]
    [InlineData(OwnedByOther)]
    [InlineData(PackWrittenByOthers)]
    [InlineData(AboveWrittenByOthers)]
    [UnsupportedOSPlatform("windows")]
    public void A_cache_or_pack_another_user_could_have_changed_is_not_served_and_the_next_run_works(string change)
    {
        // Only root can give a folder to another user.
        if (change == OwnedByOther && !OtherUser.CanBePlayed) return;
        // Fills the cache, so there is a pack that the later runs could serve.
        var first = RunHost();
        Assert.True(first.Code == 0, first.Output + first.Error);
        var pack = Assert.Single(Directory.GetDirectories(HostCache));
        // Overwriting this file keeps its mode, so the warning has to come from the owner or mode
        // changed below.
        var description = Path.Combine(pack, "bucket", "bundles_v2", "Shared", "plax_data");
        // What another user would swap in: content the run must not serve.
        File.WriteAllText(description, "hostile");
        // Three cases spoil the cache as a whole, so the run packs for itself alone; the last
        // spoils one pack, which is replaced within the cache. The modes in the reasons are the
        // octal form of the bits set below: 0777 for the folders, 0666 for the file.
        var (warning, reason) = change switch
        {
            WrittenByOthers => ("The sample content pack cache " + HostCache + " could not be used, packed for this run only: ", HostCache + " is writable by others (mode 0777)"),
            OwnedByOther => ("The sample content pack cache " + HostCache + " could not be used, packed for this run only: ", HostCache + " is owned by user " + OtherUser.Id),
            AboveWrittenByOthers => ("The sample content pack cache " + HostCache + " could not be used, packed for this run only: ", HostCache + " is in " + _root.Path + ", which is writable by others and not sticky (mode 0777)"),
            _ => ("A sample content pack in the cache " + HostCache + " was not used, packed again: ", description + " is writable by others (mode 0666)"),
        };
        switch (change)
        {
            case WrittenByOthers: File.SetUnixFileMode(HostCache, (UnixFileMode)0b111_111_111); break;
            case OwnedByOther: OtherUser.Owns(HostCache); break;
            // Only the parent is opened up. The cache folder keeps its own mode, but others could
            // rename it and put another in its place.
            case AboveWrittenByOthers: File.SetUnixFileMode(_root.Path, (UnixFileMode)0b111_111_111); break;
            default: File.SetUnixFileMode(description, (UnixFileMode)0b110_110_110); break;
        }

        var second = RunHost();

        Assert.True(second.Code == 0, second.Output + second.Error);
        // The warning's opening may occur once only; the next check then compares the full line
        // with its reason.
        Assert.Single(second.Output.Split('\n'), l => l.Contains(warning, StringComparison.Ordinal));
        Assert.Contains("[warning] " + warning + reason + "\n", second.Output);
        Assert.Contains("Packing the sample content from ", second.Output);
        Assert.DoesNotContain("Using the sample content packed earlier", second.Output);

        // The second run looks alike in all cases; this one shows which of them leave a usable
        // cache behind.
        var third = RunHost();

        Assert.True(third.Code == 0, third.Output + third.Error);
        if (change == PackWrittenByOthers)
        {
            // The user's own cache mends: the pack replaced is served from then on.
            Assert.DoesNotContain("[warning]", third.Output);
            Assert.Contains("Using the sample content packed earlier from ", third.Output);
            // The sources did not change, so the replaced pack has the same name and this path now
            // leads to the new file.
            Assert.NotEqual("hostile", File.ReadAllText(description));
        }
        else
        {
            // A cache that is not the user's own is left as it is, and never served.
            Assert.Contains("[warning] " + warning + reason + "\n", third.Output);
            Assert.Equal("hostile", File.ReadAllText(description));
        }
    }
}

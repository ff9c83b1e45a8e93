/*
 * Checks how names are built and parsed for temporary files, claims and partial files, and which
 * files a sweep deletes. Temporary and claim names share one shape: a dot, the wrapped name, a
 * dot, 32 lowercase hex digits, then ".tmp" or ".removing". The tests build a path with one method
 * and hand its file name to the reverse method, or feed handwritten names to the parser, where
 * null means the name is not of that kind. xUnit makes a new instance for each test, so no two
 * tests share a data folder.
 */
using Plax.Engine.Storage;

namespace Plax.Engine.Tests.Storage;

public sealed class TemporaryFilesTests : IDisposable
{
    private readonly TemporaryDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_temporary_file_lies_beside_its_target_and_is_told_apart_by_its_targets_name()
    {
        var target = Path.Combine(_folder.Path, "preferences.json");

        var temporary = TemporaryFiles.Beside(target);

        Assert.Equal(_folder.Path, Path.GetDirectoryName(temporary));
        // A second call for the same target has to give another name, so two writes to one target
        // do not meet in one temporary file.
        Assert.NotEqual(temporary, TemporaryFiles.Beside(target));
        Assert.Equal("preferences.json", TemporaryFiles.TargetOf(Path.GetFileName(temporary)));
        // The rule is handed the target's name and not the temporary one, so a caller can reuse
        // the test it applies to finished files.
        Assert.True(TemporaryFiles.IsTemporaryOf(Path.GetFileName(temporary), name => name == "preferences.json"));
        Assert.False(TemporaryFiles.IsTemporaryOf(Path.GetFileName(temporary), name => name == "plax_data"));
    }

    /// <summary>
    /// The null rows each break one part of the shape: an empty target, no leading dot, uppercase
    /// digits, 31 digits instead of 32, a dash for the dot, another extension, and no target or
    /// digits at all.
    /// </summary>
    [Theory]
    [InlineData(".a.0123456789abcdef0123456789abcdef.tmp", "a")]
    [InlineData(".index.json.0123456789abcdef0123456789abcdef.tmp", "index.json")]
    [InlineData("..0123456789abcdef0123456789abcdef.tmp", null)]
    [InlineData("a.0123456789abcdef0123456789abcdef.tmp", null)]
    [InlineData(".a.0123456789ABCDEF0123456789ABCDEF.tmp", null)]
    [InlineData(".a.0123456789abcdef0123456789abcde.tmp", null)]
    [InlineData(".a-0123456789abcdef0123456789abcdef.tmp", null)]
    [InlineData(".a.0123456789abcdef0123456789abcdef.temp", null)]
    [InlineData(".tmp", null)]
    public void Only_the_names_a_write_gives_are_temporary_files(string name, string? target)
    {
        Assert.Equal(target, TemporaryFiles.TargetOf(name));
    }

    /// <summary>
    /// In the second row the claimed name itself starts with a dot and holds 32 digits. Just the
    /// outer dot and the last block of digits may be stripped, which leaves
    /// ".out.&lt;digits&gt;.old".
    /// </summary>
    [Theory]
    [InlineData(".plax-fresh-0123456789abcdef0123456789abcdef.0123456789abcdef0123456789abcdef.removing", "plax-fresh-0123456789abcdef0123456789abcdef")]
    [InlineData("..out.0123456789abcdef0123456789abcdef.old.0123456789abcdef0123456789abcdef.removing", ".out.0123456789abcdef0123456789abcdef.old")]
    [InlineData(".a.0123456789ABCDEF0123456789ABCDEF.removing", null)]
    [InlineData("a.0123456789abcdef0123456789abcdef.removing", null)]
    [InlineData("..0123456789abcdef0123456789abcdef.removing", null)]
    [InlineData(".a.0123456789abcdef0123456789abcdef.tmp", null)]
    public void Only_the_names_a_claim_gives_are_claims(string name, string? claimed)
    {
        Assert.Equal(claimed, TemporaryFiles.ClaimedOf(name));
    }

    [Fact]
    public void A_tree_claimed_again_is_claimed_under_its_first_name_so_that_the_name_does_not_grow()
    {
        var first = TemporaryFiles.ClaimOf(Path.Combine(_folder.Path, "plax-fresh-0123456789abcdef0123456789abcdef"));

        // The wrapping adds 43 characters: two dots, 32 digits and ".removing". Wrapping the claim
        // itself would add them again, so the equal length below shows that the inner name was
        // taken out first.
        var again = TemporaryFiles.ClaimOf(first);

        Assert.NotEqual(first, again);
        Assert.Equal(first.Length, again.Length);
        Assert.Equal(_folder.Path, Path.GetDirectoryName(again));
        Assert.Equal("plax-fresh-0123456789abcdef0123456789abcdef", TemporaryFiles.ClaimedOf(Path.GetFileName(again)));
    }

    [Theory]
    [InlineData("recording-1.mp4.part", true)]
    [InlineData("recording-1.mp4", false)]
    [InlineData("notes.part", false)]
    [InlineData(".part", false)]
    [InlineData("recording-1.mp4.part.part", false)]
    public void A_partial_file_is_its_targets_name_and_part_and_told_apart_by_that_name(string name, bool partial)
    {
        Assert.Equal(Path.Combine(_folder.Path, "recording-1.mp4.part"), TemporaryFiles.PartialOf(Path.Combine(_folder.Path, "recording-1.mp4")));
        // One ".part" is cut off before the rule sees the name: "recording-1.mp4.part.part" leaves
        // "recording-1.mp4.part", which does not end in ".mp4" and is refused.
        Assert.Equal(partial, TemporaryFiles.IsPartialOf(name, target => target.EndsWith(".mp4", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_folder_written_through_a_temporary_folder_is_named_as_a_file_is()
    {
        // Path.GetFileName gives an empty string for a path that ends in a separator, so Beside
        // has to drop the separator to find "bucket".
        var folder = Path.Combine(_folder.Path, "bucket") + Path.DirectorySeparatorChar;

        Assert.Equal("bucket", TemporaryFiles.TargetOf(Path.GetFileName(TemporaryFiles.Beside(folder))));
    }

    [Fact]
    public void The_sweep_removes_the_old_files_its_rule_takes_and_leaves_the_rest()
    {
        var runStart = DateTime.UtcNow;
        // The two ages lie one second either side of the limit, measured from the runStart passed
        // to the sweep, so the time the test itself takes cannot tip them over.
        var old = runStart - TemporaryFiles.StrayAge - TimeSpan.FromSeconds(1);
        var young = runStart - TemporaryFiles.StrayAge + TimeSpan.FromSeconds(1);
        Write("old-own", old);
        Write("young-own", young);
        Write("old-other", old);
        var target = Path.Combine(_folder.Path, "elsewhere");
        Write("elsewhere", old);
        // The link's name fits the rule and its target is old, yet both the link and the file it
        // points to must survive.
        File.CreateSymbolicLink(Path.Combine(_folder.Path, "old-own-link"), target);

        TemporaryFiles.Sweep(_folder.Folder, _folder.Path, name => name.Contains("own", StringComparison.Ordinal), runStart);

        Assert.Equal(
            ["elsewhere", "old-other", "old-own-link", "young-own"],
            Directory.GetFileSystemEntries(_folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    private void Write(string name, DateTime written)
    {
        var path = Path.Combine(_folder.Path, name);
        File.WriteAllText(path, "x");
        // The time is set last, because writing the text would set it to the present.
        File.SetLastWriteTimeUtc(path, written);
    }
}

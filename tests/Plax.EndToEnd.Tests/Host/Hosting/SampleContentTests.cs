/*
 * Checks which sample content folder is chosen and what the host does when that folder is edited,
 * deleted, broken or open to change by others. The constructor builds a small source tree in a
 * temporary folder, so a test can alter files, owners and modes without touching the real sample.
 * Some tests call SampleContent.Find directly; others start the host as a process whose working
 * folder lies in that tree, which makes the tree the one it finds. The _bucket folder is the
 * output of the pack command in some tests and the host's data folder in others.
 */
using Plax.Content;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Engine.Json;
using Plax.Engine.Storage;
using Plax.Host.Hosting;

namespace Plax.EndToEnd.Tests.Host.Hosting;

/// <summary>
/// Each test gets its own copy of the tree, as xUnit builds a new instance per case, so deleting or
/// breaking the sample affects no other test.
/// </summary>
public sealed class SampleContentTests : IDisposable
{
    private readonly PrivateTemporaryFolder _tree = new();
    private readonly PrivateTemporaryFolder _bucket = new();

    public SampleContentTests()
    {
        // A source tree of its own: the solution file and a copy of the sample content.
        File.WriteAllText(Path.Combine(_tree.Path, SampleContent.SolutionFile), "<Solution />");
        foreach (var file in Directory.GetFiles(ContentPacker.SampleFolder, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the nested layout: a file in bundles/x lands in
            // samples/content/bundles/x. File.Copy creates no folders, so the parent is made
            // first.
            var copy = Path.Combine(Samples, Path.GetRelativePath(ContentPacker.SampleFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    private string Samples => Path.Combine(_tree.Path, "samples", "content");

    public void Dispose()
    {
        _tree.Dispose();
        _bucket.Dispose();
    }

    [Fact]
    public void The_sample_folder_is_found_by_walking_up_to_the_solution_file_else_none()
    {
        // Three levels below the solution file, so the search has to climb to reach it.
        var deep = Directory.CreateDirectory(Path.Combine(_tree.Path, "src", "Plax.Host", "bin")).FullName;
        using var outside = new PrivateTemporaryFolder();

        Assert.Equal(Samples, SampleContent.Find(deep));
        // Starting folders are tried in order: the first leads to no solution file, so the second
        // decides.
        Assert.Equal(Samples, SampleContent.Find(outside.Path, deep));
        Assert.Null(SampleContent.Find(outside.Path));
    }

    [Theory]
    [InlineData("another user's", "it is owned by user 65534")]
    [InlineData("in a folder others may write in", "it is in {tree}, which is writable by others and not sticky (mode 0777)")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_source_tree_another_user_could_have_changed_is_passed_over_with_a_warning_for_the_programs_own(string change, string why)
    {
        // Where the ownership cannot be changed the row ends here and counts as passed.
        if (change == "another user's" && !OtherUser.CanBePlayed) return;
        // Run from a folder of the user's alone inside a shared folder holding the solution file and samples.
        var current = Directory.CreateDirectory(Path.Combine(_tree.Path, "mine"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute).FullName;
        if (change == "another user's")
        {
            // Mode 1777: the sticky bit rules out the complaint about a folder writable by others,
            // so ownership is the one reason left for the warning.
            File.SetUnixFileMode(_tree.Path, (UnixFileMode)0b1_111_111_111);
            foreach (var entry in new[] { SampleContent.SolutionFile, "samples", Path.Combine("samples", "content") }) OtherUser.Owns(Path.Combine(_tree.Path, entry));
        }
        else
        {
            // Mode 0777, without the sticky bit, while the owner stays the same.
            File.SetUnixFileMode(_tree.Path, (UnixFileMode)0b111_111_111);
        }
        var own = SampleContent.Find(AppContext.BaseDirectory)!;
        // Attribute arguments must be constants, so the row carries {tree} and the real path is
        // filled in here.
        var warning = $"The sample content {Samples} is not packed: {why.Replace("{tree}", _tree.Path)}";
        var passedOver = new List<string>();

        // This overload adds a warning to the list for a sample it passes over, and returns null
        // as no other start is given.
        Assert.Null(SampleContent.Find(passedOver, current));
        Assert.Equal([warning], passedOver);
        // With the program's folder as a second start, the search goes on past the rejected tree.
        Assert.Equal(own, SampleContent.Find(current, AppContext.BaseDirectory));

        var (code, output, error) = HostProcess.Run(current, "SceneChooser*en_US*velkora", "--seconds", "0", "--data", _bucket.Path);

        Assert.True(code == 0, output + error);
        Assert.Contains($"[warning] {warning}\n", output);
        // "Packing the sample content from ..." or "Using the sample content packed earlier from ...".
        Assert.Single(output.Split('\n'), line => line.Contains(" the sample content ", StringComparison.Ordinal) && line.EndsWith(" from " + own, StringComparison.Ordinal));
        Assert.DoesNotContain("from " + Samples, output);
    }

    [Fact]
    public void Pack_in_a_source_tree_reads_its_edited_sample_not_the_copy_beside_the_program()
    {
        var description = Path.Combine(Samples, ContentPacker.DescriptionSource);
        // Replace changes nothing if the sample's text no longer matches exactly; the version read
        // back would then not be 42 and the test would fail.
        File.WriteAllText(description, File.ReadAllText(description).Replace("\"dataset_version\": 1", "\"dataset_version\": 42"));

        var (code, _, error) = HostProcess.Run(_tree.Path, "pack", "--out", _bucket.Path);
        Assert.Equal((0, ""), (code, error));
        var (_, json, _) = HostProcess.Run(_tree.Path, "inspect", Path.Combine(_bucket.Path, "bundles_v2/Shared/plax_data"));

        // The packed file is read back through the inspect command, so the check covers what was
        // written to the bucket and not just the source.
        Assert.Equal(42, JNode.Parse(json)["dataset_version"].AsInt);
    }

    [Fact]
    public void Pack_in_a_source_tree_whose_sample_was_deleted_fails_rather_than_packing_a_stale_copy()
    {
        // The solution file stays, so the folder still counts as a source tree, only one without a
        // sample.
        Directory.Delete(Samples, recursive: true);

        var (code, output, error) = HostProcess.Run(_tree.Path, "pack", "--out", _bucket.Path);

        Assert.Equal((1, ""), (code, output));
        Assert.Contains(Samples, error);
    }

    [Fact]
    public void A_run_in_a_source_tree_whose_sample_is_broken_logs_that_it_could_not_be_packed_and_serves_none()
    {
        File.WriteAllText(Path.Combine(Samples, ContentPacker.DescriptionSource), "{ broken");

        var (code, output, _) = HostProcess.Run(_tree.Path, "SceneChooser*en_US*velkora", "--seconds", "0", "--data", _bucket.Path);

        Assert.Equal(1, code);
        Assert.Contains("The sample content bucket could not be packed from " + Samples, output);
        Assert.DoesNotContain("Serving the sample content bucket", output);
    }
}

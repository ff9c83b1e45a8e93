/*
 * Checks which sample content the host uses when it runs inside a source tree. The constructor
 * builds a small tree from a solution file and a copy of the samples, which each test may edit,
 * break or delete. One test asks SampleContent.Find directly; the others start the host in the
 * tree and judge by its exit code, its output and the bucket it packs.
 */
using Plax.Content;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Engine.Json;
using Plax.Engine.Storage;
using Plax.Host.Hosting;

namespace Plax.EndToEnd.Tests.Host;

public sealed class SampleContentTests : IDisposable
{
    private readonly TemporaryDataFolder _tree = new();
    private readonly TemporaryDataFolder _bucket = new();

    public SampleContentTests()
    {
        // A source tree of its own: the solution file and a copy of the sample content.
        File.WriteAllText(Path.Combine(_tree.Path, SampleContent.SolutionFile), "<Solution />");
        foreach (var file in Directory.GetFiles(ContentPacker.SampleFolder, "*", SearchOption.AllDirectories))
        {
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
        // Three levels below the solution file, so the search has to climb to find it.
        var deep = Directory.CreateDirectory(Path.Combine(_tree.Path, "src", "Plax.Host", "bin")).FullName;
        using var outside = new TemporaryDataFolder();

        Assert.Equal(Samples, SampleContent.Find(deep));
        // Several starting folders may be given: the first leads to no solution file, so the next
        // is tried.
        Assert.Equal(Samples, SampleContent.Find(outside.Path, deep));
        Assert.Null(SampleContent.Find(outside.Path));
    }

    [Fact]
    public void Pack_in_a_source_tree_reads_its_edited_sample_not_the_copy_beside_the_program()
    {
        var description = Path.Combine(Samples, ContentPacker.DescriptionSource);
        // The sample the tree was copied from keeps its own version number, so 42 in the packed
        // description shows that the tree's edited copy was read.
        File.WriteAllText(description, File.ReadAllText(description).Replace("\"dataset_version\": 1", "\"dataset_version\": 42"));

        var (code, _, error) = HostProcess.Run(_tree.Path, "pack", "--out", _bucket.Path);
        Assert.Equal((0, ""), (code, error));
        var (_, json, _) = HostProcess.Run(_tree.Path, "inspect", Path.Combine(_bucket.Path, "bundles_v2/Shared/plax_data"));

        Assert.Equal(42, JNode.Parse(json)["dataset_version"].AsInt);
    }

    [Fact]
    public void Pack_in_a_source_tree_whose_sample_was_deleted_fails_rather_than_packing_a_stale_copy()
    {
        // The solution file stays, so the tree is still recognised; the error must name its
        // missing folder instead of another copy being packed.
        Directory.Delete(Samples, recursive: true);

        var (code, output, error) = HostProcess.Run(_tree.Path, "pack", "--out", _bucket.Path);

        Assert.Equal((1, ""), (code, output));
        Assert.Contains(Samples, error);
    }

    [Fact]
    public void A_run_in_a_source_tree_whose_sample_is_broken_logs_that_it_could_not_be_packed_and_serves_none()
    {
        File.WriteAllText(Path.Combine(Samples, ContentPacker.DescriptionSource), "{ broken");

        // The bucket folder serves as the data folder here, as nothing is packed into it. Even
        // with no time to play, the failed packing makes the exit code 1.
        var (code, output, _) = HostProcess.Run(_tree.Path, "SceneChooser*en_US*velkora", "--seconds", "0", "--data", _bucket.Path);

        Assert.Equal(1, code);
        Assert.Contains("The sample content bucket could not be packed from " + Samples, output);
        Assert.DoesNotContain("Serving the sample content bucket", output);
    }
}

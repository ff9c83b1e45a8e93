/*
 * Runs the inspect tool in this process on inputs that could block a reader, break a size bound or
 * lack a decryption key, and checks its exit code, output and error text. The tests go through
 * Inspect, which captures both writers and can give the run a settings file of its own. Their
 * files lie in a private temporary folder that lives as long as one test case, except for the
 * device the system already provides. Inputs that might never end are read under a guard against
 * hanging.
 */
using Plax.Engine.Storage;
using Plax.Host;
using Plax.Host.Tools;

namespace Plax.EndToEnd.Tests.Host.Tools;

/// <summary>What inspect reads: a regular file within the content description's bound, reached through links, never waited on.</summary>
public sealed class ContentToolsInputTests : IDisposable
{
    private readonly PrivateTemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string PathOf(string name) => Path.Combine(_folder.Path, name);

    /// <summary>
    /// Without a settings text the run uses the default settings file; with one, the text is
    /// written to the test's folder and that path replaces the default.
    /// </summary>
    private (int Code, string Output, string Error) Inspect(string file, string? settings = null)
    {
        var settingsFile = PlaxSettings.Naming.DefaultFile;
        if (settings is not null) File.WriteAllText(settingsFile = PathOf(PlaxSettings.Naming.FileName), settings);
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ContentTools.Run(["inspect", file], output, error, HostPlaces.OfThisProcess() with { SettingsFile = settingsFile });
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("fifo", "fifo is a FIFO, not a file")]
    [InlineData("link to fifo", "link is a FIFO, not a file")]
    [InlineData("/dev/zero", "zero is a character device, not a file")]
    [InlineData("link to /dev/zero", "link is a character device, not a file")]
    [InlineData("sparse file past the bound", "sparse is larger than 16777216 bytes")]
    [InlineData("file past a bound set", "small is larger than 64 bytes")]
    public void Inspect_refuses_a_file_it_would_wait_on_or_that_is_past_the_descriptions_bound_with_1(string kind, string fault)
    {
        // Stays null for kinds that make no FIFO; the guard against hanging is handed it along
        // with the work.
        string? fifo = null;
        string? settings = null;
        string file;
        switch (kind)
        {
            case "fifo" or "link to fifo":
                SpecialFiles.MakeFifo(fifo = PathOf("fifo"));
                file = fifo;
                break;
            case "sparse file past the bound":
                // SetLength gives the file 1,992,294,400 bytes without writing any, far past the
                // bound of 16,777,216.
                using (var sparse = File.Create(file = PathOf("sparse"))) sparse.SetLength(1900L * 1024 * 1024);
                break;
            case "file past a bound set":
                // Valid JSON of 90 bytes: only the bound of 64 set below can be the reason to
                // refuse it.
                File.WriteAllText(file = PathOf("small"), "{\"dataset_version\": 1, \"teams\": {}, \"padding\": \"" + new string('x', 40) + "\"}");
                settings = "{\"ContentMaxDescriptionBytes\": \"64\"}";
                break;
            default:
                file = "/dev/zero";
                break;
        }
        if (kind.StartsWith("link to ", StringComparison.Ordinal))
        {
            // The expected fault names the link, not its target, while the kind of file it reports
            // is the target's.
            File.CreateSymbolicLink(PathOf("link"), file);
            file = PathOf("link");
        }

        var (code, output, error) = SpecialFiles.WithoutHanging(() => Inspect(file, settings), "inspect " + kind, fifo);

        Assert.Equal((1, ""), (code, output));
        Assert.Equal($"inspect {file}: {fault}\n", error);
    }

    [Fact]
    public void Inspect_reads_a_content_file_through_a_link_as_the_file_itself()
    {
        var plain = PathOf("plax_data.json");
        File.WriteAllText(plain, "{\"dataset_version\": 1, \"teams\": {}}");
        File.CreateSymbolicLink(PathOf("link"), plain);

        var (code, output, error) = Inspect(PathOf("link"));

        Assert.Equal((0, ""), (code, error));
        // The plain file's own output is the measure, so a link that changed anything in the
        // result would show.
        Assert.Equal(Inspect(plain).Output, output);
        Assert.Contains("\"dataset_version\": 1", output);
    }

    [Theory]
    [InlineData("{\"ContentSalt\": \"1234\"}", "ContentPassPhrase")]
    [InlineData("{\"ContentPassPhrase\": \"p\"}", "ContentSalt")]
    public void Inspect_of_an_encrypted_file_without_the_contents_keys_leads_with_the_setting_missing(string settings, string key)
    {
        // The text is not plain JSON, so inspect has to turn to the keys, and the settings of each
        // case hold just one of the two.
        var file = PathOf("plax_data");
        File.WriteAllText(file, "QUJDREVGR0hJSktMTU5PUA==");

        var (code, output, error) = Inspect(file, settings);

        Assert.Equal((1, ""), (code, output));
        Assert.Equal($"inspect {file}: the setting {key} has no value: set it in {PathOf(PlaxSettings.Naming.FileName)} or in the environment variable PLAX_{key.ToUpperInvariant()}; "
            + "an encrypted content file is decrypted with it (this file is not plain JSON)\n", error);
    }
}

/*
 * Runs the content tools in process and checks their exit codes, output and error text. Pack
 * writes the sample bucket into a temporary folder, and inspect reads a content file back as
 * pruned JSON, so several tests pack first and inspect afterwards. Exit code 0 is success, 1 an
 * input that cannot be read and 2 a malformed command. The last test serves the sample over local
 * HTTP and follows the setting that tells the loader where the bucket is.
 */
using Plax.Content;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Storage;
using Plax.Host;
using Plax.Services.Content;

namespace Plax.EndToEnd.Tests;

public class ContentToolsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row gets its
    /// own folder and Dispose removes it afterwards.
    /// </summary>
    private readonly TemporaryDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        // Separate writers let a test prove that results and complaints go to different streams.
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ContentTools.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Pack_writes_the_sample_bucket_and_inspect_prints_its_pruned_content_json()
    {
        var (code, output, error) = Run("pack", "--out", _folder.Path);
        Assert.Equal((0, ""), (code, error));
        var written = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Pack prints one written path per line. The match is on the whole string, so the path
        // must be printed just as Path.Combine joins it here.
        Assert.Contains(Path.Combine(_folder.Path, "bundles_Dev/Shared/plax_data"), written);
        Assert.All(written, f => Assert.True(File.Exists(f), f));

        (code, output, error) = Run("inspect", Path.Combine(_folder.Path, "bundles_v2/Shared/plax_data"));
        Assert.Equal((0, ""), (code, error));
        var json = JNode.Parse(output);
        Assert.Equal(1, json["dataset_version"].AsInt);
        // The comparison is ordered: the players must come out as 1, 7, 9, not merely be present.
        Assert.Equal(new[] { 1, 7, 9 }, json["teams"]["velkora"]["real_size"].Children.Select(p => p["id"].AsInt));
        Assert.DoesNotContain("kit_velkora_retro", output);
        // The line break and two spaces pin the indented layout, which parsing the JSON would not
        // notice.
        Assert.Contains("\n  \"teams\": {", output);
    }

    [Theory]
    [InlineData("<xml/>", "The cipherText input parameter is not base64 encoded")]
    [InlineData("QUJDREVGR0hJSktMTU5PUA==", "")]
    [InlineData("", "the file is empty, not an encrypted content file")]
    [InlineData("PK\u0003\u0004 a bundle's first bytes", "the file is a zip archive (a bundle), not an encrypted content file")]
    [InlineData("QUJDREVGR0hJSktMTU5PUA==", "not an encrypted content file, or one encrypted with other settings")]
    [InlineData("{\"teams\": ", "")]
    public void Inspect_reports_a_file_it_cannot_decrypt_with_a_non_zero_exit_code(string content, string message)
    {
        var file = Path.Combine(_folder.Path, "content");
        File.WriteAllText(file, content);
        var (code, output, error) = Run("inspect", file);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        // The message opens with the command and the path as given, and standard output stays
        // empty, so a caller piping the JSON never receives half a result.
        Assert.StartsWith("inspect " + file + ": ", error);
        Assert.Contains(message, error);
    }

    [Theory]
    [InlineData("inspect")]
    [InlineData("pack")]
    [InlineData("pack", "--out")]
    [InlineData("pack", "DIR")]
    [InlineData("inspect", "a", "b")]
    public void A_malformed_tool_command_prints_the_usage(params string[] args)
    {
        var (code, _, error) = Run(args);
        // Code 2 separates a wrongly written command from code 1, a well-formed command whose file
        // fails.
        Assert.Equal(2, code);
        Assert.Contains(ContentTools.Usage, error);
    }

    [Fact]
    public void Inspect_of_a_folder_says_it_reads_one_content_file()
    {
        var (code, output, error) = Run("inspect", _folder.Path);
        Assert.Equal((1, ""), (code, output));
        Assert.Contains("this is a folder; inspect reads one content file, such as bundles_v2/Shared/plax_data", error);
    }

    [Fact]
    public void Inspect_prints_a_plain_content_description_pruned_as_its_encrypted_file()
    {
        Assert.Equal(0, Run("pack", "--out", _folder.Path).Code);
        var (_, packed, _) = Run("inspect", Path.Combine(_folder.Path, "bundles_v2/Shared/plax_data"));

        var (code, plain, error) = Run("inspect", Path.Combine(ContentPacker.SampleFolder, ContentPacker.DescriptionSource));

        Assert.Equal((0, ""), (code, error));
        // Whole outputs are compared, so the plain source and its encrypted form must agree in
        // pruning, order and layout alike.
        Assert.Equal(packed, plain);
        Assert.DoesNotContain("kit_velkora_retro", plain);
    }

    [Fact]
    public void Inspect_of_a_missing_file_fails()
    {
        var (code, _, error) = Run("inspect", Path.Combine(_folder.Path, "absent"));
        Assert.Equal(1, code);
        Assert.Contains("no such file", error);
    }

    [Fact]
    public async Task A_host_run_serves_the_packed_sample_and_points_the_bucket_setting_at_it()
    {
        using var runtime = new Runtime(new RuntimeOptions { PersistentDataPath = _folder.Path });
        string served;
        // The request has to be made while this hosting object is alive; the text it returns is
        // kept for decrypting after the block.
        using (BucketHosting.Start(runtime, null))
        {
            var baseUrl = runtime.Settings.Get(Plax_BundleLoader.BucketBaseUrlSetting);
            Assert.StartsWith("http://127.0.0.1:", baseUrl);
            using var http = new HttpClient();
            // The address and path are simply concatenated, so the setting must end with a slash.
            served = await http.GetStringAsync(baseUrl + "bundles_v2/Shared/plax_data");
            Assert.Contains("Serving the sample content bucket at " + baseUrl, runtime.Logs.Messages);
        }
        Assert.Contains("dataset_version", PlaxUtils.DecryptRijndael(served));

        // A bucket address passed in is stored unchanged in place of the local one, on the same
        // runtime.
        using (BucketHosting.Start(runtime, "https://bucket.example.com/"))
            Assert.Equal("https://bucket.example.com/", runtime.Settings.Get(Plax_BundleLoader.BucketBaseUrlSetting));
    }
}

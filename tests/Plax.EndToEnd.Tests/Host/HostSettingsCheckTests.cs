using System.Text.Json;
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Host;

namespace Plax.EndToEnd.Tests.Host;

public sealed class HostSettingsCheckTests : IDisposable
{
    private readonly TemporaryDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private const string Seconds = "it takes a number of seconds above 0 and at most 4294967";
    private const string Whole = "it takes a whole number from 1 to 2147483647";

    [Theory]
    [InlineData("ContentTimeoutSeconds", "4294968", Seconds)]
    [InlineData("ContentTimeoutSeconds", "abc", Seconds)]
    [InlineData("ContentTimeoutSeconds", "-1", Seconds)]
    [InlineData("ContentTimeoutSeconds", "0", Seconds)]
    [InlineData("ContentTimeoutSeconds", "1,5", Seconds)]
    [InlineData("ContentTimeoutSeconds", "NaN", Seconds)]
    [InlineData("ContentTimeoutSeconds", "Infinity", Seconds)]
    [InlineData("ContentMaxDownloadSeconds", "0", Seconds)]
    [InlineData("BackendMaxReplyBytes", "abc", Whole)]
    [InlineData("BackendMaxReplyBytes", "0", Whole)]
    [InlineData("BackendMaxReplyBytes", "1e10", Whole)]
    [InlineData("BackendMaxReplyBytes", "2147483648", Whole)]
    [InlineData("BackendMaxReplyBytes", " 5", Whole)]
    [InlineData("BackendMaxReplyBytes", "+5", Whole)]
    [InlineData("MaxImageSide", "-4096", Whole)]
    [InlineData("BundleMaxArchiveEntries", "4096.5", Whole)]
    [InlineData("BundleMaxDownloadBytes", "0", Whole)]
    [InlineData("ContentMaxDescriptionBytes", "16M", Whole)]
    [InlineData("DatasetMaxFileBytes", "0x10", Whole)]
    [InlineData("AnalyticsRecordMaxBytes", "0", Whole)]
    public void A_limit_that_cannot_be_used_is_named_with_its_value_and_what_it_takes(string key, string value, string takes)
    {
        var settings = new Settings();
        settings.Set(key, value);
        var refusal = HostSettingsCheck.Refusal(settings);

        Assert.NotNull(refusal);
        Assert.StartsWith($"the setting {key} is '{value}', which cannot be used: {takes}", refusal);
    }

    [Fact]
    public void A_value_is_shown_with_its_control_characters_escaped()
    {
        var settings = new Settings();
        settings.Set("MaxImageSide", "\u001b[2J4096");

        Assert.StartsWith("the setting MaxImageSide is '\\u001b[2J4096', ", HostSettingsCheck.Refusal(settings));
    }

    [Theory]
    [InlineData("ContentTimeoutSeconds", "4294967")]
    [InlineData("ContentTimeoutSeconds", "0.5")]
    [InlineData("ContentTimeoutSeconds", "1e3")]
    [InlineData("ContentTimeoutSeconds", "")]
    [InlineData("BackendMaxReplyBytes", "1")]
    [InlineData("BackendMaxReplyBytes", "2147483647")]
    [InlineData("BackendMaxReplyBytes", "")]
    public void A_usable_or_empty_limit_passes(string key, string value)
    {
        var settings = new Settings();
        settings.Set(key, value);

        Assert.Null(HostSettingsCheck.Refusal(settings));
    }

    [Fact]
    public void Every_limit_of_the_settings_file_is_checked_and_its_defaults_pass()
    {
        var file = Settings.DefaultFile;
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        var limits = json.RootElement.EnumerateObject().Select(p => p.Name)
            .Where(k => k.EndsWith("Seconds", StringComparison.Ordinal) || k.EndsWith("Bytes", StringComparison.Ordinal)
                || k.EndsWith("Entries", StringComparison.Ordinal) || k.EndsWith("Side", StringComparison.Ordinal)
                || k.EndsWith("Values", StringComparison.Ordinal) || k.EndsWith("Targets", StringComparison.Ordinal));

        Assert.Equal(limits.Order(StringComparer.Ordinal), HostSettingsCheck.Keys.Order(StringComparer.Ordinal));
        Assert.Null(HostSettingsCheck.Refusal(Settings.Load(file)));
    }

    // The host as a process of its own, with the environment given and a temporary folder of its own
    // (where a --fresh folder or the pack cache would be made).
    private (int Code, string Output, string Error, string Temporary) RunWith(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var temporary = Path.Combine(_folder.Path, "tmp");
        Directory.CreateDirectory(temporary);
        var launch = new HostLaunch(Environment: new Dictionary<string, string?>(environment) { ["TMPDIR"] = temporary });
        var (code, output, error) = HostProcess.RunAs(launch, args);
        return (code, output, error, temporary);
    }

    [Theory]
    [InlineData("PLAX_CONTENTTIMEOUTSECONDS", "4294968", "ContentTimeoutSeconds", "--fresh")]
    [InlineData("PLAX_BACKENDMAXREPLYBYTES", "abc", "BackendMaxReplyBytes", "--data NEW")]
    [InlineData("PLAX_MAXIMAGESIDE", "0", "MaxImageSide", "--data NEW")]
    public void A_limit_from_the_environment_that_cannot_be_used_stops_the_host_with_1_before_anything_is_made(string variable, string value, string key, string folder)
    {
        var data = Path.Combine(_folder.Path, "new");

        var (code, output, error, temporary) = RunWith(new Dictionary<string, string?> { [variable] = value },
            ["SceneChooser*en_US*velkora", "--seconds", "1", .. folder.Replace("NEW", data, StringComparison.Ordinal).Split(' ')]);

        Assert.Equal((1, ""), (code, output));
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"plax host: the setting {key} (from {variable}) is '{value}', which cannot be used: it takes ", line);
        Assert.False(Directory.Exists(data));
        // No --fresh folder and no pack for a bucket server.
        Assert.Empty(Directory.EnumerateFileSystemEntries(temporary));
    }

    [Fact]
    public void A_script_mistake_is_refused_before_a_setting_and_a_setting_before_the_data_folder()
    {
        var afile = Path.Combine(_folder.Path, "afile");
        File.WriteAllText(afile, "");
        var bad = new Dictionary<string, string?> { ["PLAX_CONTENTTIMEOUTSECONDS"] = "0" };

        var script = RunWith(bad, "SceneChooser", "--data", afile, "--script", Path.Combine(_folder.Path, "absent.json"));
        Assert.Equal(2, script.Code);
        Assert.StartsWith("plax host: --script ", script.Error);

        var setting = RunWith(bad, "SceneChooser", "--data", afile);
        Assert.Equal(1, setting.Code);
        Assert.StartsWith("plax host: the setting ContentTimeoutSeconds ", setting.Error);
    }

    [Fact]
    public void An_empty_limit_in_the_environment_counts_as_unset()
    {
        var (code, output, error, _) = RunWith(new Dictionary<string, string?> { ["PLAX_CONTENTTIMEOUTSECONDS"] = "" },
            "SceneChooser*en_US*velkora", "--seconds", "1", "--data", Path.Combine(_folder.Path, "data"));

        Assert.True(code == 0, output + error);
        Assert.Equal("", error);
    }
}

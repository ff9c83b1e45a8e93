/*
 * Checks how the host judges its settings before a run: which values it refuses, which oddities it
 * only warns of, and the exact text and exit code of each. Tests reach the host at three depths:
 * RefusalOf and the direct calls ask HostSettingsCheck alone, RunOn and RunReading run the whole
 * host in this process on a chosen settings file, and RunWith starts a separate process whose
 * environment the test sets. The last tests compare the declared settings with the settings file
 * and the reference table, so a setting added in one place only makes them fail.
 */
using System.Runtime.Versioning;
using System.Text.Json;
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Host;
using Plax.Host.CommandLine;
using Plax.Host.Hosting;
using Plax.Services.Backend;

namespace Plax.EndToEnd.Tests.Host;

/// <summary>
/// xUnit makes one instance for each test case, rows of a theory included, so the cases share no
/// settings file, data folder or temporary folder.
/// </summary>
public sealed class HostSettingsCheckTests : IDisposable
{
    private readonly PrivateTemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// These two texts are matched against the refusal word for word, so a change of wording or
    /// range in the check has to be made here too.
    /// </summary>
    private const string Seconds = "it takes a number of seconds above 0 and at most 4294967";
    private const string Whole = "it takes a whole number from 1 to 2147483647";

    /// <summary>
    /// This is only a path: the file does not exist until a test writes it, or puts something else
    /// in its place.
    /// </summary>
    private string SettingsFile => Path.Combine(_folder.Path, PlaxSettings.Naming.FileName);

    // The host's check of a settings file holding the content's keys and these values.
    private string? RefusalOf(params (string Key, string Value)[] values)
    {
        // The two content keys are there so that a refusal can only come from the values under
        // test, as a run needs them. The indexer lets a test's value replace one of them instead
        // of failing on a duplicate key. With servesBackend false, the backend's private key may
        // be left out.
        var members = new Dictionary<string, string> { ["ContentPassPhrase"] = "phrase", ["ContentSalt"] = "1234" };
        foreach (var (key, value) in values) members[key] = value;
        System.IO.File.WriteAllText(SettingsFile, JsonSerializer.Serialize(members));
        return HostSettingsCheck.Refusal(Settings.Load(SettingsFile, PlaxSettings.Naming), SettingsFile, servesBackend: false);
    }

    /// <summary>
    /// The rows stand on the edges of the ranges and on spellings a lenient parser would take:
    /// 4294968 and 2147483648 are one above the largest accepted value, 0 is one below the smallest
    /// whole number, and a comma, a leading space, a plus sign, a hexadecimal prefix or a unit
    /// letter makes the value unusable. An exponent is refused for whole numbers, though 1e3 passes
    /// for seconds in the test of usable values.
    /// </summary>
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
    public void A_limit_that_cannot_be_used_is_named_with_the_file_its_value_and_what_it_takes(string key, string value, string takes)
    {
        var refusal = RefusalOf((key, value));

        Assert.NotNull(refusal);
        // Only the start is compared, so the refusal may go on after the accepted range without
        // breaking this test.
        Assert.StartsWith($"the setting {key} (from {SettingsFile}) is '{value}', which cannot be used: {takes}", refusal);
    }

    [Fact]
    public void A_value_is_shown_with_its_control_characters_escaped()
    {
        // The setting holds a real escape character, while the expected text holds a backslash
        // followed by u001b, six visible characters. Printed raw, the value would be obeyed by a
        // terminal as a command to clear the screen.
        Assert.StartsWith($"the setting MaxImageSide (from {SettingsFile}) is '\\u001b[2J4096', ", RefusalOf(("MaxImageSide", "\u001b[2J4096")));
    }

    /// <summary>
    /// Both ends of the whole number range and the top of the seconds range pass, and so do a
    /// fraction and an exponent for seconds. An empty value is not refused, unlike "0" or "abc".
    /// </summary>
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
        Assert.Null(RefusalOf((key, value)));
    }

    [Fact]
    public void Every_limit_of_the_settings_file_is_checked_and_its_defaults_pass()
    {
        var file = PlaxSettings.Naming.DefaultFile;
        using var json = JsonDocument.Parse(System.IO.File.ReadAllText(file));
        // Limits are recognised by the ending of their key. A new limit with another ending would
        // be among the declared ones but not in this list, so its ending must be added here.
        var limits = json.RootElement.EnumerateObject().Select(p => p.Name)
            .Where(k => k.EndsWith("Seconds", StringComparison.Ordinal) || k.EndsWith("Bytes", StringComparison.Ordinal)
                || k.EndsWith("Entries", StringComparison.Ordinal) || k.EndsWith("Side", StringComparison.Ordinal)
                || k.EndsWith("Values", StringComparison.Ordinal) || k.EndsWith("Targets", StringComparison.Ordinal));

        // A setting counts as a limit when its Accepted is not null. Both sides are sorted in
        // ordinal order because Assert.Equal compares sequences position by position.
        Assert.Equal(limits.Order(StringComparer.Ordinal),
            HostSettingsCheck.Declared.Where(s => s.Accepted is not null).Select(s => s.Key).Order(StringComparer.Ordinal));
        // With servesBackend true the private key is needed as well, so this is the stricter form
        // of the check.
        Assert.Null(HostSettingsCheck.Refusal(Settings.Load(file, PlaxSettings.Naming), file, servesBackend: true));
    }

    // The host as a process of its own, with the environment given and a temporary folder of its own, its
    // cache home too (where a --fresh folder or the pack cache would be made).
    private (int Code, string Output, string Error, string Temporary) RunWith(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var temporary = Path.Combine(_folder.Path, "tmp");
        Directory.CreateDirectory(temporary);
        // The caller's variables are copied first and these two set after, so they win over
        // entries of the same name. Both point at one folder, so a single listing of it shows
        // whatever the host left behind.
        var launch = new HostLaunch(Environment: new Dictionary<string, string?>(environment) { ["TMPDIR"] = temporary, ["XDG_CACHE_HOME"] = temporary });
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

        // Attribute arguments must be constants, so NEW stands for the path until the test runs.
        // It is replaced before the split at spaces, which turns "--data NEW" into two arguments,
        // so the temporary path must hold no space itself.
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
        // Three things are wrong at once: the script is absent, the timeout is 0 and the data
        // folder is a file. The first run must report the script, with exit code 2. The second
        // leaves the script out and must report the setting, with exit code 1, and not the data
        // folder.
        var afile = Path.Combine(_folder.Path, "afile");
        System.IO.File.WriteAllText(afile, "");
        var bad = new Dictionary<string, string?> { ["PLAX_CONTENTTIMEOUTSECONDS"] = "0" };

        var script = RunWith(bad, "SceneChooser", "--data", afile, "--script", Path.Combine(_folder.Path, "absent.json"));
        Assert.Equal(2, script.Code);
        Assert.StartsWith("plax host: --script ", script.Error);

        var setting = RunWith(bad, "SceneChooser", "--data", afile);
        Assert.Equal(1, setting.Code);
        Assert.StartsWith("plax host: the setting ContentTimeoutSeconds ", setting.Error);
    }

    // An empty variable counts as unset, so the file's value stands (a limit it holds, a key the run
    // needs): told in one warning, and the run goes on.
    [Theory]
    [InlineData("PLAX_MAXIMAGESIDE", "MaxImageSide")]
    [InlineData("PLAX_CONTENTTIMEOUTSECONDS", "ContentTimeoutSeconds")]
    [InlineData("PLAX_CONTENTPASSPHRASE", "ContentPassPhrase")]
    [InlineData("PLAX_BACKENDPRIVATEKEY", "BackendPrivateKey")]
    public void An_empty_variable_is_told_in_one_warning_and_leaves_the_files_value(string variable, string key)
    {
        var (code, output, error, _) = RunWith(new Dictionary<string, string?> { [variable] = "" },
            "SceneChooser*en_US*velkora", "--seconds", "1", "--data", Path.Combine(_folder.Path, "data"));

        Assert.True(code == 0, output + error);
        // The whole of standard error is compared, so a second warning, or the same one told
        // twice, fails the test too.
        Assert.Equal($"plax host: warning: the environment variable {variable} is set and empty, which counts as unset: the value of {key} in {PlaxSettings.Naming.DefaultFile} applies\n", error);
    }

    [Fact]
    public void A_key_written_twice_is_told_in_one_warning_and_its_last_value_is_taken()
    {
        System.IO.File.WriteAllText(SettingsFile, System.IO.File.ReadAllText(PlaxSettings.Naming.DefaultFile)
            .Replace("{", "{\n  \"MaxImageSide\": \"abc\",", StringComparison.Ordinal));
        var line = System.IO.File.ReadAllLines(SettingsFile).Select((text, i) => (text, i)).Last(l => l.text.Contains("\"MaxImageSide\"", StringComparison.Ordinal)).i + 1;
        var (code, output, errors) = RunOn(SettingsFile);

        // The first value, which cannot be used, is not the one checked.
        Assert.True(code == 0, output + errors);
        Assert.Equal($"plax host: warning: the key MaxImageSide is written 2 times in {SettingsFile}, at lines 2 and {line}: the last is taken\n", errors);
    }

    // The host in this process, reading the settings file given; its exit code and standard error.
    private (int Code, string Error) RunReading(string settingsFile)
    {
        var (code, output, errors) = RunOn(settingsFile);
        // This method suits only runs that are refused: it also asserts that nothing went to
        // standard output and that the data folder was not made. A run expected to succeed goes
        // through RunOn directly.
        Assert.Equal("", output);
        Assert.False(Directory.Exists(Path.Combine(_folder.Path, "data")));
        return (code, errors);
    }

    // The host in this process on the settings file given, run to its end; its exit code, output and standard error.
    private (int Code, string Output, string Error) RunOn(string settingsFile)
    {
        // The parse error is dropped because the arguments are fixed; a mistake in them would
        // surface as null options below. The data folder is the same on each call, so a test that
        // calls this twice runs the second time over what the first left.
        var (options, _) = HostOptions.Parse(["SceneChooser*en_US*velkora", "--seconds", "1", "--data", Path.Combine(_folder.Path, "data")]);
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = new HostRun(options!, HostPlaces.OfThisProcess() with { SettingsFile = settingsFile }, output, errors).Run();
        return (code, output.ToString(), errors.ToString());
    }

    [Theory]
    [InlineData("FIFO", "is a FIFO, not a file")]
    [InlineData("link to /dev/zero", "is a character device, not a file")]
    [InlineData("too large", "is larger than 1048576 bytes")]
    [UnsupportedOSPlatform("windows")]
    public void A_settings_file_that_is_a_FIFO_a_device_or_too_large_stops_the_host_at_once_with_1_and_one_line(string made, string fault)
    {
        // Reading a FIFO without a writer blocks, and /dev/zero has no end, so a plain read of
        // either would never return. The default case puts as many digits as the limit has bytes
        // between 19 other characters, which makes the file 19 bytes too large.
        switch (made)
        {
            case "FIFO": SpecialFiles.MakeFifo(SettingsFile); break;
            case "link to /dev/zero": System.IO.File.CreateSymbolicLink(SettingsFile, "/dev/zero"); break;
            default: System.IO.File.WriteAllText(SettingsFile, "{\"ContentSalt\": \"" + new string('1', (int)Settings.MaxFileBytes) + "\"}"); break;
        }

        // The path is handed over for the FIFO only; the other two cases pass null.
        var read = SpecialFiles.WithoutHanging(() => RunReading(SettingsFile), "reading the settings", made == "FIFO" ? SettingsFile : null);

        Assert.Equal((1, $"plax host: the settings file {SettingsFile} cannot be read: {PlaxSettings.Naming.FileName} {fault}\n"), read);
    }

    [Fact]
    public void A_missing_settings_file_stops_the_host_with_1_naming_the_file()
    {
        // The folder is missing as well as the file, and the message is still the plain one about
        // a file that does not exist.
        var absent = Path.Combine(_folder.Path, "absent", PlaxSettings.Naming.FileName);

        Assert.Equal((1, $"plax host: the settings file {absent} does not exist\n"), RunReading(absent));
    }

    [Theory]
    [InlineData("{\n  \"ContentSalt\": \"1\",\n  \"ContentPassPhrase\": \"p\" \"x\": \"2\"\n}", ":3:28: not valid JSON: '\"' is invalid after a value. Expected either ',', '}', or ']'.")]
    [InlineData("", ":1:1: the file is empty")]
    [InlineData(" \n\n", ":1:1: the file is empty")]
    [InlineData("[\"ContentSalt\"]", ":1:1: an object of settings, not an array")]
    public void A_settings_file_that_is_not_settings_stops_the_host_with_1_at_its_line_and_column(string json, string fault)
    {
        System.IO.File.WriteAllText(SettingsFile, json);

        Assert.Equal((1, $"plax host: {SettingsFile}{fault}\n"), RunReading(SettingsFile));
    }

    [Fact]
    public void A_bad_value_in_the_settings_file_stops_the_host_naming_the_file()
    {
        // The replacement needs the default file to hold this exact text. If the default or the
        // spacing there changes, nothing is replaced, the host runs normally and the test fails on
        // the exit code.
        System.IO.File.WriteAllText(SettingsFile, System.IO.File.ReadAllText(PlaxSettings.Naming.DefaultFile).Replace("\"MaxImageSide\": \"4096\"", "\"MaxImageSide\": \"abc\"", StringComparison.Ordinal));

        var (code, error) = RunReading(SettingsFile);

        Assert.Equal(1, code);
        Assert.StartsWith($"plax host: the setting MaxImageSide (from {SettingsFile}) is 'abc', which cannot be used: it takes a whole number from 1 to 2147483647", error);
    }

    [Fact]
    public void A_setting_the_run_needs_missing_from_the_file_stops_the_host_with_1_naming_the_file_and_the_variable()
    {
        // The salt is given and the pass phrase is not, so the first needed value found missing is
        // known. The variable's name is PLAX_ followed by the key in capitals.
        System.IO.File.WriteAllText(SettingsFile, "{\"ContentSalt\": \"1234\"}");

        Assert.Equal((1, $"plax host: the setting ContentPassPhrase has no value: set it in {SettingsFile} or in the environment variable PLAX_CONTENTPASSPHRASE\n"),
            RunReading(SettingsFile));
    }

    [Fact]
    public void A_misspelt_key_of_the_file_is_told_in_one_warning_and_the_run_goes_on()
    {
        // Besides two unknown keys, the edits add a comment line and a comma before the closing
        // brace, so the test also shows that the host accepts both. The second replacement looks
        // for a quote, a line feed and the brace, so the file must end its last entry that way.
        // MaxImageSid is one letter short of a real key and gets a suggestion; Bucket is close to
        // none and gets none. The warnings follow the order of the file.
        System.IO.File.WriteAllText(SettingsFile, System.IO.File.ReadAllText(PlaxSettings.Naming.DefaultFile)
            .Replace("{", "{\n  // a development copy\n  \"MaxImageSid\": \"abc\",\n  \"Bucket\": \"x\",", StringComparison.Ordinal)
            .Replace("\"\n}", "\",\n}", StringComparison.Ordinal));
        var (code, output, errors) = RunOn(SettingsFile);

        Assert.True(code == 0, output + errors);
        Assert.Equal(
            $"plax host: warning: the key MaxImageSid in {SettingsFile} is not a setting of this host: did you mean MaxImageSide?\n"
            + $"plax host: warning: the key Bucket in {SettingsFile} is not a setting of this host\n",
            errors);
    }

    /// <summary>
    /// Letter case matters: a variable with the right letters in the wrong case is reported as
    /// unknown, with the capital form suggested, and is not taken as the setting.
    /// </summary>
    [Theory]
    [InlineData("PLAX_MAXIMAGESID", "PLAX_MAXIMAGESIDE (MaxImageSide)")]
    [InlineData("PLAX_MaxImageSide", "PLAX_MAXIMAGESIDE (MaxImageSide)")]
    [InlineData("plax_devemail", "PLAX_DEVEMAIL (DevEmail)")]
    public void A_misspelt_or_lower_case_variable_is_told_in_one_warning_and_the_run_goes_on(string variable, string meant)
    {
        var (code, output, error, _) = RunWith(new Dictionary<string, string?> { [variable] = "1" },
            "SceneChooser*en_US*velkora", "--seconds", "1", "--data", Path.Combine(_folder.Path, "data"));

        Assert.True(code == 0, output + error);
        Assert.Equal($"plax host: warning: the environment variable {variable} is not a setting of this host: did you mean {meant}?\n", error);
    }

    // An address of a server the host serves itself is not used: given by the environment, it is told once,
    // naming the option that uses it.
    [Theory]
    [InlineData("PLAX_BACKENDURL", "development game backend", "--backend")]
    [InlineData("PLAX_BACKENDDEVURL", "development game backend", "--backend")]
    [InlineData("PLAX_CONTENTBUCKETBASEURL", "sample content bucket", "--bucket")]
    public void An_address_from_the_environment_for_a_server_the_host_serves_is_told_in_one_warning_naming_the_option(string variable, string server, string option)
    {
        // Neither --backend nor --bucket is given, so the host serves both itself and the address
        // has no use. The value is repeated in the expected warning as the argument to give.
        var (code, output, error, _) = RunWith(new Dictionary<string, string?> { [variable] = "http://127.0.0.1:9/" },
            "SceneChooser*en_US*velkora", "--seconds", "1", "--data", Path.Combine(_folder.Path, "data"));

        Assert.True(code == 0, output + error);
        Assert.Equal($"plax host: warning: the host serves its own {server}, so {variable} (http://127.0.0.1:9/) is not used: give {option} http://127.0.0.1:9/ to use it\n", error);
    }

    [Fact]
    public void A_settings_file_whose_address_is_not_the_one_it_was_built_with_is_warned_of_and_the_built_one_is_not()
    {
        var built = System.IO.File.ReadAllText(PlaxSettings.Naming.DefaultFile);
        // The first run reads an unchanged copy at another path and must stay silent, so it is the
        // address that counts and not where the file lies. The second run differs in the address
        // alone.
        System.IO.File.WriteAllText(SettingsFile, built);
        var ordinary = RunOn(SettingsFile);
        System.IO.File.WriteAllText(SettingsFile, built.Replace("\"BackendUrl\": \"http://127.0.0.1:8081/\"", "\"BackendUrl\": \"http://staging.example/\"", StringComparison.Ordinal));
        var edited = RunOn(SettingsFile);

        Assert.True(ordinary.Code == 0 && edited.Code == 0, ordinary.Output + ordinary.Error + edited.Output + edited.Error);
        Assert.Equal("", ordinary.Error);
        Assert.Equal($"plax host: warning: the host serves its own development game backend, so BackendUrl in {SettingsFile} (http://staging.example/) is not used: "
            + "give --backend http://staging.example/ to use it\n", edited.Error);
    }

    [Fact]
    public void No_key_of_the_settings_file_and_no_variable_of_the_test_environment_is_warned_of()
    {
        Assert.Empty(HostSettingsCheck.Warnings(Settings.Load(PlaxSettings.Naming.DefaultFile, PlaxSettings.Naming)));
    }

    [Fact]
    public void The_backends_keys_are_not_needed_when_another_backend_is_given()
    {
        var settings = Settings.Load(PlaxSettings.Naming.DefaultFile, PlaxSettings.Naming);
        settings.Set(ServerManager.PrivateKeySetting, "");

        // The same settings, with the private key emptied, are judged twice. Only servesBackend
        // differs, so it alone decides whether the empty key is refused.
        Assert.Null(HostSettingsCheck.Refusal(settings, PlaxSettings.Naming.DefaultFile, servesBackend: false));
        Assert.StartsWith("the setting BackendPrivateKey has no value", HostSettingsCheck.Refusal(settings, PlaxSettings.Naming.DefaultFile, servesBackend: true));
    }

    [Fact]
    public void Every_setting_the_code_declares_is_checked_and_every_key_of_the_file_is_declared_with_its_default()
    {
        // Reflection gathers each static field of type Setting, private ones included, from the
        // two assemblies, so a setting that is declared but left out of HostSettingsCheck.Declared
        // is found here. A field holding a collection of settings has another type and is passed
        // over.
        var declared = new[] { typeof(Setting).Assembly, typeof(PlaxSettings).Assembly }
            .SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            .Where(f => typeof(Setting).IsAssignableFrom(f.FieldType))
            .Select(f => (Setting)f.GetValue(null)!);
        Assert.Equal(declared.Select(s => s.Key).Order(StringComparer.Ordinal), HostSettingsCheck.Declared.Select(s => s.Key).Order(StringComparer.Ordinal));

        using var json = JsonDocument.Parse(System.IO.File.ReadAllText(PlaxSettings.Naming.DefaultFile));
        foreach (var member in json.RootElement.EnumerateObject())
        {
            // Single fails both for a key nobody declares and for one declared twice. Only limits
            // must have their default in the file; another setting's value there may differ from
            // its DefaultText.
            var setting = Assert.Single(HostSettingsCheck.Declared, s => s.Key == member.Name);
            if (setting.Accepted is not null) Assert.Equal(setting.DefaultText, member.Value.GetString());
        }
    }

    [Fact]
    public void Every_declared_setting_has_its_line_in_the_settings_file_and_its_row_in_the_reference()
    {
        // The root is two folders above the sample content found from the test's output folder:
        // content at /r/a/b gives /r.
        var root = Path.GetDirectoryName(Path.GetDirectoryName(SampleContent.Find(AppContext.BaseDirectory)))!;
        using var json = JsonDocument.Parse(System.IO.File.ReadAllText(Path.Combine(root, "src", "Plax", PlaxSettings.Naming.FileName)),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var keys = json.RootElement.EnumerateObject().Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        // The "Settings" table of docs/HOST.md: a row per setting, its key, default and variable.
        var reference = System.IO.File.ReadAllLines(Path.Combine(root, "docs", "HOST.md"));
        // Skip(1) drops the heading itself, which also starts with "## " and would end TakeWhile
        // at once. Keeping rows whose first cell opens with a backtick leaves out the table's
        // header and separator.
        var table = reference.SkipWhile(l => l != "## Settings").Skip(1).TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal))
            .Where(l => l.StartsWith("| `", StringComparison.Ordinal)).ToArray();

        // Selecting the keys before asserting emptiness makes a failure print the names that are
        // missing.
        Assert.Empty(HostSettingsCheck.Declared.Where(s => !keys.Contains(s.Key)).Select(s => s.Key));
        // One row must match in key, variable and default together. The default cell reads none
        // when it is empty, is in backticks for an ordinary setting and is plain for a limit:
        // MaxImageSide, with default 4096, needs a cell of just 4096.
        Assert.Empty(HostSettingsCheck.Declared.Where(s => !table.Any(row => row.StartsWith($"| `{s.Key}` | ", StringComparison.Ordinal)
            && row.Contains($" | `{PlaxSettings.Naming.VariableOf(s)}` | ", StringComparison.Ordinal)
            && row.Contains($" | {(s.DefaultText.Length == 0 ? "none" : s.Accepted is null ? $"`{s.DefaultText}`" : s.DefaultText)} | ", StringComparison.Ordinal)))
            .Select(s => s.Key));
    }
}

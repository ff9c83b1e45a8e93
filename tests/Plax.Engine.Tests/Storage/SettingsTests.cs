/*
 * Checks how settings are read from a JSON file and the environment, and how problems with them
 * are told. Load writes the text to the file the naming gives and parses it; typed settings then
 * pick a value out by key, with a fallback where it is unset or unusable. An environment variable
 * with a value wins over the file, and a value set by code wins over both. The rest covers the
 * messages: syntax errors with line and column, refused values, unknown keys, empty variables and
 * repeated keys. Tests that set variables, which belong to the whole process, remove them in a
 * finally block.
 */
using System.Text.Json;
using Plax.Engine.Storage;

namespace Plax.Engine.Tests.Storage;

public sealed class SettingsTests : IDisposable
{
    private readonly TemporaryDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Writes over the file at each call, so a test can load several texts one after another from
    /// the same path.
    /// </summary>
    private Settings Load(string json)
    {
        var file = Path.Combine(_folder.Path, TestSettingsNaming.Plax.FileName);
        File.WriteAllText(file, json);
        return Settings.Load(file, TestSettingsNaming.Plax);
    }

    [Fact]
    public void Texts_are_read_as_their_characters_null_as_unset_and_other_values_as_written()
    {
        // The number and the list keep their text as written, without the spaces around them.
        // "Url" is there twice and the last one counts.
        var settings = Load("{\"Url\":\"http://a/\\u0041\",\"Port\": 8080 ,\"On\":true,\"List\":[1, 2],\"None\":null,\"Url\":\"last\"}");

        Assert.Equal(("last", "8080", "true", "[1, 2]", "fallback"),
            (settings.Get(new TextSetting("Url")), settings.Get(new TextSetting("Port")), settings.Get(new TextSetting("On")),
                settings.Get(new TextSetting("List")), settings.Get(new TextSetting("None", "fallback"))));
        // A null also counts as unset for a number, which then takes its default.
        Assert.Equal(4096, settings.Get(new WholeSetting("None", 4096)));
    }

    /// <summary>
    /// One comma after the last member is allowed, two are not. A comment does not stand in for the
    /// comma missing between two members.
    /// </summary>
    [Theory]
    [InlineData("null", false)]
    [InlineData("{}", false)]
    [InlineData("[]", true)]
    [InlineData("\"text\"", true)]
    [InlineData("{\"a\":1", true)]
    [InlineData("{\"a\":1,}", false)]
    [InlineData("{\"a\":1,,}", true)]
    [InlineData("{\"a\":1 /* c */ \"b\":2}", true)]
    public void A_file_holds_an_object_of_settings_or_nothing(string json, bool fails)
    {
        var e = Record.Exception(() => Load(json));
        if (fails) Assert.IsType<SettingsException>(e);
        else Assert.Null(e);
    }

    [Fact]
    public void Comments_and_trailing_commas_are_taken_as_dotnets_own_settings_files_take_them()
    {
        // The second "Url" is inside a comment and must not replace the first.
        var settings = Load("// the development values\n{\n  \"Url\": \"http://a/\", // the bucket\n  /* \"Url\": \"off\", */\n  \"List\": [1, /* two */ 2,],\n}\n// end\n");

        // A list is kept as its raw text, so the comment and the trailing comma within it stay.
        Assert.Equal(("http://a/", "[1, /* two */ 2,]"), (settings.Get(new TextSetting("Url")), settings.Get(new TextSetting("List"))));
    }

    [Fact]
    public void A_missing_file_gives_no_settings()
    {
        var settings = Settings.Load(Path.Combine(_folder.Path, "absent.json"), TestSettingsNaming.Plax);
        Assert.False(settings.Has("Url"));
    }

    /// <summary>
    /// The same text is read in two ways, with fallbacks 7 and 3. A whole number takes digits
    /// alone, so " 12" and "2.5" fall back to 7, while seconds read them as 12 and 2.5. Zero,
    /// negative, non-finite and unreadable values fall back in both.
    /// </summary>
    [Theory]
    [InlineData("4096", 4096, 4096.0)]
    [InlineData("2.5", 7, 2.5)]
    [InlineData("", 7, 3.0)]
    [InlineData("0", 7, 3.0)]
    [InlineData("-1", 7, 3.0)]
    [InlineData("abc", 7, 3.0)]
    [InlineData("1e10", 7, 3.0)]
    [InlineData("4294967", 4294967, 4294967.0)]
    [InlineData(" 12", 7, 12.0)]
    [InlineData("NaN", 7, 3.0)]
    [InlineData("Infinity", 7, 3.0)]
    public void A_limit_reads_as_a_whole_number_or_seconds_above_zero_else_its_fallback(string value, long whole, double seconds)
    {
        var settings = new Settings(TestSettingsNaming.Plax);
        settings.Set("Limit", value);

        // The largest value is raised to long.MaxValue, so the upper limit plays no part here; the
        // last test covers it.
        Assert.Equal((whole, seconds), (settings.Get(new WholeSetting("Limit", 7, long.MaxValue)), settings.Get(new SecondsSetting("Limit", 3))));
    }

    /// <summary>
    /// The column is that of the offending token: in the first row the third line has two spaces,
    /// "Key", a colon and "b" before the stray "c" at column 14. A file of white space is told at
    /// 1:1 whatever its line breaks. The words after "not valid JSON:" are those of
    /// System.Text.Json, so a change of its wording would fail these rows.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"Url\": \"a\",\n  \"Key\": \"b\" \"c\"\n}", ":3:14: not valid JSON: '\"' is invalid after a value. Expected either ',', '}', or ']'.")]
    [InlineData("", ":1:1: the file is empty")]
    [InlineData("\n  \n", ":1:1: the file is empty")]
    [InlineData("\n  [1]", ":2:3: an object of settings, not an array")]
    [InlineData("\"ContentSalt\"", ":1:1: an object of settings, not a text")]
    [InlineData("// the limit\n4096", ":2:1: an object of settings, not a number")]
    [InlineData("true", ":1:1: an object of settings, not true or false")]
    [InlineData("false", ":1:1: an object of settings, not true or false")]
    [InlineData("{\n  \"a\": \"1\",\n  // a comment\n  \"b\" \"2\"\n}", ":4:7: not valid JSON: '\"' is invalid after a property name. Expected a ':'.")]
    [InlineData("/* open", ":1:1: not valid JSON: Expected end of comment, but instead reached end of data.")]
    [InlineData("// nothing\n", ":2:1: not valid JSON: The input does not contain any JSON tokens. Expected the input to start with a valid JSON token, when isFinalBlock is true.")]
    public void A_file_that_is_not_settings_is_told_at_its_line_and_column_counted_from_1(string json, string fault)
    {
        var e = Assert.Throws<SettingsException>(() => Load(json));
        Assert.Equal(Path.Combine(_folder.Path, TestSettingsNaming.Plax.FileName) + fault, e.Message);
    }

    [Fact]
    public void A_value_that_cannot_be_used_is_told_with_the_file_or_the_variable_it_came_from()
    {
        var file = Path.Combine(_folder.Path, TestSettingsNaming.Plax.FileName);
        // A fresh key for each run, so that no variable already in the environment can take its
        // place.
        var limit = new WholeSetting("SettingsTest" + Guid.NewGuid().ToString("N"), 5);
        var settings = Load($"{{\"{limit.Key}\": \"abc\"}}");

        Assert.Equal($"the setting {limit.Key} (from {file}) is 'abc', which cannot be used: it takes a whole number from 1 to 2147483647, written in digits alone",
            settings.Refusal(limit));
        // Get does not throw on a value it cannot use: it returns the default, and Refusal is
        // where the reason is told.
        Assert.Equal(5, settings.Get(limit));
        Environment.SetEnvironmentVariable(TestSettingsNaming.Plax.VariableOf(limit), "0");
        try
        {
            // The file's 7 would be usable, but the variable comes first, so its 0 is the value
            // refused and the variable is named as the source.
            Assert.StartsWith($"the setting {limit.Key} (from {TestSettingsNaming.Plax.VariableOf(limit)}) is '0', ", Load($"{{\"{limit.Key}\": \"7\"}}").Refusal(limit));
        }
        finally
        {
            // Null removes the variable, which would otherwise stay set for the rest of the
            // process.
            Environment.SetEnvironmentVariable(TestSettingsNaming.Plax.VariableOf(limit), null);
        }
    }

    [Fact]
    public void Every_setting_can_be_set_by_its_environment_variable_whether_the_file_holds_it_or_not()
    {
        // One setting is missing from the file and the other is in it, to show that the variable
        // applies to both.
        var absent = new TextSetting("SettingsTest" + Guid.NewGuid().ToString("N"), "fallback");
        var held = new WholeSetting("SettingsTest" + Guid.NewGuid().ToString("N"), 5);
        Environment.SetEnvironmentVariable(TestSettingsNaming.Plax.VariableOf(absent), "from the environment");
        Environment.SetEnvironmentVariable(TestSettingsNaming.Plax.VariableOf(held), "9");
        try
        {
            // Loaded after the variables are set. The file's 7 gives way to the variable's 9.
            var settings = Load($"{{\"{held.Key}\": \"7\"}}");

            Assert.Equal(("from the environment", 9L), (settings.Get(absent), settings.Get(held)));
            // A value set by the code (the host's servers' addresses) wins over the environment's.
            settings.Set(held, "8");
            Assert.Equal(8, settings.Get(held));
        }
        finally
        {
            Environment.SetEnvironmentVariable(TestSettingsNaming.Plax.VariableOf(absent), null);
            Environment.SetEnvironmentVariable(TestSettingsNaming.Plax.VariableOf(held), null);
        }
    }

    // A few declared settings, as a host declares them.
    private static readonly Setting[] Declared =
        [new WholeSetting("MaxImageSide", 4096), new TextSetting("ContentSalt"), new TextSetting("DevEmail"), new SecondsSetting("ContentTimeoutSeconds", 30)];

    // Each key as written in the file, as told, and the hint.
    [Theory]
    [InlineData("MaxImageSid", "MaxImageSid", ": did you mean MaxImageSide?")]
    [InlineData("maximageside", "maximageside", ": did you mean MaxImageSide?")]
    [InlineData("MaxIamgeSide", "MaxIamgeSide", ": did you mean MaxImageSide?")]
    [InlineData("ContentSlat", "ContentSlat", ": did you mean ContentSalt?")]
    [InlineData("DevMail", "DevMail", ": did you mean DevEmail?")]
    [InlineData("ContentTimeout", "ContentTimeout", "")]
    [InlineData("Url", "Url", "")]
    [InlineData("Max\\u001bImageSide", "Max\\u001bImageSide", ": did you mean MaxImageSide?")]
    public void A_key_of_the_file_that_is_no_declared_setting_is_told_once_with_the_nearest_declared_key(string written, string told, string hint)
    {
        var file = Path.Combine(_folder.Path, TestSettingsNaming.Plax.FileName);
        // The unknown key is written twice and must be told once; the declared keys are not told,
        // not even the empty one. The row with an escape puts a control character into the key,
        // which the message shows in its escaped form. "ContentTimeout" gets no hint, being seven
        // letters short of the declared key.
        var settings = Load($"{{\"MaxImageSide\": \"1\", \"{written}\": \"abc\", \"DevEmail\": \"\", \"{written}\": \"again\"}}");

        // Lines about environment variables are left out, as the process may hold some that this
        // test did not set.
        Assert.Equal([$"the key {told} in {file} is not a setting of this host{hint}"],
            settings.Unknown(Declared, "this host").Where(line => !line.StartsWith("the environment variable", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The prefix is recognised in any of these spellings, but the whole name has to match exactly:
    /// PLAX_MaxImageSide counts as unknown and gets the declared variable as its hint. An empty
    /// line in the table means the variable must not be told.
    /// </summary>
    [Fact]
    public void A_PLAX_variable_that_is_no_declared_setting_is_told_with_the_nearest_declared_variable_and_a_declared_one_is_not()
    {
        (string Name, string Line)[] variables =
        [
            ("PLAX_MAXIMAGESID", "the environment variable PLAX_MAXIMAGESID is not a setting of this host: did you mean PLAX_MAXIMAGESIDE (MaxImageSide)?"),
            ("PLAX_MaxImageSide", "the environment variable PLAX_MaxImageSide is not a setting of this host: did you mean PLAX_MAXIMAGESIDE (MaxImageSide)?"),
            ("plax_contentsalt", "the environment variable plax_contentsalt is not a setting of this host: did you mean PLAX_CONTENTSALT (ContentSalt)?"),
            ("Plax_Bucket", "the environment variable Plax_Bucket is not a setting of this host"),
            ("PLAX_DEVEMAIL", ""),
        ];
        foreach (var (name, _) in variables) Environment.SetEnvironmentVariable(name, "1");
        try
        {
            var told = Load("{}").Unknown(Declared, "this host").ToList();

            // Looks for single lines instead of comparing the whole list, since the environment
            // may hold other variables with the prefix.
            foreach (var (name, line) in variables)
                if (line.Length > 0) Assert.Contains(line, told);
                else Assert.DoesNotContain(told, l => l.Contains(name, StringComparison.Ordinal));
        }
        finally
        {
            foreach (var (name, _) in variables) Environment.SetEnvironmentVariable(name, null);
        }
    }

    [Fact]
    public void An_empty_variable_counts_as_unset_the_files_value_standing_and_is_told()
    {
        var file = Path.Combine(_folder.Path, TestSettingsNaming.Plax.FileName);
        // Four situations: held has a usable value in the file, defaulted has an empty one and a
        // default, needed has neither value nor default, and other is empty in the file with no
        // variable set.
        var held = new WholeSetting("SettingsTest" + Guid.NewGuid().ToString("N"), 4096);
        var defaulted = new WholeSetting("SettingsTest" + Guid.NewGuid().ToString("N"), 4096);
        var needed = new TextSetting("SettingsTest" + Guid.NewGuid().ToString("N"));
        var other = new TextSetting("SettingsTest" + Guid.NewGuid().ToString("N"));
        Setting[] declared = [held, defaulted, needed, other];
        // The variable of other stays unset, so the messages can tell empty from absent. The test
        // needs a runtime on which setting "" leaves an empty variable instead of removing it.
        foreach (var setting in new Setting[] { held, defaulted, needed }) Environment.SetEnvironmentVariable(TestSettingsNaming.Plax.VariableOf(setting), "");
        try
        {
            var settings = Load($"{{\"{held.Key}\": \"1024\", \"{defaulted.Key}\": \"\", \"{other.Key}\": \"\"}}");

            // The empty variable lets the file's 1024 through; where the file's value is empty
            // too, the default 4096 is left.
            Assert.Equal((1024L, 4096L), (settings.Get(held), settings.Get(defaulted)));
            // The ending tells what applies instead: the file's value, the default, or nothing.
            // The fourth setting is not listed, as its variable is not set at all.
            Assert.Equal(
                [
                    $"the environment variable {TestSettingsNaming.Plax.VariableOf(held)} is set and empty, which counts as unset: the value of {held.Key} in {file} applies",
                    $"the environment variable {TestSettingsNaming.Plax.VariableOf(defaulted)} is set and empty, which counts as unset: {defaulted.Key} keeps its default, 4096",
                    $"the environment variable {TestSettingsNaming.Plax.VariableOf(needed)} is set and empty, which counts as unset: {needed.Key} has no value",
                ],
                settings.EmptyVariables(declared));
            // The note in brackets appears because this variable is set and empty; the message for
            // other, below, goes without it.
            Assert.Equal($"the setting {needed.Key} has no value: set it in {file} or in the environment variable {TestSettingsNaming.Plax.VariableOf(needed)} (set and empty now, which counts as unset)",
                settings.Missing(needed));
            Assert.Equal($"the setting {other.Key} has no value: set it in {file} or in the environment variable {TestSettingsNaming.Plax.VariableOf(other)}", settings.Missing(other));
            // A value the file's check refuses is told from the file, which the empty variable leaves standing.
            Assert.StartsWith($"the setting {held.Key} (from {file}) is 'x', ", Load($"{{\"{held.Key}\": \"x\"}}").Refusal(held));
        }
        finally
        {
            foreach (var setting in declared) Environment.SetEnvironmentVariable(TestSettingsNaming.Plax.VariableOf(setting), null);
        }
    }

    [Fact]
    public void A_declared_key_written_more_than_once_is_told_with_its_lines_and_takes_its_last_value()
    {
        var file = Path.Combine(_folder.Path, TestSettingsNaming.Plax.FileName);
        var settings = Load("{\n  \"MaxImageSide\": \"1\",\n  \"DevEmail\": \"a\",\n  \"MaxImageSide\": 2,\n  \"Url\": \"x\", \"Url\": \"y\",\n  \"MaxImageSide\": \"3\",\n  \"ContentSalt\": \"s\"\n}");

        Assert.Equal([$"the key MaxImageSide is written 3 times in {file}, at lines 2, 4 and 6: the last is taken"], settings.Repeated(Declared));
        // The cast relies on MaxImageSide being first in Declared; moving it there breaks this
        // line.
        Assert.Equal(3, settings.Get((WholeSetting)Declared[0]));
        // An undeclared key is told as such, once (see above).
        Assert.Single(settings.Unknown(Declared, "this host"), l => l.Contains("Url", StringComparison.Ordinal));
    }

    /// <summary>
    /// The largest value is itself allowed. One more is not cut down to it but gives the fallback
    /// 5, as does an empty text.
    /// </summary>
    [Theory]
    [InlineData("2147483647", 2147483647L)]
    [InlineData("2147483648", 5L)]
    [InlineData("", 5L)]
    public void A_whole_limit_takes_values_up_to_its_largest(string value, long read)
    {
        var settings = new Settings(TestSettingsNaming.Plax);
        // No largest value is passed, so the default of 2147483647 applies.
        var limit = new WholeSetting("Limit", 5);
        settings.Set(limit, value);

        Assert.Equal(read, settings.Get(limit));
    }
}

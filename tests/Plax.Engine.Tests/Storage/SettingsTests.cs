using System.Text.Json;
using Plax.Engine.Storage;

namespace Plax.Engine.Tests.Storage;

public sealed class SettingsTests : IDisposable
{
    private readonly TemporaryDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private Settings Load(string json)
    {
        var file = Path.Combine(_folder.Path, Settings.FileName);
        File.WriteAllText(file, json);
        return Settings.Load(file);
    }

    [Fact]
    public void Texts_are_read_as_their_characters_and_other_values_as_written()
    {
        var settings = Load("{\"Url\":\"http://a/\\u0041\",\"Port\": 8080 ,\"On\":true,\"List\":[1, 2],\"None\":null,\"Url\":\"last\"}");

        Assert.Equal(("last", "8080", "true", "[1, 2]", "null"),
            (settings.Get("Url"), settings.Get("Port"), settings.Get("On"), settings.Get("List"), settings.Get("None")));
    }

    [Theory]
    [InlineData("null", false)]
    [InlineData("{}", false)]
    [InlineData("[]", true)]
    [InlineData("\"text\"", true)]
    [InlineData("{\"a\":1", true)]
    [InlineData("{\"a\":1,}", true)]
    public void A_file_holds_an_object_of_settings_or_nothing(string json, bool fails)
    {
        var e = Record.Exception(() => Load(json));
        if (fails) Assert.IsAssignableFrom<JsonException>(e);
        else Assert.Null(e);
    }

    [Fact]
    public void A_missing_file_gives_no_settings()
    {
        var settings = Settings.Load(Path.Combine(_folder.Path, "absent.json"));
        Assert.False(settings.Has("Url"));
    }

    [Theory]
    [InlineData("4096", 4096, 4096.0)]
    [InlineData("2.5", 7, 2.5)]
    [InlineData("", 7, 3.0)]
    [InlineData("0", 7, 3.0)]
    [InlineData("-1", 7, 3.0)]
    [InlineData("abc", 7, 3.0)]
    [InlineData("1e10", 7, 1e10)]
    [InlineData(" 12", 7, 12.0)]
    [InlineData("NaN", 7, 3.0)]
    [InlineData("Infinity", 7, 3.0)]
    public void A_limit_reads_as_a_whole_number_or_seconds_above_zero_else_its_fallback(string value, long whole, double seconds)
    {
        var settings = new Settings();
        settings.Set("Limit", value);

        Assert.Equal((whole, seconds), (settings.GetPositiveWhole("Limit", 7), settings.GetPositiveSeconds("Limit", 3)));
    }
}

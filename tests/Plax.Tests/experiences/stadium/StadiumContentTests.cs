/*
 * Stores a content description with one interior whose id is the case's raw JSON, loads it for the
 * selected team, and checks what TryReadInteriorId returns and whether it warns.
 */
using Plax.Experiences.Stadium;
using Plax.Shell;
using Plax.Tests.Services.Content;

namespace Plax.Tests.Experiences.Stadium;

public class StadiumContentTests : ContentTest
{
    // An interior id is its JSON text without double quotes, as an integer; anything else is skipped with a warning.
    [Theory]
    [InlineData("7", 7)]
    [InlineData("\"7\"", 7)]
    [InlineData("-3", -3)]
    [InlineData("\" 4 \"", 4)]
    [InlineData("\"x\"", null)]
    [InlineData("3.5", null)]
    [InlineData("null", null)]
    [InlineData("", null)]
    public void An_interior_id_reads_as_a_number_or_a_quoted_number_and_anything_else_is_skipped_with_a_warning(string id, int? expected)
    {
        // An empty case leaves the id member out altogether, which differs from the "null" case,
        // where the member is present with a JSON null.
        var member = id.Length == 0 ? "" : "\"id\": " + id + ", ";
        StoreDescription("{\"dataset_version\": 1, \"teams\": {\"velkora\": {\"portals\": {\"materials\": [{" + member + "\"bundle_name\": \"interior\"}]}}}}");
        PlayerData.SelectedTeam = "velkora";
        CreateDataSetLoader();

        var valid = StadiumContent.TryReadInteriorId(StadiumContent.Interiors[0], out var read);

        Assert.Equal(expected is not null, valid);
        if (expected is { } value) Assert.Equal(value, read);
        // The warning count is checked for good ids too, so a successful read must stay silent.
        Assert.Equal(expected is null ? 1 : 0, Logs.Warnings.Count(w => w.StartsWith("Interior id is not an integer", StringComparison.Ordinal)));
    }
}

/*
 * Checks HostPlaces.Of, which takes the environment lookup, the current folder and the temporary
 * folder as arguments, so the tests pass in made-up values and leave the process's own environment
 * alone. The data folder and the pack cache follow one rule: an absolute XDG value wins, then an
 * absolute HOME, and with neither the place is null. The last test covers the places that need no
 * variable.
 */
using System.Runtime.Versioning;
using Plax.Host;

namespace Plax.EndToEnd.Tests.Host;

/// <summary>The host's places, resolved once from the environment, the current folder and the program's folder.</summary>
// The user's base folders are the XDG ones off Windows.
[UnsupportedOSPlatform("windows")]
public sealed class HostPlacesTests
{
    /// <summary>
    /// A relative value counts as unset: "data" with /home/fan gives /home/fan/.local/share/Plax.
    /// With "data" and "home" both relative the result is null, not a path that would shift with
    /// the current folder.
    /// </summary>
    [Theory]
    [InlineData("/data", "/home/fan", "/data/Plax")]
    [InlineData(null, "/home/fan", "/home/fan/.local/share/Plax")]
    [InlineData("", "/home/fan", "/home/fan/.local/share/Plax")]
    [InlineData("data", "/home/fan", "/home/fan/.local/share/Plax")]
    [InlineData("./data", "/home/fan", "/home/fan/.local/share/Plax")]
    [InlineData("/data", null, "/data/Plax")]
    [InlineData("data", "home", null)]
    [InlineData(null, null, null)]
    public void The_default_data_folder_is_under_an_absolute_xdg_data_home_else_under_home(string? dataHome, string? home, string? folder)
    {
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dataHome, ["HOME"] = home };

        Assert.Equal(folder, Of(environment).DataFolder);
    }

    [Theory]
    [InlineData("/cache", "/home", "/cache/plax-packs")]
    [InlineData("cache", "/home", "/home/.cache/plax-packs")]
    [InlineData(null, "/home", "/home/.cache/plax-packs")]
    [InlineData("cache", "home", null)]
    [InlineData(null, null, null)]
    public void The_cache_lies_in_an_absolute_xdg_cache_home_else_in_the_home_folders_cache(string? cacheHome, string? home, string? root)
    {
        var environment = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cacheHome, ["HOME"] = home };

        Assert.Equal(root, Of(environment).PackCache);
    }

    [Fact]
    public void The_fresh_folders_parent_is_the_temporary_folder_and_the_sources_are_looked_for_from_the_current_folder_then_the_programs()
    {
        // The lookup answers null for every name, so none of these places may depend on a
        // variable. The temporary folder comes back as given, its trailing slash kept.
        var places = HostPlaces.Of(_ => null, "/work/here", "/scratch/");

        Assert.Equal("/scratch/", places.FreshParent);
        Assert.Equal(["/work/here", AppContext.BaseDirectory], places.SampleStarts);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "samples", "content"), places.SampleCopy);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "scripts"), places.ScriptsFolder);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "plax.settings.json"), places.SettingsFile);
    }

    /// <summary>
    /// A name missing from the dictionary and one mapped to null both read as null, that is, as
    /// unset.
    /// </summary>
    private static HostPlaces Of(Dictionary<string, string?> environment) => HostPlaces.Of(name => environment.GetValueOrDefault(name), "/", "/tmp/");
}

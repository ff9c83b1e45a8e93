/*
 * Drives the DebugOptions through the DebugConsole, as text edits of the form "Name=value" or a
 * bare button name, and checks the effect on player data, scene objects, render settings and the
 * bundle cache. Options that act on a scene look up their objects by name or component, so tests
 * build small scenes with matching names. Objects found once are cached, and several tests depend
 * on how that cache behaves when an object is hidden or destroyed. Creating another runtime plays
 * the part of a later run on the same stored data.
 */
using System.Numerics;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Debugging;
using Plax.Engine.Rendering;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell;

public class DebugOptionsTests : ModuleTest
{
    /// <summary>
    /// The console lists no options in a release build, so the runtime is replaced by a debug one
    /// before each test.
    /// </summary>
    public DebugOptionsTests() => CreateRuntime(debugBuild: true);

    private DebugConsole Console => Runtime.Service<DebugConsole>();

    private DebugOptions Options => Console.Get<DebugOptions>()!;

    // The collectible-figure scene's group and the model's body mesh.
    private (SceneObject Group, SceneObject Body) Figure()
    {
        // The three position components differ, so a test can tell that an edit of Z leaves X and
        // Y alone. The body hangs below an intermediate "Model" object, which lets it be hidden
        // through its parent as well as by itself.
        var group = new SceneObject("PlayerGroup");
        group.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        var body = new SceneObject("Player_mesh", new SceneObject("Model", group.Transform).Transform);
        return (group, body);
    }

    [Fact]
    public void The_options_are_listed_in_their_groups_in_display_order_only_in_a_debug_build()
    {
        Assert.Equal(
            [
                "ClearCache (button)", "ToggleLanguageIcon (button)", "SelectedTeam = velkora",
                "InfoWuks: EnvironmentLightingIntensityMult = 1", "InfoWuks: EnvironmentReflectionsIntensityMult = 1",
                "Test: FigurePositionZ = 0", "Test: FigureScale = 0", "DisableBody: SetBodyVisibility = false",
                "Minigame: UserID = ", "Minigame: UserEmail = ", "Minigame: UserName = ",
            ],
            Console.Describe());
        // A lighting multiplier moves in steps of 0.1, while the figure's scale declares no step.
        Assert.Equal(0.1, Console.Find("EnvironmentLightingIntensityMult")!.Step);
        Assert.Null(Console.Find("FigureScale")!.Step);

        // The same console in a non-debug runtime must be empty.
        CreateRuntime(debugBuild: false);
        Assert.Empty(Runtime.Service<DebugConsole>().Options);
    }

    [Fact]
    public async Task Clearing_the_cache_makes_the_next_run_download_again()
    {
        await using var bucket = await SampleBucket.StartAsync(Runtime);
        var url = bucket.Server.BaseUrl + "bundles_v2/Android/kit_velkora_home";
        // Loads the bundle to its end, asserts success and unloads it, so that the callers compare
        // nothing but where the data came from.
        BundleDownload Download()
        {
            var download = Runtime.Service<BundleCache>().LoadFromCacheOrDownload(url, 1)!;
            Runtime.Until(() => download.IsDone, "the download did not end");
            Assert.Null(download.Error);
            download.Bundle!.Unload(false);
            return download;
        }
        // The first load fills the cache and the second proves it was filled; without this pair,
        // the miss after clearing would prove nothing.
        Assert.False(Download().FromCache);
        Assert.True(Download().FromCache);

        Assert.True(Console.Apply("ClearCache"));

        Assert.Contains("Cache cleared: every bundle is downloaded again on its next use", Logs.Messages);
        CreateRuntime(debugBuild: true);
        // The first load already requested this path, so the log is emptied to make sure that the
        // request found below belongs to the load after clearing.
        bucket.Server.ClearLog();
        Assert.False(Download().FromCache);
        Assert.Contains("bundles_v2/Android/kit_velkora_home", bucket.Server.RequestedPaths.Select(p => p.TrimStart('/')));
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// Changing the team only stores it. The figure surviving and the boot scene staying unloaded
    /// show that nothing is rebuilt at once, and the new runtime shows that the value was saved.
    /// </summary>
    [Fact]
    public void A_team_changed_here_is_the_team_of_what_comes_next_and_nothing_reloads_at_once()
    {
        PlayerData.SelectedTeam = "velkora";
        var (group, _) = Figure();

        Assert.True(Console.Apply("SelectedTeam=ostrevane"));
        Runtime.StepFrames(3);

        Assert.Equal("ostrevane", PlayerData.SelectedTeam);
        Assert.Contains("SelectedTeam = ostrevane", Console.Describe());
        Assert.False(group.IsGone);
        Assert.Null(Runtime.Scenes.GetLoaded(SceneLoader.LOAD_SCENE_NAME));
        // A later run reads the stored team.
        CreateRuntime(debugBuild: true);
        Assert.Equal("ostrevane", PlayerData.SelectedTeam);
    }

    [Fact]
    public void The_figure_is_moved_scaled_and_its_body_flipped_even_to_the_value_it_shows()
    {
        var (group, body) = Figure();

        Assert.True(Console.Apply("FigurePositionZ=-0.5"));
        Assert.Equal(new Vector3(1f, 2f, -0.5f), group.Transform.LocalPosition);
        Assert.Equal(-0.5f, Options.FigurePositionZ);

        Assert.True(Console.Apply("FigureScale=2"));
        Assert.Equal(new Vector3(2f), group.Transform.LocalScale);
        // With unequal axes the option reads 3, the X component, although setting it writes one
        // value to all three axes.
        group.Transform.LocalScale = new Vector3(3f, 1f, 0.5f);
        Assert.Equal(3f, Options.FigureScale);

        Assert.True(Options.SetBodyVisibility);
        // The body is visible and the edit says true, yet the body goes off: setting this option
        // flips the state whatever value is given. The later edit to false turns it on again for
        // the same reason.
        Assert.True(Console.Apply("SetBodyVisibility=true"));
        Assert.False(body.ActiveSelf);
        // The hidden body is no longer found by a search; the cached object still is.
        Assert.False(Options.SetBodyVisibility);
        Assert.True(Console.Apply("SetBodyVisibility=false"));
        Assert.True(body.ActiveSelf);
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// Reading without a figure gives zero or false and no error. Each of the three figure edits
    /// logs a message and raises EditNotApplied, while the team edit needs no scene object and so
    /// is missing from the list.
    /// </summary>
    [Fact]
    public void Without_the_figure_the_options_read_zero_and_say_so_when_set()
    {
        Assert.Equal(0f, Options.FigurePositionZ);
        Assert.Equal(0f, Options.FigureScale);
        Assert.False(Options.SetBodyVisibility);
        var notApplied = new List<string>();
        Console.EditNotApplied += (edit, _) => notApplied.Add(edit);

        Console.Apply("FigureScale=2");
        Console.Apply("FigurePositionZ=1");
        Console.Apply("SetBodyVisibility=true");
        Console.Apply("SelectedTeam=ostrevane");

        Assert.Equal(
            [
                "Debug option FigureScale: PlayerGroup not in this scene",
                "Debug option FigurePositionZ: PlayerGroup not in this scene",
                "Debug option SetBodyVisibility: Player_mesh not in this scene",
            ],
            Logs.Messages.Where(m => m.Contains("not in this scene", StringComparison.Ordinal)));
        Assert.Equal(["FigureScale=2", "FigurePositionZ=1", "SetBodyVisibility=true"], notApplied);
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// The first edit makes the option cache the group. Once that group is destroyed and a frame
    /// has passed, the next edit has to search again, or the scale of 4 would never reach the
    /// second group.
    /// </summary>
    [Fact]
    public void A_figure_of_a_later_scene_is_found_once_the_first_is_gone()
    {
        var (first, _) = Figure();
        Assert.True(Console.Apply("FigureScale=2"));
        first.Destroy();
        Runtime.Step(1f / 30f);

        var (second, _) = Figure();
        Assert.True(Console.Apply("FigureScale=4"));

        Assert.Equal(new Vector3(4f), second.Transform.LocalScale);
    }

    /// <summary>
    /// With no icon in the scene the button still counts as applied and only logs a message. With
    /// two icons each is flipped from its own state, so the search must include inactive objects.
    /// </summary>
    [Fact]
    public void The_language_icons_are_flipped_active_or_not()
    {
        Assert.True(Console.Apply("ToggleLanguageIcon"));
        Assert.Contains("Debug option ToggleLanguageIcon: LanguageIconChanger not in this scene", Logs.Messages);

        var shown = new SceneObject("FlagShown");
        shown.AddComponent<LanguageIconChanger>();
        var hidden = new SceneObject("FlagHidden");
        hidden.AddComponent<LanguageIconChanger>();
        hidden.SetActive(false);

        Assert.True(Console.Apply("ToggleLanguageIcon"));

        Assert.False(shown.ActiveSelf);
        Assert.True(hidden.ActiveSelf);
    }

    /// <summary>
    /// Each row changes one multiplier and expects the other to stay at 1, which would expose
    /// crossed settings.
    /// </summary>
    [Theory]
    [InlineData("EnvironmentLightingIntensityMult=0.4", 0.4f, 1f)]
    [InlineData("EnvironmentReflectionsIntensityMult=1.7", 1f, 1.7f)]
    public void The_lighting_multipliers_are_the_scene_wide_settings(string assignment, float ambient, float reflections)
    {
        Assert.True(Console.Apply(assignment));

        var settings = Runtime.Service<RenderSettings>();
        Assert.Equal((ambient, reflections), (settings.AmbientIntensity, settings.ReflectionIntensity));
    }

    [Fact]
    public void The_backend_identity_is_the_stored_player_data()
    {
        Assert.True(Console.Apply("UserID=123456"));
        Assert.True(Console.Apply("UserEmail=dev@example.com"));
        // Only the first equals sign separates name from value, so the stored name keeps its own:
        // "Dev=Tester".
        Assert.True(Console.Apply("UserName=Dev=Tester"));

        Assert.Equal(("123456", "dev@example.com", "Dev=Tester"), (PlayerData.UserID, PlayerData.UserEmail, PlayerData.UserName));
    }

    /// <summary>
    /// Visibility follows the whole parent chain: the body's own flag stays on, but with its parent
    /// off it reads as hidden.
    /// </summary>
    [Fact]
    public void The_body_reads_hidden_while_the_model_holding_it_is_switched_off()
    {
        var (_, body) = Figure();
        Assert.True(Options.SetBodyVisibility);

        body.Transform.Parent!.SceneObject.SetActive(false);

        Assert.True(body.ActiveSelf);
        Assert.False(Options.SetBodyVisibility);
    }
}

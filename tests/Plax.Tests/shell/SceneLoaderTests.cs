/*
 * Boots the shell from launch strings and checks which scene ends up loaded, what it receives and
 * what is logged, as well as the timing of the loading ring, bar and closing fade. State such as
 * team and device language is set before Boot, then the runtime is stepped by hand until a polled
 * condition holds. Received gathers the arguments handed to scenes, and LoadedNames gives the
 * scenes loaded at that moment. The launch string and the requests for a later scene are static on
 * SceneLoader, so one test can boot several times in one runtime.
 */
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Device;
using Plax.Engine.Ui;
using Plax.Shell;

namespace Plax.Tests.Shell;

public class SceneLoaderTests : BootTest
{
    private const string StartTeam = "ostrevane";

    public static TheoryData<string, string, string, ELANGUAGE, string[], string[]> LaunchStrings => new()
    {
        // launch string, device language, team afterwards, language afterwards, what the scenes received ("scene=arguments"), log lines in order
        {
            "Stadium_AR", "pt-PT", StartTeam, ELANGUAGE.PORTUGUESE, ["Stadium_AR="],
            ["arguments count: 1", "sceneToLoad: Stadium_AR", "OnSceneLoaded: Stadium_AR mode: Additive"]
        },
        {
            // The minigame stand-in loads a second scene, which gets nothing: the arguments go to one scene.
            "PlayersMinigame_AR*pt_PT*velkora*318*u-77*fan@example.com*Ana", "en", "velkora", ELANGUAGE.PORTUGUESE,
            ["PlayersMinigame_AR=318*u-77*fan@example.com*Ana", "Extra_AR="],
            [
                "arguments count: 7", "sceneToLoad: PlayersMinigame_AR", "selectedLanguage: pt_PT", "selectedTeam: velkora",
                "sceneArguments: 318*u-77*fan@example.com*Ana", "OnSceneLoaded: PlayersMinigame_AR mode: Additive",
                "OnSceneLoaded: Extra_AR mode: Additive",
            ]
        },
        {
            "Stadium_AR*en_US*velkora*", "pt-PT", "velkora", ELANGUAGE.ENGLISH, ["Stadium_AR="],
            ["arguments count: 4", "selectedLanguage: en_US", "selectedTeam: velkora", "sceneArguments: "]
        },
        {
            "PlayersRealSize_AR*en_US*", "pt-PT", "", ELANGUAGE.ENGLISH, ["PlayersRealSize_AR="],
            ["arguments count: 3", "selectedTeam: "]
        },
    };

    [Theory]
    [MemberData(nameof(LaunchStrings))]
    public void The_launch_string_picks_the_scene_applies_language_and_team_and_hands_over_the_arguments(
        string launch, string device, string team, ELANGUAGE language, string[] received, string[] lines)
    {
        // Seeded so that the rows can tell a team left alone from one overwritten with an empty
        // string.
        PlayerData.SelectedTeam = StartTeam;
        Runtime.Service<SystemLanguage>().Tag = device;
        Boot(launch);
        Runtime.Until(() => LanguageManager.Instance is not null, "no language manager came");
        StepUntilBooted();
        Runtime.StepFrames(30);

        // The first four lines are common to the rows; the row's own lines must follow them in the
        // order given.
        AssertInOrder(Logs.Messages,
            ["OnSceneLoaded: Load_Scene mode: Single", "Checking: loadSceneStringArguments...", "loadSceneStringArguments found!", "arguments found!", .. lines]);
        Assert.Equal(team, PlayerData.SelectedTeam);
        Assert.Equal(language, LanguageManager.Instance!.CurrentLanguage);
        Assert.Equal(received, Received.Select(r => r.Scene + "=" + r.Argument));
        Assert.DoesNotContain(SceneLoader.LOAD_SCENE_NAME, LoadedNames);
        Assert.Empty(Logs.Errors);
        Assert.NotNull(SystemManager.Instance);
        // The system manager has to outlive the boot scene, which is already unloaded here.
        Assert.True(SystemManager.Instance!.SceneObject.SurvivesLoads);
    }

    [Fact]
    public void The_figures_scene_replaces_the_boot_scene_and_gets_no_arguments()
    {
        Boot("PlayerWuks_AR*pt_PT*ostrevane*figure-3");
        StepUntilBooted();

        Assert.Equal(["PlayerWuks_AR"], LoadedNames);
        // The fourth part, "figure-3", is parsed and logged, yet no scene receives it, unlike with
        // the scenes that are loaded additively.
        Assert.Empty(Received);
        Assert.Equal("ostrevane", PlayerData.SelectedTeam);
        // The boot scene's language manager is gone with it, and still serves its texts.
        Assert.Equal(ELANGUAGE.PORTUGUESE, LanguageManager.Instance!.CurrentLanguage);
        Assert.True(LanguageManager.Instance.IsGone);
        AssertInOrder(Logs.Messages, "selectedLanguage: pt_PT", "selectedTeam: ostrevane", "sceneArguments: figure-3");
        Assert.DoesNotContain(Logs.Messages, m => m.StartsWith("OnSceneLoaded: PlayerWuks_AR", StringComparison.Ordinal));
        Assert.NotNull(SystemManager.Instance);
    }

    [Fact]
    public void A_later_boot_takes_the_string_the_caller_left_and_clears_what_the_first_scene_received()
    {
        Boot("Stadium_AR*en_US*velkora*portal-2");
        StepUntilBooted();

        SceneLoader.LoadSceneWithArguments("PlayersMinigame_AR");
        StepUntilBooted();

        // Received runs on across both boots. The second string names only a scene, so "portal-2"
        // must not leak into it, while the team chosen by the first boot stays.
        Assert.Equal(["Stadium_AR=portal-2", "PlayersMinigame_AR=", "Extra_AR="], Received.Select(r => r.Scene + "=" + r.Argument));
        Assert.Equal(["PlayersMinigame_AR", "Extra_AR"], LoadedNames);
        Assert.Equal("velkora", PlayerData.SelectedTeam);
        // The second boot brings the boot scene back, which must not leave a second system manager
        // beside the surviving one.
        Assert.Single(Runtime.FindAll<SystemManager>());
    }

    [Fact]
    public void A_release_build_without_a_launch_string_waits_with_the_ring_spinning_until_one_arrives()
    {
        Boot(null);
        Runtime.StepFrames(300);

        // Exactly one error after 300 frames: the wait for a string does not log again on later
        // frames.
        Assert.Equal(["Android: No Arguments Found!"], Logs.Errors);
        Assert.Equal([SceneLoader.LOAD_SCENE_NAME], LoadedNames);
        var ring = Runtime.FindByName("LoadRing")!;
        Assert.Equal(1f, ring.GetComponent<Image>()!.color.A);
        var angle = ring.Transform.LocalEulerAngles.Z;
        Runtime.StepFrames(3);
        // At full brightness the ring turns 10 degrees a second, so three frames of 1/30 s make 1
        // degree. DeltaAngle keeps the result right when the angle wraps at 360.
        Assert.Equal(3 * 10f / 30f, Plax.Engine.Math.Mathf.DeltaAngle(angle, ring.Transform.LocalEulerAngles.Z), 3);

        // Setting the static string is enough; the waiting loader picks it up without a new boot.
        SceneLoader.loadSceneStringArguments = "Stadium_AR";
        StepUntilBooted();
        Assert.Equal(["Stadium_AR"], LoadedNames);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_editor_and_debug_builds_open_the_chooser_without_a_launch_string(bool debugBuild, bool editor)
    {
        Restart(debugBuild, editor);
        Boot(null);
        StepUntilBooted();

        Assert.Equal(["SceneChooser"], LoadedNames);
        // The string used in place of the missing one has two parts, the chooser's name and an
        // empty language.
        AssertInOrder(Logs.Messages, "arguments count: 2", "sceneToLoad: SceneChooser", "selectedLanguage: ");
    }

    /// <summary>
    /// "*pt_PT" starts with the separator, so its scene part is empty and takes the same error path
    /// as an unknown name.
    /// </summary>
    [Theory]
    [InlineData("Nowhere_AR*en_US*velkora", "Nowhere_AR")]
    [InlineData("*pt_PT", "")]
    public void An_unknown_or_empty_scene_name_is_an_error_and_returns_to_the_host(string launch, string scene)
    {
        Boot(launch);
        Runtime.Until(() => Runtime.Host.ReturnedToHost, "the module did not return to the host", maxFrames: 300);

        Assert.True(Runtime.Host.ReturnedToHost);
        Assert.Equal([$"Scene '{scene}' named by the launch string does not exist; returning to the host app"], Logs.Errors);
        Assert.Contains("Quiting Vembo to Native App", Logs.Messages);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(25)]
    public void A_second_boot_request_before_the_new_loader_took_its_string_is_ignored(int framesBetween)
    {
        Boot("SceneChooser");
        StepUntilBooted();
        var stadium = Runtime.FindByName("StadiumButton")!.GetComponent<Button>()!;

        Assert.True(stadium.Click());
        Runtime.StepFrames(framesBetween);
        // Shortly after the first click the same button can be clicked again, and Click still
        // returns true because the refusal comes from the loader. In the 25-frame case the request
        // is made through the static call and names another scene, which would show up in
        // LoadedNames if it won.
        if (framesBetween < 10) Assert.True(stadium.Click());
        else SceneLoader.LoadScene("PlayersMinigame_AR");

        var mostBootScenes = 0;
        Runtime.Until(() =>
        {
            // The peak is taken while stepping, since a second boot scene that came and went would
            // not be visible at the end.
            mostBootScenes = System.Math.Max(mostBootScenes, LoadedNames.Count(n => n == SceneLoader.LOAD_SCENE_NAME));
            return LoadedNames.SequenceEqual(["Stadium_AR"]);
        }, "Stadium_AR did not end up the one scene loaded", maxFrames: 600);

        Assert.Equal(["Stadium_AR"], LoadedNames);
        Assert.Equal(1, mostBootScenes);
        Assert.Single(Logs.Warnings, w => w.EndsWith("ignored: another boot request is pending", StringComparison.Ordinal));

        // Once the new loader has taken its launch string, a request is heard again.
        SceneLoader.LoadSceneWithArguments("PlayersRealSize_AR");
        StepUntilBooted();
        Assert.Equal(["PlayersRealSize_AR"], LoadedNames);
    }

    /// <summary>
    /// With frames of 1/30 s the closing takes about half a second. With frames of 0.25 s the hold
    /// for a slow frame rate runs to its limit, giving 0.5 + 2 = 2.5 s; the upper bounds leave room
    /// for whole frames.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, 0.5f, 0.6f)]
    [InlineData(0.25f, 2.5f, 2.8f)]
    public void A_slow_frame_rate_holds_the_closing_for_at_most_two_seconds(float frameTime, float least, float most)
    {
        Boot("Stadium_AR");
        float? loadedAt = null, finishAt = null;
        // The handler can only be attached once the animator exists, and it must be in place
        // before the fade-out state is entered.
        Runtime.Until(() => Runtime.FindFirst<Animator>() is not null, "no animator came", frameTime);
        Runtime.FindFirst<Animator>()!.StateEntered += (_, info, _) =>
        {
            if (info.IsName(SceneLoader.FADE_OUT_ANIMATION_TRIGGER)) finishAt = Runtime.Time.TimeSinceStart;
        };
        Runtime.Until(() =>
        {
            // The clock starts on the first frame at which the scene has its arguments, and stops
            // when the fade-out state begins.
            if (loadedAt is null && Received.Count > 0) loadedAt = Runtime.Time.TimeSinceStart;
            return finishAt is not null;
        }, "the loader did not fade out", frameTime, maxFrames: 600);

        var closing = finishAt!.Value - loadedAt!.Value;
        Assert.InRange(closing, least, most);
        StepUntilBooted(frameTime);
    }

    [Fact]
    public void The_progress_bar_fills_towards_the_load_progress_and_never_past_full()
    {
        Boot("Stadium_AR");
        var fills = new List<float>();
        Runtime.Until(() =>
        {
            if (Runtime.FindByName("LoadBar")?.GetComponent<Image>() is { } bar) fills.Add(bar.fillAmount);
            return Received.Count > 0;
        }, "the scene did not receive its arguments");

        Assert.Equal(0f, fills[0]);
        Assert.True(fills[^1] > 0f);
        Assert.All(fills, f => Assert.InRange(f, 0f, 1f));
        // Comparing the list with its sorted self shows that the bar never moves backwards.
        Assert.Equal(fills.OrderBy(f => f), fills);
    }

    [Fact]
    public void The_ring_fades_in_and_out_over_half_a_second_spinning_ten_times_faster_meanwhile()
    {
        // An eighth of a second is exact in binary, and 0.125 / 0.5 gives alpha steps of exactly
        // 0.25, so the alphas can be compared without a tolerance.
        const float frame = 1f / 8f;
        Boot("Stadium_AR");
        var alphas = new List<float>();
        var turns = new List<(float Alpha, float Turn)>();
        float? angle = null;
        Runtime.Until(() =>
        {
            // A missing ring means "not there yet" until an alpha has been recorded, and "gone
            // again" afterwards, which ends the wait.
            if (Runtime.FindByName("LoadRing") is not { } ring) return alphas.Count > 0;
            var a = ring.GetComponent<Image>()!.color.A;
            if (alphas.Count == 0 || alphas[^1] != a) alphas.Add(a);
            var z = ring.Transform.LocalEulerAngles.Z;
            if (angle is { } before) turns.Add((a, Plax.Engine.Math.Mathf.DeltaAngle(before, z)));
            angle = z;
            return false;
        }, "the loading ring did not come and go", frame, maxFrames: 2000);

        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f], alphas);
        // While fading, 10 degrees a second times 0.125 s times 10 is 12.5 degrees a frame. At
        // full alpha, just before the fade-out, it is 1.25.
        Assert.Equal(10f * frame * 10f, turns.First(t => t.Alpha == 0.25f).Turn, 3);
        Assert.Equal(10f * frame, turns.Last(t => t.Alpha == 1f).Turn, 3);
    }

    [Fact]
    public void The_progress_bar_eases_a_tenth_ahead_of_the_load_progress()
    {
        Boot("Stadium_AR");
        var fills = new List<float>();
        Runtime.Until(() =>
        {
            // Only changes are recorded, so frames in which the bar stands still do not add to the
            // count of four.
            if (Runtime.FindByName("LoadBar")?.GetComponent<Image>() is { } bar && (fills.Count == 0 || fills[^1] != bar.fillAmount))
                fills.Add(bar.fillAmount);
            return Received.Count > 0;
        }, "the scene did not receive its arguments");
        // A third of the way (a frame of 1/30 s times 10) each frame towards the progress plus 0.1:
        // the load reports 0, then 0.5, then 1.
        Assert.Equal(4, fills.Count);
        Assert.Equal(0f, fills[0]);
        Assert.Equal(0.1f / 3f, fills[1], 4);
        Assert.Equal(fills[1] + (0.6f - fills[1]) / 3f, fills[2], 4);
        // The target may exceed 1 because the tenth is added before easing. The fills come to
        // about 0.033, 0.222 and 0.515.
        Assert.Equal(fills[2] + (1.1f - fills[2]) / 3f, fills[3], 4);
    }
}

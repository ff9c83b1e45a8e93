/*
 * Exercises the system manager: its set-up on creation, its single instance, and the helpers other
 * scenes call for delayed actions, template loading, stopping tweens, layers and movies. Tests
 * create it from its template through CreateSystemManager, then step frames by hand and count when
 * callbacks run. Much of this rests on the manager outliving scene loads, so that work asked for
 * by a scene still finishes after that scene is gone.
 */
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Engine.Tweens;
using Plax.Engine.Video;
using Plax.Scenes;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell;

public class SystemManagerTests : ModuleTest
{
    private const string TemplatePath = "Tests/Figure";

    /// <summary>Asks the system manager for something when it starts (so its own scene can be unloaded before that is due).</summary>
    private sealed class Requester : Behaviour
    {
        public Action<SystemManager>? request;

        /// <summary>
        /// Runs at start, so the request must be set when the component is added and a system
        /// manager must already exist.
        /// </summary>
        protected internal override void OnStart() => request!(SystemManager.Instance!);
    }

    private SystemManager CreateSystemManager()
    {
        Runtime.Instantiate(SystemManagerTemplate.Get(Runtime)!);
        // Returns what the static lookup finds, so the tests work with the same object that
        // callers would get.
        return SystemManager.Instance!;
    }

    /// <summary>
    /// The label needs showVersion together with either a debug build or the editor; the last row
    /// has a debug build that does not ask for it.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, false)]
    [InlineData(true, false, true, true)]
    [InlineData(false, true, true, true)]
    [InlineData(true, false, false, false)]
    public void Creation_sets_the_frame_policy_finds_the_main_camera_and_shows_the_version_only_in_debug_builds_that_ask(
        bool debugBuild, bool editor, bool showVersion, bool labelShown)
    {
        // This replaces the runtime the test began with, so scenes and template have to be set up
        // after it.
        CreateRuntime(debugBuild, editor);
        Runtime.Scenes.Register("Camera", _ => new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>());
        Runtime.Scenes.Register("Empty", _ => { });
        Runtime.Scenes.LoadNow("Camera");
        // Changed on the template before it is instantiated, so the copy already has the value
        // when it sets itself up.
        SystemManagerTemplate.Get(Runtime)!.GetComponent<SystemManager>()!.showVersion = showVersion;

        var manager = CreateSystemManager();

        Assert.Equal(60, Runtime.App.TargetFrameRate);
        Assert.Equal(AppInfo.NeverSleep, Runtime.App.SleepTimeout);
        Assert.Same(Camera.Main, manager.mainCamera);
        Assert.Equal(labelShown, manager.versionText!.Enabled);
        Assert.Equal("v" + Runtime.App.Version, manager.versionText.text);

        // Loading another scene must neither destroy the manager nor change which one is the
        // instance.
        Runtime.Scenes.LoadAsync("Empty");
        Runtime.StepFrames(3);
        Assert.Same(manager, SystemManager.Instance);
        Assert.False(manager.IsGone);
    }

    /// <summary>
    /// The frames are stepped at 0.1 s, so 0.5 s falls on the fifth. The load is asked for with a
    /// count of 2 and delivers on the third frame.
    /// </summary>
    public static TheoryData<string, int, float> Deferred => new()
    {
        // what is asked for, frames after the request it runs, least game seconds after it
        { "time", 5, 0.5f },
        { "time with value", 5, 0.5f },
        { "frames", 3, 0.3f },
        { "load", 3, 0.3f },
    };

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void Waiting_no_frames_runs_the_action_inside_the_call(int frames)
    {
        var manager = CreateSystemManager();
        var ran = 0;
        manager.NextFramesExecution(frames, () => ran++);
        // Checked before any frame is stepped: a count of zero or less does not defer at all. The
        // later check shows that it is not queued as well.
        Assert.Equal(1, ran);
        Runtime.StepFrames(3);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Instance_searches_again_once_its_object_is_destroyed()
    {
        var first = CreateSystemManager();
        first.SceneObject.Destroy();
        // The destroyed object is gone after this step, and the lookup must then give null rather
        // than the old reference.
        Runtime.Step(1f / 30f);
        Assert.Null(SystemManager.Instance);

        var second = CreateSystemManager();
        Assert.NotSame(first, second);
        Assert.Same(second, SystemManager.Instance);
    }

    [Theory]
    [MemberData(nameof(Deferred))]
    public void A_deferred_action_still_runs_after_the_scene_that_asked_for_it_was_unloaded(string kind, int frames, float seconds)
    {
        Runtime.Resources.RegisterTemplate(TemplatePath, () => SceneObject.CreateTemplate("Figure", Runtime));
        CreateSystemManager();
        int? askedAt = null, ranAt = null;
        float askedTime = 0f, ranTime = 0f;
        object? passed = null;
        var askerGone = false;
        void Ran(object? value)
        {
            // Recorded inside the callback, because what matters is that the asking scene is
            // already gone when the action runs, not some frames later.
            askerGone = Runtime.Scenes.GetLoaded("Asking") is null && Runtime.FindByName("asker") is null;
            ranAt = Runtime.Time.FrameCount;
            ranTime = Runtime.Time.TimeSinceStart;
            passed = value;
        }
        Runtime.Scenes.Register("Asking", _ => new SceneObject("asker").AddComponent<Requester>(r => r.request = manager =>
        {
            askedAt = Runtime.Time.FrameCount;
            askedTime = Runtime.Time.TimeSinceStart;
            switch (kind)
            {
                case "time": manager.TimeExecution(0.5f, () => Ran(null)); break;
                case "time with value": manager.TimeExecution(0.5f, 7, v => Ran(v)); break;
                case "frames": manager.NextFramesExecution(3, () => Ran(null)); break;
                default: manager.LoadAsync(2, TemplatePath, o => Ran(o)); break;
            }
            // Asked for in the same call as the deferred work, so the requester disappears while
            // that work is still pending.
            Runtime.Scenes.UnloadAsync("Asking");
        }));
        Runtime.Scenes.LoadAsync("Asking", LoadMode.Additive);

        Runtime.Until(() => ranAt is not null, "the asked work did not run", 0.1f, maxFrames: 20);

        Assert.True(askerGone);
        Assert.Equal(askedAt + frames, ranAt);
        // The small allowance covers rounding when frame times of 0.1 s are added up as floats.
        Assert.True(ranTime - askedTime >= seconds - 1e-4f);
        switch (kind)
        {
            case "time with value": Assert.Equal(7, passed); break;
            case "load":
                var figure = Assert.IsType<SceneObject>(passed);
                // The caller gets a live copy placed in a scene, not the registered template
                // itself.
                Assert.False(figure.IsTemplate);
                Assert.NotNull(figure.Scene);
                break;
        }
        Assert.Empty(Logs.Errors);
    }

    [Theory]
    [InlineData("Tests/Missing", "nothing")]
    [InlineData("Tests/Notes", "a TextAsset")]
    public void LoadAsync_of_a_path_without_an_object_template_passes_nothing_and_logs_an_error(string path, string found)
    {
        // Registered as plain data, so this path does hold something, only of the wrong type; the
        // other path holds nothing.
        Runtime.Resources.RegisterData("Tests/Notes", "plain text"u8.ToArray());
        var manager = CreateSystemManager();
        var calls = new List<SceneObject?>();

        manager.LoadAsync(1, path, calls.Add);
        Runtime.StepFrames(4);

        // The callback still runs exactly once, with null, so a caller waiting for it is not left
        // hanging.
        Assert.Equal([null], calls);
        Assert.Equal([$"SystemManager.LoadAsync: '{path}' holds {found}, not an object template"], Logs.Errors);
    }

    /// <summary>
    /// Without a name both tweens of "a" stop, and with "move" only that one does. A null object
    /// stops nothing but still gets its callback. The tween of "b" survives throughout.
    /// </summary>
    [Theory]
    [InlineData("all", "b.move")]
    [InlineData("named", "a.fade b.move")]
    [InlineData("no object", "a.move a.fade b.move")]
    public void GlidexStop_stops_the_tweens_asked_for_and_runs_its_callback_at_the_end_of_the_frame(string how, string survivors)
    {
        var manager = CreateSystemManager();
        var tweens = Runtime.Service<TweenRegistry>();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        foreach (var (target, name) in new[] { (a, "move"), (a, "fade"), (b, "move") })
            tweens.Start(new ValueTween(target, 0f, 1f, _ => { }) { Name = name, Duration = 5f });
        var ran = 0;

        switch (how)
        {
            case "all": manager.GlidexStop(a, () => ran++); break;
            case "named": manager.GlidexStop(a, "move", () => ran++); break;
            default: manager.GlidexStop(null, () => ran++); break;
        }
        // The callback is not run inside the call, even when there is nothing to stop.
        Assert.Equal(0, ran);
        Runtime.Step(0.1f);

        Assert.Equal(1, ran);
        Assert.Equal(survivors, string.Join(" ", tweens.Running.Select(t => t.Target.Name + "." + t.Name)));
    }

    [Fact]
    public void uGlidexStop_only_says_it_is_deprecated()
    {
        var manager = CreateSystemManager();
        var target = new SceneObject("a");
        Runtime.Service<TweenRegistry>().Start(new ValueTween(target, 0f, 1f, _ => { }) { Name = "move", Duration = 5f });
        var ran = 0;

        manager.uGlidexStop(target, () => ran++);
        manager.uGlidexStop(target, "move", () => ran++);
        Runtime.StepFrames(2);

        // Neither form stops the tween or runs its callback, so code that waits for this callback
        // would wait forever.
        Assert.Equal(0, ran);
        Assert.Equal(2, Logs.Messages.Count(m => m == "Deprecated..."));
        Assert.Single(Runtime.Service<TweenRegistry>().Running);
    }

    [Fact]
    public void SetLayerRecursive_sets_the_layer_of_an_object_and_all_its_descendants()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var grandchild = new SceneObject("grandchild", child.Transform);
        // An inactive object must be reached too, so the walk may not skip what is switched off.
        grandchild.SetActive(false);
        var outside = new SceneObject("outside");

        SystemManager.SetLayerRecursive(root.Transform, 9);

        // The unrelated object keeps the default layer 0.
        Assert.Equal([9, 9, 9, 0], new[] { root, child, grandchild, outside }.Select(o => o.Layer));
    }

    [Theory]
    [InlineData("intro.mp4", true)]
    [InlineData("", false)]
    public void PlayMovie_plays_a_named_file_full_screen_on_black_fitted_and_cancelled_by_a_touch(string file, bool played)
    {
        var manager = CreateSystemManager();

        manager.PlayMovie(file);

        // An empty name must not reach the player at all.
        var expected = played ? [new MoviePlayback(file, Color.Black, MovieControlMode.CancelOnInput, MovieScalingMode.AspectFit)] : Array.Empty<MoviePlayback>();
        Assert.Equal(expected, Runtime.Service<RecordingMoviePlayer>().Plays);
    }
}

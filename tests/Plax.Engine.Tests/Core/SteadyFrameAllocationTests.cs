/*
 * Builds one scene that uses a camera, UI, animation, repeating calls, a trigger collider and a
 * tween together, steps it until it has settled, then measures the bytes allocated over 300 more
 * frames. The Asker behaviour makes the per-frame queries and also receives the clip's event and
 * the repeating call, so its tick count proves that the scene was really running.
 */
using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;
using Plax.Engine.Tweens;
using Plax.Engine.Ui;

namespace Plax.Engine.Tests.Core;

/// <summary>
/// Frames in which nothing changes allocate nothing on the main thread: counted in bytes, which do not
/// depend on the machine's speed, over frames after a warm-up.
/// </summary>
public sealed class SteadyFrameAllocationTests : IDisposable
{
    private readonly TestRuntime _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>What module code asks every frame: the main camera, a search that finds nothing, the pointer over the UI.</summary>
    private sealed class Asker : Behaviour
    {
        public int Ticks;

        protected internal override void OnUpdate()
        {
            // The results are dropped: the queries are made only for what they might allocate. The
            // scene has no Light, so that search cannot stop early.
            _ = Camera.Main;
            _ = Runtime.FindFirst<Light>();
            _ = EventSystem.Current?.IsPointerOverUi();
        }

        public void Tick() => Ticks++;
    }

    [Fact]
    public void A_scene_of_an_animator_triggers_a_tween_repeating_calls_and_ui_allocates_nothing_in_steady_frames()
    {
        new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = UiFactory.Canvas("canvas");
        for (var i = 0; i < 3; i++)
            UiFactory.Rect("button " + i, canvas.Transform, Vector2.Zero, new Vector2(100 * i, 100), new Vector2(150, 150)).SceneObject.AddComponent<Button>();

        var figure = new SceneObject("figure");
        new SceneObject("Head", figure.Transform);
        var clip = new AnimationClip("Idle", 0.5f, loop: true)
            .SetCurve("Head", "localPosition.y", new AnimationCurve((0f, 0f), (0.5f, 1f)))
            .SetCurve("", "localEulerAngles.y", new AnimationCurve((0f, 0f), (0.5f, 90f)))
            .AddEvent(0.25f, "Tick");
        var controller = new AnimatorController("figure");
        controller.AddParameter("Wave", AnimatorParameterType.Bool);
        var layer = controller.AddLayer("Base");
        // Wave is never set, so the animator stays in Idle and no transition takes place in the
        // measured frames.
        layer.AddState("Idle", clip).AddTransition("Wave").When("Wave");
        layer.AddState("Wave", clip);
        var asker = figure.AddComponent<Asker>();
        figure.AddComponent<Animator>(a => a.controller = controller);
        asker.InvokeRepeating(nameof(Asker.Tick), 0.1f, 0.2f);

        // None of these is moved, so the visitors stay inside the portal's trigger box throughout.
        new SceneObject("portal").AddComponent<BoxCollider>(b => (b.isTrigger, b.size) = (true, new Vector3(4, 4, 4)));
        for (var i = 0; i < 3; i++) new SceneObject("visitor " + i).AddComponent<BoxCollider>();
        _t.Runtime.Service<TweenRegistry>().MoveTo(new SceneObject("mover"), new Vector3(0, 0, 100), 1000f);

        // Four seconds of warm-up keep first-use costs, such as services made on demand, out of
        // the count.
        _t.Runtime.StepFrames(120, 1f / 30f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _t.Runtime.StepFrames(300, 1f / 30f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Over 14 seconds the repeating call alone gives about 70 ticks and the looping clip's
        // event about 28 more, so a stopped repeating call would fail here.
        Assert.True(asker.Ticks > 50);
        Assert.Equal(0, allocated);
    }
}

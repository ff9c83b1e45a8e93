/*
 * Exercises the input hub itself: back key dispatch, the input lock, the Instance lookup, touch
 * presence and world coordinates. The base class supplies Hub and records its gestures; a test
 * feeds touches or keys, steps the runtime and then reads Events, Moves or a counter. Input takes
 * effect when a frame is stepped, so the lock or a camera has to be set up before the frames that
 * depend on it.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Shell.Input;

namespace Plax.Tests.Shell.Input;

public class InputManagerTests : InputTest
{
    /// <summary>
    /// Escape serves as the back key. Press and release each get their own frame, so the key is up
    /// again when the method returns and a second call counts as a new press.
    /// </summary>
    private void PressBack()
    {
        Runtime.Service<Keyboard>().Press(Key.Escape);
        Runtime.Step(Dt);
        Runtime.Service<Keyboard>().Release(Key.Escape);
        Runtime.Step(Dt);
    }

    [Fact]
    public void The_back_key_runs_only_the_listener_added_last()
    {
        var heard = new List<string>();
        Action first = () => heard.Add("first"), second = () => heard.Add("second"), third = () => heard.Add("third");
        InputManager.EventAndroidBack += first;
        InputManager.EventAndroidBack += second;
        InputManager.EventAndroidBack += third;

        PressBack();
        InputManager.EventAndroidBack -= third;
        PressBack();

        Assert.Equal(new[] { "third", "second" }, heard);
    }

    [Fact]
    public void While_input_is_locked_neither_touches_nor_the_back_key_are_processed()
    {
        var backs = 0;
        InputManager.EventAndroidBack += () => backs++;
        Hub.InputEnabled = false;
        Assert.False(Hub.InputEnabled);

        // The whole touch, from begin to end, falls inside the lock, so nothing of it is left over
        // when input is enabled again.
        Frame(Began(0, 100, 500));
        PressBack();
        Frame(Ended(0, 100, 500));
        Assert.Empty(Events);
        Assert.Equal(0, backs);

        Hub.InputEnabled = true;
        Frame(Began(1, 100, 500));
        PressBack();
        Assert.Equal(new[] { "press 1 100,500" }, Events);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void The_lock_is_a_disabled_trigger_box_below_the_hub_and_it_switches_the_event_system_object()
    {
        var disabler = Hub.Transform.Find("InputDisabler")!;
        var box = disabler.SceneObject.GetComponent<BoxCollider2D>()!;
        Assert.Equal(new Vector3(0, 0, -10), disabler.Position);
        Assert.Equal((new Vector2(1000, 1000), true, false), (box.size, box.isTrigger, box.Enabled));

        // No frame is stepped for this second hub, so InputEnabler has to take effect at once. The
        // box is enabled exactly while input is off, the opposite of the event system's object.
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var hub = new SceneObject("Input 2").AddComponent<InputManager>();
        var box2 = hub.Transform.Find("InputDisabler")!.SceneObject.GetComponent<BoxCollider2D>()!;
        hub.InputEnabler(false);
        Assert.True(box2.Enabled);
        Assert.False(events.SceneObject.ActiveSelf);
        hub.InputEnabler(true);
        Assert.False(box2.Enabled);
        Assert.True(events.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Instance_finds_the_hub_again_once_the_cached_one_is_destroyed()
    {
        Assert.Same(Hub, InputManager.Instance);
        Hub.SceneObject.Destroy();
        // The step comes between Destroy and the lookup, so Instance is checked only after the
        // frame has run.
        Runtime.Step(Dt);
        Assert.Null(InputManager.Instance);

        var next = new SceneObject("Input 2").AddComponent<InputManager>();
        Assert.Same(next, InputManager.Instance);
        Assert.IsType<InputMobile>(next.CurrentInput);
    }

    [Fact]
    public void HasInput_tells_whether_a_finger_touches_the_screen()
    {
        Frame(Began(0, 1, 1));
        Assert.True(Hub.HasInput());
        // An empty report means no finger is down any more.
        Frame();
        Assert.False(Hub.HasInput());
    }

    // Screen 1080 x 1920. Orthographic size 5 over 1920 px: 1 px = 5 / 960 world units.
    public static TheoryData<string, Vector2, Vector2> Cameras => new()
    {
        { "none", Vector2.Zero, Vector2.Zero },
        { "orthographic at (3, 2)", new Vector2(3 + 540 * 5f / 960, 2 + 960 * 5f / 960), new Vector2(96 * 5f / 960, -48 * 5f / 960) },
        { "perspective at (3, 2)", new Vector2(3, 2), Vector2.Zero }, // depth 0 of a pinhole is its own position
    };

    /// <summary>
    /// The drag ends 540 px right of and 960 px above the screen centre, which is (2.8125, 5) world
    /// units, so the orthographic camera at (3, 2) gives (5.8125, 7). The step of (96, -48) px
    /// becomes (0.5, -0.25).
    /// </summary>
    [Theory]
    [MemberData(nameof(Cameras))]
    public void World_values_are_read_at_depth_zero_through_the_main_camera(string camera, Vector2 endWorld, Vector2 distanceWorld)
    {
        // Without a main camera both world values are expected to be zero, and the move must still
        // be raised.
        if (camera != "none")
        {
            var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            obj.Transform.Position = new Vector3(3, 2, -10);
            obj.AddComponent<Camera>(c => c.orthographic = camera.StartsWith("orthographic", StringComparison.Ordinal));
        }

        Frame(Began(0, 984, 1968));
        Frame(Moved(0, 1080, 1920));

        var move = Moves.Single();
        Assert.Equal(endWorld.X, move.CurrentWorldPos.X, 3);
        Assert.Equal(endWorld.Y, move.CurrentWorldPos.Y, 3);
        Assert.Equal(distanceWorld.X, move.DistanceWorld.X, 3);
        Assert.Equal(distanceWorld.Y, move.DistanceWorld.Y, 3);
    }
}

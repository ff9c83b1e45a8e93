/*
 * Tests the tappable trophy: taps switch it between idle and growing, and a touch lights its
 * outline. Trophy builds the object by hand with its own small state machine, and TapTrophy sends
 * a touch through the camera to where it stands. Results depend on how many frames have passed,
 * since a tap counts only after the current state has played its 1 s clip.
 */
using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;
using Plax.Experiences.RealSize;
using Plax.Experiences.Shared;
using Plax.Shell;
using Plax.Shell.Ui;

namespace Plax.Tests.Experiences.RealSize;

public class FullSizeObjectTests : RealSizeTest
{
    /// <summary>
    /// The test keeps the very material it hands to OutlineMaterials, so it can read the outline
    /// switch straight from it.
    /// </summary>
    private readonly Material _outline = new("Trophy", "Custom/Outline");

    public FullSizeObjectTests()
    {
        AddManager();
        AddPlane("ground", 0f, size: 4f);
        Frame();
    }

    // A trophy 3 m ahead whose "Idle" state plays 1 s and whose "Growing" state plays 1 s once "IsGrowing" is set.
    private FullSizeObject Trophy(int index = 0)
    {
        var controller = new AnimatorController("Trophy");
        controller.AddParameter("IsGrowing", AnimatorParameterType.Bool);
        var layer = controller.AddLayer("Base");
        layer.AddState("Idle", new AnimationClip("Idle", 1f, loop: true)).AddTransition("Growing").When("IsGrowing");
        var growing = layer.AddState("Growing", new AnimationClip("Growing", 1f));
        growing.Hooks.Add(new AnimatorStateMachineBehaviour());
        growing.AddTransition("Idle").When("IsGrowing", AnimatorConditionMode.IfNot);
        FullSizeObject trophy;
        // Component hooks wait until the block ends, so FullSizeObject starts with its collider,
        // animator and outline materials already in place.
        using (Runtime.DeferHooks())
        {
            var root = new SceneObject("Trophy") { Layer = PlaxLayers.PlayerLayer };
            root.Transform.Position = new Vector3(0f, 0f, 3f);
            root.AddComponent<BoxCollider>(c => c.size = Vector3.One);
            new SceneObject("Model", root.Transform).AddComponent<Animator>(a => a.controller = controller);
            root.AddComponent<OutlineMaterials>(o => o.materials = [_outline]);
            trophy = root.AddComponent<FullSizeObject>(o =>
            {
                // A negative index skips the call and leaves the trophy without an index, which
                // the error test relies on.
                if (index >= 0) o.SetPlayerIndex(index);
            });
        }
        return trophy;
    }

    /// <summary>
    /// Aims at the centre of the 1 m box collider. The tap takes two frames, 0.25 s, which count
    /// towards the animation time in the tests.
    /// </summary>
    private void TapTrophy()
    {
        var p = Camera.WorldToScreen(new Vector3(0f, 0f, 3f));
        Frame(new Touch(0, new Vector2(p.X, p.Y), TouchPhase.Began));
        Frame(new Touch(0, new Vector2(p.X, p.Y), TouchPhase.Ended));
    }

    [Fact]
    public void Taps_toggle_growing_only_once_the_current_animation_has_played_through()
    {
        var trophy = Trophy();
        Frame();
        TapTrophy(); // 0.375 s into "Idle": ignored
        Assert.False(trophy.IsGrowing);

        // By the release of this tap eleven frames (1.375 s) have passed, more than the 1 s "Idle"
        // clip, so it is accepted. The following tap ends only 0.5 s later and is ignored.
        Frames(6);
        TapTrophy();
        Assert.True(trophy.IsGrowing);
        Frames(2);
        TapTrophy(); // during "Growing", before it played once: ignored
        Assert.True(trophy.IsGrowing);

        Frames(8);
        TapTrophy();
        Assert.False(trophy.IsGrowing);
        Assert.Contains("Setting idle state", Logs.Messages);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Touching_switches_the_shared_outline_and_an_unset_index_is_reported_on_the_first_frame()
    {
        Trophy(index: -1);
        Frame();
        Assert.Contains("Something is wrong in this player! _playerIndex == -1", Logs.Errors);

        var p = Camera.WorldToScreen(new Vector3(0f, 0f, 3f));
        Frame(new Touch(0, new Vector2(p.X, p.Y), TouchPhase.Began));
        Assert.Equal(1, _outline.GetInt("_Outlineonoff"));
        Frame(new Touch(0, new Vector2(p.X, p.Y), TouchPhase.Ended));
        Assert.Equal(0, _outline.GetInt("_Outlineonoff"));
    }
}

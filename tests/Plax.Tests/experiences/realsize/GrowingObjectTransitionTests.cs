/*
 * Checks that a tap is ignored while a trophy's animator is still blending from one state to the
 * next. The constructor puts the controller and a floor into the scene, Trophy builds the animated
 * object, and TapTrophy sends the same touch twice: the first tap starts the growth, the second
 * lands inside the blend and must change nothing.
 */
using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Physics;
using Plax.Experiences.RealSize;
using Plax.Experiences.Shared;
using Plax.Shell;
using Plax.Shell.Ui;

namespace Plax.Tests.Experiences.RealSize;

public class GrowingObjectTransitionTests : RealSizeTest
{
    public GrowingObjectTransitionTests()
    {
        AddManager();
        AddPlane("ground", 0f, size: 4f);
        Frame();
    }

    // A trophy 3 m ahead whose 1 s "Idle" blends into "Growing" over 1 s once "IsGrowing" is set.
    private FullSizeObject Trophy()
    {
        var controller = new AnimatorController("Trophy");
        controller.AddParameter("IsGrowing", AnimatorParameterType.Bool);
        var layer = controller.AddLayer("Base");
        layer.AddState("Idle", new AnimationClip("Idle", 1f, loop: true)).AddTransition("Growing").When("IsGrowing").Over(1f);
        var growing = layer.AddState("Growing", new AnimationClip("Growing", 1f));
        growing.Hooks.Add(new AnimatorStateMachineBehaviour());
        growing.AddTransition("Idle").When("IsGrowing", AnimatorConditionMode.IfNot).Over(1f);
        // FullSizeObject is added last, when the collider, the model child and its Animator are
        // already in place.
        using (Runtime.DeferHooks())
        {
            var root = new SceneObject("Trophy") { Layer = PlaxLayers.PlayerLayer };
            root.Transform.Position = new Vector3(0f, 0f, 3f);
            root.AddComponent<BoxCollider>(c => c.size = Vector3.One);
            new SceneObject("Model", root.Transform).AddComponent<Animator>(a => a.controller = controller);
            return root.AddComponent<FullSizeObject>(o => o.SetPlayerIndex(0));
        }
    }

    private void TapTrophy()
    {
        var p = Camera.WorldToScreen(new Vector3(0f, 0f, 3f));
        Frame(new Touch(0, new Vector2(p.X, p.Y), TouchPhase.Began));
        Frame(new Touch(0, new Vector2(p.X, p.Y), TouchPhase.Ended));
    }

    [Fact]
    public void A_tap_while_the_object_blends_into_growing_is_ignored_though_the_idle_state_has_played_through()
    {
        var trophy = Trophy();
        var animator = trophy.GetComponentInChildren<Animator>()!;
        // Ten frames of 1/8 s make 1.25 s, so the 1 s Idle clip has played through before the
        // first tap.
        Frames(10);
        TapTrophy();
        Assert.True(trophy.IsGrowing);
        Frame();
        Assert.True(animator.IsInTransition(0));
        // Idle is still the current state during the blend, so a check of its normalised time
        // alone would let the second tap through.
        Assert.True(animator.GetCurrentStateInfo(0).NormalizedTime >= 1f);

        TapTrophy();

        Assert.True(animator.IsInTransition(0));
        Assert.True(trophy.IsGrowing);
        Assert.True(animator.GetBool("IsGrowing"));
        Assert.DoesNotContain("Setting idle state", Logs.Messages);
    }
}

using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;
using Plax.Experiences.RealSize;
using Plax.Shell.Ui;
using Plax.Shell;

namespace Plax.Tests.Experiences.RealSize;

/// <summary>
/// Player figures as the player bundles shape them: a touch collider on the layer "Player", a model
/// whose state machine rests in "Idle" on layer 0 and enters the three poses from their parameters
/// (reporting each pose through the state hook, and optionally through the pose clips' events that the
/// model's receiver hands to the figure), a head-look layer 1, the "Turn_Around" clip, an
/// outlined body, the animation ball, a grid, and one light on "PLAYER_Eyes" beside one that is not.
/// </summary>
public static class FigureBuilder
{
    public const float TurnAroundLength = 2f;

    /// <summary>Length of each pose clip; with pose events it calls "SetPoseTrue" at its start and "SetPoseFalse" just before its end.</summary>
    public const float PoseLength = 1.5f;

    public static AnimatorController PlayerController(bool poseEvents = false)
    {
        var controller = new AnimatorController("Player");
        foreach (var p in new[] { "IsPosing", "IsTurningAround", "IsHeadTouches", "IsFootTouches" })
            controller.AddParameter(p, AnimatorParameterType.Bool);
        var body = controller.AddLayer("Base");
        body.DefaultStateName = "Idle";
        var idle = body.AddState("Idle", new AnimationClip("Idle", 2f, loop: true));
        body.AddState("Turn", new AnimationClip("Turn_Around", TurnAroundLength)).AddTransition("Idle").When("IsTurningAround", AnimatorConditionMode.IfNot);
        idle.AddTransition("Turn").When("IsTurningAround");
        foreach (var (state, parameter) in new[] { ("Head_Touches", "IsHeadTouches"), ("Player_Big_Pose", "IsPosing"), ("Foot_Touches", "IsFootTouches") })
        {
            var clip = new AnimationClip(state, PoseLength);
            if (poseEvents) clip.AddEvent(0.05f, "SetPoseTrue").AddEvent(PoseLength - 0.05f, "SetPoseFalse");
            var pose = body.AddState(state, clip);
            pose.Hooks.Add(new AnimatorStateMachineBehaviour());
            pose.AddTransition("Idle").When(parameter, AnimatorConditionMode.IfNot);
            idle.AddTransition(state).When(parameter);
        }
        body.AddState("Player_Big_Pose_2", 1f);
        var look = controller.AddLayer("Look");
        look.DefaultWeight = 0f;
        look.AddState("Look_Right", 1f);
        look.AddState("Look_Left", 1f);
        return controller;
    }

    /// <summary>A figure standing at <paramref name="position"/> facing the camera at the origin.</summary>
    public static FullSizePlayer Player(Vector3 position, Action<FullSizePlayer>? configure = null, string name = "Player", bool poseEvents = false)
    {
        FullSizePlayer player;
        var runtime = Runtime.Current!;
        using (runtime.DeferHooks())
        {
            var root = new SceneObject(name);
            root.Transform.Position = position;
            root.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            // The touch collider sits on a child, as in the player bundles: the minigame switches off the root's colliders.
            var touch = new SceneObject("Touch", root.Transform) { Layer = PlaxLayers.PlayerLayer };
            var collider = touch.AddComponent<BoxCollider>(c =>
            {
                c.size = new Vector3(0.8f, 1.8f, 0.8f);
                c.center = new Vector3(0f, 0.9f, 0f);
            });
            root.Layer = PlaxLayers.PlayerLayer;
            var model = new SceneObject("Model", root.Transform);
            var animator = model.AddComponent<Animator>(a => a.controller = PlayerController(poseEvents));
            model.AddComponent<FullSizePlayerAnimationEvents>();
            var bodyObject = new SceneObject("Body", model.Transform);
            bodyObject.AddComponent<MeshRenderer>(r => r.sharedMaterials = [new Material("Kit", "Custom/Outline")]);
            var ball = new SceneObject("Ball", model.Transform);
            ball.AddComponent<MeshRenderer>(r => r.sharedMaterials = [new Material("Ball")]);
            var grid = new SceneObject("Grid", root.Transform);
            grid.SetActive(false);
            var eyes = new SceneObject("EyesLight", model.Transform) { Layer = PlaxLayers.PlayerEyesLayer };
            eyes.AddComponent<Light>();
            new SceneObject("FillLight", model.Transform).AddComponent<Light>();
            player = root.AddComponent<FullSizePlayer>(p =>
            {
                p.animator = animator;
                p.touchCollider = collider;
                p.animationBall = ball;
                p.gridPlane = grid;
                p.SetPlayerIndex(0);
                configure?.Invoke(p);
            });
        }
        return player;
    }
}

/*
 * Checks two small tracking components: the delayed start of the image-target SDK and the
 * occlusion child that mirrors its parent's mesh. The start-up test follows one sequence, with
 * portrait set at once, the camera enabled after one frame and the SDK running by the fourth.
 */
using Plax.Engine.Core;
using Plax.Engine.ImageTargets;
using Plax.Engine.Rendering;
using Plax.Services.Tracking;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Tracking;

public class ArStartupTests : ModuleTest
{
    [Fact]
    public void The_image_target_SDK_comes_up_one_frame_after_the_scene_starts_in_portrait()
    {
        var screen = Runtime.Service<Screen>();
        // Starting in landscape means the portrait assertion can only pass if something changes
        // the orientation.
        screen.Orientation = ScreenOrientation.LandscapeLeft;
        var sdk = Runtime.Service<ImageTargetSdk>();
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var targetCamera = camera.AddComponent<ImageTargetCamera>(c => c.Enabled = false);
        new SceneObject("Optrane").AddComponent<OptraneDelayInit>();
        // No frame has been stepped yet, so adding OptraneDelayInit must itself set the
        // orientation.
        Assert.Equal(ScreenOrientation.Portrait, screen.Orientation);

        Runtime.StepFrames(1);
        Assert.True(targetCamera.Enabled);
        Assert.False(sdk.Configuration.DelayedInitialization);
        Assert.DoesNotContain("Should init optrane??", Logs.Messages);

        Runtime.StepFrames(3);
        Assert.Contains("Should init optrane??", Logs.Messages);
        Assert.True(sdk.HasStarted);
    }

    [Fact]
    public void The_occlusion_child_takes_its_parent_planes_mesh_each_frame()
    {
        var plane = new SceneObject("Plane");
        var parentMesh = plane.AddComponent<MeshFilter>();
        var child = new SceneObject("Occlusion", plane.Transform);
        var own = child.AddComponent<MeshFilter>();
        child.AddComponent<ARPlaneCopyMeshOcclusion>();
        var first = new Mesh();
        parentMesh.sharedMesh = first;
        Runtime.StepFrames(1);
        Assert.Same(first, own.sharedMesh);

        var second = new Mesh();
        // Swapping the mesh after a successful copy shows that the child follows later changes and
        // does not copy just once.
        parentMesh.sharedMesh = second;
        Runtime.StepFrames(1);
        Assert.Same(second, own.sharedMesh);
    }
}

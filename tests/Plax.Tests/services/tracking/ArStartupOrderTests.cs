/*
 * Steps a simulated AR session frame by frame and checks when each start-up or gyroscope step
 * takes effect. Objects are built on the Runtime inherited from ModuleTest, and the outcome is
 * read from log messages, the marker's pose or a camera's forward vector. The frame counts matter:
 * the dataset test first proves that nothing loads over ten frames, then that one load follows SDK
 * start-up. The camera takeover test steps no frame, so that change must be complete when
 * EnableGyroCamera returns.
 */
using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.ImageTargets;
using Plax.Engine.Input;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Experiences.Stadium;
using Plax.Services.Content;
using Plax.Services.Tracking;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Tracking;

/// <summary>The order of the AR start-up steps and of the gyroscope camera's turns, seen in what the camera and the marker do.</summary>
public class ArStartupOrderTests : ModuleTest
{
    /// <summary>
    /// Turns +z by the rotation, so identity gives (0, 0, 1) and a yaw of 90 degrees gives (1, 0,
    /// 0).
    /// </summary>
    private static Vector3 Forward(Transform t) => t.Rotation.Rotate(Vector3.UnitZ);

    [Fact]
    public void The_dataset_waits_for_the_image_SDK_to_start_even_when_the_content_is_already_there()
    {
        var content = new SceneObject("Content");
        content.AddComponent<Plax_BundleLoader>(l =>
        {
            // With the loader disabled and the flag set by hand, the download counts as finished
            // before the first frame.
            l.Enabled = false;
            l.DownloadOptraneDatasetAndJsonComplete = true;
        });
        content.AddComponent<DynamicDataSetLoader>(l => l.showLogs = true);
        _ = new ArSceneRig(Runtime, withImageTargetCamera: true);
        Runtime.StepFrames(10);
        Assert.DoesNotContain("LoadDataSet()", Logs.Messages);

        Runtime.Service<ImageTargetSdk>().Initialize();
        Runtime.StepFrames(5);

        // Single also fails on a second load, so the flag staying true must not trigger another
        // one.
        Assert.Single(Logs.Messages, m => m == "LoadDataSet()");
    }

    [Fact]
    public void A_marker_tipped_over_after_standing_up_is_stood_up_again_the_next_frame_keeping_its_new_yaw()
    {
        var rig = new ArSceneRig(Runtime);
        rig.World.AddPlane(ArSceneRig.Plane("floor"));
        // The marker is only righted once a floor exists, so the plane has to arrive before the
        // marker is tipped.
        Runtime.StepFrames(2);
        var marker = rig.Marker!.Transform;

        foreach (var euler in new[] { new Vector3(25f, 70f, 5f), new Vector3(-40f, 200f, 30f) })
        {
            marker.LocalEulerAngles = euler;
            Runtime.StepFrames(1);
            Assert.True(Vector3.Distance(Vector3.UnitY, marker.Up) < 1e-4f, marker.Up.ToString());
            // DeltaAngle compares around the circle, so a yaw of 200 that reads back as -160 still
            // gives 0.
            Assert.Equal(0f, Mathf.DeltaAngle(euler.Y, marker.LocalEulerAngles.Y), 2);
        }
    }

    [Fact]
    public void The_gyroscope_turn_is_about_the_camera_s_own_axes_so_a_pitch_rate_tips_a_turned_camera_up()
    {
        var obj = new SceneObject("Gyro Camera");
        obj.AddComponent<Camera>(c => c.Enabled = false);
        var gyro = obj.AddComponent<GyroManager>();
        // Turned to look along +x; a rate about x pitches the view, it does not roll it.
        obj.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        // A rate of 10 about x becomes a 10 degree upward pitch in one frame, giving a forward of
        // about (0.985, 0.174, 0).
        Runtime.Service<Gyroscope>().ReportRotationRate(new Vector3(10f, 0f, 0f));

        Runtime.Step(1f / 30f);

        var forward = Forward(gyro.Transform);
        Assert.Equal(MathF.Cos(10f * Rotations.Deg2Rad), forward.X, 3);
        Assert.Equal(MathF.Sin(10f * Rotations.Deg2Rad), forward.Y, 3);
        Assert.Equal(0f, forward.Z, 3);
    }

    [Fact]
    public void The_gyroscope_camera_takes_over_looking_where_the_AR_camera_looked()
    {
        var obj = new SceneObject("Gyro Camera");
        obj.AddComponent<Camera>(c => c.Enabled = false);
        var gyro = obj.AddComponent<GyroManager>();
        var cameraObject = new SceneObject("AR Camera");
        var arCamera = cameraObject.AddComponent<Camera>();
        var cameraManager = cameraObject.AddComponent<ArCameraManager>(m => m.Enabled = false);
        cameraObject.Transform.LocalPosition = new Vector3(0.5f, 1.4f, -1f);
        cameraObject.Transform.LocalRotation = Rotations.Euler(15f, 40f, 0f);
        // The gyroscope camera reaches the AR camera through this manager, which is created after
        // it, so the lookup cannot be finished when GyroManager is added.
        _ = new SceneObject("Portal Manager").AddComponent<PortalManager>(m => m.arCameraManager = cameraManager);

        gyro.EnableGyroCamera();

        Assert.True(Vector3.Distance(Forward(arCamera.Transform), Forward(gyro.Transform)) < 1e-4f);
        Assert.Equal(new Vector3(0.5f, 1.4f, -1f), gyro.Transform.LocalPosition);
    }
}

/*
 * Tests the gyroscope camera alone and together with the stadium manager that leads it to the AR
 * camera. One group reports a rotation rate and steps frames to check the accumulated turn; the
 * other switches cameras and checks which of the two is enabled. Helpers build either side
 * separately, so a test can choose the order in which they appear or leave the manager out.
 */
using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Experiences.Stadium;
using Plax.Services.Tracking;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Tracking;

public class GyroManagerTests : ModuleTest
{
    private Gyroscope Gyro => Runtime.Service<Gyroscope>();

    /// <summary>
    /// The camera starts disabled, so finding it enabled later proves that a switch happened.
    /// </summary>
    private static GyroManager NewGyro(float sensitivity = 1f)
    {
        var obj = new SceneObject("Gyro Camera");
        obj.AddComponent<Camera>(c => c.Enabled = false);
        return obj.AddComponent<GyroManager>(g => g.gyroSensitivity = sensitivity);
    }

    private static (PortalManager Manager, Camera ArCamera) NewPortalManager(Vector3 cameraPosition)
    {
        var cameraObject = new SceneObject("AR Camera");
        var camera = cameraObject.AddComponent<Camera>();
        var cameraManager = cameraObject.AddComponent<ArCameraManager>(m => m.Enabled = false);
        cameraObject.Transform.LocalPosition = cameraPosition;
        var manager = new SceneObject("Portal Manager").AddComponent<PortalManager>(m => m.arCameraManager = cameraManager);
        return (manager, camera);
    }

    /// <summary>
    /// First row: 10 × 1 over two frames gives 20 degrees, negated about x. Second: 6 × 0.5 over
    /// three gives 9, negated about y. Third: 4 × 2 in one frame gives 8 about z with its sign
    /// kept.
    /// </summary>
    [Theory]
    // rate (numbers taken as degrees), sensitivity, frame times: the turn is per frame, not per second
    [InlineData(10f, 0f, 0f, 1f, new[] { 1f / 30, 0.2f }, -20f, 0f, 0f)]
    [InlineData(0f, 6f, 0f, 0.5f, new[] { 0.05f, 0.05f, 0.05f }, 0f, -9f, 0f)]
    [InlineData(0f, 0f, 4f, 2f, new[] { 0.1f }, 0f, 0f, 8f)]
    public void Each_frame_turns_by_the_rotation_rate_times_the_sensitivity(
        float rx, float ry, float rz, float sensitivity, float[] frames, float ex, float ey, float ez)
    {
        var gyro = NewGyro(sensitivity);
        // Reported once, yet each stepped frame applies it again.
        Gyro.ReportRotationRate(new Vector3(rx, ry, rz));
        foreach (var dt in frames) Runtime.Step(dt);

        Assert.True(Rotations.Angle(Rotations.Euler(ex, ey, ez), gyro.Transform.Rotation) < 0.01f);
        Assert.True(Gyro.Enabled);
    }

    [Fact]
    public void The_AR_camera_is_resolved_when_the_cameras_switch_also_when_the_stadium_manager_came_later_or_was_replaced()
    {
        var gyro = NewGyro();
        var gyroCamera = gyro.GetComponent<Camera>()!;
        var (first, firstCamera) = NewPortalManager(new Vector3(1, 2, 3));

        gyro.EnableGyroCamera();
        Assert.Equal(new Vector3(1, 2, 3), gyro.Transform.LocalPosition);
        Assert.True(gyroCamera.Enabled);
        Assert.False(firstCamera.Enabled);

        // Removing the first manager and its camera means a reference kept from the earlier switch
        // would no longer serve.
        Runtime.Destroy(first.SceneObject);
        Runtime.Destroy(firstCamera.SceneObject);
        Runtime.StepFrames(1);
        var (_, secondCamera) = NewPortalManager(Vector3.Zero);
        // A new camera starts enabled, so it is turned off to make the assertion after the switch
        // meaningful.
        secondCamera.Enabled = false;

        gyro.DisableGyroCamera();
        Assert.False(gyroCamera.Enabled);
        Assert.True(secondCamera.Enabled);
        // The filter matches both spellings, Gyro and gyro, and the list fixes the order and shows
        // that activation is logged once.
        Assert.Equal(new[] { "activated gyro!", "Enabled GyroCamera!", "Disabled GyroCamera!" }, Logs.Messages.Where(m => m.Contains("yro")));
    }

    [Fact]
    public void Without_a_stadium_manager_only_the_gyroscope_camera_switches()
    {
        var gyro = NewGyro();
        gyro.EnableGyroCamera();
        Assert.True(gyro.GetComponent<Camera>()!.Enabled);
        gyro.DisableGyroCamera();
        Assert.False(gyro.GetComponent<Camera>()!.Enabled);
        Assert.Empty(Logs.Errors);
    }
}

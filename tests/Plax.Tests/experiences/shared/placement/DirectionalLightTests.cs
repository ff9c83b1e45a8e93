/*
 * Checks that the first placement of a player turns the scene's light to face back along the
 * user's heading, and that later placements leave it alone. The roll of the phone is fed in twice,
 * through the gyroscope and through the device pose, and must not reach the light. A frame has to
 * run after the inputs change and before a placement, so that the manager works with the new
 * values.
 */
using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Math;
using Plax.Shell;
using Plax.Tests.Experiences.RealSize;

namespace Plax.Tests.Experiences.Shared.Placement;

/// <summary>The scene's light, turned once at the first placement to the user's heading and against the phone's roll.</summary>
public class DirectionalLightTests : RealSizeTest
{
    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(-70f, 25f)]
    public void The_first_placement_turns_the_light_to_face_back_along_the_users_heading_upright_whatever_the_phones_roll(float heading, float roll)
    {
        var origin = new SceneObject("AR Session Origin");
        var light = new SceneObject("Directional Light Container", origin.Transform);
        var manager = AddManager(m => m.directionalLightContainer = light);
        Runtime.Service<Gyroscope>().ReportAttitude(Gyroscope.UprightAttitude(roll));
        World.DevicePose = new ArPose(new Vector3(0f, EyeHeight, 0f), Rotations.Euler(0f, heading, roll));
        AddPlane("ground", 0f, size: 4f);
        Frame();
        // Confirms that the simulated attitude reads back as the intended roll. Without that, an
        // upright light would prove nothing.
        var deviceRoll = Rotations.ToEuler(GyroRotate.DeviceRotation.Get()).Z;
        Assert.Equal(0f, Mathf.DeltaAngle(roll, deviceRoll), 2);

        manager.TryToPlacePlayer(0);

        // The light began as a child of the session origin. Placement detaches it, so its local
        // angles below are world angles.
        Assert.Null(light.Transform.Parent);
        var euler = light.Transform.LocalEulerAngles;
        Assert.Equal(0f, Mathf.DeltaAngle(0f, euler.X), 2);
        // A heading of 30 wants -150, and -70 wants -250, which is the same direction as 110.
        // DeltaAngle makes such equal angles compare as 0.
        Assert.Equal(0f, Mathf.DeltaAngle(heading - 180f, euler.Y), 2);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, euler.Z), 2);

        // Only once: a later placement after the user turned leaves the light as it is.
        World.DevicePose = new ArPose(new Vector3(0f, EyeHeight, 0f), Rotations.Euler(0f, heading + 90f, 0f));
        Frame();
        manager.TryToPlacePlayer(1);
        Assert.Equal(euler, light.Transform.LocalEulerAngles);
    }
}

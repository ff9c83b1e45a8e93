/*
 * Checks GyroRotate from two sides: the static reading of the phone's roll as an orientation, and
 * the component that turns an element against that roll, so a phone at 90 puts the element at 270.
 * The tests report a made-up attitude to the runtime's Gyroscope service, step frames of known
 * length and then read the result. The turning tests care about the path as well as the end, so
 * they sample the angle frame by frame.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Math;
using Plax.Shell;
using Plax.Tests.TestSupport;
using static Plax.Shell.GyroRotate.DeviceRotation;

namespace Plax.Tests.Shell;

public class GyroRotateTests : ModuleTest
{
    /// <summary>
    /// Reports the attitude and then runs one frame of 0.1 s, so components have already reacted
    /// once when this returns. Samples taken straight after it belong to the first frame of a turn.
    /// </summary>
    private void Roll(float degrees)
    {
        Runtime.Service<Gyroscope>().ReportAttitude(Gyroscope.UprightAttitude(degrees));
        Runtime.Step(0.1f);
    }

    /// <summary>
    /// Both classifications use edges at 45, 135, 225 and 315 but give the edge itself to different
    /// sides. At exactly 45 the orientation is still PORTRAIT while the element's target is already
    /// 270; at 45.01 both have moved on.
    /// </summary>
    [Theory]
    [InlineData(0f, EORIENTATION.PORTRAIT, 0f)]
    [InlineData(45f, EORIENTATION.PORTRAIT, 270f)] // the two classifications part at the edges
    [InlineData(45.01f, EORIENTATION.LANDSCAPE, 270f)]
    [InlineData(134.99f, EORIENTATION.LANDSCAPE, 270f)]
    [InlineData(135f, EORIENTATION.LANDSCAPE, 180f)]
    [InlineData(135.01f, EORIENTATION.REVERSE_PORTRAIT, 180f)]
    [InlineData(225f, EORIENTATION.REVERSE_PORTRAIT, 90f)]
    [InlineData(225.01f, EORIENTATION.REVERSE_LANDSCAPE, 90f)]
    [InlineData(315f, EORIENTATION.REVERSE_LANDSCAPE, 0f)]
    [InlineData(315.01f, EORIENTATION.PORTRAIT, 0f)]
    [InlineData(359.99f, EORIENTATION.PORTRAIT, 0f)]
    public void Orientation_bands_are_open_below_and_the_element_bands_closed_below(float z, EORIENTATION orientation, float target)
    {
        Assert.Equal(orientation, OrientationFor(z));
        Assert.Equal(target, GyroRotate.TargetFor(z));
    }

    [Theory]
    [InlineData(0f, EORIENTATION.PORTRAIT)]
    [InlineData(90f, EORIENTATION.LANDSCAPE)]
    [InlineData(180f, EORIENTATION.REVERSE_PORTRAIT)]
    [InlineData(270f, EORIENTATION.REVERSE_LANDSCAPE)]
    [InlineData(-30f, EORIENTATION.PORTRAIT)]
    public void The_orientation_follows_the_roll_of_the_phone(float roll, EORIENTATION orientation)
    {
        // A roll of -30 reads back as 330, which lies above the 315 edge and so counts as
        // PORTRAIT.
        Roll(roll);
        Assert.Equal(orientation, GetOrientation());
        Assert.Equal(Rotations.Wrap360(roll), Rotations.ToEuler(ReadGyroscopeRotation()).Z, 2);
    }

    [Fact]
    public void The_first_read_switches_the_gyroscope_on_and_without_one_the_phone_is_upright()
    {
        var gyro = Runtime.Service<Gyroscope>();
        Roll(90);
        Assert.Equal(EORIENTATION.LANDSCAPE, GetOrientation());
        Assert.False(gyro.Enabled); // reading the orientation does not switch it on
        // Get is the call that enables the gyroscope and sets its interval, so the check that it
        // is still off has to come before it.
        Get();
        Assert.True(gyro.Enabled);
        Assert.Equal(0.0167f, gyro.UpdateInterval);
        Assert.True(gyroInitialized);

        gyro.ReportPresent(false);
        Runtime.Step(0.1f);
        Assert.Equal(EORIENTATION.PORTRAIT, GetOrientation());
        Assert.Equal(Quaternion.Identity, Get());
    }

    [Fact]
    public void Without_a_gyroscope_the_element_stays_at_zero()
    {
        Runtime.Service<Gyroscope>().ReportPresent(false);
        // The component is added while no gyroscope is present, and the attitude reported
        // afterwards must not move it.
        var element = new SceneObject("element").AddComponent<GyroRotate>();
        Runtime.Service<Gyroscope>().ReportAttitude(Gyroscope.UprightAttitude(90));
        Runtime.StepFrames(5, 0.1f);
        Assert.Equal(0f, element.Transform.LocalEulerAngles.Z);
    }

    // Settles an element at 270 (the phone rolled to 90), then rolls the phone to roll: the element's
    // angles read as -180..180 over the turn's frames.
    private float[] TurnFrom270(float roll)
    {
        var element = new SceneObject("element").AddComponent<GyroRotate>();
        Roll(90);
        // With the frame inside Roll this gives the turn half a second to finish; the assertion
        // makes sure later samples really start from 270.
        Runtime.StepFrames(4, 0.1f);
        Assert.Equal(270f, element.Transform.LocalEulerAngles.Z, 3);

        var angles = new List<float>();
        Roll(roll);
        // Taken before any further step, this is the angle after the first frame of the turn; the
        // loop adds four more.
        angles.Add(element.Transform.LocalEulerAngles.Z);
        for (var i = 0; i < 4; i++)
        {
            Runtime.Step(0.1f);
            angles.Add(element.Transform.LocalEulerAngles.Z);
        }
        // DeltaAngle folds 270 to -90 and 350 to -10, so a turn up through 360 reads as a rising
        // series with no jump from 359 to 0.
        return angles.Select(z => Mathf.DeltaAngle(0f, z)).ToArray();
    }

    [Fact]
    public void Turning_from_270_back_to_upright_goes_the_short_way()
    {
        // Read as -90..0: rising all the way, never back through 180.
        var turned = TurnFrom270(0);
        Assert.All(turned, z => Assert.InRange(z, -90f, 0f));
        Assert.Equal(turned.Order(), turned);
        // The first frame must already have moved the element, so a turn that starts late fails
        // here.
        Assert.True(turned[0] > -90f);
        Assert.Equal(0f, turned[^1], 3);
    }

    [Fact]
    public void The_half_turn_from_270_to_90_goes_through_upright_not_through_180()
    {
        // Read as -90..90: rising from -90 through 0, never near 180.
        var turned = TurnFrom270(270);
        Assert.All(turned, z => Assert.InRange(z, -90f, 90f));
        Assert.Equal(turned.Order(), turned);
        // Start and target are exactly 180 apart, so neither way is shorter and the direction has
        // to be pinned. A sample within 60 of upright also shows that the element passes through
        // and does not jump from -90 to 90.
        Assert.Contains(turned, z => z > -60f && z < 60f);
        Assert.Equal(90f, turned[^1], 3);
    }

    [Theory]
    // phone roll before and after -> element angle before and after
    [InlineData(270f, 180f, 90f, 180f)] // from 90 on to upside down, not back round through upright
    [InlineData(0f, 90f, 0f, 270f)] // from upright, back through 315
    [InlineData(180f, 270f, 180f, 90f)] // from upside down (read back as 180.00002) on to 90, not round through upright
    public void Each_quarter_turn_of_the_element_stays_between_its_start_and_its_end(float fromRoll, float toRoll, float from, float to)
    {
        var element = new SceneObject("element").AddComponent<GyroRotate>();
        Roll(fromRoll);
        Runtime.StepFrames(4, 0.1f);
        Assert.Equal(0f, Mathf.DeltaAngle(from, element.Transform.LocalEulerAngles.Z), 3);

        var turned = new List<float>();
        Roll(toRoll);
        for (var i = 0; i < 5; i++)
        {
            turned.Add(element.Transform.LocalEulerAngles.Z);
            Runtime.Step(0.1f);
        }

        // On the arc between start and end the two distances add up to the quarter turn. From 90
        // to 180, a sample at 120 gives 30 + 60 = 90, while one at 0 gives 90 + 180 = 270 and
        // fails.
        Assert.All(turned, z => Assert.InRange(MathF.Abs(Mathf.DeltaAngle(from, z)) + MathF.Abs(Mathf.DeltaAngle(z, to)), 89.9f, 90.1f));
        Assert.Equal(0f, Mathf.DeltaAngle(to, element.Transform.LocalEulerAngles.Z), 3);
    }

    [Fact]
    public void A_one_second_frame_ends_the_turn_upright_and_keeps_the_other_angles()
    {
        var obj = new SceneObject("element");
        obj.Transform.LocalEulerAngles = new Vector3(10, 20, 0);
        var element = obj.AddComponent<GyroRotate>();
        Runtime.Service<Gyroscope>().ReportAttitude(Gyroscope.UprightAttitude(90));

        // The attitude was reported without a step, so this single long frame has to carry the
        // whole turn.
        Runtime.Step(1f);
        Runtime.Step(0.1f);

        var angles = element.Transform.LocalEulerAngles;
        Assert.False(float.IsNaN(angles.Z));
        Assert.Equal(270f, angles.Z, 3);
        Assert.Equal(10f, angles.X, 3);
        Assert.Equal(20f, angles.Y, 3);
    }
}

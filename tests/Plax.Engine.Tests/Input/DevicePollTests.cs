/*
 * Checks that a device service first requested in the middle of a frame, from another device's
 * event, does not disturb that frame or the next one.
 */
using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Simulation;

namespace Plax.Engine.Tests.Input;

public class DevicePollTests
{
    [Fact]
    public void A_device_first_used_by_a_handler_of_another_devices_report_joins_the_polling_from_the_next_frame()
    {
        using var t = new TestRuntime();
        var planes = new SceneObject("Planes").AddComponent<ArPlaneManager>();
        var gyroscopeFrames = new List<int>();
        planes.PlanesChanged += _ => gyroscopeFrames.Add(t.Runtime.Service<Gyroscope>() is not null ? t.Runtime.Time.FrameCount : -1);
        t.Runtime.Step(0.1f);
        t.Runtime.Service<ArWorld>().AddPlane(new WorldPlane("floor", new ArPose(new Vector3(0f, -1f, 1f), Quaternion.Identity), new Vector2(1f, 1f)));

        t.Runtime.Step(0.1f);
        t.Runtime.Step(0.1f);

        // The first step runs before the plane exists, so the event comes once, in frame 2; the
        // third step then runs with the gyroscope in use.
        Assert.Equal([2], gyroscopeFrames);
        Assert.Empty(t.Runtime.Logs.Errors);
    }
}

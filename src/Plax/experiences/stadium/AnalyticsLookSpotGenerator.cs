using System.Numerics;
using Plax.Engine.Core;

namespace Plax.Experiences.Stadium;

/// <summary>
/// Places rings of look spots around the sphere's centre when the scene starts: on each floor a ring of
/// spots, the floors rising and drawing closer to the centre, numbered from 1 floor by floor.
/// </summary>
public class AnalyticsLookSpotGenerator : Behaviour
{
    public AnalyticsLookSpot? defaultSpot;
    public float sphereRadius = 0.5f;
    public int numFloors = 3;
    public int numFloorDivisions = 12;

    private int _idCounter;

    protected override void OnStart()
    {
        if (defaultSpot is null) return;
        var r = sphereRadius;
        for (var i = 0; i < numFloors; i++)
        for (var j = 0; j < numFloorDivisions; j++)
        {
            var spot = Runtime.Instantiate(defaultSpot, Transform);
            var t = spot.Transform;
            t.LocalPosition = Vector3.Zero;
            var u = t.Up.Y;
            var f = t.Forward.Z;
            var rise = r * i / (numFloors + 1);
            t.LocalPosition = new Vector3(0f, u * rise, f * (r - rise));
            t.RotateAround(Transform.Position, Vector3.UnitY, 360f / numFloorDivisions * j);
            t.LocalEulerAngles += new Vector3(0f, 180f, 0f);
            _idCounter++;
            spot.SetId(_idCounter);
        }
    }
}

using System.Numerics;
using Plax.Engine.Ar;

namespace Plax.Engine.Simulation;

/// <summary>
/// A flat surface of the simulated world: an id, a pose (the plane lies in the pose's x/z plane, its
/// normal along the pose's up axis) and a size in metres along x and z.
/// </summary>
public sealed record WorldPlane(string Id, ArPose Pose, Vector2 Size, ArPlaneAlignment Alignment = ArPlaneAlignment.Horizontal);

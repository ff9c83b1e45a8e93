using System.Numerics;
using Plax.Engine.Ar;

namespace Plax.Engine.Simulation;

/// <summary>
/// A printed reference image placed in the simulated world: its name, pose (the print lies in the
/// pose's x/z plane) and printed width and height in metres. <see cref="ForcedState"/>, when set,
/// overrides what the camera sees.
/// </summary>
public sealed record WorldImage(string Name, ArPose Pose, Vector2 Size, ArTrackingState? ForcedState = null);

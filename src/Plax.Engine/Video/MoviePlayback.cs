using Plax.Engine.Math;

namespace Plax.Engine.Video;

/// <summary>One full-screen movie the module asked the device to play.</summary>
public sealed record MoviePlayback(string File, Color Background, MovieControlMode Controls, MovieScalingMode Scaling);

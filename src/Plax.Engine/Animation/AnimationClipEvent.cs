namespace Plax.Engine.Animation;

/// <summary>
/// A call a clip makes when its playback passes <see cref="Time"/> (seconds into the clip): the method
/// named <see cref="FunctionName"/> on the animator's object, given <see cref="IntParameter"/> when it takes one.
/// </summary>
public sealed record AnimationClipEvent(float Time, string FunctionName, int IntParameter = 0);

namespace Plax.Engine.Core;

/// <summary>Points of a frame at which platform systems (physics, input, animation, capture) run.</summary>
public enum FramePhase
{
    /// <summary>Each fixed step, after the fixed-step hooks (trigger contacts).</summary>
    FixedStep,

    /// <summary>Before the update hooks: the device's touches, keys and sensors for this frame.</summary>
    Input,

    /// <summary>After routines and delayed calls: animators.</summary>
    Animation,

    /// <summary>After the late hooks, before end-of-frame routines: what the cameras see.</summary>
    Render,
}

namespace Plax.Engine.Core;

/// <summary>
/// The platform's own frame systems, each in its place: within a phase they run in the order declared
/// here, whichever of their services was made first. Systems added with a phase alone run after them.
/// </summary>
internal enum FrameSystem
{
    // Fixed step.
    TriggerContacts3D,
    TriggerContacts2D,

    // Input: the devices take this frame's reports (touches among them) before the UI pointers read them.
    InputDevices,
    UiPointers,

    // Animation.
    Animators,
    Tweens,

    // Render.
    CameraInputs,
}

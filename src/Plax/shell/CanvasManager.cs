using Plax.Engine.Animation;
using Plax.Engine.Core;

namespace Plax.Shell;

/// <summary>A static handle to the scene's canvas, set when the component is created and never cleared.</summary>
public class CanvasManager : Behaviour
{
    public static CanvasManager? Instance;

    // Set in the scene; nothing reads it yet.
#pragma warning disable CS0169
    [Setting] private Animator? _textBoxAnimator;
#pragma warning restore CS0169

    protected override void OnCreate() => Instance = this;
}

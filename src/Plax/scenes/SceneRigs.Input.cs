using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Shell.Input;

namespace Plax.Scenes;

public static partial class SceneRigs
{
    /// <summary>The scene's touch input hub and its UI event system.</summary>
    public sealed record InputRig(InputManager Manager, EventSystem Events);

    /// <summary>
    /// The UI event system ("EventSystem") and the touch input hub ("InputManager") at the root of the scene.
    /// The event system comes first: the hub finds it when it is created, to switch it off with the input lock.
    /// </summary>
    public static InputRig Input()
    {
        using var hooks = HoldHooks(null);
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var manager = new SceneObject("InputManager").AddComponent<InputManager>();
        return new InputRig(manager, events);
    }
}

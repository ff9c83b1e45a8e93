namespace Plax.Engine.Core;

// The end of a module that quit: every object disabled and destroyed, as a quitting app does.
public sealed partial class Runtime
{
    private bool _tornDown;

    // After the frame's own destroys: the loaded scenes in load order, each as a scene unload does (each
    // root with its children, each behaviour's disable then destroy hook), then the objects kept across
    // loads, last, so that the services they hold still serve the scenes' hooks. What the hooks destroy goes too.
    private void TearDown()
    {
        if (_tornDown) return;
        _tornDown = true;
        Scenes.UnloadAllNow();
        ProcessDestroys();
    }
}

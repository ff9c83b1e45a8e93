using Plax.Engine.Core;
using Plax.Engine.Input;

namespace Plax.Shell;

/// <summary>The Android back key: held on a physics step, it quits the module back to the host app.</summary>
public class SupportBackScript : Behaviour
{
    protected override void OnFixedUpdate()
    {
        if (Runtime.App.IsAndroid && Runtime.Keyboard.IsHeld(Keyboard.BackKey)) Runtime.Host.Quit();
    }
}

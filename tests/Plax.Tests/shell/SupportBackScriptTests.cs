/*
 * Checks that a back key held during a physics step returns the module to the host app, and only
 * when the runtime counts as Android. A device script plays the key events while the frames are
 * stepped by hand. The first test gets the script from the debug scene rig, and the others add it
 * to a bare object.
 */
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Simulation;
using Plax.Engine.Ui;
using Plax.Scenes;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell;

public class SupportBackScriptTests : ModuleTest
{
    [Theory]
    [InlineData(true, DeviceScriptKey.Motion.Down, true)]
    [InlineData(true, DeviceScriptKey.Motion.Press, true)]
    [InlineData(false, DeviceScriptKey.Motion.Down, false)]
    public void The_back_key_held_on_a_physics_step_quits_to_the_host_only_on_Android(bool android, DeviceScriptKey.Motion motion, bool quits)
    {
        Runtime.App.IsAndroid = android;
        SceneRigs.Debug(UiFactory.Canvas("Canvas").Transform);
        Runtime.StepFrames(5);
        // Idle frames first, so that a later return to the host can only come from the key.
        Assert.False(Runtime.Host.ReturnedToHost);

        new DeviceScript().AtFrame(0, new DeviceScriptKey(Keyboard.BackKey, motion)).Play(Runtime);
        Runtime.StepFrames(3);

        Assert.Equal(quits, Runtime.Host.ReturnedToHost);
    }

    [Fact]
    public void Other_keys_and_a_released_back_key_do_not_quit()
    {
        new SceneObject("SupportBackScript").AddComponent<SupportBackScript>();
        new DeviceScript()
            .AtFrame(0, new DeviceScriptKey(Key.Return, DeviceScriptKey.Motion.Down))
            .AtFrame(2, new DeviceScriptKey(Keyboard.BackKey, DeviceScriptKey.Motion.Up))
            .Play(Runtime);

        Runtime.StepFrames(6);

        Assert.False(Runtime.Host.ReturnedToHost);
    }

    [Fact]
    public void A_back_key_already_held_quits_on_the_first_physics_step_that_may_act_on_it()
    {
        Runtime.App.IsAndroid = false;
        new SceneObject("SupportBackScript").AddComponent<SupportBackScript>();
        new DeviceScript().AtFrame(0, new DeviceScriptKey(Keyboard.BackKey, DeviceScriptKey.Motion.Down)).Play(Runtime);
        Runtime.StepFrames(4);
        Assert.False(Runtime.Host.ReturnedToHost);

        // The key was pressed while quitting was not allowed and has not been released since.
        // Quitting now shows that the held state is read on the step, not the moment of pressing.
        Runtime.App.IsAndroid = true;
        Runtime.StepFrames(2);

        Assert.True(Runtime.Host.ReturnedToHost);
    }
}

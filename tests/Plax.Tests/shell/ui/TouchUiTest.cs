using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Ui;
using Plax.Scenes;
using Plax.Shell.Input;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell.Ui;

/// <summary>
/// A scene with the touch input hub, the UI event system and a screen-space canvas, driven by scripted
/// touches on frames of 1/8 s (so that times add up exactly).
/// </summary>
public abstract class TouchUiTest : ModuleTest
{
    protected const float Dt = 0.125f;

    protected TouchUiTest()
    {
        (Hub, Events) = SceneRigs.Input();
        Canvas = UiFactory.Canvas("Canvas");
    }

    protected InputManager Hub { get; }

    protected EventSystem Events { get; }

    protected Canvas Canvas { get; }

    /// <summary>Reports one frame of touches and runs it.</summary>
    protected void Frame(params Touch[] touches)
    {
        Runtime.Service<TouchScreen>().Report(touches);
        Runtime.Step(Dt);
    }

    protected void Idle(int frames)
    {
        for (var i = 0; i < frames; i++) Frame();
    }

    /// <summary>A finger down at <paramref name="from"/>, moved in <paramref name="moves"/> equal steps to <paramref name="to"/>, lifted there.</summary>
    protected void Drag(Vector2 from, Vector2 to, int moves, int finger = 0)
    {
        Frame(Began(finger, from));
        for (var i = 1; i <= moves; i++) Frame(Moved(finger, Vector2.Lerp(from, to, (float)i / moves)));
        Frame(Ended(finger, to));
    }

    /// <summary>A finger down at <paramref name="at"/> and lifted at <paramref name="liftAt"/> (the same place by default).</summary>
    /// <summary>A tap on the centre of <paramref name="target"/>'s screen rectangle.</summary>
    protected void Tap(SceneObject target) => Tap(ScreenPoints.Centre(target));

    /// <summary>A tap on the centre of the screen rectangle of <paramref name="target"/>'s object.</summary>
    protected void Tap(Component target) => Tap(ScreenPoints.Centre(target));

    protected void Tap(Vector2 at, Vector2? liftAt = null, int finger = 0)
    {
        Frame(Began(finger, at));
        if (liftAt is { } lift && lift != at) Frame(Moved(finger, lift));
        Frame(Ended(finger, liftAt ?? at));
    }

    protected static Touch Began(int finger, Vector2 at) => new(finger, at, TouchPhase.Began);
    protected static Touch Moved(int finger, Vector2 at) => new(finger, at, TouchPhase.Moved);
    protected static Touch Ended(int finger, Vector2 at) => new(finger, at, TouchPhase.Ended);
}

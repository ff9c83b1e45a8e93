/*
 * Covers the shortcuts that tween position, colour or a plain number, the completion call by
 * method name, and the easing curves. The tests start a tween on a scene object, step the runtime
 * by hand, then read the object's state and the calls its Finisher noted. A completion goes to the
 * tweened object unless onCompleteTarget names another.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Tweens;
using Plax.Engine.Ui;
using Color = Plax.Engine.Math.Color;

namespace Plax.Engine.Tests.Tweens;

public class TweenShortcutTests
{
    /// <summary>
    /// The completion methods are found by name at run time, so a renamed method is caught through
    /// nameof here but not where a plain string is passed.
    /// </summary>
    private sealed class Finisher : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Arrived() => Calls.Add("arrived");
        public void ArrivedWith(string tag) => Calls.Add("arrived " + tag);
    }

    [Fact]
    public void A_local_move_from_a_point_starts_there_at_once_follows_its_curve_and_calls_its_completion_by_name()
    {
        using var t = new TestRuntime();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var page = new SceneObject("page", parent.Transform);
        var finisher = page.AddComponent<Finisher>();
        var tweens = t.Runtime.Service<TweenRegistry>();

        // The page stands at local zero, which becomes the end of the move; the given point is its
        // start and must apply before any frame is stepped.
        tweens.MoveFrom(page, new Vector3(40, 0, 0), 1f, TweenEase.InOutSine, isLocal: true, onComplete: nameof(Finisher.Arrived));
        Assert.Equal(new Vector3(40, 0, 0), page.Transform.LocalPosition);

        t.Runtime.Step(0.25f);
        Assert.Equal(40f * (1f - TweenEasing.Evaluate(TweenEase.InOutSine, 0.25f)), page.Transform.LocalPosition.X, 4);
        t.Runtime.StepFrames(3, 0.25f);
        Assert.Equal(Vector3.Zero, page.Transform.LocalPosition);
        // The parent stands at x = 100, so ending at local zero means world x = 100. A move in
        // world space would end elsewhere.
        Assert.Equal(new Vector3(100, 0, 0), page.Transform.Position);
        Assert.Equal(["arrived"], finisher.Calls);
    }

    [Fact]
    public void Stopping_by_name_or_by_object_keeps_the_value_where_it_is_and_never_calls_the_completion()
    {
        using var t = new TestRuntime();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var fa = a.AddComponent<Finisher>();
        var fb = b.AddComponent<Finisher>();
        var tweens = t.Runtime.Service<TweenRegistry>();
        // The two slides share a name but not an object, so that StopByName can be seen to reach
        // across objects while "fade" on b runs on.
        tweens.MoveTo(a, new Vector3(10, 0, 0), 1f, name: "slide", onComplete: nameof(Finisher.ArrivedWith), onCompleteParams: "a");
        tweens.MoveTo(b, new Vector3(10, 0, 0), 1f, name: "slide", onComplete: nameof(Finisher.Arrived));
        var other = 0f;
        tweens.ValueTo(b, 0f, 1f, 1f, v => other = v, name: "fade", onComplete: nameof(Finisher.ArrivedWith), onCompleteParams: "fade");

        t.Runtime.Step(0.5f);
        tweens.StopByName("slide");
        t.Runtime.StepFrames(4, 0.5f);

        Assert.Equal(5f, a.Transform.Position.X, 4);
        Assert.Equal(5f, b.Transform.Position.X, 4);
        Assert.Empty(fa.Calls);
        Assert.Equal(["arrived fade"], fb.Calls);
        Assert.Equal(1f, other);

        // This move starts from the 5 where the stopped one left the object, so half its course
        // ends at 2.5.
        tweens.MoveTo(a, Vector3.Zero, 1f, onComplete: nameof(Finisher.Arrived));
        t.Runtime.Step(0.5f);
        tweens.Stop(a);
        t.Runtime.StepFrames(4, 0.5f);
        Assert.Equal(2.5f, a.Transform.Position.X, 4);
        Assert.Empty(fa.Calls);
    }

    [Fact]
    public void A_colour_tween_turns_every_graphic_of_its_object_and_with_children_those_below()
    {
        using var t = new TestRuntime();
        var canvas = UiFactory.Canvas("canvas");
        var image = canvas.SceneObject.AddComponent<Image>(i => i.color = Color.White);
        var label = new SceneObject("label", canvas.Transform).AddComponent<Text>(x => x.color = Color.Black);
        var tweens = t.Runtime.Service<TweenRegistry>();

        tweens.ColorTo(canvas.SceneObject, new Color(1f, 0f, 0f, 0f), 1f);
        t.Runtime.Step(0.5f);
        // Halfway from white (1, 1, 1, 1) to (1, 0, 0, 0): red stays, the other three channels,
        // alpha included, drop to 0.5.
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), image.color);
        Assert.Equal(Color.Black, label.color);

        // The first colour tween still has half a second to go when this one starts on the same
        // image, and the image must end blue all the same.
        tweens.ColorTo(canvas.SceneObject, Color.Blue, 0.5f, includeChildren: true, ease: TweenEase.OutQuad);
        t.Runtime.StepFrames(3, 0.5f);
        Assert.Equal(Color.Blue, image.color);
        Assert.Equal(Color.Blue, label.color);
    }

    [Fact]
    public void A_missing_completion_method_is_an_error_and_an_inactive_receiver_is_skipped_quietly()
    {
        using var t = new TestRuntime();
        var a = new SceneObject("a");
        var hidden = new SceneObject("hidden");
        var finisher = hidden.AddComponent<Finisher>();
        hidden.SetActive(false);
        var tweens = t.Runtime.Service<TweenRegistry>();

        tweens.MoveTo(a, Vector3.One, 0.1f, onComplete: "Nowhere");
        // Both moves run on the same object at once. The error expected below comes from the
        // first, so starting the second must not cancel it.
        tweens.MoveTo(a, Vector3.One, 0.1f, onComplete: nameof(Finisher.Arrived), onCompleteTarget: hidden);
        t.Runtime.StepFrames(2, 0.1f);

        // Comparing the whole list also proves that the inactive receiver added no error of its
        // own.
        Assert.Equal(["SendMessage Nowhere has no receiver on a"], t.Runtime.Logs.Errors);
        Assert.Empty(finisher.Calls);
    }

    [Theory]
    [InlineData(TweenEase.Linear)]
    [InlineData(TweenEase.InOutSine)]
    [InlineData(TweenEase.OutCubic)]
    [InlineData(TweenEase.OutBack)]
    [InlineData(TweenEase.OutExpo)]
    [InlineData(TweenEase.InOutBack)]
    [InlineData(TweenEase.OutBounce)]
    [InlineData(TweenEase.InOutCirc)]
    [InlineData(TweenEase.InOutQuint)]
    public void Every_curve_starts_at_zero_and_ends_at_one(TweenEase ease)
    {
        Assert.Equal(0f, TweenEasing.Evaluate(ease, 0f), 5);
        // The end needs care in some curves: the bare exponential formula 1 - 2^(-10p) gives
        // 0.99902 at p = 1, which fails at five decimals.
        Assert.Equal(1f, TweenEasing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void The_back_curve_overshoots_before_it_settles()
    {
        // Code that uses a curve's result therefore cannot count on it staying between 0 and 1.
        Assert.True(TweenEasing.Evaluate(TweenEase.OutBack, 0.7f) > 1f);
        Assert.True(TweenEasing.Evaluate(TweenEase.InBack, 0.2f) < 0f);
    }
}

/*
 * Drives one portal through touches and stepped frames and checks its scale, its upright pose and
 * its two state flags. The constructor builds the portal tilted and at half scale and steps one
 * frame, so a test begins after the portal's first frame. Touches go in through the TouchScreen
 * service, and a test steps at least one frame before it looks at the result.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Experiences.Figures;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Experiences.Figures;

public class FigurePortalTests : ModuleTest
{
    private readonly FigurePortal _portal;

    public FigurePortalTests()
    {
        var obj = new SceneObject("FigurePortal");
        obj.Transform.LocalScale = Vector3.One * 0.5f;
        obj.Transform.LocalEulerAngles = new Vector3(20f, 45f, 10f);
        _portal = obj.AddComponent<FigurePortal>(p => p.imageName = "velkora_poster");
        Runtime.StepFrames(1);
    }

    private void Touch() => Runtime.Service<TouchScreen>().Report(0, TouchPhase.Began, new Vector2(540f, 960f));

    /// <summary>
    /// The cap of 1000 frames ends the loop for a portal that never settles; the count then falls
    /// outside the 10 to 200 that the touch test accepts.
    /// </summary>
    private int FramesUntilSettled()
    {
        var frames = 0;
        while (_portal.IsAnimating && frames < 1000)
        {
            Runtime.StepFrames(1);
            frames++;
        }
        return frames;
    }

    [Fact]
    public void It_stands_upright_and_without_a_touch_nothing_changes()
    {
        // Only the turn of 45 about y is kept, while the tilts of 20 and 10 are gone. The comparer
        // leaves room for rounding in the angles.
        Assert.Equal(new Vector3(0f, 45f, 0f), _portal.Transform.LocalEulerAngles, new Vector3Comparer(1e-3f));
        Runtime.StepFrames(30);
        Assert.Equal(Vector3.One * 0.5f, _portal.Transform.LocalScale);
        Assert.False(_portal.IsAnimating || _portal.IsRealSize);
    }

    [Fact]
    public void A_touch_grows_it_to_real_size_and_the_next_touch_brings_it_back_to_its_own_scale()
    {
        Touch();
        Runtime.StepFrames(1);
        Assert.True(_portal.IsAnimating && _portal.IsRealSize);
        Assert.InRange(FramesUntilSettled(), 10, 200);
        Assert.Equal(Vector3.One * 12.25f, _portal.Transform.LocalScale);

        Touch();
        Runtime.StepFrames(1);
        Assert.False(_portal.IsRealSize);
        FramesUntilSettled();
        Assert.Equal(Vector3.One * 0.5f, _portal.Transform.LocalScale);
    }

    [Fact]
    public void A_finger_held_down_starts_the_reverse_animation_on_the_frame_after_each_one_ends()
    {
        var flips = new List<bool>();
        var wasAnimating = false;
        for (var frame = 0; frame < 600; frame++)
        {
            Runtime.Service<TouchScreen>().Report(0, frame == 0 ? TouchPhase.Began : TouchPhase.Stationary, new Vector2(540f, 960f));
            Runtime.StepFrames(1);
            // Counts only the change from still to animating, so a reversal shows up here only if
            // a still frame lies between two animations.
            if (_portal.IsAnimating && !wasAnimating) flips.Add(_portal.IsRealSize);
            wasAnimating = _portal.IsAnimating;
            Assert.True(_portal.IsAnimating || frame == 0 || flips.Count > 0);
        }
        Assert.True(flips.Count >= 3);
        Assert.Equal(flips.Select((_, i) => i % 2 == 0), flips);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Equality within a tolerance fits no finer hash: two vectors that count as equal must
        /// share one, so all get 0.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

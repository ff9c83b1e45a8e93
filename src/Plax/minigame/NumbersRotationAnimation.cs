using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Transform = Plax.Engine.Core.Transform;

namespace Plax.Minigame;

/// <summary>
/// Spins a row of number objects about their vertical axis one after another, each following the same
/// curve of angle by time a fixed interval after the one before it; the pattern loops.
/// </summary>
public class NumbersRotationAnimation : Behaviour
{
    public AnimationCurve rotationCurve = new();
    public float numbersInterval;
    public float loopInterval;
    public List<Transform?> numbers = new();

    public float counter;
    public List<float> initialRotation = new();

    protected override void OnStart()
    {
        initialRotation = numbers.Select(n => IsMissing(n) ? 0f : n!.LocalEulerAngles.Y).ToList();
    }

    protected override void OnUpdate()
    {
        var n = numbers.Count;
        var period = loopInterval + numbersInterval * n;
        // A period of 0 or less would make the modulo undefined: the raw counter runs the curve instead.
        var t = period > 0f ? counter % period : counter;
        for (var i = 0; i < n; i++)
        {
            if (IsMissing(numbers[i])) continue;
            var initial = i < initialRotation.Count ? initialRotation[i] : 0f;
            numbers[i]!.LocalEulerAngles = new Vector3(0f, rotationCurve.Evaluate(t - numbersInterval * i) + initial, 0f);
        }
        counter += Runtime.Time.DeltaTime;
    }
}

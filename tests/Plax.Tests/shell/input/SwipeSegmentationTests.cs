/*
 * Checks how the drag of one finger is cut into swipe segments, each with a direction, a distance
 * and a duration. The theory turns a text path into one touch frame per point and compares the
 * swipe events and the release flag; the fact looks at the times and speeds in the Moves and
 * Swipes records. Both send their frames in path order and read the records after the finger has
 * lifted.
 */
using System.Globalization;
using System.Numerics;
using Plax.Shell.Input;

namespace Plax.Tests.Shell.Input;

public class SwipeSegmentationTests : InputTest
{
    // A path: the touch-down point, then one moved position per frame; the finger lifts at the last point.
    public static TheoryData<string, string, string[], bool> Drags => new()
    {
        { "a release exactly 50 px from the start swipes", "100,500 150,500", ["swipe RIGHT release 100,500->150,500"], true },
        { "49.9 px does not", "100,500 149.9,500", [], false },
        { "a short drag down does not", "100,500 100,460", [], false },
        {
            "80 px right then 30 px left: a swipe at the turn, none on release", "100,500 140,500 180,500 150,500",
            ["swipe RIGHT moving 100,500->180,500"], false
        },
        {
            "the next segment starts where the turn was seen, not before it", "100,500 140,500 180,500 150,500 100,500",
            ["swipe RIGHT moving 100,500->180,500", "swipe LEFT release 150,500->100,500"], true
        },
        {
            "measured from the turn, a release 20 px on is too short", "100,500 140,500 180,500 150,500 130,500",
            ["swipe RIGHT moving 100,500->180,500"], false
        },
        { "an exact diagonal of (60, 60) swipes with no direction", "100,500 160,560", ["swipe NONE release 100,500->160,560"], true },
        {
            "a diagonal step closes the segment and the next step sets the new direction", "100,500 160,500 170,510 170,570",
            ["swipe RIGHT moving 100,500->160,500", "swipe UP release 170,510->170,570"], true
        },
        { "a short first segment closes silently", "100,500 120,500 120,540 120,600", ["swipe UP release 120,540->120,600"], true },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Drags_of_the_swipe_finger_are_cut_into_swipes(string name, string path, string[] swipes, bool swiped)
    {
        // The invariant culture keeps the point in 149.9 a decimal separator on every machine.
        var points = path.Split(' ').Select(p => p.Split(',')).Select(p => new Vector2(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture))).ToArray();

        Frame(Began(0, points[0].X, points[0].Y));
        foreach (var p in points.Skip(1)) Frame(Moved(0, p.X, p.Y));
        // The lift repeats the last point in a frame of its own, so it adds time but no distance.
        Frame(Ended(0, points[^1].X, points[^1].Y));

        // Other gestures share the Events list, so only entries that begin with "swipe" are
        // compared; a release that ends in "swiped" does not count. The case name serves as the
        // failure message.
        Assert.True(swipes.SequenceEqual(Events.Where(e => e.StartsWith("swipe", StringComparison.Ordinal))), name);
        Assert.Equal(swiped, Releases.Single().Swipped);
    }

    [Fact]
    public void Times_run_from_the_segment_start_and_the_move_that_closes_a_segment_has_an_infinite_speed()
    {
        Frame(Began(0, 100, 500));
        Frame(Moved(0, 150, 500));
        Frame(Moved(0, 200, 500));
        Frame(Moved(0, 200, 420)); // turns down: the right segment closes here
        Frame(Moved(0, 200, 350));
        Frame(Ended(0, 200, 350));

        // The third move closes the right segment and starts the next one in the same frame, so
        // its time is 0, and its 80 px over 0 s give the infinite speed checked below.
        Assert.Equal(new[] { Dt, 2 * Dt, 0f, Dt }, Moves.Select(m => m.DeltaTime), new FloatTolerance(1e-4f));
        Assert.Equal(50f / (2 * Dt), Moves[1].Speed, 1); // this frame's step over the time since the segment began
        Assert.Equal(float.PositiveInfinity, Moves[2].Speed);

        var right = Swipes[0];
        Assert.Equal((EDIRECTION.RIGHT, true, false), (right.Direction, right.OnMoving, right.OnRelease));
        Assert.Equal(new Vector2(100, 0), right.Distance);
        Assert.Equal(3 * Dt, right.DeltaTime, 4); // from touch-down to the turn
        // The down segment starts at the turn, (200, 420), so it covers 70 of the 150 px moved
        // down and the two frames after the turn.
        var down = Swipes[1];
        Assert.Equal((EDIRECTION.DOWN, true), (down.Direction, down.OnRelease));
        Assert.Equal(new Vector2(0, -70), down.Distance);
        Assert.Equal(2 * Dt, down.DeltaTime, 4);
    }

    /// <summary>
    /// For finite values only: infinity minus infinity is NaN, which is within no tolerance. The
    /// constant hash keeps the rule that equal values have equal hashes, since two nearly equal
    /// floats would otherwise hash apart.
    /// </summary>
    private sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float f) => 0;
    }
}

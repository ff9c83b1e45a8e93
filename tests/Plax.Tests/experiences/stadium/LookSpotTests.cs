/*
 * Checks the spots that measure where a visitor looks inside the sphere: how the generator lays
 * them out, when a direction counts as a look, and what is sent when the look ends. The
 * constructor stores the content description, selects the team, and waits for the analytics
 * session before it adds the player whose rotation steers the looks. Tests raise the inside event
 * themselves, turn the body and read the events; a look is sent only once the body turns away from
 * the spot.
 */
using System.Numerics;
using Plax.Content;
using Plax.Engine.Analytics;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Experiences.Stadium;
using Plax.Shell;
using Plax.Tests.Services.Content;

namespace Plax.Tests.Experiences.Stadium;

public class LookSpotTests : ContentTest
{
    private readonly Transform _body;

    public LookSpotTests()
    {
        // The description is stored before the loader is created, so that the loader finds the
        // sample's interiors.
        StoreDescription(File.ReadAllText(Path.Combine(ContentPacker.SampleFolder, ContentPacker.DescriptionSource)));
        PlayerData.SelectedTeam = "velkora";
        CreateDataSetLoader();
        new SceneObject("Analytics").AddComponent<AnalyticsManager>();
        Runtime.Until(() => Runtime.Service<AnalyticsSdk>().SessionTimeout is not null, "the analytics session did not start");
        _body = new SceneObject("Player").AddComponent<Player>().Transform;
    }

    private IEnumerable<string> LookEvents => Runtime.Service<AnalyticsSdk>().Events.Where(e => e.Name == "stadium_section_look_time").Select(e => e.ToString());

    /// <summary>
    /// A template with a label child, from which the spots are instantiated.
    /// </summary>
    private AnalyticsLookSpot Template()
    {
        var template = SceneObject.CreateTemplate("Spot", Runtime);
        var spot = template.AddComponent<AnalyticsLookSpot>();
        new SceneObject("Label", template.Transform).AddComponent<TextLabel>();
        return spot;
    }

    /// <summary>
    /// The fields are set in the callback that configures the component, and the spots are
    /// collected after one step has let the generator run.
    /// </summary>
    private AnalyticsLookSpot[] Generate(int floors = 3, int divisions = 12)
    {
        var generator = new SceneObject("Generator").AddComponent<AnalyticsLookSpotGenerator>(g =>
        {
            g.defaultSpot = Template();
            g.numFloors = floors;
            g.numFloorDivisions = divisions;
        });
        Runtime.Step(1f / 30f);
        return generator.SceneObject.GetComponentsInChildren<AnalyticsLookSpot>().ToArray();
    }

    [Fact]
    public void The_default_layout_gives_36_spots_numbered_floor_by_floor_rising_and_closing_in_30_degrees_apart()
    {
        var spots = Generate();

        Assert.Equal(36, spots.Length);
        for (var k = 0; k < 36; k++)
        {
            var (floor, division) = (k / 12, k % 12);
            // Each floor rises by 0.125 and draws in by as much, from a radius of 0.5. Index 13 is
            // floor 1, division 1: height 0.125, radius 0.375, turned by 30 degrees, and labelled
            // 14.
            var expected = Rotations.AngleAxis(30f * division, Vector3.UnitY).Rotate(new Vector3(0f, 0.125f * floor, 0.5f - 0.125f * floor));
            Assert.True(Vector3.Distance(expected, spots[k].Transform.Position) < 1e-5f, $"spot {k + 1} at {spots[k].Transform.Position}, not {expected}");
            Assert.Equal((k + 1).ToString(), spots[k].GetComponentInChildren<TextLabel>(includeInactive: true)!.text);
            // Each spot faces the centre.
            Assert.True(Vector3.Dot(spots[k].Transform.Forward, -expected) > 0f);
        }
    }

    [Theory]
    [InlineData(0, 12)]
    [InlineData(3, 0)]
    public void No_floors_or_no_divisions_make_no_spots(int floors, int divisions) => Assert.Empty(Generate(floors, divisions));

    [Theory]
    [InlineData(0.8f, false)]
    [InlineData(0.79f, true)]
    public void Only_a_cosine_strictly_above_the_threshold_is_a_look(float threshold, bool looks)
    {
        var spot = Template();
        var placed = Runtime.Instantiate(spot.SceneObject).GetComponent<AnalyticsLookSpot>()!;
        placed.lookThreshold = threshold;
        placed.SetId(5);
        // Five metres away at (3, 0, 4), so the cosine to the forward axis is 4 / 5 = 0.8. A
        // threshold of 0.8 is met but not exceeded and gives no look; 0.79 gives one.
        placed.Transform.Position = new Vector3(3f, 0f, 4f);
        Player.EventPlayerInsideSphere?.Invoke(true);
        Runtime.StepFrames(15);

        // Turning round ends the look, which is what sends the event.
        _body.Rotation = Rotations.Euler(0f, 180f, 0f);
        Runtime.Step(1f / 30f);

        Assert.Equal(looks ? 1 : 0, LookEvents.Count());
    }

    [Fact]
    public void A_look_reports_its_time_section_and_the_interior_current_when_it_ends_and_leaving_mid_look_drops_it()
    {
        // Four divisions put the spots at 0, 90, 180 and 270 degrees, so each quarter turn of the
        // body faces another one.
        var spots = Generate(floors: 1, divisions: 4);
        Runtime.Step(1f / 30f);
        Assert.Empty(LookEvents);

        Player.EventPlayerInsideSphere?.Invoke(true);
        Runtime.StepFrames(30);
        // Set in the middle of the look; the event must carry this interior, the stands with id 4,
        // because it is read when the look ends.
        spots[0].SetIndex(2);
        _body.Rotation = Rotations.Euler(0f, 180f, 0f);
        Runtime.Step(1f / 30f);

        Assert.Equal(["stadium_section_look_time (team=velkora (text), id=4 (long), time=1 (double), section=1 (long), name=\"interior_velkora_stands\" (text))"],
            LookEvents.Select(e => System.Text.RegularExpressions.Regex.Replace(e, @"time=[0-9.]+", m => "time=" + Math.Round(double.Parse(m.Value[5..], System.Globalization.CultureInfo.InvariantCulture), 2))));

        // Looking at the second spot (the look at the third one ends), then leaving in the middle of it.
        _body.Rotation = Rotations.Euler(0f, 90f, 0f);
        Runtime.StepFrames(10);
        // Counted after the turn, so it includes the look at the third spot.
        var sent = LookEvents.Count();
        // Leaving comes before the turn; the other way round, the look at the second spot would
        // end normally and be sent.
        Player.EventPlayerInsideSphere?.Invoke(false);
        _body.Rotation = Rotations.Euler(0f, 0f, 0f);
        Runtime.StepFrames(10);
        Player.EventPlayerInsideSphere?.Invoke(true);
        // Back inside, the body faces the first spot, but that look has not ended and so sends
        // nothing either.
        Runtime.StepFrames(10);

        Assert.Equal(sent, LookEvents.Count());
    }
}

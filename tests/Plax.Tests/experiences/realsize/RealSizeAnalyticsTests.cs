using Plax.Engine.Analytics;
using Plax.Engine.Core;
using Plax.Shell;

namespace Plax.Tests.Experiences.RealSize;

/// <summary>The real-size controller's own analytics, with the analytics service ready before the scene starts.</summary>
public class RealSizeAnalyticsTests : RealSizeTest
{
    private AnalyticsSdk Sdk => Runtime.Service<AnalyticsSdk>();

    public RealSizeAnalyticsTests()
    {
        PlayerData.SelectedTeam = "ostrevane";
        new SceneObject("Analytics").AddComponent<AnalyticsManager>();
        Runtime.Until(() => Sdk.SessionTimeout is not null, "the analytics session did not start");
    }

    [Fact]
    public void The_scene_reports_the_team_when_it_starts_and_the_seconds_spent_in_it_when_asked()
    {
        var manager = AddManager();
        Frame();
        var teamSeen = Assert.Single(Sdk.Events, e => e.Name == "realsize_team_seen");
        Assert.Equal("ostrevane", Assert.Single(teamSeen.Parameters!, p => p.Name == "team").Text);

        Frames(8 * 7); // 7 s after the controller was created
        manager.RegisterSessionAnalytics();

        var session = Assert.Single(Sdk.Events, e => e.Name == "realsize_session_time").Parameters!.ToDictionary(p => p.Name);
        Assert.Equal(7.125, session["time"].Double, 3); // created before the first of its 57 frames
        Assert.Equal("ostrevane", session["team"].Text);
    }
}

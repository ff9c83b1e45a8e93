using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;

namespace Plax.EndToEnd.Tests;

public class FigureSceneFromHostTests
{
    [Fact]
    public void The_figure_scene_plays_its_default_script_finding_downloading_once_and_showing_the_figure_then_returns_to_the_host()
    {
        using var data = new PrivateTemporaryFolder();

        var (code, output, error) = HostProcess.Run(null, "PlayerWuks_AR*en_US*velkora", "--data", data.Path);

        Assert.True(code == 0, output + error);
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Contains(lines, l => l.StartsWith("== the module returned to the host", StringComparison.Ordinal));
        Assert.Contains("== 0 error(s) logged", lines);
        var events = SummarySection.Of(output, "analytics events");
        Assert.Single(events, l => l == "wuk_player_seen (name=figure_velkora_keeper (text), team=velkora (text), id=101 (long))");
        // One per loss reported (each target's first report, the keeper leaving the view); the scene's end adds none.
        Assert.Equal(4, events.Count(l => l.StartsWith("wuks_player_session_time (", StringComparison.Ordinal)));
        // One model bundle downloaded and cached, though the figure was found twice.
        Assert.Single(SummarySection.Of(output, "files written"), l => l.EndsWith(".bundle", StringComparison.Ordinal));
        Assert.Contains("Added trackable", lines);
        Assert.Contains(SummarySection.Of(output, "device script"), l => l.EndsWith("8 of 8 steps played", StringComparison.Ordinal));
    }
}

/*
 * Runs the equipment store scene in the host with its default script and judges it from the
 * printed output alone. The exit code and return line come first, then the order of log lines,
 * then the summary sections for analytics, web pages, preferences and the script.
 */
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;

namespace Plax.EndToEnd.Tests;

public class EquipmentStoreTests
{
    [Fact]
    public void The_default_script_places_the_mannequin_changes_the_kit_opens_its_store_page_and_returns_to_the_host()
    {
        using var data = new PrivateTemporaryFolder();

        var (code, output, error) = HostProcess.Run(null, "EquipmentStore_AR*en_US*ostrevane", "--data", data.Path);

        Assert.True(code == 0, output + error);
        Assert.True(output.Contains("== the module returned to the host after "), output);
        var log = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        var placed = log.IndexOf("SetARPlanesVisibility Renderers turned off");
        var changed = log.IndexOf("Equipment set!: kit_ostrevane_away");
        // IndexOf gives -1 for a missing line, so this fails when either message is absent as well
        // as when they are swapped.
        Assert.True(placed > 0 && changed > placed, "the mannequin was not placed before the kit changed:\n" + output);
        Assert.Equal(["store_clicked"], SummarySection.Of(output, "analytics events"));
        Assert.Equal(["https://store.example.com/ostrevane/kit-away"], SummarySection.Of(output, "web pages opened"));
        Assert.Contains("SelectedTeam = ostrevane", SummarySection.Of(output, "preferences"));
        // The two counts are captured and compared with each other, so the script may gain steps
        // without changing this test.
        var played = System.Text.RegularExpressions.Regex.Match(SummarySection.Of(output, "device script")[0], @": (\d+) of (\d+) steps played$");
        Assert.True(played.Success && played.Groups[1].Value == played.Groups[2].Value, output);
    }
}

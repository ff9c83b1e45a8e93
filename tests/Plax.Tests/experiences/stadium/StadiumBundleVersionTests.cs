using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Experiences.Stadium;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Experiences.Stadium;

/// <summary>
/// A stadium bundle (the door model, the carousel's configuration) whose version is out of a 32-bit number's
/// range, or no whole number, is never downloaded under a version cut to fit: a copy cached as the largest
/// number would be downloaded again at every later, sane version and never replaced.
/// </summary>
public class StadiumBundleVersionTests : ModuleTest
{
    // The portal UI over a content description whose club team "velkora" is teamJson, the bucket unreachable.
    private PortalUIManager PortalUi(string teamJson)
    {
        PlayerData.SelectedTeam = "velkora";
        Runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, "http://127.0.0.1:9/");
        var content = new SceneObject(ContentServices.ObjectName);
        content.AddComponent<DynamicDataSetLoader>(d => d.DecryptedJson = JNode.Parse("{\"teams\": {\"velkora\": " + teamJson + "}}"));
        content.AddComponent<Plax_BundleLoader>(b =>
        {
            b.Enabled = false;
            b.DownloadOptraneDatasetAndJsonComplete = true;
        });
        return new SceneObject("Portal UI").AddComponent<PortalUIManager>();
    }

    [Theory]
    [InlineData("2147483648")]
    [InlineData("99999999999999999999")]
    [InlineData("-2147483649")]
    [InlineData("1.5")]
    [InlineData("true")]
    public void A_door_model_whose_version_is_not_a_whole_32_bit_number_begins_no_download(string version)
    {
        var ui = PortalUi("{\"portals\": {\"model\": {\"bundle_name\": \"door_v\", \"bundle_version\": " + version + "}}}");

        var run = ui.StartRoutine(ui.InstantiatePortal());
        Runtime.StepFrames(3);

        Assert.True(run.IsDone);
        Assert.Contains("_currentDownload == null * goName:Portal UI * link: http://127.0.0.1:9/bundles_v2/Android/door_v * bundleVersion: " + version,
            Logs.Errors);
        Assert.DoesNotContain(Runtime.Web.Sent, s => s.Contains("door_v", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("2147483648")]
    [InlineData("99999999999999999999")]
    [InlineData("1.5")]
    [InlineData("true")]
    public void A_carousel_configuration_whose_version_is_not_a_whole_32_bit_number_begins_no_download(string version)
    {
        var ui = PortalUi("{\"portals_config_version\": " + version + "}");

        var run = ui.StartRoutine(ui.DownloadMenu());
        Runtime.StepFrames(3);

        Assert.True(run.IsDone);
        Assert.Contains(Logs.Errors, e => e.StartsWith("_currentDownload == null * goName:Portal UI * link: ", StringComparison.Ordinal)
            && e.EndsWith(" * bundleVersion: " + version, StringComparison.Ordinal));
        Assert.Empty(Runtime.Web.Sent);
    }
}

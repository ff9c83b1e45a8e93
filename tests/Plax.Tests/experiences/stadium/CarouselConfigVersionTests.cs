using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Experiences.Stadium;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Experiences.Stadium;

/// <summary>
/// The carousel's configuration bundle is versioned like every bundle: a version that is no whole 32-bit
/// number is never downloaded under a version cut to fit (a copy cached as the largest number would be
/// downloaded again at every later, sane version and never replaced).
/// </summary>
public class CarouselConfigVersionTests : ModuleTest
{
    [Theory]
    [InlineData("2147483648")]
    [InlineData("99999999999999999999")]
    [InlineData("1.5")]
    [InlineData("true")]
    public void A_carousel_configuration_whose_version_is_not_a_whole_32_bit_number_begins_no_download(string version)
    {
        PlayerData.SelectedTeam = "velkora";
        Runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, "http://127.0.0.1:9/");
        var content = new SceneObject(ContentServices.ObjectName);
        content.AddComponent<DynamicDataSetLoader>(d => d.DecryptedJson = JNode.Parse(
            "{\"teams\": {\"velkora\": {\"portals_config_version\": " + version + "}}}"));
        content.AddComponent<Plax_BundleLoader>(b =>
        {
            b.Enabled = false;
            b.DownloadOptraneDatasetAndJsonComplete = true;
        });
        var ui = new SceneObject("Portal UI").AddComponent<PortalUIManager>();

        var run = ui.StartRoutine(ui.DownloadMenu());
        Runtime.StepFrames(3);

        Assert.True(run.IsDone);
        Assert.Contains(Logs.Errors, e => e.StartsWith("_currentDownload == null * goName:Portal UI * link: ", StringComparison.Ordinal)
            && e.EndsWith(" * bundleVersion: " + version, StringComparison.Ordinal));
        Assert.Empty(Runtime.Web.Sent);
    }
}

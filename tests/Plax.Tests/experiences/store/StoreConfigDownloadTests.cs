/*
 * Makes the carousel's configuration request fail with a 500 and follows the error panel from its
 * opening to its delayed switch-off, one second after it is told to hide.
 */
using Plax.DevServer.Bucket;
using Plax.Engine.Animation;
using Plax.Scenes;

namespace Plax.Tests.Experiences.Store;

/// <summary>The kit carousel's configuration download failing, and the error panel it opens closing.</summary>
public class StoreConfigDownloadTests : StoreTest
{
    private const string ConfigPath = "bundles_v2/Android/equipments_store_config_ostrevane";

    [Fact]
    public void A_failed_carousel_configuration_download_opens_the_error_panel_and_closing_it_plays_unpop_then_switches_it_off_a_second_later()
    {
        // Has to come before LoadStore, which sets off the configuration download.
        Bucket.Server.SetFault(ConfigPath, new BucketFault.Status(500));
        LoadStore();
        Until(() => Store.connectionErrorPanel!.ActiveSelf, "no connection-error panel");
        // A further second shows that no configuration turns up late and that the failure is
        // logged only once.
        Frames(30);
        Assert.Null(Carousel.config);
        Assert.Single(Logs.Errors, e => e.EndsWith(" --- " + Bucket.Server.BaseUrl.TrimEnd('/') + "/" + ConfigPath, StringComparison.Ordinal));

        var panel = Store.connectionErrorPanel!;
        Store.HideConnectionErrorPanel();
        // The animator needs a frame to move into the closing state before that state can be read.
        Frame();
        Assert.Equal(SceneRigs.UnpopState, panel.GetComponentInChildren<Animator>(includeInactive: true)!.GetCurrentStateInfo(0).Name);
        // With the frame above this makes 29 frames, just short of the second, so the panel is
        // still on; two more make 31 and it must be off.
        Frames(28);
        Assert.True(panel.ActiveSelf);
        Frames(2);
        Assert.False(panel.ActiveSelf);
    }
}

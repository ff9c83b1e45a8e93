using Plax.DevServer.Bucket;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Services.Content;
using Plax.Shell.Ui;

namespace Plax.Tests.Experiences.Stadium;

/// <summary>The stadium UI around failed downloads and the tutorial pager, on the real scene.</summary>
public class StadiumUiTests : StadiumSceneTest
{
    private SceneObject ErrorPanel => Ui.connectionErrorPanel!;

    private Image Indicator => Ui.downloadingIcon!;

    public enum Failing { Configuration, Model, Interior }

    [Theory]
    [InlineData(Failing.Configuration, "stadium_config_velkora", false)]
    [InlineData(Failing.Model, "portal_velkora", true)]
    [InlineData(Failing.Interior, "interior_velkora_pitch", true)]
    public void A_failed_download_is_logged_and_only_a_model_or_interior_opens_the_error_panel_which_closes_a_second_after_its_unpop(
        Failing failing, string bundle, bool panelOpens)
    {
        Bucket.Server.SetFault(BundlePath(bundle), new BucketFault.Status(404));
        Load(waitForDoor: false);
        Runtime.Until(() => Logs.Has("Portal finished downloading.") && Logs.Has("Download routine finished!"), "no log line \"Portal finished downloading.\") && Logs.Has(\"Download routine finished!\"");
        switch (failing)
        {
            case Failing.Configuration:
                // The carousel keeps what it had (nothing), the model still parks.
                Assert.Null(Carousel.config);
                Assert.False(Door.SceneObject.ActiveSelf);
                break;
            case Failing.Model:
                Assert.Empty(Doors);
                Assert.NotNull(Carousel.config);
                break;
            case Failing.Interior:
                PlaceDoor();
                Runtime.Until(() => Logs.Has("Change360MaterialImmediate() Complete!"), "no log line \"Change360MaterialImmediate() Complete!\"");
                Assert.Empty(Events("stadium_portal_seen"));
                break;
        }
        Runtime.StepFrames(2);

        var url = Plax_BundleLoader.GetCurrentBundleServerUrl() + bundle;
        Assert.Single(Logs.Errors, e => e.EndsWith(" --- " + url, StringComparison.Ordinal));
        Assert.Single(Logs.Errors);
        Assert.False(Indicator.Enabled);
        Assert.Equal(panelOpens, ErrorPanel.ActiveSelf);
        if (!panelOpens) return;

        var dialog = ErrorPanel.GetComponentInChildren<Animator>()!;
        ErrorPanel.GetComponentsInChildren<Button>().Single(b => b.Name == "CloseButton").Click();
        Runtime.Step(1f / 30f);
        Assert.True(dialog.GetCurrentStateInfo(0).IsName("Unpop"));
        Runtime.StepFrames(27);
        Assert.True(ErrorPanel.ActiveSelf);
        Runtime.StepFrames(3);
        Assert.False(ErrorPanel.ActiveSelf);
    }

    [Fact]
    public void An_open_pager_keeps_the_indicator_off_and_closing_it_shows_the_indicator_only_while_the_model_downloads()
    {
        var model = BundlePath("portal_velkora");
        Bucket.Server.SetFault(model, new BucketFault.Hold());
        Load(waitForDoor: false, closeTutorial: false);
        Runtime.Until(() => Logs.Has("Not enabling download icon due to Tutorial Panel being open."), "no log line \"Not enabling download icon due to Tutorial Panel being open.\"");
        Runtime.StepFrames(2);
        Assert.False(Indicator.Enabled);
        Assert.False(Ui.downloadPercentageText!.Enabled);

        TutorialPanelManager.Instance!.Close();
        Assert.True(Indicator.Enabled);
        Assert.True(Ui.downloadPercentageText!.Enabled);
        Assert.True(Ui.teamsVerticalMenu!.SceneObject.ActiveSelf);

        Bucket.Server.Release(model);
        WaitForParkedDoor();
        Assert.False(Indicator.Enabled);

        TutorialPanelManager.Instance.Open();
        TutorialPanelManager.Instance.Close();
        Assert.False(Indicator.Enabled);
        Assert.Empty(Logs.Errors);
    }

    // Made once when the bundle is read; any copy of it fails.
    private sealed class PortalPieceThatCannotBeCopied : Component
    {
        public static int Made;

        public PortalPieceThatCannotBeCopied()
        {
            if (++Made > 1) throw new InvalidOperationException("this piece cannot be copied");
        }
    }

    [Fact]
    public void A_portal_model_that_fails_to_instantiate_is_an_error_and_the_model_routine_still_finishes()
    {
        Runtime.Service<Plax.Engine.Content.ContentTypes>().AddAssembly(typeof(PortalPieceThatCannotBeCopied).Assembly);
        PortalPieceThatCannotBeCopied.Made = 0;
        new Plax.Engine.Content.BundleWriter("portal_velkora")
            .AddObject("portal_velkora", """{"name": "Portal", "components": [{"type": "PortalPieceThatCannotBeCopied"}]}""")
            .WriteTo(Path.Combine(Bucket.Folder, BundlePath("portal_velkora")));
        var finished = 0;
        Plax.Experiences.Stadium.PortalUIManager.onFinishDownloadPortal += () => finished++;

        Load(waitForDoor: false);
        Runtime.Until(() => Logs.Has("Portal finished downloading."), "no log line \"Portal finished downloading.\"");

        Assert.Equal("Error instantiating object: this piece cannot be copied", Assert.Single(Logs.Errors));
        Assert.Equal(1, finished);
        Assert.Empty(Doors);
        Assert.False(Ui.downloadingIcon!.Enabled);
        // The portal bundle is let go; the carousel's configuration bundle may be loaded meanwhile.
        Assert.DoesNotContain(Runtime.Service<Plax.Engine.Content.BundleCache>().LoadedBundles, b => b.Name == "portal_velkora");
    }

    [Fact]
    public void A_model_download_cut_off_by_a_disable_is_let_go_so_that_the_model_downloads_again_on_enable()
    {
        var model = BundlePath("portal_velkora");
        Bucket.Server.SetFault(model, new BucketFault.Hold());
        Load(waitForDoor: false);
        Runtime.Until(() => Logs.Has("EnableDownloadIcon()"), "no log line \"EnableDownloadIcon()\"");

        Ui.Enabled = false;
        Bucket.Server.Release(model);
        Runtime.StepFrames(10);
        Assert.Empty(Doors);

        Ui.Enabled = true;
        Runtime.Until(() => Doors.Count == 1 && Logs.Has("Portal finished downloading."), "one door with its portal downloaded did not come");
        Assert.False(Door.SceneObject.ActiveSelf);
        Assert.Empty(Logs.Errors);
    }
}

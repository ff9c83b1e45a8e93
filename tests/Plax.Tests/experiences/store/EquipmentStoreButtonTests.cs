using Plax.Engine.Analytics;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Device;
using Plax.Experiences.Store;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Experiences.Store;

/// <summary>The store button on a store manager without content: its pops and the store page it opens. Frames are 0.1 s.</summary>
public class EquipmentStoreButtonTests : ModuleTest
{
    private const float Dt = 0.1f;

    private readonly EquipmentStoreManager _store;
    private readonly Animator _button;
    private readonly List<float> _pops = new();

    public EquipmentStoreButtonTests()
    {
        PlayerData.SelectedTeam = "ostrevane";
        new SceneObject("Analytics").AddComponent<AnalyticsManager>();
        var controller = new AnimatorController("StoreButton");
        var layer = controller.AddLayer("Base Layer");
        layer.AddState("Idle", length: 1f);
        layer.AddState(EquipmentStoreManager.PopState, length: 0.5f).AddTransition("Idle").AtExitTime(1f);
        var button = new SceneObject("StoreButton");
        _button = button.AddComponent<Animator>(a => a.controller = controller);
        _store = new SceneObject("Store").AddComponent<EquipmentStoreManager>(m => m.storeButton = button);
        _button.StateEntered += (_, state, _) =>
        {
            if (state.Name == EquipmentStoreManager.PopState) _pops.Add(MathF.Round(Runtime.Time.TimeSinceStart, 1));
        };
        Runtime.Until(() => Runtime.Service<AnalyticsSdk>().SessionTimeout is not null, "the analytics session did not start", Dt);
        _store.ShowEquipmentStorePanel();
    }

    private void StepTo(float time)
    {
        while (Runtime.Time.TimeSinceStart < time - Dt / 2) Runtime.Step(Dt);
    }

    [Fact]
    public void Two_kit_changes_4_s_apart_pop_at_each_change_and_then_every_10_s_after_the_second_also_while_hidden()
    {
        var start = MathF.Round(Runtime.Time.TimeSinceStart, 1);
        _store.HandleEquipmentChangeFinished(0);
        StepTo(start + 4f);
        _store.HandleEquipmentChangeFinished(1);
        StepTo(start + 25f);
        _store.HideEquipmentStorePanel();
        StepTo(start + 34.5f);
        _store.ShowEquipmentStorePanel();
        StepTo(start + 40f);

        // A pop asked for between frames plays in the next frame. The one at 34 s fell while the button was
        // hidden: the timer went on regardless, and 44 s is yet to come.
        Assert.Equal(new[] { Dt, 4f + Dt, 14f, 24f }.Select(t => MathF.Round(start + t, 1)), _pops);
        Assert.True(_store.IsInvoking(nameof(EquipmentStoreManager.PopStoreButton)));
    }

    [Theory]
    [InlineData("https://store.example.com/ostrevane/kit-home", "https://store.example.com/ostrevane/kit-home")]
    [InlineData("http://store.example.com/kit?size=m", "http://store.example.com/kit?size=m")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", null)]
    [InlineData("/ostrevane/kit-home", null)]
    [InlineData("store.example.com/kit-home", null)]
    [InlineData("ftp://store.example.com/kit", null)]
    [InlineData("", null)]
    public void Only_an_absolute_web_address_is_opened_and_the_click_is_reported_either_way(string url, string? opened)
    {
        _store.SetEquipmentStoreURL(url);
        _store.OpenEquipmentStore();

        Assert.Equal(opened is null ? [] : new[] { opened }, Runtime.Service<RecordingBrowser>().Opened);
        Assert.Equal(["store_clicked"], Runtime.Service<AnalyticsSdk>().Events.Select(e => e.ToString()));
        Assert.Equal(opened is null ? 1 : 0, Logs.Warnings.Count);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_pop_switches_a_stopped_button_animator_on_so_that_the_pop_plays()
    {
        _button.Enabled = false;

        _store.HandleEquipmentChangeFinished(0);
        Runtime.Step(Dt);

        Assert.True(_button.Enabled);
        Assert.Single(_pops);
    }
}

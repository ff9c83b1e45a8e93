/*
 * Counts the static server manager handlers whose target is one leaderboard view, before and after
 * the view is hidden. A handler left behind would keep the hidden view reachable and still called.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Minigame;
using Plax.Services.Backend;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Minigame;

public class BrandLeaderboardTests : ModuleTest
{
    [Fact]
    public void A_request_while_shown_keeps_one_subscription_to_each_answer_and_hiding_the_view_leaves_none()
    {
        var canvas = UiFactory.Canvas("Canvas").Transform;
        var rect = UiFactory.Rect("Leaderboard", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 1300f));
        var content = UiFactory.Rect("Content", rect, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var view = rect.SceneObject.AddComponent<Plax_Leaderboard>(l => l.kineticObject = content);
        Runtime.Step(0f);
        int Held() => ModuleStatics.Handlers().Count(h => h.Field.DeclaringType == typeof(Plax_ServerManager) && h.Handler.Target == view);

        view.RequestLeaderboard();
        // The view is already shown when it makes the request, so a second subscription would
        // raise this count above 2.
        Assert.Equal(2, Held());

        view.SceneObject.SetActive(false);
        Assert.Equal(0, Held());
    }
}

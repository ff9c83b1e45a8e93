using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Shell.Ui;
using Color = Plax.Engine.Math.Color;

namespace Plax.Scenes;

public static partial class SceneRigs
{
    /// <summary>The tutorial pager, its pages in order and the info button that opens it again.</summary>
    public sealed record PagerRig(TutorialPanelManager Manager, IReadOnlyList<TutorialPanel> Pages, Button InfoButton);

    /// <summary>
    /// The tutorial pager ("Tutorial", over the whole canvas) with <paramref name="pages"/> pages "Page0", "Page1", ...
    /// Each page has its sliding part ("Scrollable", with the picture), title and description texts, page
    /// indicator and skip button; the last page also a start button. Skip and start close the pager; the info
    /// button in the upper-right corner ("ButtonInfo", inactive while the pager is open) opens it. The pager is
    /// open at first unless <paramref name="open"/> is false. Pictures and texts let touches through.
    /// </summary>
    public static PagerRig Pager(Transform canvas, int pages, bool open = true)
    {
        using var hooks = HoldHooks(canvas);
        var info = ButtonRect("ButtonInfo", canvas, new Vector2(1f, 1f), new Vector2(-90f, -90f), new Vector2(120f, 120f), Color.White, null);
        Label("Label", info.Transform, "i", 64);
        info.SceneObject.SetActive(false);

        var pagerObject = UiFactory.Stretched("Tutorial", canvas).SceneObject;
        var panels = new List<TutorialPanel>();
        var skipButtons = new List<Button>();
        for (var i = 0; i < pages; i++)
        {
            var page = UiFactory.Stretched("Page" + i, pagerObject.Transform);
            var scrollable = UiFactory.Stretched("Scrollable", page);
            var image = scrollable.SceneObject.AddComponent<Image>(x =>
            {
                x.color = new Color(0.1f, 0.2f, 0.5f, 1f);
                x.raycastTarget = false;
            });
            var title = UiFactory.Rect("Title", scrollable, new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(900f, 120f))
                .SceneObject.AddComponent<Text>(t =>
                {
                    t.fontSize = 56;
                    t.raycastTarget = false;
                });
            var description = UiFactory.Rect("Description", scrollable, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 400f))
                .SceneObject.AddComponent<Text>(t =>
                {
                    t.fontSize = 40;
                    t.raycastTarget = false;
                });
            var balls = UiFactory.Rect("Balls", page, new Vector2(0.5f, 0.15f), Vector2.Zero, new Vector2(300f, 40f)).SceneObject;
            var skip = ButtonRect("Skip", page, new Vector2(0.5f, 0.07f), Vector2.Zero, new Vector2(400f, 120f), Color.White, null);
            skipButtons.Add(skip);
            Button? start = null;
            if (i == pages - 1)
            {
                start = ButtonRect("Start", page, new Vector2(0.5f, 0.07f), Vector2.Zero, new Vector2(400f, 120f), Color.White, null);
                skipButtons.Add(start);
            }
            panels.Add(page.SceneObject.AddComponent<TutorialPanel>(p =>
            {
                p.scrollable = scrollable;
                p.image = image;
                p.titleText = title;
                p.descriptionText = description;
                p.selectionBalls = balls;
                p.buttonSkip = skip.SceneObject;
                p.buttonStartLastPage = start?.SceneObject;
            }));
            page.SceneObject.SetActive(false);
        }
        if (!open) pagerObject.SetActive(false);
        var manager = pagerObject.AddComponent<TutorialPanelManager>(m =>
        {
            m.buttonInfo = info.SceneObject;
            m.tutorialPanelsList = panels.Select(p => p.SceneObject).ToList();
        });
        foreach (var button in skipButtons) button.Clicked += manager.Close;
        info.Clicked += manager.Open;
        manager.actionWhenOpening.AddListener(() => info.SceneObject.SetActive(false));
        return new PagerRig(manager, panels, info);
    }
}

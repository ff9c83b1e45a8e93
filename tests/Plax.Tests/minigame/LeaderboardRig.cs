using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Minigame;
using Plax.Services.Backend;

namespace Plax.Tests.Minigame;

/// <summary>A leaderboard list of 1000 x 1400 on a canvas, its row template holding name, score and rank texts, and entries for it.</summary>
internal static class LeaderboardRig
{
    /// <param name="row">Changes the row template before the list is made.</param>
    /// <param name="touchable">A graphic on the list, so that touches on it reach it.</param>
    public static Leaderboard Build(Runtime runtime, Transform canvas, Action<LeaderboardSlot>? row = null, bool touchable = false)
    {
        var slot = SceneObject.CreateTemplate("Slot", runtime);
        slot.AddComponent<RectTransform>();
        var template = slot.AddComponent<LeaderboardSlot>();
        template.name = new SceneObject("Name", slot.Transform).AddComponent<Text>();
        template.score = new SceneObject("Score", slot.Transform).AddComponent<Text>();
        template.position = new SceneObject("Rank", slot.Transform).AddComponent<Text>();
        row?.Invoke(template);
        using var hooks = runtime.DeferHooks();
        var list = UiFactory.Rect("Leaderboard", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 1400f));
        var content = UiFactory.Rect("Content", list, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        if (touchable) list.SceneObject.AddComponent<Image>();
        return list.SceneObject.AddComponent<Leaderboard>(l =>
        {
            l.kineticObject = content;
            l.isVertical = true;
            l.defaultLeaderboardSlot = template;
        });
    }

    /// <summary>Players "u1" (name "P1") to "u<paramref name="count"/>", best first.</summary>
    public static List<ZPlayerData> Entries(int count) =>
        Enumerable.Range(1, count).Select(i => new ZPlayerData { id = "u" + i, name = "P" + i, score = 1000 - i }).ToList();

    /// <summary>The rank a row shows ("12." is 12).</summary>
    public static int Rank(LeaderboardSlot slot) => int.Parse(slot.position!.text.TrimEnd('.'));
}

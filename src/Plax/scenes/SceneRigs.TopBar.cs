using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Experiences.Shared;
using Color = Plax.Engine.Math.Color;

namespace Plax.Scenes;

public static partial class SceneRigs
{
    /// <summary>The club teams the scenes carry badges for.</summary>
    public static readonly IReadOnlyList<string> BadgeTeams = ["velkora", "ostrevane"];

    /// <summary>The top bar and the club-team picker on it, with its badge map and the team button template.</summary>
    public sealed record TopBarRig(SceneObject Bar, TeamsDropDown Teams, Image MainIcon, SceneObject TeamButtonTemplate);

    /// <summary>The badge sprite of a club team ("Badge_" + key).</summary>
    public static Sprite TeamBadge(string key) => new("Badge_" + key);

    /// <summary>
    /// The top bar ("TopUIAssets") across the top of <paramref name="canvas"/> with the club-team picker
    /// ("TeamsDropDown") at its right end: the main button with the current team's badge ("MainIcon", drawn over
    /// the team buttons), and team buttons 160 px below each other built from the content, one per club team
    /// with a badge in the map. The map holds a badge for each of <see cref="BadgeTeams"/> unless
    /// <paramref name="badges"/> gives other teams. <paramref name="picker"/> sets further values before the
    /// picker is created.
    /// </summary>
    public static TopBarRig TopBar(Transform canvas, IEnumerable<string>? badges = null, Action<TeamsDropDown>? picker = null)
    {
        using var hooks = HoldHooks(canvas);
        var bar = UiFactory.Rect("TopUIAssets", canvas, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(1080f, 180f)).SceneObject;
        var root = UiFactory.Rect("TeamsDropDown", bar.Transform, new Vector2(1f, 0.5f), new Vector2(-100f, 0f), new Vector2(150f, 150f));
        var background = root.SceneObject.AddComponent<Image>(i => i.color = Color.White);
        // The main icon catches the touches meant for the main button, so that the team buttons under it are never hit while the menu is closed.
        var mainIcon = UiFactory.Stretched("MainIcon", root).SceneObject.AddComponent<Image>();

        var template = SceneObject.CreateTemplate("TeamButton", root.SceneObject.Runtime);
        var templateRect = template.AddComponent<RectTransform>();
        templateRect.sizeDelta = new Vector2(130f, 130f);
        template.AddComponent<Image>();
        template.AddComponent<PointerEventTrigger>();

        var map = new TeamsDropDown.TeamSprite();
        foreach (var key in badges ?? BadgeTeams) map.Add(key, TeamBadge(key));
        var teams = root.SceneObject.AddComponent<TeamsDropDown>(t =>
        {
            t.spacing = new Vector3(0f, -160f, 0f);
            t.animSpeed = 1600f;
            t.mainButtonBackground = background;
            t.mainButtonIcon = mainIcon;
            t.teamSpriteDict = map;
            t.elementPrefab = template;
            picker?.Invoke(t);
        });
        root.SceneObject.AddComponent<Button>().Clicked += teams.HandleClick;
        return new TopBarRig(bar, teams, mainIcon, template);
    }
}

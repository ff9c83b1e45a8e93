/*
 * Holds the analytics events as shared static definitions that callers raise through Send, which
 * checks positional values against the declared kinds before handing the event to the current
 * manager instance. The small helpers at the end build the name and kind pairs. Static fields
 * initialize in textual order, so CATALOGUE has to stay below the definitions it collects, or it
 * would hold nulls. It is filled by hand, so a new event must be added there as well.
 */
using Plax.Engine.Analytics;

namespace Plax.Shell;

/// <summary>Every event the module logs: names, parameter names, kinds and order.</summary>
public partial class AnalyticsManager
{
    /// <summary>
    /// Send(12.5f, "x") fits and sends time as the double 12.5; with the two swapped, the first
    /// kind check fails, an error is logged and nothing is sent.
    /// </summary>
    public static readonly EventDefinition STADIUM_SESSION_TIME = new("stadium_session_time", Double("time"), Text("team"));
    public static readonly EventDefinition STADIUM_TEAM_SEEN = new("stadium_team_seen", Text("team"));
    public static readonly EventDefinition STADIUM_PORTAL_SEEN = new("stadium_portal_seen", Text("name"), Text("team"), Long("id"));
    public static readonly EventDefinition STADIUM_PORTAL_SESSION_TIME = new("stadium_portal_session_time", Text("name"), Text("team"), Long("id"), Double("time"));
    public static readonly EventDefinition STADIUM_SECTION_LOOK_TIME = new("stadium_section_look_time", Text("team"), Long("id"), Double("time"), Long("section"), Text("name"));
    public static readonly EventDefinition REALSIZE_TEAM_SEEN = new("realsize_team_seen", Text("team"));
    public static readonly EventDefinition REALSIZE_SESSION_TIME = new("realsize_session_time", Double("time"), Text("team"));
    public static readonly EventDefinition REALSIZE_PLAYER_SEEN = new("realsize_player_seen", Text("name"), Text("team"), Long("id"));
    public static readonly EventDefinition REALSIZE_PLAYER_SESSION_TIME = new("realsize_player_session_time", Text("name"), Text("team"), Long("id"), Double("time"));
    public static readonly EventDefinition STORE_CLICKED = new("store_clicked");
    public static readonly EventDefinition WUK_PLAYER_SEEN = new("wuk_player_seen", Text("name"), Text("team"), Long("id"));
    /// <summary>
    /// Name comes last here but first in REALSIZE_PLAYER_SESSION_TIME, so a call cannot be copied
    /// between them unchanged.
    /// </summary>
    public static readonly EventDefinition WUKS_PLAYER_SESSION_TIME = new("wuks_player_session_time", Text("team"), Long("id"), Double("time"), Text("name"));
    public static readonly EventDefinition MINIGAME_SESSION_TIME = new("minigame_session_time", Double("time"));
    public static readonly EventDefinition MINIGAME_SESSION_START_COUNT = new("minigame_session_start_count", Long("count"));
    public static readonly EventDefinition MINIGAME_SESSION_END_STATE = new("minigame_session_end_state", Text("endstate"));
    public static readonly EventDefinition MINIGAME_PLAYER_SEEN = new("minigame_player_seen", Text("name"), Text("team"), Long("id"));
    public static readonly EventDefinition SHARE = new("share");

    /// <summary>The whole catalogue, in the order above.</summary>
    public static readonly IReadOnlyList<EventDefinition> CATALOGUE = new[]
    {
        STADIUM_SESSION_TIME, STADIUM_TEAM_SEEN, STADIUM_PORTAL_SEEN, STADIUM_PORTAL_SESSION_TIME, STADIUM_SECTION_LOOK_TIME,
        REALSIZE_TEAM_SEEN, REALSIZE_SESSION_TIME, REALSIZE_PLAYER_SEEN, REALSIZE_PLAYER_SESSION_TIME, STORE_CLICKED,
        WUK_PLAYER_SEEN, WUKS_PLAYER_SESSION_TIME, MINIGAME_SESSION_TIME, MINIGAME_SESSION_START_COUNT,
        MINIGAME_SESSION_END_STATE, MINIGAME_PLAYER_SEEN, SHARE,
    };

    private static (string, AnalyticsParameterKind) Text(string name) => (name, AnalyticsParameterKind.Text);

    private static (string, AnalyticsParameterKind) Long(string name) => (name, AnalyticsParameterKind.Long);

    /// <summary>
    /// Takes a double or a float only: 3f is sent as 3.0, while the int 3 is rejected and the event
    /// dropped.
    /// </summary>
    private static (string, AnalyticsParameterKind) Double(string name) => (name, AnalyticsParameterKind.Double);
}

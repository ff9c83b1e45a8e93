/*
 * Runs AnalyticsManager against the runtime's AnalyticsSdk service, which keeps the events it
 * receives and the settings applied to it. A test creates the manager, steps frames until the
 * start-up check has ended, then sends a catalogue event or calls the manager directly. What got
 * through is read from Sdk.Events, and what went wrong from Logs. The order matters: anything sent
 * before the session timeout is set may be dropped, so tests that need a working manager go
 * through ReadyManager.
 */
using Plax.Engine.Analytics;
using Plax.Engine.Core;
using Plax.Engine.Device;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell;

public class AnalyticsManagerTests : ModuleTest
{
    private AnalyticsSdk Sdk => Runtime.Service<AnalyticsSdk>();

    private static AnalyticsManager NewManager() => new SceneObject("Analytics").AddComponent<AnalyticsManager>();

    /// <summary>
    /// SessionTimeout is null until start-up has applied the settings, so a non-null value serves
    /// as the ready signal. The manager needs stepped frames to get that far; Until supplies them
    /// and fails with the given message if the value never appears.
    /// </summary>
    private AnalyticsManager ReadyManager()
    {
        var manager = NewManager();
        Runtime.Until(() => Sdk.SessionTimeout is not null, "the analytics session did not start");
        return manager;
    }

    /// <summary>
    /// The same event is sent twice, once while start-up is held and once after its release. Only
    /// one may arrive, which shows that the early one is dropped rather than queued for later.
    /// </summary>
    [Fact]
    public void Events_before_the_start_up_check_are_dropped_and_later_ones_sent_with_the_settings_applied()
    {
        // The hold has to be in place before the manager exists, or the check could finish within
        // the three frames stepped below.
        Sdk.HoldStartUp();
        var manager = NewManager();
        Runtime.StepFrames(3);
        AnalyticsManager.STADIUM_SECTION_LOOK_TIME.Send("velkora", 12, 3.5f, 2, "\"North\"");
        Assert.False(manager.IsKestruneAvailable());
        Assert.Empty(Sdk.Events);

        Sdk.ReleaseStartUp();
        Runtime.Until(() => Sdk.SessionTimeout is not null, "the analytics session did not start");
        AnalyticsManager.STADIUM_SECTION_LOOK_TIME.Send("velkora", 12, 3.5f, 2, "\"North\"");

        Assert.True(manager.IsKestruneAvailable());
        Assert.Equal(new[] { "stadium_section_look_time (team=velkora (text), id=12 (long), time=3.5 (double), section=2 (long), name=\"North\" (text))" },
            Sdk.Events.Select(e => e.ToString()));
        // The filter keeps start-up lines only: those naming Kestrune and those ending in a full
        // stop. The comparison also fixes their order, from the start of the service, through data
        // collection, to the user properties.
        Assert.Equal(new[] { "Started Kestrune", "Enabling data collection.", "Set user properties." },
            Logs.Messages.Where(m => m.Contains("Kestrune") || m.EndsWith('.')));
        Assert.True(Sdk.CollectionEnabled);
        Assert.Equal("Google", Sdk.UserProperties[AnalyticsSdk.SignUpMethodProperty]);
        Assert.Equal((TimeSpan.FromSeconds(10), TimeSpan.FromMinutes(30)), (Sdk.MinimumSessionDuration, Sdk.SessionTimeout));
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// Each row holds an event, the values to send and the text the SDK's event must print.
    /// Integers arrive as long and floats as double, so 0.1f prints as 0.10000000149011612, the
    /// exact widening of the single-precision value. Rows stand in the order of
    /// AnalyticsManager.CATALOGUE, because a later test compares the two name lists in sequence.
    /// </summary>
    public static TheoryData<AnalyticsManager.EventDefinition, object[], string> Catalogue => new()
    {
        { AnalyticsManager.STADIUM_SESSION_TIME, new object[] { 12.25f, "velkora" }, "stadium_session_time (time=12.25 (double), team=velkora (text))" },
        { AnalyticsManager.STADIUM_TEAM_SEEN, new object[] { "velkora" }, "stadium_team_seen (team=velkora (text))" },
        { AnalyticsManager.STADIUM_PORTAL_SEEN, new object[] { "\"portal\"", "velkora", 3 }, "stadium_portal_seen (name=\"portal\" (text), team=velkora (text), id=3 (long))" },
        { AnalyticsManager.STADIUM_PORTAL_SESSION_TIME, new object[] { "p", "velkora", 3L, 0.5f }, "stadium_portal_session_time (name=p (text), team=velkora (text), id=3 (long), time=0.5 (double))" },
        { AnalyticsManager.STADIUM_SECTION_LOOK_TIME, new object[] { "velkora", 3, 1.5f, 4, "n" }, "stadium_section_look_time (team=velkora (text), id=3 (long), time=1.5 (double), section=4 (long), name=n (text))" },
        { AnalyticsManager.REALSIZE_TEAM_SEEN, new object[] { "velkora" }, "realsize_team_seen (team=velkora (text))" },
        { AnalyticsManager.REALSIZE_SESSION_TIME, new object[] { 2f, "velkora" }, "realsize_session_time (time=2 (double), team=velkora (text))" },
        { AnalyticsManager.REALSIZE_PLAYER_SEEN, new object[] { "n", "velkora", 9 }, "realsize_player_seen (name=n (text), team=velkora (text), id=9 (long))" },
        { AnalyticsManager.REALSIZE_PLAYER_SESSION_TIME, new object[] { "n", "velkora", 9, 0.1f }, "realsize_player_session_time (name=n (text), team=velkora (text), id=9 (long), time=0.10000000149011612 (double))" },
        { AnalyticsManager.STORE_CLICKED, Array.Empty<object>(), "store_clicked" },
        { AnalyticsManager.WUK_PLAYER_SEEN, new object[] { "n", "velkora", 5 }, "wuk_player_seen (name=n (text), team=velkora (text), id=5 (long))" },
        { AnalyticsManager.WUKS_PLAYER_SESSION_TIME, new object[] { "velkora", 5, 4f, "n" }, "wuks_player_session_time (team=velkora (text), id=5 (long), time=4 (double), name=n (text))" },
        { AnalyticsManager.MINIGAME_SESSION_TIME, new object[] { 61.5f }, "minigame_session_time (time=61.5 (double))" },
        { AnalyticsManager.MINIGAME_SESSION_START_COUNT, new object[] { 2 }, "minigame_session_start_count (count=2 (long))" },
        { AnalyticsManager.MINIGAME_SESSION_END_STATE, new object[] { "gameover" }, "minigame_session_end_state (endstate=gameover (text))" },
        { AnalyticsManager.MINIGAME_PLAYER_SEEN, new object[] { "n", "velkora", 7 }, "minigame_player_seen (name=n (text), team=velkora (text), id=7 (long))" },
        { AnalyticsManager.SHARE, Array.Empty<object>(), "share" },
    };

    /// <summary>
    /// Parameter names come from the definition and are paired with the values by position, so
    /// swapped values or names would change the printed text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Each_catalogue_event_reaches_the_sdk_with_its_parameters_in_order(AnalyticsManager.EventDefinition definition, object[] values, string sent)
    {
        ReadyManager();
        definition.Send(values);
        Assert.Equal(sent, Assert.Single(Sdk.Events).ToString());
        // An event without values, such as store_clicked, must carry a null parameter list, and an
        // event with values must not.
        Assert.Equal(values.Length == 0, Sdk.Events[0].Parameters is null);
    }

    /// <summary>
    /// Guards the table: an event added to the catalogue without a row, or a row out of order,
    /// fails here instead of going untested.
    /// </summary>
    [Fact]
    public void Every_catalogue_event_has_a_row_above() =>
        Assert.Equal(AnalyticsManager.CATALOGUE.Select(s => s.Name), Catalogue.Select(row => ((AnalyticsManager.EventDefinition)row[0]).Name));

    /// <summary>
    /// The event takes a float time and then a team text. The rows break that in turn: one value
    /// instead of two, an int for the float, three values led by a double, and a null time. No
    /// number is converted to fit, so even the int 12 is refused.
    /// </summary>
    [Theory]
    [InlineData("velkora")]
    [InlineData(12, "velkora")]
    [InlineData(12.0, "velkora", 3)]
    [InlineData(null, "velkora")]
    public void Values_of_the_wrong_kind_or_count_are_logged_as_one_error_and_nothing_is_sent(params object?[] values)
    {
        ReadyManager();
        AnalyticsManager.STADIUM_SESSION_TIME.Send(values!);
        Assert.Empty(Sdk.Events);
        Assert.Contains("'stadium_session_time'", Assert.Single(Logs.Errors));
    }

    /// <summary>
    /// Frames are stepped after the failure and after a send, so a retried check or a second error
    /// for the dropped event would show up in the assertions.
    /// </summary>
    [Fact]
    public void A_failed_start_up_check_leaves_the_service_not_ready_for_good()
    {
        Sdk.StartUpStatus = AnalyticsDependencyStatus.Missing;
        var manager = NewManager();
        Runtime.Until(() => Logs.Errors.Count > 0, "no error was logged");
        AnalyticsManager.STORE_CLICKED.Send();
        Runtime.StepFrames(3);

        Assert.Equal(new[] { "Could not resolve all Kestrune dependencies: Missing" }, Logs.Errors);
        Assert.False(manager.IsKestruneAvailable());
        Assert.Empty(Sdk.Events);
    }

    /// <summary>
    /// The first call meets a failing SDK and must return normally; the second succeeds. One logged
    /// message and one event together show that the failure neither escaped nor stopped later
    /// sending.
    /// </summary>
    [Fact]
    public void An_sdk_failure_is_logged_and_never_reaches_the_caller()
    {
        var manager = ReadyManager();
        Sdk.FailLogging = true;
        manager.RegisterAnalytics("store_clicked");
        Sdk.FailLogging = false;
        manager.RegisterAnalytics("store_clicked");

        Assert.Equal(1, Logs.Messages.Count(m => m == "Error sending analytics"));
        Assert.Single(Sdk.Events);
    }

    [Fact]
    public void A_photo_handed_to_the_share_sheet_logs_share_while_the_manager_is_enabled()
    {
        var manager = ReadyManager();
        var photo = new SceneObject("Photo").AddComponent<TakePhoto>();
        // Share is given a picture at the path the share request is later compared with; the two
        // bytes are the JPEG start marker.
        File.WriteAllBytes(Path.Combine(DataPath, "Plax-ScreenShot.jpg"), new byte[] { 0xFF, 0xD8 });

        photo.Share("score 12");
        // Disabling the manager stops the event but not the sharing: two requests reach the share
        // sheet while only one "share" is logged. The second request also shows that an empty text
        // is passed on as null.
        manager.Enabled = false;
        photo.Share("");

        Assert.Equal(new[] { "share" }, Sdk.Events.Select(e => e.ToString()));
        Assert.Equal(new[] { ("score 12", true), ((string?)null, true) },
            Runtime.Service<RecordingShareSheet>().Requests.Select(r => (r.Text, r.MediaPath == Path.Combine(DataPath, "Plax-ScreenShot.jpg"))));
    }

    /// <summary>
    /// Instance is read while the first manager lives, so that it is cached. After the destruction
    /// and one frame, a stale cache would return the first object instead of the second.
    /// </summary>
    [Fact]
    public void The_instance_is_searched_again_once_the_cached_manager_is_gone()
    {
        var first = NewManager();
        Assert.Same(first, AnalyticsManager.Instance);
        first.SceneObject.Destroy();
        Runtime.StepFrames(1);
        var second = NewManager();
        Assert.Same(second, AnalyticsManager.Instance);
    }
}

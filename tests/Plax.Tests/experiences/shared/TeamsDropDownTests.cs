/*
 * Drives the club team picker in a touch UI, from the listing of its buttons to the raising of a
 * picked key. Load registers and loads a scene with the content services and the top bar, and the
 * tests then tap icons and idle some frames until the menu has moved. Which teams get a button
 * depends on the scene's name, the content JSON and the badges. The badge on the main button
 * follows PlayerData.SelectedTeam, which the picker reads but leaves for its host to write. The
 * picker's event and its hide flag are static, so they are reached through the type and not the
 * instance.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Experiences.Shared;
using Plax.Scenes;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Tests.Shell.Ui;

namespace Plax.Tests.Experiences.Shared;

public class TeamsDropDownTests : TouchUiTest
{
    // velkora has content for every scene, ostrevane a stadium without a door model and no real-size
    // players, falcon a door model and no "real_size" at all.
    private const string Content = """
        {"teams": {
          "velkora": {"portals": {"model": {"bundle_name": "portal"}}, "real_size": [{"id": 1}]},
          "ostrevane": {"portals": {"materials": []}, "real_size": []},
          "falcon": {"portals": {"model": {"bundle_name": "portal"}}}
        }}
        """;

    /// <summary>
    /// Keys in the order the picker raised them, so a pick raised twice shows up as two entries.
    /// </summary>
    private readonly List<string> _picks = new();
    private Plax_BundleLoader _content = null!;

    private TeamsDropDown Picker { get; set; } = null!;

    private SceneRigs.TopBarRig Bar { get; set; } = null!;

    /// <summary>Loads a scene named <paramref name="scene"/> holding the content services (content ready unless told otherwise) and the top bar.</summary>
    private void Load(string scene, string content = Content, IEnumerable<string>? badges = null, Action<TeamsDropDown>? picker = null, bool ready = true)
    {
        // The builder runs inside LoadNow, which is what sets _content, Bar and Picker. The
        // services are created before the top bar, so they are there when the picker comes to
        // life.
        Runtime.Scenes.Register(scene, _ =>
        {
            var services = new SceneObject(ContentServices.ObjectName);
            services.AddComponent<DynamicDataSetLoader>(d => d.DecryptedJson = JNode.Parse(content));
            // Stands for the start-up download, which the test finishes by hand.
            _content = services.AddComponent<Plax_BundleLoader>(b =>
            {
                b.Enabled = false;
                b.DownloadOptraneDatasetAndJsonComplete = ready;
            });
            Bar = SceneRigs.TopBar(SceneRigs.Canvas().Transform, badges ?? ["velkora", "ostrevane", "falcon"], picker);
            Picker = Bar.Teams;
        });
        // Objects are built and enabled on return, but the picker's start waits for the next
        // frame. Tests use that gap to change settings first.
        Runtime.Scenes.LoadNow(scene, LoadMode.Additive);
        TeamsDropDown.EventTeamIndexChanged += _picks.Add;
    }


    /// <summary>
    /// Names come in sibling order, so comparing them with an expected list checks the order of the
    /// buttons as well.
    /// </summary>
    private string[] ButtonNames => Picker.Transform.Children.Select(c => c.SceneObject.Name).Where(n => n.StartsWith("TeamButton: ")).ToArray();

    /// <summary>
    /// Single throws when the team has no button or more than one, so a lookup is a check too.
    /// </summary>
    private SceneObject Button(string team) => Picker.Transform.Children.Single(c => c.SceneObject.Name == "TeamButton: " + team).SceneObject;

    /// <summary>
    /// Taps the main icon as a user would and gives the menu four frames to finish opening. It
    /// expects a closed menu, since the same tap closes an open one.
    /// </summary>
    private void Open()
    {
        Tap(Bar.MainIcon.SceneObject);
        Idle(4);
        Assert.True(Picker.IsMenuDown());
    }

    /// <summary>
    /// The stadium wants a portal model, which ostrevane lacks. The two player scenes want a
    /// non-empty real_size list, so ostrevane's empty list and falcon's missing one both rule the
    /// team out. A scene with no content rule lists nobody.
    /// </summary>
    [Theory]
    [InlineData("Stadium_AR", new[] { "velkora", "falcon" })]
    [InlineData("PlayersRealSize_AR", new[] { "velkora" })]
    [InlineData("PlayersMinigame_AR", new[] { "velkora" })]
    [InlineData("Extra_AR", new string[0])]
    public void Each_scene_lists_the_club_teams_with_content_for_it(string scene, string[] listed)
    {
        Load(scene);
        Idle(3);

        Assert.Equal(listed.Select(t => "TeamButton: " + t), ButtonNames);
        // The main icon stays the last sibling, after the buttons that were added.
        Assert.Equal("MainIcon", Picker.Transform.Children[^1].SceneObject.Name);
        var availability = Logs.Messages.Where(m => m.Contains("isTeamAvailable")).ToArray();
        // A scene without a content rule does not even ask for availability, so it logs no line.
        // The others log one line per team, refused teams included.
        if (scene == "Extra_AR") Assert.Empty(availability);
        else Assert.Equal(new[] { "velkora", "ostrevane", "falcon" }.Select(t => $"{scene}- team: {t} isTeamAvailable: {listed.Contains(t)}"), availability);
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void The_buttons_wait_for_the_content_download()
    {
        Load("Stadium_AR", ready: false);
        Idle(10);
        Assert.Empty(ButtonNames);

        _content.DownloadOptraneDatasetAndJsonComplete = true;
        Idle(1);

        // One frame after the flag is set is enough, so the picker looks at it again frame by
        // frame.
        Assert.Equal(["TeamButton: velkora", "TeamButton: falcon"], ButtonNames);
    }

    /// <summary>
    /// Buttons are left out by comparing sprites, not keys: with velkora selected, twin goes too
    /// because it carries the same badge. Picking the key that was picked last closes the menu
    /// without raising the event again.
    /// </summary>
    [Fact]
    public void Opening_leaves_out_every_button_showing_the_current_badge_and_a_pick_raises_the_key_once()
    {
        PlayerData.SelectedTeam = "velkora";
        const string twins = """{"teams": {"velkora": {"portals": {"model": {}}}, "twin": {"portals": {"model": {}}}, "ostrevane": {"portals": {"model": {}}}}}""";
        // twin shares velkora's badge.
        Load("Stadium_AR", twins, picker: p => p.teamSpriteDict.Add("twin", p.teamSpriteDict.Values.First()));
        Idle(2);
        var velkora = Picker.teamSpriteDict.Values.First();
        Assert.Same(velkora, Bar.MainIcon.sprite);

        Open();
        // Only the buttons that fan out are in icons. Those left out stay at zero, under the main
        // icon, and take up no slot, so ostrevane gets the first one at -160.
        Assert.Equal([Button("ostrevane")], Picker.icons);
        Assert.Equal(Vector3.Zero, Button("velkora").Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, Button("twin").Transform.LocalPosition);
        Assert.Equal(new Vector3(0f, -160f, 0f), Button("ostrevane").Transform.LocalPosition);

        TeamsDropDown.EventTeamIndexChanged += team => PlayerData.SelectedTeam = team; // as the scene's UI manager does
        Tap(Button("ostrevane"));
        Idle(4);
        Assert.Equal(["ostrevane"], _picks);
        Assert.False(Picker.IsMenuDown());
        // The new badge appears because the handler above stored the team in PlayerData. Without
        // such a handler the main badge would stay as it was.
        Assert.Equal("Badge_ostrevane", Bar.MainIcon.sprite!.Name);

        Open();
        Assert.Equal([Button("velkora"), Button("twin")], Picker.icons);
        Picker.TeamButtonSelected("ostrevane"); // the key picked last
        Idle(4);
        Assert.Equal(["ostrevane"], _picks);
        Assert.False(Picker.IsMenuDown());
    }

    /// <summary>
    /// No handler stores the team here, so the key is raised while both the stored team and the
    /// main badge stay on velkora.
    /// </summary>
    [Fact]
    public void The_picker_never_stores_the_picked_club_team()
    {
        PlayerData.SelectedTeam = "velkora";
        Load("Stadium_AR");
        Idle(2);
        Open();

        Tap(Button("falcon"));
        Idle(4);

        Assert.Equal(["falcon"], _picks);
        Assert.Equal("velkora", PlayerData.SelectedTeam);
        Assert.Equal("Badge_velkora", Bar.MainIcon.sprite!.Name);
    }

    [Fact]
    public void A_hidden_picker_goes_at_scene_start_and_stays_hidden_when_a_UI_manager_shows_it_again()
    {
        Load("Stadium_AR");
        Assert.True(Picker.SceneObject.ActiveSelf);
        TeamsDropDown.HideTeamsButton = true; // the scene arguments arrive between enabling and the scene start

        Idle(1);
        Assert.False(Picker.SceneObject.ActiveSelf);
        // Activating the object from outside does not override the flag: the picker switches
        // itself off again within the next frames and builds no buttons.
        Picker.SceneObject.SetActive(true);
        Idle(3);

        Assert.False(Picker.SceneObject.ActiveSelf);
        Assert.Empty(ButtonNames);
        Assert.Empty(_picks);
        Assert.Contains("TeamsDropDown.Start() - HideTeamsButton: True", Logs.Messages);
    }

    /// <summary>
    /// Falcon has stadium content but no badge, and it is also the selected team. That gives two
    /// separate warnings, one for the button not made and one for the main button, which keeps its
    /// placeholder.
    /// </summary>
    [Fact]
    public void A_club_team_without_a_badge_gets_no_button_and_a_selected_one_leaves_the_main_badge_with_one_warning_each()
    {
        PlayerData.SelectedTeam = "falcon";
        var placeholder = new Sprite("placeholder");
        Load("Stadium_AR", badges: ["velkora", "ostrevane"], picker: p => p.mainButtonIcon!.sprite = placeholder);
        Idle(2);
        Open();
        // Closing after opening gives the picker further chances to repeat a warning. The total
        // must still be two.
        Picker.TurnOff();
        Idle(4);

        Assert.Equal(["TeamButton: velkora"], ButtonNames);
        Assert.Same(placeholder, Bar.MainIcon.sprite);
        // The placeholder matches no team's badge, so velkora is not left out of the open menu.
        Assert.Equal(Picker.icons, [Button("velkora")]);
        Assert.Equal(2, Logs.Warnings.Count);
        Assert.Single(Logs.Warnings, w => w.Contains("'falcon'") && w.Contains("no button"));
        Assert.Single(Logs.Warnings, w => w.Contains("'falcon'") && w.Contains("main button"));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_picker_switched_off_while_open_comes_back_open_with_its_buttons_where_they_were()
    {
        PlayerData.SelectedTeam = "velkora";
        Load("Stadium_AR");
        Idle(2);
        Open();
        var falcon = Button("falcon").Transform.LocalPosition;
        // Makes sure the button really moved. Otherwise the later comparison would also pass for a
        // menu that had collapsed to zero.
        Assert.NotEqual(Vector3.Zero, falcon);

        Picker.SceneObject.SetActive(false);
        Idle(1);
        Picker.SceneObject.SetActive(true);
        Idle(2);

        Assert.True(Picker.IsMenuDown());
        Assert.Equal(falcon, Button("falcon").Transform.LocalPosition);
        // Still open: the main button closes it.
        Tap(Bar.MainIcon.SceneObject);
        Idle(4);
        Assert.False(Picker.IsMenuDown());
    }

    [Fact]
    public void Opening_a_picker_the_host_has_hidden_since_the_start_hides_it_instead()
    {
        PlayerData.SelectedTeam = "velkora";
        Load("Stadium_AR");
        Idle(2);
        // Setting the flag after the start has no effect by itself. It is read again when the menu
        // is opened, and the tap then hides the picker before a button has moved.
        TeamsDropDown.HideTeamsButton = true;

        Tap(Bar.MainIcon.SceneObject);
        Idle(4);

        Assert.False(Picker.SceneObject.ActiveSelf);
        Assert.False(Picker.IsMenuDown());
        Assert.Equal(Vector3.Zero, Button("falcon").Transform.LocalPosition);
        Assert.Contains("TeamsDropDown.TurnOn() - HideTeamsButton: True", Logs.Messages);
    }
}

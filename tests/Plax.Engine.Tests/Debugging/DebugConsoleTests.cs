/*
 * Exercises a debug console that turns an object's properties and parameterless void methods into
 * named options, edited by text such as Level=10. Create and CreatePlacement each make a runtime,
 * take its console service and register one options object; the tests then apply edits and read
 * the outcome from the object, the console's listing and the runtime's logs. An edit can take
 * effect, be refused with one error line, or be accepted while the option itself reports that
 * nothing changed. Device scripts feed in the same edits at given frames.
 */
using Plax.Engine.Debugging;
using Plax.Engine.Simulation;

namespace Plax.Engine.Tests.Debugging;

public class DebugConsoleTests
{
    private enum Mode { Low, High }

    private sealed class Options
    {
        /// <summary>
        /// A public field is not listed as an option, so presses can be counted here without
        /// changing the listing.
        /// </summary>
        public int Presses;

        [DebugCategory("Light"), DebugStep(0.1)]
        public float Intensity { get; set; } = 1f;

        public string Team { get; set; } = "velkora";

        [DebugCategory("Body"), DebugDisplayName("Body visible")]
        public bool Visible { get; set; }

        /// <summary>
        /// The negative sort value puts Level before Intensity in its group although it is declared
        /// later.
        /// </summary>
        [DebugCategory("Light"), DebugSort(-1), DebugRange(0, 10)]
        public int Level { get; set; }

        public Mode Quality { get; set; }

        public string Version => "1.0";

        public void Reset() => Presses++;

        public void Fail() => throw new InvalidOperationException("broken on purpose");

        // Not options: they take arguments or answer a value.
        public void Move(int steps) { }

        public int Count() => 0;
    }

    private static (TestRuntime T, DebugConsole Console, Options Options) Create()
    {
        var t = new TestRuntime();
        var options = new Options();
        var console = t.Runtime.Service<DebugConsole>();
        console.Register(options);
        return (t, console, options);
    }

    [Fact]
    public void Options_are_listed_by_group_then_sort_order_then_as_declared_with_buttons_first()
    {
        var (t, console, _) = Create();
        // A deconstructed variable cannot carry using, so a second one owns the disposal.
        using var _t = t;

        // Options without a category come first. The groups follow in the order they first appear
        // in the class, Light before Body, not by alphabet.
        Assert.Equal(
            ["Reset", "Fail", "Team", "Quality", "Version", "Level", "Intensity", "Visible"],
            console.Options.Select(o => o.Name));
        Assert.Equal(
            ["Reset (button)", "Fail (button)", "Team = velkora", "Quality = Low", "Version = 1.0", "Light: Level = 0", "Light: Intensity = 1", "Body: Body visible = false"],
            console.Describe());
        var intensity = console.Find("Intensity")!;
        Assert.Equal(0.1, intensity.Step);
        Assert.Null(intensity.Range);
        Assert.Equal((0d, 10d), console.Find("Level")!.Range);
        // The property name and the display name both lead to the same option.
        Assert.Same(console.Find("Visible"), console.Find("Body visible"));
    }

    [Theory]
    [InlineData("Team=ostrevane", "Team = ostrevane")]
    [InlineData("Team=", "Team = ")]
    [InlineData("Intensity=0.35", "Light: Intensity = 0.35")]
    [InlineData("Level=10", "Light: Level = 10")]
    [InlineData("Visible=true", "Body: Body visible = true")]
    [InlineData("Body visible=True", "Body: Body visible = true")]
    [InlineData("Quality=High", "Quality = High")]
    public void A_field_is_set_through_its_property(string assignment, string line)
    {
        var (t, console, _) = Create();
        using var _t = t;
        DebugOption? changed = null;
        console.OptionChanged += o => changed = o;

        Assert.True(console.Apply(assignment));

        Assert.Contains(line, console.Describe());
        Assert.NotNull(changed);
        Assert.Empty(t.Runtime.Logs.Errors);
    }

    /// <summary>
    /// The upper limit itself is allowed: Level=10 passes in the theory above, while 11 is refused
    /// here. A name is suggested only for a near miss, so Levle brings up Level and Missing brings
    /// up nothing. A decimal comma is not accepted.
    /// </summary>
    [Theory]
    [InlineData("Missing=1", "No debug option Missing")]
    [InlineData("Levle=2", "No debug option Levle (did you mean Level?)")]
    [InlineData("Missing", "No debug option Missing")]
    [InlineData("Level=11", "Debug option Level: 11 is outside 0..10")]
    [InlineData("Level=2.5", "Debug option Level: '2.5' is not a whole number")]
    [InlineData("Intensity=1,5", "Debug option Intensity: '1,5' is not a number")]
    [InlineData("Intensity=NaN", "Debug option Intensity: 'NaN' is not a number")]
    [InlineData("Visible=yes", "Debug option Visible: 'yes' is not a true or false")]
    [InlineData("Quality=Medium", "Debug option Quality: 'Medium' is not a name among Low, High")]
    [InlineData("Version=2", "Debug option Version can only be read")]
    [InlineData("Team", "Debug option Team needs a value: Team=VALUE")]
    [InlineData("Reset=now", "Debug option Reset is a button: it takes no value")]
    [InlineData("Fail", "Debug option Fail failed: broken on purpose")]
    public void A_refused_edit_is_one_error_line_and_changes_nothing(string assignment, string error)
    {
        var (t, console, options) = Create();
        using var _t = t;
        var before = console.Describe().ToList();
        // Known beforehand with the very line the edit logs, but for the option's own failure.
        var refusal = console.Refusal(assignment);
        // Asking for the refusal must not log anything, or the single error expected below would
        // not be the edit's own.
        Assert.Empty(t.Runtime.Logs.Entries);

        Assert.False(console.Apply(assignment));

        var logged = Assert.Single(t.Runtime.Logs.Errors);
        // Only the text before a semicolon is fixed here; the refusal check compares the whole
        // line.
        Assert.Equal(error, logged.Split(';')[0]);
        // That Fail throws can be found out only by running it, so no refusal is predicted for it.
        Assert.Equal(assignment == "Fail" ? null : logged, refusal);
        Assert.Equal(before, console.Describe());
        Assert.Equal(0, options.Presses);
    }

    [Theory]
    [InlineData("Reset")]
    [InlineData("Reset=")]
    public void A_button_is_pressed_by_name(string assignment)
    {
        var (t, console, options) = Create();
        using var _t = t;

        // An empty value after the equals sign still counts as a press; this one and the one by
        // Press make two.
        Assert.True(console.Apply(assignment));
        Assert.True(console.Press("Reset"));

        Assert.Equal(2, options.Presses);
        Assert.False(console.Press("Team"));
        Assert.Equal("Debug option Team is a field: give it a value", Assert.Single(t.Runtime.Logs.Errors));
    }

    [Fact]
    public void A_device_script_edits_options_at_its_time()
    {
        var (t, console, options) = Create();
        using var _t = t;
        DeviceScript.Parse("""{"steps": [{"frame": 2, "debugOption": "Team=ostrevane"}, {"frame": 3, "debugOption": "Reset"}]}""").Play(t.Runtime);

        // Two steps do not yet reach frame 2; the next two cover frames 2 and 3.
        t.Runtime.StepFrames(2);
        Assert.Equal("velkora", options.Team);
        t.Runtime.StepFrames(2);

        Assert.Equal("ostrevane", options.Team);
        Assert.Equal(1, options.Presses);
        Assert.Contains("debugOption", DeviceScript.Kinds);
        // An empty edit is refused while parsing, before any playback.
        Assert.Throws<DeviceScriptException>(() => DeviceScript.Parse("""{"steps": [{"frame": 0, "debugOption": ""}]}"""));
    }

    // Options on an object of the scene, which may not be there: an edit then does nothing but say so.
    private sealed class Placement(DebugConsole console)
    {
        private float _scale = 1f;

        public bool Present;

        public float Scale
        {
            get => _scale;
            set
            {
                // Drops the value and tells the console why, without throwing, so the edit still
                // counts as accepted.
                if (Present) _scale = value;
                else console.NotApplied(nameof(Scale), "Figure not in this scene");
            }
        }

        public void Hide()
        {
            if (!Present) console.NotApplied(nameof(Hide), "Figure not in this scene");
        }
    }

    private static (TestRuntime T, DebugConsole Console, Placement Placement, List<(string, string)> NotApplied) CreatePlacement()
    {
        var t = new TestRuntime();
        var console = t.Runtime.Service<DebugConsole>();
        var placement = new Placement(console);
        console.Register(placement);
        var notApplied = new List<(string, string)>();
        // Filled only by reports made during an edit, with the edit's text as it was given.
        console.EditNotApplied += (edit, why) => notApplied.Add((edit, why));
        return (t, console, placement, notApplied);
    }

    [Fact]
    public void An_edit_its_option_says_took_no_effect_is_accepted_logged_and_reported_as_not_applied()
    {
        var (t, console, placement, notApplied) = CreatePlacement();
        using var _t = t;

        Assert.True(console.Apply("Scale=2"));
        Assert.True(console.Apply("Hide"));
        // Refused edits are errors, not edits that took no effect.
        Assert.False(console.Apply("Scale=big"));
        // From here neither edit reports anything, so the list stays at two entries.
        placement.Present = true;
        Assert.True(console.Apply("Scale=3"));
        Assert.True(console.Apply("Hide"));
        // Said outside an edit (code setting the property): logged, no edit reported.
        placement.Present = false;
        placement.Scale = 4;

        Assert.Equal([("Scale=2", "Figure not in this scene"), ("Hide", "Figure not in this scene")], notApplied);
        // The 3 set while present stays, as the later 4 was dropped.
        Assert.Equal(3f, placement.Scale);
        // Three lines: from Scale=2, from Hide and from the direct assignment of 4, which is
        // logged but is no edit.
        Assert.Equal(3, t.Runtime.Logs.Messages.Count(m => m.StartsWith("Debug option ", StringComparison.Ordinal) && m.EndsWith(": Figure not in this scene", StringComparison.Ordinal)));
        Assert.Single(t.Runtime.Logs.Errors);
    }

    [Fact]
    public void A_device_script_step_whose_edit_took_no_effect_is_listed_with_its_edit_and_why()
    {
        var (t, _, placement, _) = CreatePlacement();
        using var _t = t;
        var playback = DeviceScript.Parse("""
            {"steps": [
                {"frame": 1, "debugOption": "Scale=2"},
                {"frame": 2, "debugOption": "Scale=2.5"},
                {"frame": 2, "debugOption": "Hide"}
            ]}
            """).Play(t.Runtime);

        // Frame 1 plays while the figure is absent; the edits of frame 2 come after it is made
        // present and do not enter the list.
        t.Runtime.StepFrames(2);
        placement.Present = true;
        t.Runtime.StepFrames(2);

        var step = Assert.Single(playback.NotApplied);
        Assert.Equal((1, "Scale=2", "Figure not in this scene"), (step.Step.Frame, step.Edit, step.Why));
        Assert.Equal(2.5f, placement.Scale);
    }

    [Fact]
    public void Registering_an_object_twice_lists_its_options_once_and_it_can_be_fetched()
    {
        var (t, console, options) = Create();
        using var _t = t;

        console.Register(options);

        // Eight options, not sixteen: the second registration of the same object adds nothing.
        Assert.Equal(8, console.Options.Count);
        Assert.Same(options, console.Get<Options>());
        // A type with no registered object gives null, not an error.
        Assert.Null(console.Get<string>());
    }
}

/*
 * Exercises the figure scene's components on a clock that moves only when a test steps frames:
 * idle switching, the gaze on infographic items, the gallery's materials and the base piece's
 * text. Each test builds its objects by hand, steps the runtime where the component needs frames,
 * then reads back state and logged errors. The idle tests share a rig that records changes from
 * inside the frame loop; the gaze tests share items that write their events to one journal, so
 * that order can be compared. Frame counts and time bounds rest on default frames of 1/30 s.
 */
using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Experiences.Figures;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Experiences.Figures;

/// <summary>
/// xUnit makes a new instance for each case, so each gets its own runtime and reset statics from
/// ModuleTest. The seed stays null there, so random draws differ from run to run and bounds on them
/// must hold for any draw.
/// </summary>
public class FigureComponentsTests : ModuleTest
{
    /// <summary>
    /// The controller has one state and no transition, so a trigger stays set until a test resets
    /// it. The animator starts disabled to let a test see the manager enable it.
    /// </summary>
    private Animator FigureAnimator()
    {
        var controller = new AnimatorController("Figure");
        controller.AddParameter(PlayerAnimationManager.ANIM_BOOL_POSE, AnimatorParameterType.Bool);
        controller.AddParameter(PlayerAnimationManager.ANIM_INT_IDLE_INDEX, AnimatorParameterType.Int);
        controller.AddParameter(PlayerAnimationManager.ANIM_TRIGGER_CHANGE_IDLE, AnimatorParameterType.Trigger);
        controller.AddLayer("Base Layer").AddState("Idle");
        return new SceneObject("Figure").AddComponent<Animator>(a =>
        {
            a.controller = controller;
            a.Enabled = false;
        });
    }

    /// <summary>
    /// Both returned objects are live: the list keeps filling as the test steps frames.
    /// </summary>
    private (PlayerAnimationManager Manager, List<(float Time, int Index)> Changes) IdleRig(int variations)
    {
        var animator = FigureAnimator();
        var changes = new List<(float, int)>();
        var manager = animator.SceneObject.AddComponent<PlayerAnimationManager>(m =>
        {
            m._animator = animator;
            m.minMaxTimeToSwitchIdle = new Vector2(1f, 2f);
            m.idleVariationsCount = variations;
        });
        // Each new change time is one idle change: its index, and the trigger it set (reset here, as no state consumes it).
        var last = manager.IdleChangeTime;
        // Looks once a frame, so a change carries the time of the frame that saw it, up to 1/30 s
        // after it fell due. The tests' upper bounds leave room for that.
        Runtime.AddFrameSystem(FramePhase.Render, () =>
        {
            if (manager.IdleChangeTime == last) return;
            last = manager.IdleChangeTime;
            Assert.True(animator.IsTriggerSet(PlayerAnimationManager.ANIM_TRIGGER_CHANGE_IDLE));
            changes.Add((Runtime.Time.TimeSinceSceneLoad, animator.GetInteger(PlayerAnimationManager.ANIM_INT_IDLE_INDEX)));
            animator.ResetTrigger(PlayerAnimationManager.ANIM_TRIGGER_CHANGE_IDLE);
        });
        return (manager, changes);
    }

    /// <summary>
    /// With one variation the index can only be 0, yet changes must still be counted, which is why
    /// the rig watches the change time and not the index.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Idles_change_at_random_intervals_within_the_bounds_to_an_index_below_the_variation_count(int variations)
    {
        var (manager, changes) = IdleRig(variations);
        Runtime.StepFrames(1);
        Assert.True(manager._animator!.Enabled);

        Runtime.StepFrames(600);

        // 600 frames are 20 s. Intervals of at least 1 s allow 20 changes at most; intervals of 2
        // s plus a frame (2.033 s) still fit 9 times.
        Assert.InRange(changes.Count, 9, 20);
        Assert.All(changes, c => Assert.InRange(c.Index, 0, variations - 1));
        // Pairs each change with the one after it; the slack of 0.04 s is just over one frame
        // (0.033 s).
        Assert.All(changes.Zip(changes.Skip(1)), p => Assert.InRange(p.Second.Time - p.First.Time, 1f - 0.04f, 2f + 0.04f));
    }

    [Fact]
    public void A_pose_holds_the_idles_and_going_back_to_idle_postpones_the_next_change()
    {
        var (manager, changes) = IdleRig(2);
        Runtime.StepFrames(1);
        manager.SetPose();
        // 150 frames are 5 s, more than twice the longest interval, so an idle that was not held
        // would have shown up.
        Runtime.StepFrames(150);
        Assert.Empty(changes);

        manager.SetIdle();
        var resumed = Runtime.Time.TimeSinceSceneLoad;
        // The change time is a point on the scene's clock, not a duration, hence the subtraction.
        Assert.InRange(manager.IdleChangeTime - resumed, 1f, 2f);
        Assert.False(manager._animator!.GetBool(PlayerAnimationManager.ANIM_BOOL_POSE));
        // The next change is a fresh 1..2 s away (the one after it may follow as soon as 1 s later).
        Runtime.StepFrames(70);
        // 70 frames are 2.33 s, past the latest possible change at 2 s plus one frame.
        Assert.NotEmpty(changes);
        Assert.InRange(changes[0].Time, resumed + 1f, resumed + 2f + 1f / 30f + 1e-4f);
    }

    /// <summary>
    /// Puts a unit box five units ahead, so items at x = 0 and x = 3 leave a gap between them and a
    /// gaze at one centre cannot touch the other.
    /// </summary>
    private CharacterInfographicItem Item(string name, float x, List<string> journal)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, 0f, 5f);
        obj.AddComponent<BoxCollider>(c => c.size = Vector3.One);
        var item = obj.AddComponent<CharacterInfographicItem>();
        item.onHover.AddListener(() => journal.Add("hover " + name));
        item.onStopHover.AddListener(() => journal.Add("stop " + name));
        return item;
    }

    [Fact]
    public void The_gaze_leaves_one_item_before_it_rests_on_the_next_and_an_object_without_an_item_only_ends_the_hover()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var journal = new List<string>();
        Item("Goals", 0f, journal);
        Item("Matches", 3f, journal);
        var plain = new SceneObject("Plain");
        plain.Transform.Position = new Vector3(-3f, 0f, 5f);
        plain.AddComponent<BoxCollider>(c => c.size = Vector3.One);
        var gaze = new SceneObject("Infographics").AddComponent<CharacterInfographics>();
        Runtime.StepFrames(2);

        // Turns the camera in one jump, so going from x = 3 to x = -3 does not sweep across Goals
        // in the middle. For x = 3 the angle is atan(3/5), about 31 degrees.
        void LookAt(float x)
        {
            camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(x, 5f));
            Runtime.StepFrames(2);
        }

        LookAt(3f);
        LookAt(-3f);
        LookAt(0f);

        // The first hover comes from the frames stepped before any turn, when the camera still
        // faces Goals. Looking at Plain adds only "stop Matches".
        Assert.Equal(["hover Goals", "stop Goals", "hover Matches", "stop Matches", "hover Goals"], journal);
        Assert.Equal("Goals", gaze.CurrentItem!.Name);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Without_a_main_camera_the_gaze_is_reported_once_and_never_tested()
    {
        var journal = new List<string>();
        Item("Goals", 0f, journal);
        new SceneObject("Infographics").AddComponent<CharacterInfographics>();
        Runtime.StepFrames(5);
        // Five frames and a single message: the exact list would show a repeat as well as any
        // other error.
        Assert.Equal(["No camera is marked as main or no camera in the scene found"], Logs.Errors);
        Assert.Empty(journal);
    }

    [Fact]
    public void The_gallery_gives_each_panel_its_own_copy_of_the_material_and_clears_panels_beyond_the_textures_given()
    {
        var shared = new Material("Infographic");
        var panels = Enumerable.Range(0, 3).Select(i => new SceneObject("Panel" + i).AddComponent<MeshRenderer>()).ToList();
        var goals = new Texture2D(1, 1, "goals");
        var matches = new Texture2D(1, 1, "matches");
        var gallery = new SceneObject("Gallery").AddComponent<PlayerInfographicsGallery>(g =>
        {
            g.defaultMaterial = shared;
            g.panels = panels;
            g.initialTextures = [goals, matches, goals];
        });
        // No frame is stepped: the initial textures are on the panels once AddComponent returns,
        // which needs the fields set in the callback. The shared material staying without a
        // texture shows that the writes went to copies.
        Assert.Equal([goals, matches, goals], panels.Select(p => p.sharedMaterial!.MainTexture));
        Assert.Null(shared.MainTexture);

        gallery.SetTextures([matches]);
        Assert.Equal([matches, null, null], panels.Select(p => p.sharedMaterial!.MainTexture));

        gallery.SetTexture(goals, 2);
        // Index 3 is one past the last of the three panels; it is logged and does not throw.
        gallery.SetTexture(goals, 3);
        Assert.Same(goals, panels[2].sharedMaterial!.MainTexture);
        Assert.Equal(["The gallery does not contain a panel with index 3"], Logs.Errors);
    }

    [Fact]
    public void A_base_piece_shows_the_English_text_upper_cased_at_once_then_its_localised_text_takes_over()
    {
        var language = new SceneObject("LanguageManager").AddComponent<LanguageManager>();
        language.CurrentLanguage = ELANGUAGE.PORTUGUESE;
        var label = new SceneObject("Label");
        var text = label.AddComponent<Text>();
        label.AddComponent<LocalizedText>();
        var piece = new SceneObject("BasePiece").AddComponent<WukBasePiece>(p => p.textComponent = text);
        Runtime.StepFrames(2);

        piece.SetText(501);
        Assert.Equal("HEIGHT", text.text);

        // Assigns the language already set: the assignment alone makes the localised text write
        // its own wording, which is not upper-cased.
        language.CurrentLanguage = ELANGUAGE.PORTUGUESE;
        Assert.Equal("Altura", text.text);
    }

    [Fact]
    public void A_base_piece_upper_cases_its_text_the_same_whatever_the_devices_culture()
    {
        // Turkish rules would give "HEİGHT".
        using var turkish = new CultureScope("tr-TR");
        new SceneObject("LanguageManager").AddComponent<LanguageManager>();
        var label = new SceneObject("Label");
        var text = label.AddComponent<Text>();
        label.AddComponent<LocalizedText>();
        var piece = new SceneObject("BasePiece").AddComponent<WukBasePiece>(p => p.textComponent = text);

        // No frame is stepped and the language is not assigned, so the text read below is what
        // SetText wrote itself, on the thread whose culture was changed.
        piece.SetText(501);

        Assert.Equal("HEIGHT", text.text);
    }

    [Fact]
    public void A_base_piece_without_a_localised_text_is_reported_and_keeps_its_text()
    {
        var text = new SceneObject("Label").AddComponent<Text>(t => t.text = "as authored");
        var piece = new SceneObject("BasePiece").AddComponent<WukBasePiece>(p => p.textComponent = text);

        piece.SetText(501);

        Assert.Equal("as authored", text.text);
        // The message names the piece's object, not the label that lacks the component.
        Assert.Equal(["LocalizedText component missing! On gameobject: BasePiece"], Logs.Errors);
    }
}

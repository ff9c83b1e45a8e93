/*
 * Records which parts of the store screen are visible at each step of a visit and compares the
 * whole sequence at the end, so a failure shows every step at once. The pager, HideUI, a finished
 * recording and the placement of the mannequin are what change it. A last test checks which
 * shaders the mannequin's materials are bound to.
 */
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Shell;

namespace Plax.Tests.Experiences.Store;

/// <summary>What the store screen shows over a visit, and how the mannequin is drawn, on the real scene.</summary>
public class StoreScreenJournalTests : StoreTest
{
    /// <summary>
    /// Lists the visible parts in a fixed order, so the strings can be compared directly. A part
    /// counts only if its parents are active too, and a missing part is left out like a hidden one.
    /// </summary>
    private string Screen
    {
        get
        {
            var parts = new (string Name, SceneObject? Part)[]
            {
                ("top", Store.topUIAssets), ("carousel", Carousel.SceneObject), ("photos", Store.photoButtonContainer),
                ("pagerInfo", Pager.buttonInfo), ("store", Store.storeButton),
            };
            return string.Join(" ", parts.Where(p => p.Part is { ActiveInHierarchy: true }).Select(p => p.Name));
        }
    }

    /// <summary>
    /// Calls the record manager's finish handler directly, so no recording has to be made; the
    /// search includes inactive objects in case the manager is switched off.
    /// </summary>
    private void RecordingEnds() => Runtime.FindFirst<RecordManager>(includeInactive: true)!.OnFinishedRecording(null);

    [Fact]
    public void The_store_ui_goes_with_the_pager_and_comes_back_when_it_closes_and_after_a_recording()
    {
        LoadAndPlace();
        var journal = new List<string> { "placed: " + Screen };
        // No frames run between these steps, so each change has to show at once. The store button
        // stays visible throughout, even with the pager open or the UI hidden.
        Pager.Open();
        journal.Add("pager open: " + Screen);
        Pager.Close();
        journal.Add("pager closed: " + Screen);
        Store.HideUI();
        journal.Add("hidden: " + Screen);
        RecordingEnds();
        journal.Add("recorded: " + Screen);

        Assert.Equal(
        [
            "placed: top carousel photos pagerInfo store",
            "pager open: store",
            "pager closed: top carousel photos pagerInfo store",
            "hidden: store",
            "recorded: top carousel photos pagerInfo store",
        ], journal);
    }

    [Fact]
    public void Until_the_mannequin_stands_the_store_shows_neither_its_own_ui_nor_its_button_even_with_the_pager_closed()
    {
        // LoadAndPlace would close the pager and place the mannequin, so the steps are taken one
        // at a time here.
        LoadStore();
        Frame();
        var journal = new List<string> { "pager open: " + Screen };
        Pager.Close();
        journal.Add("pager closed: " + Screen);
        Until(() => Store.ManequimReadyForPlacing, "the mannequin never became ready");
        journal.Add("ready: " + Screen);
        // Being ready changes nothing on screen; the floor plane reported here is what lets the
        // mannequin stand and brings up the store's UI.
        ChangeFloor();
        journal.Add("placed: " + Screen);

        // The info button is the pager's own, shown by it when it closes.
        Assert.Equal(["pager open: ", "pager closed: pagerInfo", "ready: pagerInfo", "placed: top carousel photos pagerInfo store"], journal);
    }

    [Fact]
    public void The_parked_mannequin_s_parts_are_drawn_with_the_app_s_own_shaders_of_the_names_its_bundle_gives()
    {
        LoadStore();
        Until(() => Store.InstantiatedManequim is not null, "no mannequin");
        var shaders = Runtime.Service<ShaderRegistry>();
        var root = Store.InstantiatedManequim!;
        // Renderers on the root object itself are skipped and only those of its parts are checked;
        // OfType also drops empty material slots.
        var materials = root.GetComponentsInChildren<Renderer>(includeInactive: true)
            .Where(r => !ReferenceEquals(r.SceneObject, root))
            .SelectMany(r => r.sharedMaterials).OfType<Material>().ToArray();

        Assert.NotEmpty(materials);
        // Each material must be bound to the very object the registry returns for its shader name.
        // Two nulls would pass as well, so the next check requires at least one material with a
        // bound shader.
        Assert.All(materials, m => Assert.Same(shaders.Find(m.Shader), m.BoundShader));
        Assert.Contains(materials, m => m.BoundShader is not null);
    }
}

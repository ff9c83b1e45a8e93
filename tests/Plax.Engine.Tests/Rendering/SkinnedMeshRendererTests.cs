/*
 * Checks that a skinned renderer keeps one blend shape weight per shape of its mesh, and that a
 * wrong index is logged instead of thrown. Face builds the renderer under test, and errors are
 * read from the runtime's log, so the runtime has to exist first.
 */
using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Engine.Tests.Rendering;

public class SkinnedMeshRendererTests
{
    /// <summary>
    /// The order of the names gives the indices: "blink" is 0, "smile" is 1.
    /// </summary>
    private static SkinnedMeshRenderer Face(params string[] shapes)
    {
        var mesh = new Mesh("head");
        mesh.SetBlendShapes(shapes);
        return new SceneObject("head").AddComponent<SkinnedMeshRenderer>(r => r.sharedMesh = mesh);
    }

    [Fact]
    public void Weights_are_kept_per_index_and_start_at_zero()
    {
        using var t = new TestRuntime();
        var face = Face("blink", "smile", "frown");

        face.SetBlendShapeWeight(1, 80f);
        // A second value replaces the first; the weights do not add up to 135.
        face.SetBlendShapeWeight(1, 55f);

        Assert.Equal([0f, 55f, 0f], Enumerable.Range(0, face.sharedMesh!.blendShapeCount).Select(face.GetBlendShapeWeight));
        Assert.Equal(2, face.sharedMesh.GetBlendShapeIndex("frown"));
        Assert.Empty(t.Runtime.Logs.Errors);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void An_index_the_mesh_lacks_is_logged_and_changes_nothing(int index)
    {
        using var t = new TestRuntime();
        var face = Face("blink", "smile");

        face.SetBlendShapeWeight(index, 100f);

        Assert.Equal(0f, face.GetBlendShapeWeight(index));
        // One error from the set and one from the get, which still answers 0.
        Assert.Equal(2, t.Runtime.Logs.Errors.Count);
        Assert.All(t.Runtime.Logs.Errors, e => Assert.Contains($"blend shape index {index} out of range (the mesh has 2)", e));
    }

    [Fact]
    public void A_renderer_without_a_mesh_has_no_blend_shapes()
    {
        using var t = new TestRuntime();
        var r = new SceneObject("empty").AddComponent<SkinnedMeshRenderer>();
        // With no mesh there are no shapes, so even index 0 is out of range and logs an error.
        r.SetBlendShapeWeight(0, 1f);
        Assert.Single(t.Runtime.Logs.Errors);
    }

    [Fact]
    public void A_clone_has_its_own_weights()
    {
        using var t = new TestRuntime();
        var face = Face("blink");
        face.SetBlendShapeWeight(0, 30f);
        var clone = t.Runtime.Instantiate(face);
        // Cloned at 30 and then changed, so a weight list shared by both would show 90 on the
        // first face as well.
        clone.SetBlendShapeWeight(0, 90f);
        Assert.Equal(30f, face.GetBlendShapeWeight(0));
        Assert.Equal(90f, clone.GetBlendShapeWeight(0));
    }
}

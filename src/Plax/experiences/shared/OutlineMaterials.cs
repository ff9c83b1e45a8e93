using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Experiences.Shared;

/// <summary>Turns the outline of a set of shared materials on or off (every user of them changes with them).</summary>
public class OutlineMaterials : Behaviour
{
    public List<Material> materials = new();

    public void SetOutline(bool value)
    {
        foreach (var m in materials) m.SetInt(RendererOutline.OutlineProperty, value ? 1 : 0);
    }
}

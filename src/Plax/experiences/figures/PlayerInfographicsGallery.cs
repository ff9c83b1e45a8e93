using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Experiences.Figures;

/// <summary>The textures of a set of infographic panels, each panel drawing its own copy of one material.</summary>
public class PlayerInfographicsGallery : Behaviour
{
    public Material? defaultMaterial;
    public List<MeshRenderer> panels = new();
    public List<Texture2D?> initialTextures = new();

    protected override void OnCreate()
    {
        foreach (var panel in panels)
            if (panel is not null) panel.sharedMaterial = defaultMaterial;
        SetTextures(initialTextures);
    }

    /// <summary>Panel i gets texture i, or none when the list is shorter.</summary>
    public void SetTextures(IReadOnlyList<Texture2D?> textures)
    {
        for (var i = 0; i < panels.Count; i++) SetMainTexture(panels[i], i < textures.Count ? textures[i] : null);
    }

    /// <summary>Sets the texture of the panel at <paramref name="index"/>; an index outside the panels is logged and changes nothing.</summary>
    public void SetTexture(Texture2D? texture, int index)
    {
        if (index < 0 || index >= panels.Count)
        {
            Log.Error("The gallery does not contain a panel with index " + index);
            return;
        }
        SetMainTexture(panels[index], texture);
    }

    private static void SetMainTexture(MeshRenderer? panel, Texture2D? texture)
    {
        if (panel?.material is { } material) material.MainTexture = texture;
    }
}

using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Experiences.Shared;

/// <summary>
/// Switches one renderer of a player figure between its own materials and outlined copies of them,
/// prepared once so that touching a figure creates no material.
/// </summary>
public class RendererOutline : Behaviour
{
    /// <summary>The render queue of an outlined copy is raised by this much.</summary>
    public const int OutlineQueueOffset = 20;

    /// <summary>The integer shader property that turns the outline on.</summary>
    public const string OutlineProperty = "_Outlineonoff";

    private Renderer? _renderer;
    private Material?[] _idleMaterials = [];
    private Material?[] _interactingMaterials = [];
    private bool _isSetup;

    /// <summary>The renderer switched; the first on the same object unless set before the first use.</summary>
    public Renderer? Renderer
    {
        get => _renderer;
        set => _renderer = value;
    }

    protected override void OnCreate() => Setup();

    /// <summary>Gives the renderer the outlined materials (true) or its own (false).</summary>
    public void SetOutline(bool enabled)
    {
        if (!_isSetup) Setup();
        if (_renderer is null) return;
        _renderer.sharedMaterials = enabled ? _interactingMaterials : _idleMaterials;
    }

    private void Setup()
    {
        if (_isSetup) return;
        _isSetup = true;
        _renderer ??= GetComponent<Renderer>();
        if (_renderer is null) return;
        _idleMaterials = _renderer.sharedMaterials.ToArray();
        _interactingMaterials = _idleMaterials.Select(Outlined).ToArray();
    }

    private static Material? Outlined(Material? source)
    {
        if (source is null) return null;
        var copy = new Material(source) { RenderQueue = source.RenderQueue + OutlineQueueOffset };
        copy.SetInt(OutlineProperty, 1);
        return copy;
    }
}

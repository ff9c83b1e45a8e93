using Plax.Engine.Core;
using Plax.Engine.Math;

namespace Plax.Engine.Rendering;

/// <summary>A renderer of a deformable mesh of its own, with one weight (0..100 by convention) per blend shape of the mesh.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [Setting] private Mesh? _mesh;
    [Setting] private float[] _blendShapeWeights = [];

    /// <summary>The mesh drawn; changing it keeps the weights of the indexes the new mesh still has.</summary>
    public Mesh? sharedMesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    public override Bounds localBounds => _mesh?.bounds ?? default;

    /// <summary>The weight of blend shape <paramref name="index"/>; 0 (with an error logged) for an index the mesh lacks.</summary>
    public float GetBlendShapeWeight(int index)
    {
        if (!CheckIndex(index)) return 0f;
        return index < _blendShapeWeights.Length ? _blendShapeWeights[index] : 0f;
    }

    /// <summary>Sets the weight of blend shape <paramref name="index"/>; an index the mesh lacks is logged and ignored.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if (!CheckIndex(index)) return;
        if (index >= _blendShapeWeights.Length) Array.Resize(ref _blendShapeWeights, _mesh!.blendShapeCount);
        _blendShapeWeights[index] = weight;
    }

    private bool CheckIndex(int index)
    {
        var count = _mesh?.blendShapeCount ?? 0;
        if (index >= 0 && index < count) return true;
        Log.Error($"{Name}: blend shape index {index} out of range (the mesh has {count})");
        return false;
    }
}

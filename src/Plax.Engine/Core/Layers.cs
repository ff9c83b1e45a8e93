namespace Plax.Engine.Core;

/// <summary>Layer names 0..31 of one runtime.</summary>
public sealed class Layers
{
    private readonly string?[] _names = new string?[32];

    internal Layers()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>Names a layer (content and scenes add their own).</summary>
    public void Define(int layer, string name) => _names[layer] = name;

    /// <summary>The layer's number, or -1 for an unknown name.</summary>
    public int NameToLayer(string name) => Array.IndexOf(_names, name);

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] ?? "" : "";

    /// <summary>A mask with the named layers' bits set (unknown names are skipped).</summary>
    public int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    internal static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}

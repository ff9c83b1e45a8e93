using Plax.Engine.Math;

namespace Plax.Engine.Rendering;

/// <summary>A material: a shader by name, float, colour and texture properties, and a render queue.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Material(string name, string shader = "Standard")
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>A copy with the same shader and properties.</summary>
    public Material(Material source) : this(source.Name, source.Shader)
    {
        _bound = source._bound;
        RenderQueue = source.RenderQueue;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }

    /// <summary>The texture property that <see cref="MainTexture"/> reads and writes.</summary>
    internal const string MainTextureProperty = "_MainTex";

    public string Name { get; set; }

    /// <summary>The main texture (the "_MainTex" property), or null.</summary>
    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    private Shader? _bound;

    /// <summary>The shader's name.</summary>
    public string Shader { get; set; }

    /// <summary>The app's shader this material draws with, once bound (<see cref="ShaderRegistry.Rebind"/>); none while it only names one.</summary>
    public Shader? BoundShader
    {
        get => _bound?.Name == Shader ? _bound : null;
        set
        {
            _bound = value;
            if (value is not null) Shader = value.Name;
        }
    }

    public int RenderQueue { get; set; } = 2000;

    internal bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>An integer property (kept as a float, as shaders see it).</summary>
    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));

    /// <summary>Sets an integer property (kept as a float).</summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Color.White;

    internal void SetColor(string name, Color value) => _colors[name] = value;

    internal Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;

    internal void SetTexture(string name, Texture2D? value) => _textures[name] = value;

    internal IReadOnlyDictionary<string, float> Floats => _floats;

    internal IReadOnlyDictionary<string, Color> Colors => _colors;
}

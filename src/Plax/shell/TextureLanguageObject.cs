using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Shell;

/// <summary>
/// Gives the shared material of its object's renderer the current language's main texture, refreshed
/// when shown and on every language change while shown. Every object drawn with that material changes.
/// </summary>
public class TextureLanguageObject : Behaviour
{
    /// <summary>Language to texture, filled in the scene data.</summary>
    [Serializable]
    public sealed class LanguageTexture : SerializableDictionary<ELANGUAGE, Texture2D?>;

    public LanguageTexture languageTextures = new();

    private Material? _material;

    protected override void OnCreate()
    {
        _material = GetComponent<Renderer>()?.sharedMaterial;
    }

    protected override void OnEnable()
    {
        LanguageManager.LanguageChanged += ChangeLanguageTexture;
        ChangeLanguageTexture();
    }

    protected override void OnDisable()
    {
        LanguageManager.LanguageChanged -= ChangeLanguageTexture;
    }

    /// <summary>Sets the shared material's main texture to the current language's; skipped (logged) without a language service or map entry.</summary>
    public void ChangeLanguageTexture()
    {
        if (_material is null || LanguageManager.Required(Name, "the texture is not changed") is not { } language) return;
        if (language.TryGetCurrent(languageTextures, Name, "texture", "texture", out var texture)) _material.MainTexture = texture;
    }
}

using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;

namespace Plax.Shell;

/// <summary>
/// Shows the current language's sprite on the UI image of its object, refreshed when shown and on every
/// language change while shown; its button toggles between English and Portuguese.
/// </summary>
public class LanguageIconChanger : Behaviour
{
    /// <summary>Language to sprite, filled in the scene data.</summary>
    [Serializable]
    public sealed class LanguageSprite : SerializableDictionary<ELANGUAGE, Sprite?>;

    public LanguageSprite languageSprites = new();

    private Image? _image;

    protected override void OnCreate()
    {
        _image = GetComponent<Image>();
    }

    protected override void OnEnable()
    {
        LanguageManager.LanguageChanged += SetLanguageIcon;
        SetLanguageIcon();
    }

    protected override void OnDisable()
    {
        LanguageManager.LanguageChanged -= SetLanguageIcon;
    }

    /// <summary>Shows the sprite of the current language; skipped (logged) without a language service or map entry.</summary>
    public void SetLanguageIcon()
    {
        if (_image is null) return;
        if (LanguageManager.Instance is not { } language)
        {
            Log.Error(Name + ": no LanguageManager in the scene; the icon is not changed");
            return;
        }
        if (!languageSprites.TryGetValue(language.CurrentLanguage, out var sprite))
        {
            Log.Error(Name + ": no sprite for the language " + language.CurrentLanguage + "; the icon is not changed");
            return;
        }
        _image.sprite = sprite;
    }

    /// <summary>The language toggle: Portuguese from English, English from any other language.</summary>
    public void ChangeLanguage()
    {
        if (LanguageManager.Instance is not { } language)
        {
            Log.Error(Name + ": no LanguageManager in the scene; the language is not changed");
            return;
        }
        language.CurrentLanguage = language.CurrentLanguage == ELANGUAGE.ENGLISH ? ELANGUAGE.PORTUGUESE : ELANGUAGE.ENGLISH;
    }
}

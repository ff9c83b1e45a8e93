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

    /// <summary>Shows the sprite of the current language when the language service exists; a missing map entry is logged.</summary>
    public void SetLanguageIcon()
    {
        if (_image is null || LanguageManager.Instance is not { } language) return;
        if (language.TryGetCurrent(languageSprites, Name, "sprite", "icon", out var sprite)) _image.sprite = sprite;
    }

    /// <summary>The language toggle: Portuguese from English, English from any other language.</summary>
    public void ChangeLanguage()
    {
        if (LanguageManager.Required(Name, "the language is not changed") is not { } language) return;
        language.CurrentLanguage = language.CurrentLanguage == ELANGUAGE.ENGLISH ? ELANGUAGE.PORTUGUESE : ELANGUAGE.ENGLISH;
    }
}

/*
 * Checks how LocalizedText and LanguageIconChanger behave when the language changes after their
 * object was destroyed or hidden. Each test creates the LanguageManager first, confirms the
 * English state, takes the object away, and only then changes the language.
 */
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell;

/// <summary>What the localised components still do once they are hidden or gone.</summary>
public class LocalizedLifetimeTests : ModuleTest
{
    private const int HeightText = 501;
    private static readonly Sprite English = new("Flag_en");
    private static readonly Sprite Portuguese = new("Flag_pt");

    /// <summary>
    /// Leaves the language unset, since the tests expect English to begin with.
    /// </summary>
    private LanguageManager CreateLanguage()
    {
        var manager = new SceneObject("LanguageManager").AddComponent<LanguageManager>();
        Runtime.StepFrames(1);
        return manager;
    }

    [Fact]
    public void A_destroyed_localized_text_is_left_alone_by_later_language_changes()
    {
        var language = CreateLanguage();
        var obj = new SceneObject("Label");
        var text = obj.AddComponent<Text>();
        obj.AddComponent<LocalizedText>(l => l.textID = HeightText);
        Runtime.StepFrames(2);
        Assert.Equal("Height", text.text);

        // The frame after the destroy lets it take effect before the change. The two later frames
        // give a pending refresh the chance to write "Altura" or log an error.
        Runtime.Destroy(obj);
        Runtime.StepFrames(1);
        language.CurrentLanguage = ELANGUAGE.PORTUGUESE;
        Runtime.StepFrames(2);

        Assert.Equal("Height", text.text);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_hidden_language_icon_keeps_its_sprite_through_changes_and_shows_the_current_one_when_shown_again()
    {
        var language = CreateLanguage();
        var obj = new SceneObject("LanguageButton");
        var image = obj.AddComponent<Image>();
        obj.AddComponent<LanguageIconChanger>(c =>
        {
            c.languageSprites.Add(ELANGUAGE.ENGLISH, English);
            c.languageSprites.Add(ELANGUAGE.PORTUGUESE, Portuguese);
        });
        Assert.Same(English, image.sprite);

        // The icon misses the change while hidden, reads the current language when shown, and then
        // follows changes again.
        obj.SetActive(false);
        language.CurrentLanguage = ELANGUAGE.PORTUGUESE;
        Assert.Same(English, image.sprite);

        obj.SetActive(true);
        Assert.Same(Portuguese, image.sprite);
        language.CurrentLanguage = ELANGUAGE.ENGLISH;
        Assert.Same(English, image.sprite);
    }
}

/*
 * Exercises LocalizedText, TextObject, LanguageIconChanger and TextureLanguageObject against
 * language changes, hiding, destruction and a missing LanguageManager. A test that needs a
 * language calls CreateLanguage first, then attaches the component under test to an object holding
 * a Text, Image or MeshRenderer, sets CurrentLanguage and reads what that neighbour now shows.
 * Frames advance only when a test steps them, so an assertion with no step before it proves an
 * immediate refresh, and one after a step allows a delayed refresh. Runtime and Logs are inherited
 * from the base class, and the log assertions count errors as part of the behaviour.
 */
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell;

public class LocalizedComponentsTests : ModuleTest
{
    /// <summary>
    /// Id that reads "Height" in English and "Altura" in Portuguese; the toggle test registers a
    /// French text under the same id.
    /// </summary>
    private const int HeightText = 501;
    /// <summary>
    /// Compared by reference with Assert.Same, so a test must put these very instances into the
    /// maps.
    /// </summary>
    private static readonly Sprite English = new("Flag_en");
    private static readonly Sprite Portuguese = new("Flag_pt");

    /// <summary>
    /// Sets no language: the tests rely on English being current from the start. The stepped frame
    /// means the manager has already lived through one frame before any component is added.
    /// </summary>
    private LanguageManager CreateLanguage()
    {
        var manager = new SceneObject("LanguageManager").AddComponent<LanguageManager>();
        Runtime.StepFrames(1);
        return manager;
    }

    /// <summary>
    /// Adds the Text before the component, so it is already there when the component starts. The id
    /// is passed through configure rather than set afterwards because TextObject shows its text as
    /// soon as it is added. The returned Text also gives tests the object to hide, through its
    /// SceneObject.
    /// </summary>
    private Text Labelled<T>(Action<T> configure, Transform? parent = null) where T : Behaviour, new()
    {
        var obj = new SceneObject("Label", parent);
        var text = obj.AddComponent<Text>();
        obj.AddComponent(configure);
        return text;
    }

    /// <summary>
    /// Maps only English and Portuguese. A test that uses another language must add a sprite for
    /// it, or the icon logs an error.
    /// </summary>
    private LanguageIconChanger Icon()
    {
        var obj = new SceneObject("LanguageButton");
        obj.AddComponent<Image>();
        return obj.AddComponent<LanguageIconChanger>(c =>
        {
            c.languageSprites.Add(ELANGUAGE.ENGLISH, English);
            c.languageSprites.Add(ELANGUAGE.PORTUGUESE, Portuguese);
        });
    }

    [Fact]
    public void A_localized_text_shows_its_text_one_frame_after_it_is_enabled_and_follows_changes_even_while_hidden()
    {
        var language = CreateLanguage();
        var text = Labelled<LocalizedText>(l => l.textID = HeightText);
        // No frame has run since the component was added, so the text is still empty: this refresh
        // is delayed, unlike that of TextObject.
        Assert.Equal("", text.text);
        Runtime.StepFrames(2);
        Assert.Equal("Height", text.text);

        // Hiding the object does not end its interest in the language. The assertion follows the
        // change with no frame between, so the text is written during the assignment itself.
        text.SceneObject.SetActive(false);
        language.CurrentLanguage = ELANGUAGE.PORTUGUESE;
        Assert.Equal("Altura", text.text);
    }

    [Fact]
    public void A_localized_text_enabled_in_the_frame_of_a_language_change_shows_the_new_language()
    {
        var language = CreateLanguage();
        var text = Labelled<LocalizedText>(l => l.textID = HeightText);
        Runtime.StepFrames(2);
        text.SceneObject.SetActive(false);
        Runtime.StepFrames(1);

        // The object is shown while English is current and the language changes before the delayed
        // refresh runs. A refresh that had remembered the language at enabling would put "Height"
        // back over "Altura" during the two frames.
        text.SceneObject.SetActive(true);
        language.CurrentLanguage = ELANGUAGE.PORTUGUESE;
        Runtime.StepFrames(2);

        Assert.Equal("Altura", text.text);
    }

    [Fact]
    public void A_localized_text_whose_id_is_not_in_the_table_shows_an_empty_text()
    {
        CreateLanguage();
        var text = Labelled<LocalizedText>(l => l.textID = 99999);
        // Written before the delayed refresh, so the empty text at the end must come from the
        // refresh and not from a Text that was never touched.
        text.text = "placeholder";
        Runtime.StepFrames(2);
        Assert.Equal("", text.text);
    }

    [Fact]
    public void A_text_object_refreshes_at_once_when_shown_and_on_changes_while_shown_but_not_while_hidden()
    {
        var language = CreateLanguage();
        var text = Labelled<TextObject>(t => t.textID = HeightText);
        // Already correct with no frame stepped.
        Assert.Equal("Height", text.text);

        language.CurrentLanguage = ELANGUAGE.PORTUGUESE;
        Assert.Equal("Altura", text.text);

        // While hidden the text misses the change to English and keeps "Altura"; showing the
        // object again makes it read the current language and catch up at once.
        text.SceneObject.SetActive(false);
        language.CurrentLanguage = ELANGUAGE.ENGLISH;
        Assert.Equal("Altura", text.text);
        text.SceneObject.SetActive(true);
        Assert.Equal("Height", text.text);
    }

    /// <summary>
    /// The second row is a round trip: one press leads from English to Portuguese, the next back to
    /// English. The French row shows that English is the target from a language that is neither of
    /// the two, rather than the next one in some order.
    /// </summary>
    [Theory]
    [InlineData(ELANGUAGE.ENGLISH, 1, ELANGUAGE.PORTUGUESE)]
    [InlineData(ELANGUAGE.ENGLISH, 2, ELANGUAGE.ENGLISH)]
    [InlineData(ELANGUAGE.PORTUGUESE, 1, ELANGUAGE.ENGLISH)]
    [InlineData(ELANGUAGE.FRENCH, 1, ELANGUAGE.ENGLISH)]
    public void The_language_toggle_goes_to_Portuguese_from_English_and_to_English_from_any_other(ELANGUAGE from, int presses, ELANGUAGE expected)
    {
        // A third language needs a table of its own, or setting it falls back to English.
        Runtime.Resources.RegisterData("GameText/GameText_FRENCH", System.Text.Encoding.UTF8.GetBytes("<Text id=\"501\">Taille</Text>"));
        var language = CreateLanguage();
        var icon = Icon();
        // Without an entry for French the icon would log a missing sprite. Reusing the English
        // sprite also keeps the last assertion simple: any language but Portuguese shows English.
        icon.languageSprites.Add(ELANGUAGE.FRENCH, English);
        language.CurrentLanguage = from;
        // Proves the starting language took hold. Had French fallen back to English, one press
        // would lead to Portuguese and the toggle would seem to be at fault.
        Assert.Equal(from, language.CurrentLanguage);

        for (var i = 0; i < presses; i++) icon.ChangeLanguage();

        Assert.Equal(expected, language.CurrentLanguage);
        Assert.Same(expected == ELANGUAGE.PORTUGUESE ? Portuguese : English, icon.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void A_language_missing_from_the_icon_map_keeps_the_icon_with_one_error()
    {
        var language = CreateLanguage();
        var icon = Icon();
        // The entry is removed after the icon has taken its English sprite, so there is a picture
        // to keep when the lookup for Portuguese fails.
        icon.languageSprites.Remove(ELANGUAGE.PORTUGUESE);

        language.CurrentLanguage = ELANGUAGE.PORTUGUESE;

        Assert.Same(English, icon.GetComponent<Image>()!.sprite);
        Assert.Single(Logs.Errors, e => e.Contains("no sprite for the language PORTUGUESE"));
    }

    [Fact]
    public void Two_objects_sharing_a_material_both_switch_texture_when_either_carries_the_language_texture()
    {
        var language = CreateLanguage();
        var english = new Texture2D(1, 1, "Poster_en");
        var portuguese = new Texture2D(1, 1, "Poster_pt");
        var shared = new Material("Poster");
        var first = new SceneObject("PosterA").AddComponent<MeshRenderer>(r => r.sharedMaterial = shared);
        var second = new SceneObject("PosterB").AddComponent<MeshRenderer>(r => r.sharedMaterial = shared);
        // Only the first object gets the component. The second follows because both renderers
        // refer to the same Material, whose main texture is what the component replaces.
        first.SceneObject.AddComponent<TextureLanguageObject>(t =>
        {
            t.languageTextures.Add(ELANGUAGE.ENGLISH, english);
            t.languageTextures.Add(ELANGUAGE.PORTUGUESE, portuguese);
        });
        // The texture is applied as the component is added, with no frame stepped.
        Assert.Same(english, second.sharedMaterial!.MainTexture);

        language.CurrentLanguage = ELANGUAGE.PORTUGUESE;

        Assert.Same(portuguese, first.sharedMaterial!.MainTexture);
        Assert.Same(portuguese, second.sharedMaterial!.MainTexture);

        // Leaves Portuguese as the only entry, so switching back to English finds nothing: the
        // material keeps the Portuguese texture and one error is logged.
        first.SceneObject.GetComponent<TextureLanguageObject>()!.languageTextures.Remove(ELANGUAGE.ENGLISH);
        language.CurrentLanguage = ELANGUAGE.ENGLISH;
        Assert.Same(portuguese, shared.MainTexture);
        Assert.Single(Logs.Errors, e => e.Contains("no texture for the language ENGLISH"));
    }

    // The texts and icons are guarded by the language service; the plain text and the texture are not, so they log it.
    public static TheoryData<string, int> Components => new()
    {
        { nameof(LocalizedText), 1 }, { nameof(TextObject), 0 }, { nameof(LanguageIconChanger), 0 }, { nameof(TextureLanguageObject), 1 },
    };

    [Theory]
    [MemberData(nameof(Components))]
    public void Without_a_language_service_a_refresh_is_skipped_with_an_error_only_where_nothing_guards_it(string component, int errors)
    {
        // The authored text, sprite and texture are in place before the component is added, so a
        // refresh that went ahead without a language would visibly replace one of them.
        var obj = new SceneObject("Localised");
        var text = obj.AddComponent<Text>(t => t.text = "as authored");
        var image = obj.AddComponent<Image>(i => i.sprite = English);
        var material = new Material("Poster") { MainTexture = new Texture2D(1, 1, "authored") };
        var texture = material.MainTexture;
        obj.AddComponent<MeshRenderer>(r => r.sharedMaterial = material);
        // Each map holds something other than the authored value: the English icon is the
        // Portuguese sprite and the English texture is null. A refresh that guessed English would
        // therefore fail the assertions.
        switch (component)
        {
            case nameof(LocalizedText): obj.AddComponent<LocalizedText>(l => l.textID = HeightText); break;
            case nameof(TextObject): obj.AddComponent<TextObject>(l => l.textID = HeightText); break;
            case nameof(LanguageIconChanger): obj.AddComponent<LanguageIconChanger>(c => c.languageSprites.Add(ELANGUAGE.ENGLISH, Portuguese)); break;
            default: obj.AddComponent<TextureLanguageObject>(c => c.languageTextures.Add(ELANGUAGE.ENGLISH, null)); break;
        }
        // Enough frames for the delayed refresh of LocalizedText to have its turn.
        Runtime.StepFrames(3);

        Assert.Equal("as authored", text.text);
        Assert.Same(English, image.sprite);
        Assert.Same(texture, material.MainTexture);
        Assert.Equal(errors, Logs.Errors.Count(e => e.Contains("no LanguageManager in the scene")));
        // Together with the line above, this rules out errors of any other kind; for TextObject
        // both counts are 0.
        Assert.Equal(errors, Logs.Errors.Count);
    }

    [Fact]
    public void The_language_toggle_without_a_language_service_logs_that_nothing_changed()
    {
        var toggle = new SceneObject("Toggle").AddComponent<LanguageIconChanger>();
        Runtime.StepFrames(1);

        toggle.ChangeLanguage();

        // The message begins with the name of the scene object, so a reader of the log can tell
        // which toggle was pressed.
        Assert.Equal(["Toggle: no LanguageManager in the scene; the language is not changed"], Logs.Errors);
    }

    [Fact]
    public void The_language_maps_are_read_from_bundle_data_by_language_name()
    {
        // One texture backs both flags and the poster; the assertions compare the assets found by
        // name, not their pixels.
        var flag = new Texture2D(2, 2, "flag");
        var bundle = Runtime.Service<BundleCache>().LoadFromMemory(new BundleWriter("language_ui")
            .AddSprite("Flag_en", flag)
            .AddSprite("Flag_pt", flag)
            .AddTexture("Poster_pt", flag)
            .AddObject("Button", """
                {"components": [
                    {"type": "Image"},
                    {"type": "LanguageIconChanger", "fields": {"languageSprites": [
                        {"key": "ENGLISH", "value": {"asset": "Flag_en"}}, {"key": "PORTUGUESE", "value": {"asset": "Flag_pt"}}]}},
                    {"type": "MeshRenderer"},
                    {"type": "TextureLanguageObject", "fields": {"languageTextures": [{"key": "PORTUGUESE", "value": {"asset": "Poster_pt"}}]}}]}
                """).ToBytes())!;
        // The maps are read from the loaded template itself, without making an instance of it.
        var template = (SceneObject)bundle.LoadAsset("Button")!;

        var icon = template.GetComponent<LanguageIconChanger>()!;
        var textures = template.GetComponent<TextureLanguageObject>()!;

        Assert.Equal([ELANGUAGE.ENGLISH, ELANGUAGE.PORTUGUESE], icon.languageSprites.Keys);
        // Each "asset" reference resolves to the same object that LoadAsset returns for that name,
        // not to an equal copy.
        Assert.Same(bundle.LoadAsset("Flag_pt"), icon.languageSprites[ELANGUAGE.PORTUGUESE]);
        Assert.Same(bundle.LoadAsset("Poster_pt"), textures.languageTextures[ELANGUAGE.PORTUGUESE]);
    }

    // What the localised components still do once they are hidden or gone.
    [Fact]
    public void A_destroyed_localized_text_is_left_alone_by_later_language_changes()
    {
        var language = CreateLanguage();
        var obj = new SceneObject("Label");
        var text = obj.AddComponent<Text>();
        obj.AddComponent<LocalizedText>(l => l.textID = HeightText);
        Runtime.StepFrames(2);
        Assert.Equal("Height", text.text);

        // A frame is stepped after the destroy so that it has taken effect before the language
        // changes. The two frames after the change would let a leftover delayed refresh show
        // itself as "Altura" or as an error.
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

        // Unlike LocalizedText, a hidden icon ignores the change and picks up the current language
        // only when shown. The last change, back to English, proves that it follows changes again
        // after being shown.
        obj.SetActive(false);
        language.CurrentLanguage = ELANGUAGE.PORTUGUESE;
        Assert.Same(English, image.sprite);

        obj.SetActive(true);
        Assert.Same(Portuguese, image.sprite);
        language.CurrentLanguage = ELANGUAGE.ENGLISH;
        Assert.Same(English, image.sprite);
    }
}

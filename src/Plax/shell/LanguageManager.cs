using System.Globalization;
using System.Numerics;
using Plax.Engine.Core;

namespace Plax.Shell;

/// <summary>
/// Loads the text table of the current language into a map from text id to <see cref="TextData"/>,
/// switches language on request and tells every localised component through <see cref="LanguageChanged"/>.
/// The map is never emptied: ids a newer table lacks keep the text of the previous language.
/// </summary>
public partial class LanguageManager : Behaviour
{
    /// <summary>Raised after each table load.</summary>
    public static event Action? LanguageChanged;

    /// <summary>The alphabet of each language; not consulted by the module.</summary>
    public static readonly Dictionary<ELANGUAGE, EALPHABET> ALPHABETS = Enum.GetValues<ELANGUAGE>()
        .ToDictionary(l => l, l => l == ELANGUAGE.CHINESE ? EALPHABET.CHINESE : EALPHABET.LATIN);

    private const string _GAME_TEXT_XML = "GameText/GameText_";
    private const string _TEXT_TAG = "Text";

    private static LanguageManager? _instance;

    private Dictionary<int, TextData> _textData = new();
    private ELANGUAGE _currentLanguage;

    /// <summary>
    /// The cached instance, searched for only while the cache holds nothing: a cached manager that has
    /// since been destroyed is still returned and keeps serving its loaded table.
    /// </summary>
    public static LanguageManager? Instance => _instance ??= Runtime.Current?.FindFirst<LanguageManager>();

    /// <summary>Setting it loads the language's table (English when it has none) and raises <see cref="LanguageChanged"/>.</summary>
    public ELANGUAGE CurrentLanguage
    {
        get => _currentLanguage;
        set
        {
            _currentLanguage = value;
            ProcessGameText();
            LanguageChanged?.Invoke();
        }
    }

    protected override void OnCreate()
    {
        _textData = new Dictionary<int, TextData>();
        CurrentLanguage = DeviceLanguage();
    }

    /// <summary>"pt_PT" selects Portuguese; any other code English.</summary>
    public void SetLanguage(string language) =>
        CurrentLanguage = language == "pt_PT" ? ELANGUAGE.PORTUGUESE : ELANGUAGE.ENGLISH;

    /// <summary>The loaded entry of <paramref name="id"/>, or an empty text of size (1, 1) that is not stored.</summary>
    public TextData GetText(int id) => _textData.TryGetValue(id, out var data) ? data : EmptyText(id);

    public Vector2 GetSize(int id) => GetText(id).Size;

    /// <summary>The entry of <paramref name="textID"/> in <paramref name="language"/>'s table, read on its own; the instance's map is untouched.</summary>
    public static TextData GetText(int textID, ELANGUAGE language)
    {
        var texts = new Dictionary<int, TextData>();
        if (LoadTable(language) is { } tags) StoreTexts(tags, texts);
        return texts.TryGetValue(textID, out var data) ? data : EmptyText(textID);
    }

    /// <summary>The "Text" children of every tag named <paramref name="xmlTag"/> in <paramref name="language"/>'s table, in document order.</summary>
    public static TextData[] GetTextBlock(string xmlTag, ELANGUAGE language)
    {
        var block = new List<TextData>();
        if (LoadTable(language) is not { } tags) return [];
        try
        {
            foreach (var tag in tags.Where(t => t.Name == xmlTag))
            foreach (var child in tag.Children.Where(c => c.Name == _TEXT_TAG))
                block.Add(ReadText(child));
        }
        catch (FormatException e)
        {
            Log.Error($"Text block \"{xmlTag}\" of {language}: {e.Message}; the texts before it are kept");
        }
        return block.ToArray();
    }

    /// <summary>The number grouped by thousands with spaces ("1 234 567").</summary>
    public static string TextSeperator(int val) =>
        val.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ');

    /// <summary>Portuguese when the device's system language is Portuguese, else English.</summary>
    public static ELANGUAGE DeviceLanguage() =>
        Runtime.Current?.SystemLanguage.LanguageCode == "pt" ? ELANGUAGE.PORTUGUESE : ELANGUAGE.ENGLISH;

    /// <summary>Logs, as one line, the distinct characters of the tags' texts (digits first), for building font character sets.</summary>
    public void ExtractCharacters(XMLTag[] tags)
    {
        var characters = new List<char>("0123456789");
        foreach (var tag in tags)
        foreach (var c in tag.Element.Replace("\\n", "\n"))
        {
            if (c is '\t' or '\n' or ' ' || characters.Contains(c)) continue;
            characters.Add(c);
        }
        Log.Message(new string(characters.ToArray()));
    }

    private void ProcessGameText()
    {
        if (LoadTable(_currentLanguage) is not { } tags)
        {
            // The English table is the fallback of every other; without it there is nothing more to load.
            if (_currentLanguage == ELANGUAGE.ENGLISH)
            {
                Log.Error($"Text table {_GAME_TEXT_XML}{ELANGUAGE.ENGLISH} is missing; no texts are loaded");
                return;
            }
            Log.Warning($"Text table {_GAME_TEXT_XML}{_currentLanguage} is missing; falling back to {ELANGUAGE.ENGLISH}");
            CurrentLanguage = ELANGUAGE.ENGLISH;
            return;
        }
        StoreTexts(tags, _textData);
    }

    private static XMLTag[]? LoadTable(ELANGUAGE language)
    {
        var asset = Runtime.Current?.Resources.LoadText(_GAME_TEXT_XML + language);
        return asset is null ? null : XMLReader.Read(asset.Text);
    }

    // A malformed entry ends the load; the entries before it stay.
    private static void StoreTexts(XMLTag[] tags, Dictionary<int, TextData> into)
    {
        try
        {
            foreach (var tag in tags)
            {
                if (tag.Name != _TEXT_TAG) continue;
                var text = ReadText(tag);
                into[text.ID] = text;
            }
        }
        catch (FormatException e)
        {
            Log.Error($"Text table: {e.Message}; the entries before it are kept");
        }
    }

    private static TextData ReadText(XMLTag tag)
    {
        if (tag.Attributes.Length == 0) throw new FormatException($"a \"{_TEXT_TAG}\" tag has no id attribute");
        var first = tag.Attributes[0].Value;
        if (!int.TryParse(first, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            throw new FormatException($"text id \"{first}\" is not an integer");
        var size = Vector2.One;
        foreach (var attribute in tag.Attributes)
        {
            if (attribute.Name == "scaleX") size.X = ParseScale(id, attribute.Value);
            else if (attribute.Name == "scaleY") size.Y = ParseScale(id, attribute.Value);
        }
        return new TextData(id, tag.Element.Replace("\\n", "\n"), size);
    }

    private static float ParseScale(int id, string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale)
            ? scale
            : throw new FormatException($"scale \"{value}\" of text {id} is not a number");

    private static TextData EmptyText(int id) => new(id, "", Vector2.One);
}

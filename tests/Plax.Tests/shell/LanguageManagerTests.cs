/*
 * Covers LanguageManager's two ways of reading the GameText tables: the instance, which loads a
 * language into a map it keeps, and the static methods, which read a table for one call. Tests use
 * the shipped tables or register their own with Table, which must happen before CreateManager
 * because the manager loads as soon as it is created. _changes counts the LanguageChanged events,
 * so tests that care only about a later switch set it back to zero first. The rest covers faulty
 * tables, the cached Instance, number grouping and the character listing.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Plax.Engine.Core;
using Plax.Engine.Device;
using Plax.Engine.Storage;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell;

public class LanguageManagerTests : ModuleTest
{
    private int _changes;

    /// <summary>
    /// Subscribed before any manager exists, so the load done on creation is counted too.
    /// </summary>
    public LanguageManagerTests() => LanguageManager.LanguageChanged += () => _changes++;

    /// <summary>
    /// For the device's tag the language part alone decides: pt-PT, pt_BR and PT all give
    /// Portuguese, and anything else here gives English. SetLanguage below is stricter and takes
    /// only pt_PT.
    /// </summary>
    [Theory]
    [InlineData("en", ELANGUAGE.ENGLISH, "Good!")]
    [InlineData("pt-PT", ELANGUAGE.PORTUGUESE, "Boa!")]
    [InlineData("pt_BR", ELANGUAGE.PORTUGUESE, "Boa!")]
    [InlineData("PT", ELANGUAGE.PORTUGUESE, "Boa!")]
    [InlineData("es-ES", ELANGUAGE.ENGLISH, "Good!")]
    [InlineData("", ELANGUAGE.ENGLISH, "Good!")]
    public void WhenCreated_ItLoadsTheDeviceLanguage_AndTellsTheListeners(string device, ELANGUAGE language, string text)
    {
        Runtime.Service<SystemLanguage>().Tag = device;

        var manager = CreateManager();

        Assert.Equal(language, LanguageManager.DeviceLanguage());
        Assert.Equal(language, manager.CurrentLanguage);
        Assert.Equal(text, manager.GetText(623).Text);
        Assert.Equal(1, _changes);
        Assert.Empty(Logs.Errors);
    }

    [Theory]
    [InlineData("pt_PT", ELANGUAGE.PORTUGUESE, "Boa!")]
    [InlineData("en_US", ELANGUAGE.ENGLISH, "Good!")]
    [InlineData("pt_BR", ELANGUAGE.ENGLISH, "Good!")]
    [InlineData("pt", ELANGUAGE.ENGLISH, "Good!")]
    [InlineData("fr_FR", ELANGUAGE.ENGLISH, "Good!")]
    [InlineData("", ELANGUAGE.ENGLISH, "Good!")]
    public void SetLanguage_SelectsPortugueseOnlyForPtPT(string code, ELANGUAGE language, string text)
    {
        var manager = CreateManager();
        // Starting from the opposite language means the expected one cannot simply be left over.
        // This switch raises the event as well, so the counter is cleared after it.
        manager.CurrentLanguage = language == ELANGUAGE.ENGLISH ? ELANGUAGE.PORTUGUESE : ELANGUAGE.ENGLISH;
        _changes = 0;

        manager.SetLanguage(code);

        Assert.Equal(language, manager.CurrentLanguage);
        Assert.Equal(text, manager.GetText(623).Text);
        Assert.Equal(1, _changes);
    }

    [Fact]
    public void ALanguageWithoutATable_FallsBackToEnglishOnce_AndListenersHearBothLoads()
    {
        var manager = CreateManager();
        _changes = 0;

        manager.CurrentLanguage = ELANGUAGE.FRENCH;

        Assert.Equal(ELANGUAGE.ENGLISH, manager.CurrentLanguage);
        Assert.Equal("Good!", manager.GetText(623).Text);
        // One event comes from the French load that found no table and one from the English load
        // that replaced it.
        Assert.Equal(2, _changes);
        Assert.Single(Logs.Warnings, w => w.Contains("GameText/GameText_FRENCH", StringComparison.Ordinal));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void WithoutAnEnglishTable_NothingIsLoaded_ItIsLogged_AndListenersAreStillTold()
    {
        using var folder = DataRoot.OpenOrCreateFolder(Path.Combine(DataPath, "bare"));
        // This second runtime has no GameText tables. What the manager logs goes to bare.Logs and
        // not to the fixture's Logs, which is why the errors are counted there.
        using var bare = new Runtime(new RuntimeOptions { Settings = PlaxSettings.Naming.Read(), PersistentFolder = folder });

        var manager = new SceneObject("Languages").AddComponent<LanguageManager>();
        manager.CurrentLanguage = ELANGUAGE.DUTCH;

        Assert.Equal(ELANGUAGE.ENGLISH, manager.CurrentLanguage);
        Assert.Equal("", manager.GetText(623).Text);
        // Three loads were tried: English on creation, Dutch on the switch, then English as the
        // fallback. The two English ones account for the two errors below.
        Assert.Equal(3, _changes);
        Assert.Equal(2, bare.Logs.Errors.Count(e => e.Contains("GameText/GameText_ENGLISH is missing", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheMapIsNeverEmptied_IdsTheNewTableLacksKeepTheOldText()
    {
        Table(ELANGUAGE.ENGLISH, """<Text id="1">one</Text><Text id="2">two</Text>""");
        Table(ELANGUAGE.PORTUGUESE, """<Text id="1">um</Text>""");
        var manager = CreateManager();

        manager.CurrentLanguage = ELANGUAGE.PORTUGUESE;

        Assert.Equal("um", manager.GetText(1).Text);
        // Id 2 exists only in the English table, so its text stays in the map after the switch
        // while id 1 is overwritten.
        Assert.Equal("two", manager.GetText(2).Text);
    }

    [Fact]
    public void TableEntries_ReadTheirIdFromTheFirstAttribute_BreakLines_AndScale()
    {
        // In a raw string \n is a backslash followed by an n, just as it stands in a table; the
        // manager turns the pair into a real line break.
        Table(ELANGUAGE.ENGLISH, """
            <Text id="1">first line\nsecond line</Text>
            <Text id="2" scaleX="1.5" scaleY="0.75">scaled</Text>
            <Text scaleY="3" id="4">the id is the first attribute</Text>
            <Text id="5" scaleX="2" scaleX="0.5">a later duplicate wins</Text>
            <Text id="6"/>
            <Text id="7">before</Text>
            <Text id="7">after</Text>
            <Group><Text id="8">nested</Text></Group>
            <Other id="9">not a text</Other>
            """);

        var manager = CreateManager();

        Assert.Equal("first line\nsecond line", manager.GetText(1).Text);
        Assert.Equal(new Vector2(1.5f, 0.75f), manager.GetSize(2));
        Assert.Equal(Vector2.One, manager.GetSize(1));
        // The third entry has scaleY="3" as its first attribute, so it is stored under 3 and not
        // under 4. The same attribute still counts as its scale, which gives the size (1, 3).
        Assert.Equal("the id is the first attribute", manager.GetText(3).Text);
        Assert.Equal(new Vector2(1, 3), manager.GetSize(3));
        Assert.Equal("", manager.GetText(4).Text);
        Assert.Equal(0.5f, manager.GetSize(5).X);
        Assert.Equal("", manager.GetText(6).Text);
        Assert.Equal("after", manager.GetText(7).Text);
        Assert.Equal("nested", manager.GetText(8).Text);
        Assert.Equal("", manager.GetText(9).Text);
    }

    [Fact]
    public void AnAbsentId_GivesAnEmptyTextOfUnitSize_ThatIsNotStored()
    {
        var manager = CreateManager();

        var text = manager.GetText(99999);

        Assert.Equal((99999, "", Vector2.One), (text.ID, text.Text, text.Size));
        // A second lookup gives a different object, which shows that the placeholder text was not
        // put into the map by the first.
        Assert.NotSame(text, manager.GetText(99999));
    }

    [Theory]
    [InlineData("<Text id=5>bad</Text>")]
    [InlineData("<Text id>bad</Text>")]
    [InlineData("<Text id=\"five\">bad</Text>")]
    [InlineData("<Text id=\"5\" scaleX=\"big\">bad</Text>")]
    [InlineData("<Text>bad</Text>")]
    public void AMalformedTable_IsLogged_KeepsTheEntriesBeforeTheFault_AndStillTellsTheListeners(string fault)
    {
        // The fault sits between two good entries, so the test can tell what was read before it
        // from what was dropped after it.
        Table(ELANGUAGE.ENGLISH, "<Text id=\"1\">kept</Text>" + fault + "<Text id=\"3\">after</Text>");

        var manager = CreateManager();

        Assert.Equal("kept", manager.GetText(1).Text);
        Assert.Equal("", manager.GetText(3).Text);
        // In the row with a bad scaleX the id 5 is valid, yet nothing is stored for it: an entry
        // is kept only if it reads completely.
        Assert.Equal("", manager.GetText(5).Text);
        // Checked before the static calls below, which read the faulty table again on their own.
        Assert.Single(Logs.Errors);
        Assert.Equal(1, _changes);
        Assert.Equal("kept", LanguageManager.GetText(1, ELANGUAGE.ENGLISH).Text);
        Assert.Equal("", LanguageManager.GetText(3, ELANGUAGE.ENGLISH).Text);
    }

    [Fact]
    public void StaticGetText_ReadsTheLanguageOnItsOwn_WithoutTouchingTheInstanceOrFallingBack()
    {
        Table(ELANGUAGE.PORTUGUESE, """<Text id="1">um</Text><Text id="623">Boa!</Text>""");
        var manager = CreateManager();

        Assert.Equal("um", LanguageManager.GetText(1, ELANGUAGE.PORTUGUESE).Text);
        Assert.Equal("Good!", LanguageManager.GetText(623, ELANGUAGE.ENGLISH).Text);
        // The static call gives an empty text for a language without a table, where the instance
        // would switch to English.
        Assert.Equal("", LanguageManager.GetText(623, ELANGUAGE.FRENCH).Text);
        Assert.Equal(Vector2.One, LanguageManager.GetText(623, ELANGUAGE.FRENCH).Size);
        // Id 1 is only in the Portuguese table, so finding it here would mean that the static read
        // had leaked into the instance's map.
        Assert.Equal("", manager.GetText(1).Text);
        Assert.Equal(ELANGUAGE.ENGLISH, manager.CurrentLanguage);
        Assert.Equal(1, _changes);
    }

    [Fact]
    public void GetTextBlock_CollectsTheTextChildrenOfEveryTagOfThatName_InDocumentOrder()
    {
        Table(ELANGUAGE.PORTUGUESE, """
            <Block><Text id="1">a</Text><Note id="9">skipped</Note><Text id="2" scaleX="2">b</Text></Block>
            <Other><Text id="3">c</Text></Other>
            <Block><Text id="4">d\ne</Text><Inner><Text id="5">grandchild</Text></Inner></Block>
            """);

        var block = LanguageManager.GetTextBlock("Block", ELANGUAGE.PORTUGUESE);

        // Ids 1 and 2 come from the first Block and 4 from the second. 9 is not a Text, 3 belongs
        // to another tag, and 5 is a grandchild, not a direct child.
        Assert.Equal([1, 2, 4], block.Select(t => t.ID));
        Assert.Equal(["a", "b", "d\ne"], block.Select(t => t.Text));
        Assert.Equal(2f, block[1].Size.X);
        Assert.Empty(LanguageManager.GetTextBlock("Block", ELANGUAGE.FRENCH));
        Assert.Empty(LanguageManager.GetTextBlock("Missing", ELANGUAGE.PORTUGUESE));
    }

    [Fact]
    public void GetTextBlock_OfAMalformedTable_KeepsTheTextsBeforeTheFault()
    {
        // The id "x" is not a number, so reading stops there and the valid third text is lost with
        // it.
        Table(ELANGUAGE.SPANISH, """<Block><Text id="1">a</Text><Text id="x">b</Text><Text id="3">c</Text></Block>""");

        var block = LanguageManager.GetTextBlock("Block", ELANGUAGE.SPANISH);

        Assert.Equal(["a"], block.Select(t => t.Text));
        Assert.Single(Logs.Errors);
    }

    [Fact]
    public void Instance_IsSearchedOnlyWhileNothingIsCached_AndADestroyedOneKeepsServingTexts()
    {
        // Finding nothing must not be remembered: the next read has to search again and find the
        // manager created in between.
        Assert.Null(LanguageManager.Instance);
        var first = CreateManager();
        Assert.Same(first, LanguageManager.Instance);

        Runtime.Destroy(first.SceneObject);
        Runtime.Step(1f / 30f);
        // Created after the first is destroyed, this one does not replace it: the cached reference
        // is still not null, so no new search is made.
        var second = CreateManager();

        Assert.True(first.IsDestroyed);
        Assert.Same(first, LanguageManager.Instance);
        Assert.Equal("Good!", LanguageManager.Instance!.GetText(623).Text);
        LanguageManager.Instance.SetLanguage("pt_PT");
        Assert.Equal("Boa!", first.GetText(623).Text);
        // Each manager has its own map, so switching the cached one leaves this one in English.
        Assert.Equal("Good!", second.GetText(623).Text);
    }

    [Theory]
    [InlineData(1234567, "1 234 567")]
    [InlineData(1000, "1 000")]
    [InlineData(999, "999")]
    [InlineData(0, "0")]
    [InlineData(-1234, "-1 234")]
    public void TextSeperator_GroupsThousandsWithSpaces_WhateverTheCulture(int value, string expected)
    {
        // The current culture outlives the test method, so it is put back in the finally block
        // even when an assertion fails.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // These cultures group digits differently, with a comma in en-US and a dot in de-DE,
            // so a result that followed the culture would not match.
            foreach (var name in new[] { "en-US", "de-DE", "pt-PT" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
                Assert.Equal(expected, LanguageManager.TextSeperator(value));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void ExtractCharacters_LogsTheDistinctCharacters_DigitsFirst_WithoutWhitespace()
    {
        var manager = CreateManager();
        var tags = XMLReader.Read("<a>Olá\\nmundo 42</a><b>\tlá, 7!</b>");

        manager.ExtractCharacters(tags);

        // All ten digits are listed though only 4, 2 and 7 occur. The letters follow in order of
        // first use, and the n stands after "mu", so it comes from "mundo" and not from the \n
        // before it.
        Assert.Equal("0123456789Olámundo,!", Logs.Messages[^1]);
    }

    [Fact]
    public void Alphabets_AreLatinExceptChinese()
    {
        // Keys are distinct, so equal counts mean that no language is left out.
        Assert.Equal(Enum.GetValues<ELANGUAGE>().Length, LanguageManager.ALPHABETS.Count);
        Assert.All(LanguageManager.ALPHABETS, pair =>
            Assert.Equal(pair.Key == ELANGUAGE.CHINESE ? EALPHABET.CHINESE : EALPHABET.LATIN, pair.Value));
    }

    private LanguageManager CreateManager() => new SceneObject("Languages").AddComponent<LanguageManager>();

    /// <summary>
    /// Registers a table under the path the manager reads, where it is used in place of a shipped
    /// one. The texts go in unescaped, so a test can plant broken markup.
    /// </summary>
    private void Table(ELANGUAGE language, string texts) =>
        Runtime.Resources.RegisterData("GameText/GameText_" + language,
            Encoding.UTF8.GetBytes("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<GameText>\n" + texts + "\n</GameText>\n"));
}

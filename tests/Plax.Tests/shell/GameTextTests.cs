/*
 * Checks the shipped text tables themselves: the English and Portuguese resources must parse
 * without logged errors, hold the same ids and give filled, translated strings through
 * LanguageManager's static GetText. Shipped drives the comparisons, so index 0 is English and
 * index 1 Portuguese in the arrays built from it.
 */
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell;

public class GameTextTests : ModuleTest
{
    private static readonly ELANGUAGE[] Shipped = [ELANGUAGE.ENGLISH, ELANGUAGE.PORTUGUESE];

    [Fact]
    public void TheShippedTables_AreBuiltInResources_ThatReadWithoutErrors_AndHoldTheSameIds()
    {
        // An id is the first attribute of a Text tag, whatever its name. ToArray forces both reads
        // here, so the log check below covers them.
        var ids = Shipped.Select(language =>
        {
            var asset = Runtime.Resources.LoadText("GameText/GameText_" + language);
            Assert.NotNull(asset);
            return XMLReader.Read(asset.Text).Where(t => t.Name == "Text").Select(t => int.Parse(t.Attributes[0].Value)).ToArray();
        }).ToArray();

        Assert.Empty(Logs.Errors);
        // Checking duplicates in English is enough: the sorted comparison that follows fails if
        // Portuguese repeats an id.
        Assert.Equal(ids[0].Length, ids[0].Distinct().Count());
        Assert.Equal(ids[0].Order(), ids[1].Order());
        Assert.Null(Runtime.Resources.LoadText("GameText/GameText_" + ELANGUAGE.PORTUGUESE_BR));
    }

    [Theory]
    [InlineData(623)]
    [InlineData(624)]
    [InlineData(625)]
    [InlineData(626)]
    [InlineData(627)]
    [InlineData(628)]
    [InlineData(629)]
    public void TheMinigameTexts_ExistInEveryShippedLanguage_AndDiffer(int id)
    {
        var texts = Shipped.Select(language => LanguageManager.GetText(id, language).Text).ToArray();

        Assert.All(texts, text => Assert.False(string.IsNullOrWhiteSpace(text)));
        Assert.NotEqual(texts[0], texts[1]);
    }

    [Theory]
    [InlineData(ELANGUAGE.ENGLISH)]
    [InlineData(ELANGUAGE.PORTUGUESE)]
    public void TheShareText_FormatsTheScoreAndThePlayersName(ELANGUAGE language)
    {
        // Filled as a caller would, with score and name; a brace left over would mean a
        // placeholder that string.Format did not consume.
        var share = string.Format(LanguageManager.GetText(629, language).Text, 42, "Rui Costa");

        Assert.Contains("42", share, StringComparison.Ordinal);
        Assert.Contains("Rui Costa", share, StringComparison.Ordinal);
        Assert.DoesNotContain("{", share, StringComparison.Ordinal);
    }

    [Fact]
    public void ThePortugueseTable_KeepsItsAccents()
    {
        Assert.Equal("Erro de ligação", LanguageManager.GetText(101, ELANGUAGE.PORTUGUESE).Text);
        Assert.Contains('\n', LanguageManager.GetText(102, ELANGUAGE.PORTUGUESE).Text);
    }
}

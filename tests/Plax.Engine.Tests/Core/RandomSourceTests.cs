/*
 * Checks that random draws repeat for a given seed and keep to their ranges. Seeded builds a
 * separate runtime with a chosen seed, which the caller must dispose.
 */
using Plax.Engine.Core;

namespace Plax.Engine.Tests.Core;

public class RandomSourceTests
{
    private static Runtime Seeded(TestRuntime t, int seed) =>
        new(new RuntimeOptions { Settings = TestSettingsNaming.Plax.Read(), PersistentFolder = t.Folder, Seed = seed });

    [Fact]
    public void The_same_seed_draws_the_same_numbers_and_another_seed_others()
    {
        using var t = new TestRuntime();
        int[] Draw(int seed)
        {
            // A fresh runtime per call starts the sequence from its beginning, so two calls with
            // seed 7 can be compared.
            using var r = Seeded(t, seed);
            return Enumerable.Range(0, 8).Select(_ => r.Random.Range(0, 1000)).ToArray();
        }

        Assert.Equal(Draw(7), Draw(7));
        Assert.NotEqual(Draw(7), Draw(8));
    }

    /// <summary>
    /// A maximum below the minimum, as in 5 and 2, counts as empty too and gives 5 rather than an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_whole_number_range_answers_its_minimum(int min, int max)
    {
        using var t = new TestRuntime();
        Assert.Equal(min, t.Runtime.Random.Range(min, max));
    }

    [Fact]
    public void Draws_stay_inside_their_ranges()
    {
        using var t = new TestRuntime();
        using var r = Seeded(t, 1);
        for (var i = 0; i < 2000; i++)
        {
            // The whole-number maximum is exclusive: Range(3, 6) gives 3, 4 or 5.
            Assert.InRange(r.Random.Range(3, 6), 3, 5);
            Assert.InRange(r.Random.Range(-1f, 1f), -1f, 1f);
            Assert.InRange(r.Random.Value, 0f, 1f);
        }
        Assert.Equal(1, r.Random.Seed);
    }
}

namespace Plax.Engine.Core;

/// <summary>
/// The one "did you mean" of the platform and the host: the known name nearest to a name that is none of
/// them (a misspelt setting, scene, option or script kind), case aside.
/// </summary>
public static class NearestName
{
    /// <summary>
    /// The name of <paramref name="known"/> nearest to <paramref name="name"/>, case aside: the fewest letters
    /// added, removed or swapped with a neighbour, a letter changed counting as two (so that "secs" is nearer
    /// "seconds" than "seed"), at most a quarter of the known name (three for short names) and fewer than
    /// <paramref name="name"/> has; the first on a tie; null when none is that near.
    /// </summary>
    public static string? Of(string name, IEnumerable<string> known) => Of(name, known, k => k);

    /// <summary>As <see cref="Of(string, IEnumerable{string})"/>, the item of <paramref name="known"/> whose name (<paramref name="nameOf"/>) is nearest.</summary>
    public static T? Of<T>(string name, IEnumerable<T> known, Func<T, string> nameOf) where T : class
    {
        T? nearest = null;
        var best = int.MaxValue;
        var given = name.ToUpperInvariant();
        foreach (var item in known)
        {
            var candidate = nameOf(item);
            var distance = Distance(given, candidate.ToUpperInvariant());
            if (distance <= System.Math.Max(3, candidate.Length / 4) && distance < name.Length && distance < best) (nearest, best) = (item, distance);
        }
        return nearest;
    }

    // The edit distance of a and b, a change of a letter counting as two edits and a swap of neighbours as
    // one (optimal string alignment): row i of the table kept in rows[i % 3].
    private static int Distance(string a, string b)
    {
        var rows = new int[3][];
        for (var r = 0; r < 3; r++) rows[r] = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) rows[0][j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            var (current, previous, before) = (rows[i % 3], rows[(i + 2) % 3], rows[(i + 1) % 3]);
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 2;
                current[j] = System.Math.Min(System.Math.Min(previous[j] + 1, current[j - 1] + 1), previous[j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    current[j] = System.Math.Min(current[j], before[j - 2] + 1);
            }
        }
        return rows[a.Length % 3][b.Length];
    }
}

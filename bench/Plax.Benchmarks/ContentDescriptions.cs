using System.Text;

namespace Plax.Benchmarks;

/// <summary>Content descriptions of a given size, one entry in ten hidden.</summary>
internal static class ContentDescriptions
{
    /// <summary>One team whose "real_size" array holds <paramref name="items"/> players.</summary>
    public static string WithArray(int items)
    {
        var b = new StringBuilder("{\"dataset_version\":3,\"teams\":{\"velkora\":{\"real_size\":[");
        for (var i = 0; i < items; i++)
        {
            if (i > 0) b.Append(',');
            Entry(b, i);
        }
        return b.Append("]}}}").ToString();
    }

    /// <summary>A "teams" object of <paramref name="items"/> members, each holding one player.</summary>
    public static string WithObject(int items)
    {
        var b = new StringBuilder("{\"dataset_version\":3,\"teams\":{");
        for (var i = 0; i < items; i++)
        {
            if (i > 0) b.Append(',');
            b.Append("\"team").Append(i).Append("\":");
            Entry(b, i);
        }
        return b.Append("}}").ToString();
    }

    /// <summary>
    /// One team whose "real_size" array holds <paramref name="items"/> players with nested items: each has
    /// non-ASCII names, an array of texts, an object holding an array of numbers, and an array of kit
    /// objects. One player in ten is hidden, and one kit in ten of those kept.
    /// </summary>
    public static string Nested(int items)
    {
        var b = new StringBuilder("{\"dataset_version\":3,\"teams\":{\"velkora\":{\"real_size\":[");
        for (var i = 0; i < items; i++)
        {
            if (i > 0) b.Append(',');
            b.Append("{\"id\":").Append(i)
                .Append(",\"name\":\"spieler_").Append(i)
                .Append("\",\"real_name\":\"Jürgen Ødegård-Łukasz ").Append(i)
                .Append("\",\"bundle_name\":\"player_").Append(i)
                .Append("\",\"bundle_version\":").Append(i % 7)
                .Append(",\"positions\":[\"Torhüter\",\"Défenseur\"]")
                .Append(",\"stats\":{\"goals\":").Append(i % 30).Append(",\"seasons\":[2023,2024,2025]}")
                .Append(",\"kits\":[");
            for (var k = 0; k < 3; k++)
            {
                if (k > 0) b.Append(',');
                b.Append("{\"id\":").Append(k)
                    .Append(",\"bundle_name\":\"kit_").Append(i).Append('_').Append(k)
                    .Append("\",\"label\":\"Trikot Nº").Append(k).Append(" – Ausweich\"");
                if ((i * 3 + k) % 10 == 7) b.Append(",\"is_hidden\":true");
                b.Append('}');
            }
            b.Append(']');
            if (i % 10 == 3) b.Append(",\"is_hidden\":true");
            else if (i % 10 == 5) b.Append(",\"is_hidden\":\"false\"");
            b.Append('}');
        }
        return b.Append("]}}}").ToString();
    }

    private static void Entry(StringBuilder b, int i)
    {
        b.Append("{\"id\":").Append(i)
            .Append(",\"bundle_name\":\"player_").Append(i)
            .Append("\",\"bundle_version\":").Append(i % 7)
            .Append(",\"real_name\":\"Player ").Append(i).Append('"');
        if (i % 10 == 3) b.Append(",\"is_hidden\":true");
        else if (i % 10 == 5) b.Append(",\"is_hidden\":\"false\"");
        b.Append('}');
    }
}

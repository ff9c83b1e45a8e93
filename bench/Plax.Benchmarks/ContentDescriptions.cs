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

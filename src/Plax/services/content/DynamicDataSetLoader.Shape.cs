using System.Globalization;
using Plax.Engine.Json;

namespace Plax.Services.Content;

// The shape every reader of a downloaded description relies on, checked before it is stored.
public partial class DynamicDataSetLoader
{
    /// <summary>
    /// Throws a <see cref="FormatException"/> naming the member and what is wrong unless the parsed (not yet
    /// pruned) description has an object root, a "dataset_version" that is a whole 32-bit number (written as
    /// a number or as its digits in a text), a "teams" object (hidden or not) and, when present, a
    /// "minigame" object.
    /// </summary>
    public static void CheckShape(JNode root)
    {
        if (!root.IsObject) throw new FormatException("the content JSON is " + KindOf(root) + ", not an object");
        var version = root["dataset_version"];
        if (version.IsAbsent) throw new FormatException("\"dataset_version\" is missing");
        if (version.Kind is not (JNodeKind.Number or JNodeKind.Text)
            || !int.TryParse(version.ToJson().Replace("\"", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            throw new FormatException("\"dataset_version\" is " + version.ToJson() + ", not a whole 32-bit number");
        var teams = root["teams"];
        if (teams.IsAbsent) throw new FormatException("\"teams\" is missing");
        if (!teams.IsObject) throw new FormatException("\"teams\" is " + KindOf(teams) + ", not an object");
        var minigame = root["minigame"];
        if (!minigame.IsAbsent && !minigame.IsObject) throw new FormatException("\"minigame\" is " + KindOf(minigame) + ", not an object");
    }

    private static string KindOf(JNode node) => node.Kind switch
    {
        JNodeKind.Array => "an array",
        JNodeKind.Text => "a text",
        JNodeKind.Number => "a number",
        JNodeKind.Boolean => "a boolean",
        _ => "null",
    };
}

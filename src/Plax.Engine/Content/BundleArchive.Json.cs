using System.Text.Json;
using Plax.Engine.Json;

namespace Plax.Engine.Content;

// The JSON entries, parsed at the check as the asset reader parses them, their values counted first.
internal sealed partial class BundleArchive
{
    /// <summary>True for the kinds whose entries are JSON texts.</summary>
    public static bool IsJson(AssetKind kind) =>
        kind is AssetKind.Object or AssetKind.Data or AssetKind.Material or AssetKind.Clip or AssetKind.Controller or AssetKind.Audio;

    // Why the entry would not parse as its reader parses it (a JSON object), or null. Its values are counted
    // in one pass that keeps nothing, so a text of millions of values is refused before a document of them is made.
    private static string? JsonFault(ReadOnlyMemory<byte> content, long maxValues)
    {
        try
        {
            JsonValues.Check(content.Span, maxValues);
            using var document = JsonDocument.Parse(content);
            return document.RootElement.ValueKind == JsonValueKind.Object ? null : "not a JSON object";
        }
        catch (JsonException e)
        {
            return $"not JSON ({e.Message})";
        }
        catch (FormatException e)
        {
            return e.Message;
        }
    }
}

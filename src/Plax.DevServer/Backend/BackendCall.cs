using System.Text.Json;

namespace Plax.DevServer.Backend;

/// <summary>One verified request: its section, action and decoded JSON body.</summary>
internal sealed record BackendCall(string Section, string Action, JsonElement Body)
{
    public string Name => Section + "/" + Action;

    /// <summary>The member's text; "" when missing or not a text.</summary>
    public string Text(string member) =>
        Body.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "";

    /// <summary>The member as a 32-bit integer; null when missing or not a whole number in range.</summary>
    public int? Integer(string member) =>
        Body.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : null;
}

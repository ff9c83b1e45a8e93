namespace Plax.Engine.Device;

/// <summary>What the share sheet was asked to share: a text and one media file, each optional.</summary>
public sealed record ShareRequest(string? Text, string? MediaPath)
{
    public override string ToString() => $"share text '{Text ?? ""}' file '{MediaPath ?? ""}'";
}

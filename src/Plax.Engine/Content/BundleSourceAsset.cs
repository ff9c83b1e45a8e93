namespace Plax.Engine.Content;

/// <summary>An asset a bundle source lists: its name, its kind, the file its "bundle.json" names and that file's bytes as read.</summary>
public sealed record BundleSourceAsset(string Name, AssetKind Kind, string File, byte[] Content);

namespace Plax.Engine.Content;

/// <summary>One asset of a bundle file: its name, kind, file inside the archive and the file's bytes.</summary>
internal sealed record BundleAssetEntry(string Name, AssetKind Kind, string File, byte[] Content);

namespace Plax.Engine.Content;

/// <summary>
/// One asset of a bundle file: its name, kind, file inside the archive and that file's SHA-256 (as "bundle.json"
/// gives it, checked against the file when the bundle was read); the bytes stay in the archive until the asset is read.
/// </summary>
internal sealed record BundleAssetEntry(string Name, AssetKind Kind, string File, string Sha256);

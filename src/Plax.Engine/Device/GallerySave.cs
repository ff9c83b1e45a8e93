namespace Plax.Engine.Device;

/// <summary>One save the gallery was asked for: where it went (null when it failed) and why it failed.</summary>
public sealed record GallerySave(GalleryMediaKind Kind, string Album, string FileName, string? Path, string? Error)
{
    public bool Success => Error is null;

    public override string ToString() =>
        Success ? $"{Kind.ToString().ToLowerInvariant()} saved to {Path}" : $"{Kind.ToString().ToLowerInvariant()} '{Album}/{FileName}' not saved: {Error}";
}

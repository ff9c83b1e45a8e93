namespace Plax.Engine.Device;

/// <summary>What a gallery save stored.</summary>
public enum GalleryMediaKind { Image, Video }

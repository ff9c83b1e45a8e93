namespace Plax.Engine.Ui;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType { Simple, Sliced, Tiled, Filled }

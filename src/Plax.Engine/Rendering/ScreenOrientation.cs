namespace Plax.Engine.Rendering;

/// <summary>The device's screen orientation.</summary>
public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

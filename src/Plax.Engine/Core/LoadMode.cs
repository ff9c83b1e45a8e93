namespace Plax.Engine.Core;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadMode { Single, Additive }

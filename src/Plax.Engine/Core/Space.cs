namespace Plax.Engine.Core;

/// <summary>Which frame a rotation is given in.</summary>
public enum Space { World, Self }

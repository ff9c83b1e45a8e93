namespace Plax.Engine.ImageTargets;

/// <summary>One image target of a dataset: its name and printed width and height in metres.</summary>
public sealed record DataSetTarget(string Name, double Width, double Height);

using System.Numerics;

namespace Plax.Engine.Ar;

/// <summary>The reference image a tracked image was recognised as: its name and printed size in metres.</summary>
public sealed record ArReferenceImage(string Name, Vector2 Size);

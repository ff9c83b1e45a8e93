namespace Plax.Engine.Json;

/// <summary>What a <see cref="JNode"/> holds; <see cref="Absent"/> is the node read for a missing key or position.</summary>
public enum JNodeKind { Absent, Null, Boolean, Number, Text, Array, Object }

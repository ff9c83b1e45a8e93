using System.Numerics;
using Plax.Engine.Core;

namespace Plax.Engine.Animation;

/// <summary>
/// One animatable number of a transform: "localPosition", "localEulerAngles" or "localScale"
/// followed by ".x", ".y" or ".z".
/// </summary>
internal readonly record struct AnimatedProperty(AnimatedProperty.Vector Kind, int Component)
{
    /// <summary>The transform vector a property is a component of.</summary>
    public enum Vector { LocalPosition, LocalEulerAngles, LocalScale }

    /// <summary>The property of a name such as "localPosition.y"; throws for any other name.</summary>
    public static AnimatedProperty Parse(string name)
    {
        var dot = name.LastIndexOf('.');
        var kind = dot < 0 ? null : name[..dot] switch
        {
            "localPosition" => Vector.LocalPosition,
            "localEulerAngles" => Vector.LocalEulerAngles,
            "localScale" => Vector.LocalScale,
            _ => (Vector?)null,
        };
        var component = dot < 0 ? -1 : "xyz".IndexOf(name[(dot + 1)..], StringComparison.Ordinal);
        if (kind is null || component < 0 || name.Length - dot != 2)
            throw new ArgumentException($"'{name}' is not an animatable property (localPosition, localEulerAngles or localScale, then .x, .y or .z)", nameof(name));
        return new AnimatedProperty(kind.Value, component);
    }

    internal static Vector3 Read(Transform t, Vector kind) => kind switch
    {
        Vector.LocalPosition => t.LocalPosition,
        Vector.LocalEulerAngles => t.LocalEulerAngles,
        _ => t.LocalScale,
    };

    internal static void Write(Transform t, Vector kind, Vector3 value)
    {
        switch (kind)
        {
            case Vector.LocalPosition: t.LocalPosition = value; break;
            case Vector.LocalEulerAngles: t.LocalEulerAngles = value; break;
            default: t.LocalScale = value; break;
        }
    }
}

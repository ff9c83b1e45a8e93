using Plax.Engine.Math;

namespace Plax.Engine.Ui;

/// <summary>
/// The tints of a button's image in its states, the multiplier applied to them and the seconds a change of
/// tint takes.
/// </summary>
public readonly record struct ButtonColors(Color normalColor, Color highlightedColor, Color pressedColor, Color selectedColor,
    Color disabledColor, float colorMultiplier = 1f, float fadeDuration = 0.1f)
{
    /// <summary>White in every state but a grey pressed and a half-transparent disabled, as buttons start.</summary>
    internal static readonly ButtonColors Default = new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

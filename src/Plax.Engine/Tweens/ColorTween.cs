using Plax.Engine.Core;
using Plax.Engine.Ui;
using Color = Plax.Engine.Math.Color;

namespace Plax.Engine.Tweens;

/// <summary>A tween of the colour of every UI graphic on the target object (and below it, with <see cref="IncludeChildren"/>) to <see cref="To"/>.</summary>
public sealed class ColorTween(SceneObject target, Color to) : Tween(target)
{
    private (Graphic Graphic, Color From)[] _graphics = [];

    /// <summary>The colour the graphics end at.</summary>
    internal Color To { get; } = to;

    /// <summary>Also turns the graphics below the target object.</summary>
    internal bool IncludeChildren { get; init; }

    protected override void Begin()
    {
        var graphics = IncludeChildren ? Target.GetComponentsInChildren<Graphic>(includeInactive: true) : Target.GetComponents<Graphic>();
        _graphics = graphics.Select(g => (g, g.color)).ToArray();
    }

    protected override void Apply(float easedProgress)
    {
        foreach (var (graphic, from) in _graphics)
        {
            if (graphic.IsGone) continue;
            graphic.color = new Color(
                from.R + (To.R - from.R) * easedProgress,
                from.G + (To.G - from.G) * easedProgress,
                from.B + (To.B - from.B) * easedProgress,
                from.A + (To.A - from.A) * easedProgress);
        }
    }
}

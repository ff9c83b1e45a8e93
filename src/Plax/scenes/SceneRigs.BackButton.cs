using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Color = Plax.Engine.Math.Color;

namespace Plax.Scenes;

public static partial class SceneRigs
{
    /// <summary>The back button in the upper-left corner ("BackButton"), calling <paramref name="onBack"/> on each click.</summary>
    public static Button BackButton(Transform canvas, Action onBack)
    {
        using var hooks = HoldHooks(canvas);
        var button = ButtonRect("BackButton", canvas, new Vector2(0f, 1f), new Vector2(90f, -90f), new Vector2(120f, 120f), Color.White, onBack);
        Label("Label", button.Transform, "<", 64);
        return button;
    }
}

using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;

namespace Plax.TestSupport.Engine;

/// <summary>Where scene objects are on the screen, for taps on them, and the nearness of points.</summary>
public static class ScreenPoints
{
    /// <summary>The screen point at which <paramref name="camera"/> shows <paramref name="world"/>.</summary>
    public static Vector2 ScreenOf(this Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreen(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The centre of the screen rectangle of a UI object.</summary>
    public static Vector2 Centre(SceneObject obj) => ((RectTransform)obj.Transform).ScreenRect.Center;

    /// <summary>The centre of the screen rectangle of a UI component's object.</summary>
    public static Vector2 Centre(Component component) => Centre(component.SceneObject);

    /// <summary>Fails unless <paramref name="actual"/> lies within <paramref name="tolerance"/> of <paramref name="expected"/>.</summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}

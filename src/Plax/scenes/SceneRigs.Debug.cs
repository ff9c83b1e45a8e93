using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Shell;

namespace Plax.Scenes;

public static partial class SceneRigs
{
    /// <summary>The back-key handler, the AR-state overlay and the canvas handle an experience scene holds.</summary>
    public sealed record DebugRig(SupportBackScript BackKey, DebugUI Overlay, CanvasManager Canvas);

    /// <summary>"SupportBackScript" and "DebugUI" at the root of the scene, and the <see cref="CanvasManager"/> on the object of <paramref name="canvas"/>.</summary>
    public static DebugRig Debug(Transform canvas)
    {
        using var hooks = HoldHooks(canvas);
        var back = new SceneObject("SupportBackScript").AddComponent<SupportBackScript>();
        var overlay = new SceneObject("DebugUI").AddComponent<DebugUI>();
        var handle = canvas.SceneObject.AddComponent<CanvasManager>();
        return new DebugRig(back, overlay, handle);
    }

    /// <summary>The frame-rate display ("FPSDisplay", a small text in the upper-left corner of <paramref name="canvas"/>).</summary>
    public static FPSDisplay FrameRate(Transform canvas)
    {
        using var hooks = HoldHooks(canvas);
        var rect = UiFactory.Rect("FPSDisplay", canvas, new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(400f, 90f), pivot: new Vector2(0f, 1f));
        rect.SceneObject.AddComponent<Text>(t =>
        {
            t.fontSize = 28;
            t.raycastTarget = false;
        });
        // The display takes the text on its own object.
        return rect.SceneObject.AddComponent<FPSDisplay>();
    }

    /// <summary>
    /// The warm-up ("LoadingManager") of objects that start inactive: the UI rectangles are shown for the scene's first
    /// frame, the world objects for its second (each ends inactive; world objects at 10 × the camera's forward direction).
    /// </summary>
    public static LoadingManager WarmUp(IEnumerable<RectTransform> uiObjects, IEnumerable<SceneObject> worldObjects)
    {
        using var hooks = HoldHooks(null);
        return new SceneObject("LoadingManager").AddComponent<LoadingManager>(l =>
        {
            l.uiObjectsToInitiateOnSceneLoad = uiObjects.ToList();
            l.worldObjectsToInitiateOnSceneLoad = worldObjects.ToList();
        });
    }
}

using Plax.Engine.Core;

namespace Plax.Engine.Ui;

/// <summary>The root of a UI: the elements below it are drawn and hit-tested together.</summary>
public sealed partial class Canvas : Behaviour
{
    /// <summary>Whether the canvas covers the screen or stands in the world.</summary>
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>Draw order among canvases: higher is drawn later, over lower ones.</summary>
    public int sortingOrder;

    /// <summary>True when no canvas sits above this one.</summary>
    internal bool IsRootCanvas => SceneObject.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The outermost canvas of this canvas's hierarchy (itself when it is a root).</summary>
    internal Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>True when the canvas covers the screen and its positions are screen pixels.</summary>
    internal bool IsScreenSpace => RootCanvas.renderMode != RenderMode.WorldSpace;
}
